/*
 * Reports the room's complete open, visible and player-limit state, not just what changed, so a
 * receiver can replace all three. The body is exactly three bytes, and a boolean other than 0 or 1
 * makes TryRead return false.
 */
namespace VORN.Net.Protocol;

/// <summary>The room's open, visible and player-limit state after a change by its master.</summary>
internal readonly record struct RoomStateChangedNotice(bool IsOpen, bool IsVisible, byte MaxPlayers)
{
    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ServerOp.RoomStateChanged).WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        writer.WriteByte(MaxPlayers);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out RoomStateChangedNotice message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new RoomStateChangedNotice(reader.ReadBool(), reader.ReadBool(), reader.ReadByte()), out message);
}
