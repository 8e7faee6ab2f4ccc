/*
 * Carries an event to clients as sender, code and payload, written by Write and read back by Read
 * in that same order.
 */
namespace VORN.Net.Protocol;

/// <summary>A relayed event, stamped by the server with its sender.</summary>
internal readonly ref struct EventNotice(int sender, byte code, WireValue payload)
{
    public int Sender { get; } = sender;
    public byte Code { get; } = code;
    public WireValue Payload { get; } = payload;

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ServerOp.Event).WriteVarInt(Sender);
        writer.WriteByte(Code);
        Payload.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out EventNotice message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    /// <summary>
    /// Arguments are evaluated left to right, which keeps the reads in wire order; the payload is
    /// read with build: true, unlike the data of InstantiateRequest.
    /// </summary>
    private static EventNotice Read(scoped ref WireReader reader) =>
        new(reader.ReadVarInt(), reader.ReadByte(), WireValue.Read(ref reader, build: true));
}
