namespace VORN.Net.Protocol;

/// <summary>
/// A key/value table (properties, filters), carried as <see cref="WireValue"/> carries one value, or written from a
/// <see cref="IWireTableSource"/>; null travels as empty.
/// </summary>
internal readonly ref struct WireTable
{
    private readonly IReadOnlyDictionary<string, object?>? _table;
    private readonly IWireTableSource? _source;
    private readonly ReadOnlySpan<byte> _encoded;

    public WireTable(IReadOnlyDictionary<string, object?>? table) => _table = table;

    public WireTable(IWireTableSource source) => _source = source;

    private WireTable(ReadOnlySpan<byte> encoded) => _encoded = encoded;

    /// <summary>The table's bytes, count included, as they came; empty for a table made by the sender.</summary>
    public ReadOnlySpan<byte> Encoded => _encoded;

    /// <summary>Builds the entries of a table that was read.</summary>
    public Dictionary<string, object?> Decode(WireLimits limits) => new WireReader(_encoded, limits).ReadTable();

    public void Write(WireWriter writer)
    {
        if (!_encoded.IsEmpty) writer.WriteRaw(_encoded);
        else if (_source is not null) _source.WriteTable(writer);
        else writer.WriteTable(_table);
    }

    public static WireTable Read(scoped ref WireReader reader)
    {
        int start = reader.Position;
        reader.SkipTable();
        return new WireTable(reader.SliceFrom(start));
    }
}
