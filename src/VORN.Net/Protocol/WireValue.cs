namespace VORN.Net.Protocol;

/// <summary>
/// One value as a message carries it: the sender's object when the message is made, its validated wire form when it
/// was read, so that a server relays it without building it. A client builds it while reading instead.
/// </summary>
internal readonly ref struct WireValue
{
    private readonly object? _value;
    private readonly bool _built;
    // A valid encoding is never empty (it holds at least its tag), so empty means "not read from the wire".
    private readonly ReadOnlySpan<byte> _encoded;

    public WireValue(object? value) => _value = value;

    private WireValue(ReadOnlySpan<byte> encoded, object? value, bool built)
    {
        _encoded = encoded;
        _value = value;
        _built = built;
    }

    /// <summary>A value kept in the wire form that an earlier <see cref="Read"/> validated, to be sent on unchanged.</summary>
    public static WireValue FromValidated(ReadOnlySpan<byte> encoded) => new(encoded, null, built: false);

    /// <summary>Whether the bytes are exactly one value within the limits, as <see cref="Read"/> would accept it.</summary>
    public static bool IsValidEncoding(ReadOnlySpan<byte> encoded, WireLimits limits)
    {
        if (encoded.IsEmpty) return false;
        try
        {
            var reader = new WireReader(encoded, limits);
            reader.SkipValue();
            return reader.AtEnd;
        }
        catch (WireFormatException)
        {
            return false;
        }
    }

    /// <summary>The value's bytes as they came; empty for a value made by the sender.</summary>
    public ReadOnlySpan<byte> Encoded => _encoded;

    /// <summary>The value of one that was read: the one built while reading, if the reader built it.</summary>
    public object? Decode(WireLimits limits) => _built ? _value : new WireReader(_encoded, limits).ReadValue();

    public void Write(WireWriter writer)
    {
        if (_encoded.IsEmpty) writer.WriteValue(_value);
        else writer.WriteRaw(_encoded);
    }

    /// <param name="reader">Where the value starts.</param>
    /// <param name="build">Build the value while checking it (a client wants it), rather than only check it (a server relays it).</param>
    public static WireValue Read(scoped ref WireReader reader, bool build)
    {
        int start = reader.Position;
        object? value = null;
        if (build) value = reader.ReadValue();
        else reader.SkipValue();
        return new WireValue(reader.SliceFrom(start), value, build);
    }
}
