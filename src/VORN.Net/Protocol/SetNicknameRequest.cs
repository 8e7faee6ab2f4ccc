/*
 * Asks for a new nickname, the body's only field. An empty string passes TryRead, which checks the
 * encoding and size, not whether the name is acceptable.
 */
namespace VORN.Net.Protocol;

/// <summary>Renames the player; inside a room the others are told.</summary>
internal readonly record struct SetNicknameRequest(string Nickname)
{
    public void Write(WireWriter writer) => WireMessage.Begin(writer, (byte)ClientOp.SetNickname).WriteString(Nickname);

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out SetNicknameRequest message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new SetNicknameRequest(reader.ReadString()), out message);
}
