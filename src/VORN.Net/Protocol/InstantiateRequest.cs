/*
 * Carries a client's request to create an object: view id, template, placement and a free-form
 * value. Write and Read must keep one field order, because nothing on the wire names the fields.
 */
using System.Numerics;

namespace VORN.Net.Protocol;

/// <summary>Creates a networked object from a template under a view id from the sender's own block.</summary>
internal readonly ref struct InstantiateRequest(int viewId, string template, Vector3 position, Quaternion rotation, WireValue data)
{
    public int ViewId { get; } = viewId;
    public string Template { get; } = template;
    public Vector3 Position { get; } = position;
    public Quaternion Rotation { get; } = rotation;
    public WireValue Data { get; } = data;

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ClientOp.Instantiate).WriteVarInt(ViewId);
        writer.WriteString(Template);
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
        Data.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out InstantiateRequest message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    /// <summary>
    /// The data value is read with build: false, whereas InstantiatedNotice reads its own with
    /// build: true. The reads run left to right, so the argument order is the wire order.
    /// </summary>
    private static InstantiateRequest Read(scoped ref WireReader reader) =>
        new(reader.ReadVarInt(), reader.ReadString(), reader.ReadVector3(), reader.ReadQuaternion(), WireValue.Read(ref reader, build: false));
}
