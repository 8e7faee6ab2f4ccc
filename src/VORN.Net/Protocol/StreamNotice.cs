/*
 * Carries an object's streamed values from the server to a client, with the view first and the
 * sender second. Both are varints, so swapping them on one side would still decode, but with the
 * two numbers exchanged.
 */
namespace VORN.Net.Protocol;

/// <summary>Relayed stream values of an object, stamped by the server with their sender.</summary>
internal readonly ref struct StreamNotice(int viewId, int sender, WireValueList values)
{
    public int ViewId { get; } = viewId;
    public int Sender { get; } = sender;
    public WireValueList Values { get; } = values;

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ServerOp.Stream).WriteVarInt(ViewId);
        writer.WriteVarInt(Sender);
        Values.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out StreamNotice message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static StreamNotice Read(scoped ref WireReader reader) =>
        new(reader.ReadVarInt(), reader.ReadVarInt(), WireValueList.Read(ref reader, build: true));
}
