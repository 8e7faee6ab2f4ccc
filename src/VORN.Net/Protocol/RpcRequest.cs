/*
 * Carries a remote call from a client to the server, naming the view, the method, who should run
 * it and the arguments. No sender is included; RpcNotice has that field for the relayed call.
 */
namespace VORN.Net.Protocol;

/// <summary>A remote procedure call on a view; <see cref="TargetActor"/> is used with <see cref="RpcTarget.Player"/>.</summary>
internal readonly ref struct RpcRequest(int viewId, string method, RpcTarget target, int targetActor, WireValueList arguments)
{
    public int ViewId { get; } = viewId;
    public string Method { get; } = method;
    public RpcTarget Target { get; } = target;
    public int TargetActor { get; } = targetActor;
    public WireValueList Arguments { get; } = arguments;

    /// <summary>
    /// TargetActor is written for every target, so the reader needs no branch on Target and the
    /// arguments follow the same fields each time.
    /// </summary>
    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ClientOp.Rpc).WriteVarInt(ViewId);
        writer.WriteString(Method);
        writer.WriteByte((byte)Target);
        writer.WriteVarInt(TargetActor);
        Arguments.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out RpcRequest message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static RpcRequest Read(scoped ref WireReader reader) =>
        new(reader.ReadVarInt(), reader.ReadString(), (RpcTarget)reader.ReadByte(), reader.ReadVarInt(), WireValueList.Read(ref reader, build: false));
}
