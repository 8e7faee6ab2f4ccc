using VORN.Net.Protocol;

namespace VORN.Net.Server;

/// <summary>Tells a client which of its requests was refused, why (a code), and in words it can show.</summary>
internal static class OperationRefusal
{
    public static void Send(ServerSession session, WireWriter writer, ClientOp op, ErrorCode code, string message)
    {
        new OperationFailedNotice(op, code, message).Write(writer);
        session.Send(writer);
    }
}
