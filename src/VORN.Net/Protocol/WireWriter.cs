using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace VORN.Net.Protocol;

/// <summary>Appends the compact binary form of messages and values to a reusable, growing buffer.</summary>
public sealed class WireWriter(int initialCapacity = 256)
{
    private byte[] _buffer = new byte[Math.Max(16, initialCapacity)];
    private int _length;

    public int Length => _length;
    public byte[] Buffer => _buffer;
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);
    public WireLimits Limits { get; init; } = WireLimits.Default;
    /// <summary>
    /// When set, a value the limits or the wire cannot carry is left out and <see cref="Error"/> says why, instead of
    /// an exception: clients refuse such a message as a value, since what breaks the limits is their caller's input.
    /// </summary>
    public bool CollectsErrors { get; init; }
    /// <summary>The first value left out since the last <see cref="Clear"/>; the message is then not fit to send.</summary>
    public string? Error { get; private set; }

    public void Clear()
    {
        _length = 0;
        Error = null;
    }

    public byte[] ToArray() => WrittenSpan.ToArray();

    private Span<byte> Reserve(int count)
    {
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    public void WriteVarULong(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    public void WriteVarInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    public void WriteVarLong(long value) => WriteVarULong((ulong)((value << 1) ^ (value >> 63)));

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    public void WriteString(string value)
    {
        int byteCount = Encoding.UTF8.GetByteCount(value);
        if (byteCount > Limits.MaxStringBytes)
        {
            Fail(new ArgumentException($"string of {byteCount} bytes exceeds the limit of {Limits.MaxStringBytes}"));
            return;
        }
        WriteVarUInt((uint)byteCount);
        Encoding.UTF8.GetBytes(value, Reserve(byteCount));
    }

    public void WriteVector3(Vector3 value)
    {
        var span = Reserve(12);
        BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        var span = Reserve(16);
        BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], value.Z);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], value.W);
    }

    /// <summary>Copies bytes that are already in wire form (a value or a table relayed unchanged).</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    public void WriteStringArray(IReadOnlyList<string> values)
    {
        if (!CheckCount(values.Count)) return;
        WriteVarUInt((uint)values.Count);
        foreach (var value in values) WriteString(value);
    }

    public void WriteTable(IReadOnlyDictionary<string, object?>? table) => WriteTable(table, 0);

    public void WriteValue(object? value) => WriteValue(value, 0);

    private void WriteTable(IReadOnlyDictionary<string, object?>? table, int depth)
    {
        if (table is null)
        {
            WriteVarUInt(0);
            return;
        }
        if (!CheckCount(table.Count)) return;
        WriteVarUInt((uint)table.Count);
        foreach (var (key, value) in table)
        {
            WriteString(key);
            WriteValue(value, depth + 1);
        }
    }

    /// <summary>False (after failing) when the collection is longer than the limits allow.</summary>
    private bool CheckCount(int count)
    {
        if (count <= Limits.MaxCollectionCount) return true;
        Fail(new ArgumentException($"collection of {count} items exceeds the limit of {Limits.MaxCollectionCount}"));
        return false;
    }

    private void Fail(Exception problem)
    {
        if (!CollectsErrors) throw problem;
        Error ??= problem.Message;
    }

    private void WriteValue(object? value, int depth)
    {
        if (depth > Limits.MaxDepth)
        {
            Fail(new ArgumentException("value nests deeper than the limit"));
            return;
        }
        switch (value)
        {
            case null: WriteByte((byte)ValueTag.Null); break;
            case bool b: WriteByte((byte)(b ? ValueTag.True : ValueTag.False)); break;
            case byte b: WriteByte((byte)ValueTag.Byte); WriteByte(b); break;
            case int i: WriteByte((byte)ValueTag.Int); WriteVarInt(i); break;
            case long l: WriteByte((byte)ValueTag.Long); WriteVarLong(l); break;
            case float f: WriteByte((byte)ValueTag.Float); WriteFloat(f); break;
            case double d: WriteByte((byte)ValueTag.Double); WriteDouble(d); break;
            case string s: WriteByte((byte)ValueTag.String); WriteString(s); break;
            case Vector3 v: WriteByte((byte)ValueTag.Vector3); WriteVector3(v); break;
            case Quaternion q: WriteByte((byte)ValueTag.Quaternion); WriteQuaternion(q); break;
            case byte[] a: if (WriteTypedArray(ValueTag.Byte, a.Length)) WriteRaw(a); break;
            case bool[] a: if (WriteTypedArray(ValueTag.Bool, a.Length)) foreach (var x in a) WriteBool(x); break;
            case int[] a: if (WriteTypedArray(ValueTag.Int, a.Length)) foreach (var x in a) WriteVarInt(x); break;
            case long[] a: if (WriteTypedArray(ValueTag.Long, a.Length)) foreach (var x in a) WriteVarLong(x); break;
            case float[] a: if (WriteTypedArray(ValueTag.Float, a.Length)) foreach (var x in a) WriteFloat(x); break;
            case double[] a: if (WriteTypedArray(ValueTag.Double, a.Length)) foreach (var x in a) WriteDouble(x); break;
            case string[] a: if (WriteTypedArray(ValueTag.String, a.Length)) foreach (var x in a) WriteString(x); break;
            case Vector3[] a: if (WriteTypedArray(ValueTag.Vector3, a.Length)) foreach (var x in a) WriteVector3(x); break;
            case Quaternion[] a: if (WriteTypedArray(ValueTag.Quaternion, a.Length)) foreach (var x in a) WriteQuaternion(x); break;
            case object?[] a:
                if (!CheckCount(a.Length)) break;
                WriteByte((byte)ValueTag.ObjectArray);
                WriteVarUInt((uint)a.Length);
                foreach (var x in a) WriteValue(x, depth + 1);
                break;
            case IReadOnlyDictionary<string, object?> t: WriteByte((byte)ValueTag.Table); WriteTable(t, depth); break;
            default: Fail(new NotSupportedException($"values of type {value.GetType().Name} cannot travel")); break;
        }
    }

    /// <summary>Writes an array's header; false when it is longer than the limits allow, and its items are left out.</summary>
    private bool WriteTypedArray(ValueTag elementTag, int count)
    {
        if (!CheckCount(count)) return false;
        WriteByte((byte)ValueTag.TypedArray);
        WriteByte((byte)elementTag);
        WriteVarUInt((uint)count);
        return true;
    }
}
