/*
 * Tells a client which view id is gone; it has the same one-varint body as DestroyRequest, but
 * goes out under ServerOp.Destroyed.
 */
namespace VORN.Net.Protocol;

/// <summary>A networked object is gone.</summary>
internal readonly record struct DestroyedNotice(int ViewId)
{
    public void Write(WireWriter writer) => WireMessage.Begin(writer, (byte)ServerOp.Destroyed).WriteVarInt(ViewId);

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out DestroyedNotice message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new DestroyedNotice(reader.ReadVarInt()), out message);
}
