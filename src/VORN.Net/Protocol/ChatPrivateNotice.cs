using VORN.Net.Chat;

namespace VORN.Net.Protocol;

/// <summary>A private message as both its sender and its recipient get it, so both ends show the same conversation.</summary>
internal readonly ref struct ChatPrivateNotice(string sender, string target, WireValue message)
{
    public string Sender { get; } = sender;
    public string Target { get; } = target;
    public WireValue Message { get; } = message;

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ChatServerOp.PrivateMessage).WriteString(Sender);
        writer.WriteString(Target);
        Message.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out ChatPrivateNotice message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static ChatPrivateNotice Read(scoped ref WireReader reader) =>
        new(reader.ReadString(), reader.ReadString(), WireValue.Read(ref reader, build: true));
}
