/*
 * Carries a room name, a password and the player's properties, in that order, from Write to Read.
 * The password is always written, even when empty, since Read expects a string there.
 */
namespace VORN.Net.Protocol;

/// <summary>Enters a room by name, with the properties the player brings.</summary>
internal readonly ref struct JoinRoomRequest(string name, string password, WireTable playerProperties)
{
    public string Name { get; } = name;
    public string Password { get; } = password;
    public WireTable PlayerProperties { get; } = playerProperties;

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ClientOp.JoinRoom).WriteString(Name);
        writer.WriteString(Password);
        PlayerProperties.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out JoinRoomRequest message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    /// <summary>
    /// Name and password are both strings, so only this evaluation order keeps them apart.
    /// </summary>
    private static JoinRoomRequest Read(scoped ref WireReader reader) =>
        new(reader.ReadString(), reader.ReadString(), WireTable.Read(ref reader));
}
