/*
 * Carries the actor number of the player to remove as one varint under ClientOp.KickPlayer; the
 * message does not name the sender, only the target.
 */
namespace VORN.Net.Protocol;

/// <summary>The master removes a player from the service.</summary>
internal readonly record struct KickPlayerRequest(int Actor)
{
    public void Write(WireWriter writer) => WireMessage.Begin(writer, (byte)ClientOp.KickPlayer).WriteVarInt(Actor);

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out KickPlayerRequest message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new KickPlayerRequest(reader.ReadVarInt()), out message);
}
