using VORN.Net.Protocol;

namespace VORN.Net.Server;

/// <summary>
/// A room's or a player's custom properties as the server keeps them: each value in its wire form, never decoded,
/// so that equality for expected-value checks is byte equality and relaying costs a copy.
/// </summary>
internal sealed class PropertyStore(int maxBytes, int maxKeys) : IWireTableSource
{
    private readonly Dictionary<string, byte[]> _values = new(StringComparer.Ordinal);
    private int _bytes;

    public int Count => _values.Count;

    public bool TryGet(string key, out byte[] value) => _values.TryGetValue(key, out value!);

    public IEnumerable<KeyValuePair<string, byte[]>> Entries => _values;

    public void WriteTable(WireWriter writer)
    {
        writer.WriteVarUInt((uint)_values.Count);
        foreach (var (key, value) in _values)
        {
            writer.WriteString(key);
            writer.WriteRaw(value);
        }
    }

    /// <summary>Only the given keys that are present, in the given order.</summary>
    public IWireTableSource Subset(IReadOnlyList<string> keys) => new SubsetSource(this, keys);

    private sealed class SubsetSource(PropertyStore store, IReadOnlyList<string> keys) : IWireTableSource
    {
        public void WriteTable(WireWriter writer) => store.WriteSubset(writer, keys);
    }

    /// <summary>The given keys with their values, wire null for those absent: what a stale copy needs to be right again.</summary>
    public IWireTableSource Current(IReadOnlyList<string> keys) => new CurrentSource(this, keys);

    private sealed class CurrentSource(PropertyStore store, IReadOnlyList<string> keys) : IWireTableSource
    {
        public void WriteTable(WireWriter writer)
        {
            writer.WriteVarUInt((uint)keys.Count);
            foreach (var key in keys)
            {
                writer.WriteString(key);
                if (store._values.TryGetValue(key, out var value)) writer.WriteRaw(value);
                else writer.WriteByte((byte)ValueTag.Null);
            }
        }
    }

    private void WriteSubset(WireWriter writer, IReadOnlyList<string> keys)
    {
        int present = keys.Count(_values.ContainsKey);
        writer.WriteVarUInt((uint)present);
        foreach (var key in keys)
        {
            if (!_values.TryGetValue(key, out var value)) continue;
            writer.WriteString(key);
            writer.WriteRaw(value);
        }
    }

    /// <summary>True when every expected key holds exactly the expected wire value (a null value means absent).</summary>
    public bool Matches(PropertyChange expected)
    {
        foreach (var (key, value) in expected.Entries)
        {
            bool present = _values.TryGetValue(key, out var current);
            if (PropertyChange.IsNull(value) ? present : !present || !current!.AsSpan().SequenceEqual(value))
                return false;
        }
        return true;
    }

    /// <summary>Checks that applying the change keeps the store within its limits.</summary>
    public bool Fits(PropertyChange change)
    {
        int bytes = _bytes, keys = _values.Count;
        foreach (var (key, value) in change.Entries)
        {
            if (_values.TryGetValue(key, out var old))
            {
                bytes -= key.Length + old.Length;
                keys--;
            }
            if (PropertyChange.IsNull(value)) continue;
            bytes += key.Length + value.Length;
            keys++;
        }
        return bytes <= maxBytes && keys <= maxKeys;
    }

    public void Apply(PropertyChange change)
    {
        foreach (var (key, value) in change.Entries)
        {
            if (_values.Remove(key, out var old)) _bytes -= key.Length + old.Length;
            if (PropertyChange.IsNull(value)) continue;
            _values[key] = value;
            _bytes += key.Length + value.Length;
        }
    }

    public void Clear()
    {
        _values.Clear();
        _bytes = 0;
    }
}

/// <summary>A validated table of key/value changes from a request; a value of wire null deletes its key.</summary>
internal sealed class PropertyChange : IWireTableSource
{
    private readonly List<KeyValuePair<string, byte[]>> _entries = [];

    public IReadOnlyList<KeyValuePair<string, byte[]>> Entries => _entries;
    public bool IsEmpty => _entries.Count == 0;

    public static bool IsNull(byte[] value) => value.Length == 1 && value[0] == (byte)ValueTag.Null;

    /// <summary>The changes in a table read from the wire; null when a key is invalid or repeated.</summary>
    public static PropertyChange? From(WireTable table, WireLimits limits)
    {
        var change = new PropertyChange();
        // The table was validated when its message was read, so only its keys are checked here.
        var reader = new WireReader(table.Encoded, limits);
        int count = reader.ReadCount(2);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = reader.ReadString();
            if (!NameRules.IsValid(key, NameRules.MaxPropertyKeyLength) || !seen.Add(key)) return null;
            int start = reader.Position;
            reader.SkipValue();
            change._entries.Add(new(key, reader.SliceFrom(start).ToArray()));
        }
        return change;
    }

    public bool Touches(IReadOnlyList<string> keys) => _entries.Any(e => keys.Contains(e.Key));

    public void WriteTable(WireWriter writer)
    {
        writer.WriteVarUInt((uint)_entries.Count);
        foreach (var (key, value) in _entries)
        {
            writer.WriteString(key);
            writer.WriteRaw(value);
        }
    }
}
