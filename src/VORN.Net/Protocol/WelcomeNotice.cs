namespace VORN.Net.Protocol;

/// <summary>The first message of a connection: the region the client is served in, its user id and the server's clock.</summary>
internal readonly record struct WelcomeNotice(string Region, string UserId, double ServerTime)
{
    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ServerOp.Welcome).WriteString(Region);
        writer.WriteString(UserId);
        writer.WriteDouble(ServerTime);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out WelcomeNotice message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new WelcomeNotice(reader.ReadString(), reader.ReadString(), reader.ReadDouble()), out message);
}
