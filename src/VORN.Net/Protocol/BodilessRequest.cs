namespace VORN.Net.Protocol;

/// <summary>A request that is its operation alone: joining or leaving the lobby, leaving a room.</summary>
internal readonly record struct BodilessRequest(ClientOp Op)
{
    public static bool Carries(ClientOp op) => op is ClientOp.JoinLobby or ClientOp.LeaveLobby or ClientOp.LeaveRoom;

    public void Write(WireWriter writer) => WireMessage.Begin(writer, (byte)Op);

    /// <summary>Refuses any body at all.</summary>
    public static bool TryRead(ReadOnlySpan<byte> body) => body.IsEmpty;
}
