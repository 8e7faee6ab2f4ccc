/*
 * Carries a remote call from the server to a client: sender, room time, view, method name and
 * arguments. Read passes build: true for the arguments, where RpcRequest passes false for the same
 * list.
 */
namespace VORN.Net.Protocol;

/// <summary>A relayed remote procedure call, stamped by the server with its sender and the room time.</summary>
internal readonly ref struct RpcNotice(int sender, double roomTime, int viewId, string method, WireValueList arguments)
{
    public int Sender { get; } = sender;
    public double RoomTime { get; } = roomTime;
    public int ViewId { get; } = viewId;
    public string Method { get; } = method;
    public WireValueList Arguments { get; } = arguments;

    /// <summary>
    /// Begin clears the writer first, so a message still held there must be sent or copied before
    /// this call. The arguments come last, after the fixed head.
    /// </summary>
    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ServerOp.Rpc).WriteVarInt(Sender);
        writer.WriteDouble(RoomTime);
        writer.WriteVarInt(ViewId);
        writer.WriteString(Method);
        Arguments.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out RpcNotice message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static RpcNotice Read(scoped ref WireReader reader) =>
        new(reader.ReadVarInt(), reader.ReadDouble(), reader.ReadVarInt(), reader.ReadString(), WireValueList.Read(ref reader, build: true));
}
