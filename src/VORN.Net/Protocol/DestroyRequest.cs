/*
 * Carries one view id from client to server under ClientOp.Destroy; Write encodes it as a signed
 * varint, and the lambda in TryRead decodes the same form.
 */
namespace VORN.Net.Protocol;

/// <summary>Destroys a networked object everywhere.</summary>
internal readonly record struct DestroyRequest(int ViewId)
{
    public void Write(WireWriter writer) => WireMessage.Begin(writer, (byte)ClientOp.Destroy).WriteVarInt(ViewId);

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out DestroyRequest message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new DestroyRequest(reader.ReadVarInt()), out message);
}
