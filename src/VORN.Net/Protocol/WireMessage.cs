namespace VORN.Net.Protocol;

/// <summary>
/// The one place where a message body is read: the whole body or nothing, with bad bytes refused as a value so that a
/// reader's caller decides what a refusal costs the sender.
/// </summary>
internal static class WireMessage
{
    public delegate T BodyReader<T>(scoped ref WireReader reader) where T : allows ref struct;

    /// <summary>False, with <paramref name="message"/> left default, when the body is malformed, truncated or too long.</summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> body, WireLimits limits, BodyReader<T> read, out T message)
        where T : allows ref struct
    {
        try
        {
            var reader = new WireReader(body, limits);
            message = read(ref reader);
            reader.ExpectEnd();
            return true;
        }
        catch (WireFormatException)
        {
            message = default!;
            return false;
        }
    }

    /// <summary>Clears the writer and starts a message with its operation byte.</summary>
    public static WireWriter Begin(WireWriter writer, byte op)
    {
        writer.Clear();
        writer.WriteByte(op);
        return writer;
    }
}
