/*
 * Decodes message bytes by moving one position forward over a span that it views and does not
 * copy. Numbers, strings and counts get their bytes through Take, which holds the bounds check.
 * Tagged values have two parallel families: the Read methods build objects, and the Skip methods
 * walk the same bytes without building them. Tables and object arrays recurse with a depth that
 * CheckDepth caps. A throw leaves the position wherever decoding stopped, so a failed reader
 * should be dropped, not resumed.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace VORN.Net.Protocol;

/// <summary>
/// Reads the form that <see cref="WireWriter"/> writes. Every read is bounds-checked against the data and the
/// <see cref="WireLimits"/>; a violation throws <see cref="WireFormatException"/>, which callers catch per message.
/// </summary>
public ref struct WireReader(ReadOnlySpan<byte> data, WireLimits limits)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private readonly WireLimits _limits = limits;
    /// <summary>
    /// Lives in the struct itself, so a copied reader advances on its own; helpers take the reader
    /// by ref to keep one position.
    /// </summary>
    private int _position;

    public WireReader(ReadOnlySpan<byte> data) : this(data, WireLimits.Default) { }

    public readonly int Position => _position;
    public readonly WireLimits Limits => _limits;
    public readonly int Remaining => _data.Length - _position;
    public readonly bool AtEnd => _position == _data.Length;

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining, instead of adding count to the position, keeps a huge count
        // from overflowing. The check precedes the move, so a refused take consumes nothing.
        if (count < 0 || count > Remaining) throw new WireFormatException("message is truncated");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    /// <summary>The bytes between an earlier <see cref="Position"/> and now, for relaying a validated value unchanged.</summary>
    public readonly ReadOnlySpan<byte> SliceFrom(int start) => _data[start.._position];

    public void ExpectEnd()
    {
        if (!AtEnd) throw new WireFormatException("message has trailing bytes");
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw new WireFormatException("invalid boolean"),
    };

    /// <summary>
    /// Each byte holds seven bits, lowest group first, with its high bit set while more follow: AC
    /// 02 gives 0x2C + (2 &lt;&lt; 7) = 300.
    /// </summary>
    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            // The fifth byte starts at bit 28, where four bits remain, so anything above 0x0F, a
            // continuation bit included, is refused instead of being shifted out.
            if (shift == 28 && b > 0x0F) throw new WireFormatException("variable-length integer overflows 32 bits");
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new WireFormatException("variable-length integer is too long");
    }

    public ulong ReadVarULong()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = ReadByte();
            // Nine bytes fill bits 0 to 62, so the tenth may add only bit 63 and must be 0 or 1.
            if (shift == 63 && b > 0x01) throw new WireFormatException("variable-length integer overflows 64 bits");
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new WireFormatException("variable-length integer is too long");
    }

    public int ReadVarInt()
    {
        uint raw = ReadVarUInt();
        // Undoes zigzag, which keeps small negative numbers short: raw 0, 1, 2, 3 give 0, -1, 1,
        // -2. For raw 3 that is 1 ^ -1 = -2.
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    public long ReadVarLong()
    {
        ulong raw = ReadVarULong();
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>
    /// Any four bytes form a float, NaN and infinities included, so only truncation is refused.
    /// </summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public Vector3 ReadVector3()
    {
        var s = Take(12);
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
    }

    public Quaternion ReadQuaternion()
    {
        var s = Take(16);
        return new Quaternion(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
    }

    private ReadOnlySpan<byte> ReadStringBytes()
    {
        uint length = ReadVarUInt();
        // The limit counts UTF-8 bytes, not characters, and is checked while the length is
        // unsigned, so a length above int.MaxValue cannot turn negative in the cast.
        if (length > _limits.MaxStringBytes) throw new WireFormatException("string exceeds the size limit");
        return Take((int)length);
    }

    /// <summary>
    /// Invalid UTF-8 does not throw; GetString puts replacement characters in its place.
    /// </summary>
    public string ReadString() => Encoding.UTF8.GetString(ReadStringBytes());

    /// <summary>Reads a collection count, refusing counts above the limit or larger than the bytes left could hold.</summary>
    public int ReadCount(int minBytesPerItem)
    {
        uint count = ReadVarUInt();
        if (count > _limits.MaxCollectionCount) throw new WireFormatException("collection exceeds the count limit");
        // Runs before the caller allocates: 1000 vectors of 12 bytes need 12000 bytes left. The
        // product is taken in 64 bits so that it cannot wrap.
        if ((long)count * minBytesPerItem > Remaining) throw new WireFormatException("collection is truncated");
        return (int)count;
    }

    public string[] ReadStringArray()
    {
        var result = new string[ReadCount(1)];
        for (int i = 0; i < result.Length; i++) result[i] = ReadString();
        return result;
    }

    public Dictionary<string, object?> ReadTable() => ReadTable(0);

    public object? ReadValue() => ReadValue(0);

    /// <summary>Validates one value without building it; used by the server, which relays values it need not understand.</summary>
    public void SkipValue() => SkipValue(0);

    /// <summary>Validates a table and returns its entry count.</summary>
    public int SkipTable() => SkipTable(0);

    private Dictionary<string, object?> ReadTable(int depth)
    {
        // The smallest entry is two bytes: a zero length for an empty key and a tag without
        // payload.
        int count = ReadCount(2);
        var table = new Dictionary<string, object?>(count);
        for (int i = 0; i < count; i++)
        {
            string key = ReadString();
            // The indexer overwrites, so a repeated key keeps its last value and the table can
            // hold fewer entries than count.
            table[key] = ReadValue(depth + 1);
        }
        return table;
    }

    /// <summary>
    /// Returns the count as sent, so a repeated key is counted each time.
    /// </summary>
    private int SkipTable(int depth)
    {
        int count = ReadCount(2);
        for (int i = 0; i < count; i++)
        {
            ReadStringBytes();
            SkipValue(depth + 1);
        }
        return count;
    }

    private void CheckDepth(int depth)
    {
        // The outermost value has depth 0, so a limit of 8 admits depths 0 to 8 and refuses 9,
        // which bounds the recursion.
        if (depth > _limits.MaxDepth) throw new WireFormatException("value nests deeper than the limit");
    }

    private object? ReadValue(int depth)
    {
        CheckDepth(depth);
        var tag = (ValueTag)ReadByte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return SharedBoxes.Of(false);
            case ValueTag.True: return SharedBoxes.Of(true);
            case ValueTag.Byte: return SharedBoxes.Of(ReadByte());
            case ValueTag.Int: return SharedBoxes.Of(ReadVarInt());
            case ValueTag.Long: return ReadVarLong();
            case ValueTag.Float: return ReadFloat();
            case ValueTag.Double: return ReadDouble();
            case ValueTag.String: return ReadString();
            case ValueTag.Vector3: return ReadVector3();
            case ValueTag.Quaternion: return ReadQuaternion();
            case ValueTag.Table: return ReadTable(depth);
            case ValueTag.ObjectArray:
            {
                var array = new object?[ReadCount(1)];
                for (int i = 0; i < array.Length; i++) array[i] = ReadValue(depth + 1);
                return array;
            }
            // Typed elements cannot contain other values, so no depth is passed on.
            case ValueTag.TypedArray: return ReadTypedArray();
            default: throw new WireFormatException($"unknown value tag {(byte)tag}");
        }
    }

    private object ReadTypedArray()
    {
        var element = (ValueTag)ReadByte();
        switch (element)
        {
            // Take returns a view of the message; ToArray copies it so the result can outlive the
            // buffer.
            case ValueTag.Byte: return Take(ReadCount(1)).ToArray();
            // ReadCount runs before the array is created. A lambda in a struct cannot capture
            // this, so the reader is passed by ref and its position advances here.
            case ValueTag.Bool: return Fill(new bool[ReadCount(1)], ref this, static (ref WireReader r) => r.ReadBool());
            case ValueTag.Int: return Fill(new int[ReadCount(1)], ref this, static (ref WireReader r) => r.ReadVarInt());
            case ValueTag.Long: return Fill(new long[ReadCount(1)], ref this, static (ref WireReader r) => r.ReadVarLong());
            case ValueTag.Float: return Fill(new float[ReadCount(4)], ref this, static (ref WireReader r) => r.ReadFloat());
            case ValueTag.Double: return Fill(new double[ReadCount(8)], ref this, static (ref WireReader r) => r.ReadDouble());
            case ValueTag.String: return Fill(new string[ReadCount(1)], ref this, static (ref WireReader r) => r.ReadString());
            case ValueTag.Vector3: return Fill(new Vector3[ReadCount(12)], ref this, static (ref WireReader r) => r.ReadVector3());
            case ValueTag.Quaternion: return Fill(new Quaternion[ReadCount(16)], ref this, static (ref WireReader r) => r.ReadQuaternion());
            default: throw new WireFormatException($"unknown array element tag {(byte)element}");
        }
    }

    private delegate T ElementReader<out T>(ref WireReader reader);

    private static T[] Fill<T>(T[] array, ref WireReader reader, ElementReader<T> read)
    {
        for (int i = 0; i < array.Length; i++) array[i] = read(ref reader);
        return array;
    }

    /// <summary>
    /// Must consume and refuse the same bytes as ReadValue, or a value validated here could fail
    /// when a receiver builds it. A new tag needs a case in both.
    /// </summary>
    private void SkipValue(int depth)
    {
        CheckDepth(depth);
        var tag = (ValueTag)ReadByte();
        switch (tag)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True: return;
            case ValueTag.Byte: Take(1); return;
            // Zigzag is left undone because every 32-bit number maps to an int, so it cannot fail.
            case ValueTag.Int: ReadVarUInt(); return;
            case ValueTag.Long: ReadVarULong(); return;
            case ValueTag.Float: Take(4); return;
            case ValueTag.Double: Take(8); return;
            case ValueTag.String: ReadStringBytes(); return;
            case ValueTag.Vector3: Take(12); return;
            case ValueTag.Quaternion: Take(16); return;
            case ValueTag.Table: SkipTable(depth); return;
            case ValueTag.ObjectArray:
            {
                int count = ReadCount(1);
                for (int i = 0; i < count; i++) SkipValue(depth + 1);
                return;
            }
            case ValueTag.TypedArray: SkipTypedArray(); return;
            default: throw new WireFormatException($"unknown value tag {(byte)tag}");
        }
    }

    private void SkipTypedArray()
    {
        var element = (ValueTag)ReadByte();
        switch (element)
        {
            case ValueTag.Byte: Take(ReadCount(1)); return;
            // Booleans are read one by one because a byte other than 0 or 1 must be refused.
            case ValueTag.Bool: { int n = ReadCount(1); for (int i = 0; i < n; i++) ReadBool(); return; }
            case ValueTag.Int: { int n = ReadCount(1); for (int i = 0; i < n; i++) ReadVarUInt(); return; }
            case ValueTag.Long: { int n = ReadCount(1); for (int i = 0; i < n; i++) ReadVarULong(); return; }
            // Fixed-size elements are skipped in one step. ReadCount has already shown that count
            // times 4 fits in the bytes left, so the product cannot overflow.
            case ValueTag.Float: Take(ReadCount(4) * 4); return;
            case ValueTag.Double: Take(ReadCount(8) * 8); return;
            case ValueTag.String: { int n = ReadCount(1); for (int i = 0; i < n; i++) ReadStringBytes(); return; }
            case ValueTag.Vector3: Take(ReadCount(12) * 12); return;
            case ValueTag.Quaternion: Take(ReadCount(16) * 16); return;
            default: throw new WireFormatException($"unknown array element tag {(byte)element}");
        }
    }
}
