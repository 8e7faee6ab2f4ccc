using VORN.Net.Chat;

namespace VORN.Net.Protocol;

/// <summary>Joins public chat channels, asking for up to <see cref="HistoryLength"/> earlier messages of each.</summary>
internal readonly record struct ChatSubscribeRequest(IReadOnlyList<string> Channels, int HistoryLength)
{
    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ChatClientOp.Subscribe).WriteStringArray(Channels);
        writer.WriteVarInt(HistoryLength);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out ChatSubscribeRequest message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new ChatSubscribeRequest(reader.ReadStringArray(), reader.ReadVarInt()), out message);
}
