namespace VORN.Net.Protocol;

/// <summary>A key/value table (properties, filters), carried as <see cref="WireValue"/> carries one value; null travels as empty.</summary>
internal readonly ref struct WireTable
{
    private readonly IReadOnlyDictionary<string, object?>? _table;
    private readonly ReadOnlySpan<byte> _encoded;

    public WireTable(IReadOnlyDictionary<string, object?>? table) => _table = table;

    private WireTable(ReadOnlySpan<byte> encoded) => _encoded = encoded;

    /// <summary>The table's bytes, count included, as they came; empty for a table made by the sender.</summary>
    public ReadOnlySpan<byte> Encoded => _encoded;

    public Dictionary<string, object?> Decode(WireLimits limits) =>
        _encoded.IsEmpty ? new Dictionary<string, object?>(_table ?? new Dictionary<string, object?>())
            : new WireReader(_encoded, limits).ReadTable();

    public void Write(WireWriter writer)
    {
        if (_encoded.IsEmpty) writer.WriteTable(_table);
        else writer.WriteRaw(_encoded);
    }

    public static WireTable Read(scoped ref WireReader reader)
    {
        int start = reader.Position;
        reader.SkipTable();
        return new WireTable(reader.SliceFrom(start));
    }
}
