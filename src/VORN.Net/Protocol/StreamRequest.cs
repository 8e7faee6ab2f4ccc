/*
 * Carries an object's streamed values from a client to the server. It names no sender, and Read
 * passes build: false for the values, where StreamNotice passes true on the receiving client's
 * side.
 */
namespace VORN.Net.Protocol;

/// <summary>An owned object's streamed values for its copies.</summary>
internal readonly ref struct StreamRequest(int viewId, WireValueList values)
{
    public int ViewId { get; } = viewId;
    public WireValueList Values { get; } = values;

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ClientOp.Stream).WriteVarInt(ViewId);
        Values.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out StreamRequest message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static StreamRequest Read(scoped ref WireReader reader) =>
        new(reader.ReadVarInt(), WireValueList.Read(ref reader, build: false));
}
