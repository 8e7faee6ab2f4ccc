namespace VORN.Net.Protocol;

/// <summary>The answer to a clock request: the client's own send time and the server's clock when it answered.</summary>
internal readonly record struct TimeSyncNotice(double ClientTime, double ServerTime)
{
    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ServerOp.TimeSync).WriteDouble(ClientTime);
        writer.WriteDouble(ServerTime);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out TimeSyncNotice message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new TimeSyncNotice(reader.ReadDouble(), reader.ReadDouble()), out message);
}
