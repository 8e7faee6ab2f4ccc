namespace VORN.Net.Protocol;

/// <summary>A count and that many values (call arguments, stream values), carried as <see cref="WireValue"/> carries one.</summary>
internal readonly ref struct WireValueList
{
    private readonly ReadOnlySpan<object?> _values;
    private readonly ReadOnlySpan<byte> _encoded;

    public WireValueList(ReadOnlySpan<object?> values) => _values = values;

    private WireValueList(ReadOnlySpan<byte> encoded) => _encoded = encoded;

    /// <summary>The list's bytes, count included, as they came; empty for a list made by the sender.</summary>
    public ReadOnlySpan<byte> Encoded => _encoded;

    /// <summary>Builds the values of a list that was read.</summary>
    public object?[] Decode(WireLimits limits)
    {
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

    public static WireValueList Read(scoped ref WireReader reader)
    {
        int start = reader.Position;
        int count = reader.ReadCount(1);
        for (int i = 0; i < count; i++) reader.SkipValue();
        return new WireValueList(reader.SliceFrom(start));
    }
}
