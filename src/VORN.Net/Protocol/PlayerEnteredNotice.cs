/*
 * Announces one player by wrapping a PlayerEntry, which writes and reads its own fields after the
 * operation byte. Any change to the entry's layout therefore changes this message too.
 */
namespace VORN.Net.Protocol;

/// <summary>A player took a seat in the room.</summary>
internal readonly ref struct PlayerEnteredNotice(PlayerEntry player)
{
    public PlayerEntry Player { get; } = player;

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ServerOp.PlayerEntered);
        Player.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out PlayerEnteredNotice message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new PlayerEnteredNotice(PlayerEntry.Read(ref reader)), out message);
}
