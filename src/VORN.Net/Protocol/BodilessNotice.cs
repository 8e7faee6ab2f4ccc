namespace VORN.Net.Protocol;

/// <summary>A server message that is its operation alone: the lobby was joined, the room was left.</summary>
internal readonly record struct BodilessNotice(ServerOp Op)
{
    public void Write(WireWriter writer) => WireMessage.Begin(writer, (byte)Op);

    /// <summary>Refuses any body at all.</summary>
    public static bool TryRead(ReadOnlySpan<byte> body) => body.IsEmpty;
}
