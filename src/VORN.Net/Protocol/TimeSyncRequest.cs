namespace VORN.Net.Protocol;

/// <summary>Asks for the server's clock; the client's own send time comes back with the answer.</summary>
internal readonly record struct TimeSyncRequest(double ClientTime)
{
    public void Write(WireWriter writer) => WireMessage.Begin(writer, (byte)ClientOp.TimeSync).WriteDouble(ClientTime);

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out TimeSyncRequest message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new TimeSyncRequest(reader.ReadDouble()), out message);
}
