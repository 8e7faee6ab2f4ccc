namespace VORN.Net.Protocol;

/// <summary>
/// One value as a message carries it: the sender's object when the message is made, its validated wire form when it
/// was read, so that a server relays it without building it.
/// </summary>
internal readonly ref struct WireValue
{
    private readonly object? _value;
    // A valid encoding is never empty (it holds at least its tag), so empty means "not read from the wire".
    private readonly ReadOnlySpan<byte> _encoded;

    public WireValue(object? value) => _value = value;

    private WireValue(ReadOnlySpan<byte> encoded) => _encoded = encoded;

    /// <summary>A value kept in the wire form that an earlier <see cref="Read"/> validated, to be sent on unchanged.</summary>
    public static WireValue FromValidated(ReadOnlySpan<byte> encoded) => new(encoded);

    /// <summary>The value's bytes as they came; empty for a value made by the sender.</summary>
    public ReadOnlySpan<byte> Encoded => _encoded;

    /// <summary>Builds the value of one that was read.</summary>
    public object? Decode(WireLimits limits) => new WireReader(_encoded, limits).ReadValue();

    public void Write(WireWriter writer)
    {
        if (_encoded.IsEmpty) writer.WriteValue(_value);
        else writer.WriteRaw(_encoded);
    }

    public static WireValue Read(scoped ref WireReader reader)
    {
        int start = reader.Position;
        reader.SkipValue();
        return new WireValue(reader.SliceFrom(start));
    }
}
