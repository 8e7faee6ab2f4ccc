/*
 * Carries one user's status from the chat server as user name, number and value, with Write and
 * Read mirroring each other field for field.
 */
using VORN.Net.Chat;

namespace VORN.Net.Protocol;

/// <summary>A friend's status and status message (null when it has none).</summary>
internal readonly ref struct ChatStatusNotice(string user, int status, WireValue message)
{
    public string User { get; } = user;
    public int Status { get; } = status;
    public WireValue Message { get; } = message;

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ChatServerOp.StatusUpdate).WriteString(User);
        writer.WriteVarInt(Status);
        Message.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out ChatStatusNotice message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    /// <summary>
    /// Arguments are evaluated left to right, so their order here is the wire order and must change
    /// together with Write.
    /// </summary>
    private static ChatStatusNotice Read(scoped ref WireReader reader) =>
        new(reader.ReadString(), reader.ReadVarInt(), WireValue.Read(ref reader, build: true));
}
