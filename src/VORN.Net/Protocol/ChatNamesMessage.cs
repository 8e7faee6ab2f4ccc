using VORN.Net.Chat;

namespace VORN.Net.Protocol;

/// <summary>
/// A chat message that is a list of names alone: a client leaves channels or adds or removes friends; the server
/// confirms the channels left.
/// </summary>
internal readonly record struct ChatNamesMessage(byte Op, IReadOnlyList<string> Names)
{
    public ChatNamesMessage(ChatClientOp op, IReadOnlyList<string> names) : this((byte)op, names) { }

    public ChatNamesMessage(ChatServerOp op, IReadOnlyList<string> names) : this((byte)op, names) { }

    public void Write(WireWriter writer) => WireMessage.Begin(writer, Op).WriteStringArray(Names);

    public static bool TryRead(byte op, ReadOnlySpan<byte> body, WireLimits limits, out ChatNamesMessage message)
    {
        bool read = WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            reader.ReadStringArray(), out string[] names);
        message = new ChatNamesMessage(op, names ?? []);
        return read;
    }
}
