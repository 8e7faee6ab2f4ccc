/*
 * Answers a refused request by echoing that request's operation byte, followed by an error code
 * and a text.
 */
namespace VORN.Net.Protocol;

/// <summary>Which request was refused, why (a code), and in words the client can show.</summary>
internal readonly record struct OperationFailedNotice(ClientOp Op, ErrorCode Code, string Message)
{
    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ServerOp.OperationFailed).WriteByte((byte)Op);
        writer.WriteVarInt((int)Code);
        writer.WriteString(Message);
    }

    /// <summary>
    /// The casts to ClientOp and ErrorCode check no range, so a successful read can still yield
    /// numbers that the enums do not define.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out OperationFailedNotice message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new OperationFailedNotice((ClientOp)reader.ReadByte(), (ErrorCode)reader.ReadVarInt(), reader.ReadString()), out message);
}
