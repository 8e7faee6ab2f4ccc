using VORN.Net.Chat;

namespace VORN.Net.Protocol;

/// <summary>A message for a public channel, or (with <see cref="ChatClientOp.PrivateMessage"/>) for one user.</summary>
internal readonly ref struct ChatPublishRequest(ChatClientOp op, string to, WireValue message)
{
    public ChatClientOp Op { get; } = op;
    /// <summary>The channel, or the user a private message is for.</summary>
    public string To { get; } = to;
    public WireValue Message { get; } = message;

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)Op).WriteString(To);
        Message.Write(writer);
    }

    public static bool TryRead(ChatClientOp op, ReadOnlySpan<byte> body, WireLimits limits, out ChatPublishRequest message)
    {
        bool read = WireMessage.TryRead(body, limits, Read, out message);
        message = new ChatPublishRequest(op, message.To, message.Message);
        return read;
    }

    private static ChatPublishRequest Read(scoped ref WireReader reader) =>
        new(0, reader.ReadString(), WireValue.Read(ref reader, build: false));
}
