using VORN.Net.Chat;

namespace VORN.Net.Protocol;

/// <summary>Messages of one public channel, new or from its history; the lines follow the head as <see cref="ChatLine"/> entries.</summary>
internal readonly ref struct ChatMessagesNotice(string channel)
{
    public string Channel { get; } = channel;
    /// <summary>The lines of a notice that was read.</summary>
    public WireEntries<ChatLine> Lines { get; private init; }

    /// <summary>Writes the head and the line count; the caller then writes that many <see cref="ChatLine"/> entries.</summary>
    public void Write(WireWriter writer, int lineCount)
    {
        WireMessage.Begin(writer, (byte)ChatServerOp.Messages).WriteString(Channel);
        writer.WriteVarUInt((uint)lineCount);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out ChatMessagesNotice message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static ChatMessagesNotice Read(scoped ref WireReader reader) =>
        new(reader.ReadString()) { Lines = WireEntries<ChatLine>.Read(ref reader, ChatLine.MinBytes, ChatLine.Read) };
}
