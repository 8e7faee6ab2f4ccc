/*
 * Carries a client's own status to the chat server as a number, a flag and, only when the flag is
 * true, a message value.
 */
using VORN.Net.Chat;

namespace VORN.Net.Protocol;

/// <summary>Sets the status friends see; without a message the last one stays.</summary>
internal readonly ref struct ChatStatusRequest(int status, bool hasMessage, WireValue message)
{
    public int Status { get; } = status;
    public bool HasMessage { get; } = hasMessage;
    public WireValue Message { get; } = message;

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ChatClientOp.SetStatus).WriteVarInt(Status);
        writer.WriteBool(HasMessage);
        // The flag already written tells the reader whether a value follows; writing one after
        // false would leave bytes that Read does not consume.
        if (HasMessage) Message.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out ChatStatusRequest message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static ChatStatusRequest Read(scoped ref WireReader reader)
    {
        int status = reader.ReadVarInt();
        bool hasMessage = reader.ReadBool();
        // With a false flag Message is just default, so check HasMessage before using it.
        return new ChatStatusRequest(status, hasMessage, hasMessage ? WireValue.Read(ref reader, build: false) : default);
    }
}
