/*
 * Carries the filter for picking a room and the properties the player brings. Two tables surround
 * the player limit, so their place in the body is all that tells filter from player properties.
 */
namespace VORN.Net.Protocol;

/// <summary>Enters an open room whose lobby-listed properties hold the expected values (a player limit of 0 matches any).</summary>
internal readonly ref struct JoinRandomRoomRequest(WireTable expectedProperties, byte expectedMaxPlayers, WireTable playerProperties)
{
    public WireTable ExpectedProperties { get; } = expectedProperties;
    public byte ExpectedMaxPlayers { get; } = expectedMaxPlayers;
    public WireTable PlayerProperties { get; } = playerProperties;

    public void Write(WireWriter writer)
    {
        // The result of Begin is not chained here because the first field is a table, which writes
        // itself into the writer.
        WireMessage.Begin(writer, (byte)ClientOp.JoinRandomRoom);
        ExpectedProperties.Write(writer);
        writer.WriteByte(ExpectedMaxPlayers);
        PlayerProperties.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out JoinRandomRoomRequest message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static JoinRandomRoomRequest Read(scoped ref WireReader reader) =>
        new(WireTable.Read(ref reader), reader.ReadByte(), WireTable.Read(ref reader));
}
