namespace VORN.Net.Protocol;

/// <summary>A server message that names one actor: a player left, or became the master client.</summary>
internal readonly record struct ActorNotice(ServerOp Op, int Actor)
{
    public void Write(WireWriter writer) => WireMessage.Begin(writer, (byte)Op).WriteVarInt(Actor);

    public static bool TryRead(ServerOp op, ReadOnlySpan<byte> body, WireLimits limits, out ActorNotice message)
    {
        bool read = WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            reader.ReadVarInt(), out int actor);
        message = new ActorNotice(op, actor);
        return read;
    }
}
