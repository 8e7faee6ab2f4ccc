namespace VORN.Net.Protocol;

/// <summary>
/// Properties changed, with the actor the change concerns: for the room's, the writer; for a player's, that player
/// (who is also the writer).
/// </summary>
internal readonly ref struct PropertiesChangedNotice(ServerOp op, int actor, WireTable changes)
{
    public ServerOp Op { get; } = op;
    public int Actor { get; } = actor;
    public WireTable Changes { get; } = changes;

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)Op).WriteVarInt(Actor);
        Changes.Write(writer);
    }

    public static bool TryRead(ServerOp op, ReadOnlySpan<byte> body, WireLimits limits, out PropertiesChangedNotice message)
    {
        bool read = WireMessage.TryRead(body, limits, Read, out message);
        message = new PropertiesChangedNotice(op, message.Actor, message.Changes);
        return read;
    }

    private static PropertiesChangedNotice Read(scoped ref WireReader reader) =>
        new(0, reader.ReadVarInt(), WireTable.Read(ref reader));
}
