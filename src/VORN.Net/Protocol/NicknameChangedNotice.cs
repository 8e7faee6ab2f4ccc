/*
 * Tells clients that an actor has a new name. TryRead takes the actor and the name in the order
 * Write puts them, from a body whose operation byte has already been removed.
 */
namespace VORN.Net.Protocol;

/// <summary>A player in the room took a new name.</summary>
internal readonly record struct NicknameChangedNotice(int Actor, string Nickname)
{
    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ServerOp.NicknameChanged).WriteVarInt(Actor);
        writer.WriteString(Nickname);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out NicknameChangedNotice message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new NicknameChangedNotice(reader.ReadVarInt(), reader.ReadString()), out message);
}
