namespace VORN.Net.Protocol;

/// <summary>A count and that many values (call arguments, stream values), carried as <see cref="WireValue"/> carries one.</summary>
internal readonly ref struct WireValueList
{
    private readonly ReadOnlySpan<object?> _values;
    private readonly object?[]? _built;
    private readonly ReadOnlySpan<byte> _encoded;

    public WireValueList(ReadOnlySpan<object?> values) => _values = values;

    private WireValueList(ReadOnlySpan<byte> encoded, object?[]? built)
    {
        _encoded = encoded;
        _built = built;
    }

    /// <summary>The list's bytes, count included, as they came; empty for a list made by the sender.</summary>
    public ReadOnlySpan<byte> Encoded => _encoded;

    /// <summary>The values of a list that was read: the ones built while reading, if the reader built them.</summary>
    public object?[] Decode(WireLimits limits)
    {
        if (_built is not null) return _built;
        var reader = new WireReader(_encoded, limits);
        var values = new object?[reader.ReadCount(1)];
        for (int i = 0; i < values.Length; i++) values[i] = reader.ReadValue();
        return values;
    }

    public void Write(WireWriter writer)
    {
        if (!_encoded.IsEmpty)
        {
            writer.WriteRaw(_encoded);
            return;
        }
        writer.WriteVarUInt((uint)_values.Length);
        foreach (var value in _values) writer.WriteValue(value);
    }

    /// <param name="reader">Where the list starts.</param>
    /// <param name="build">Build the values while checking them (a client wants them), rather than only check them (a server relays them).</param>
    public static WireValueList Read(scoped ref WireReader reader, bool build)
    {
        int start = reader.Position;
        int count = reader.ReadCount(1);
        var built = build ? new object?[count] : null;
        for (int i = 0; i < count; i++)
        {
            if (built is null) reader.SkipValue();
            else built[i] = reader.ReadValue();
        }
        return new WireValueList(reader.SliceFrom(start), built);
    }
}
