/*
 * Announces a created object to clients. It carries the fields of InstantiateRequest with owner,
 * creator and room time inserted after the view id, so the two bodies are not interchangeable.
 * Write and Read hold the layout between them, and TryRead applies Read to a received body.
 */
using System.Numerics;

namespace VORN.Net.Protocol;

/// <summary>A networked object to build a copy of: who owns and who created it, when (room time), from what and where.</summary>
internal readonly ref struct InstantiatedNotice(int viewId, int owner, int creator, double roomTime, string template,
    Vector3 position, Quaternion rotation, WireValue data)
{
    public int ViewId { get; } = viewId;
    public int Owner { get; } = owner;
    public int Creator { get; } = creator;
    public double RoomTime { get; } = roomTime;
    public string Template { get; } = template;
    public Vector3 Position { get; } = position;
    public Quaternion Rotation { get; } = rotation;
    public WireValue Data { get; } = data;

    public void Write(WireWriter writer)
    {
        // View id, owner and creator are three varints in a row, so a swap here or in Read would
        // decode without error and mix up the ids.
        WireMessage.Begin(writer, (byte)ServerOp.Instantiated).WriteVarInt(ViewId);
        writer.WriteVarInt(Owner);
        writer.WriteVarInt(Creator);
        writer.WriteDouble(RoomTime);
        writer.WriteString(Template);
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
        Data.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out InstantiatedNotice message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    /// <summary>
    /// Left-to-right evaluation makes these reads follow Write; the data value comes last, read
    /// with build: true.
    /// </summary>
    private static InstantiatedNotice Read(scoped ref WireReader reader) =>
        new(reader.ReadVarInt(), reader.ReadVarInt(), reader.ReadVarInt(), reader.ReadDouble(), reader.ReadString(),
            reader.ReadVector3(), reader.ReadQuaternion(), WireValue.Read(ref reader, build: true));
}
