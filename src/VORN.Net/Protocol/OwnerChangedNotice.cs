namespace VORN.Net.Protocol;

/// <summary>A networked object has a new owner (its owner left and the room hands objects to the master).</summary>
internal readonly record struct OwnerChangedNotice(int ViewId, int Owner)
{
    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ServerOp.OwnerChanged).WriteVarInt(ViewId);
        writer.WriteVarInt(Owner);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out OwnerChangedNotice message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new OwnerChangedNotice(reader.ReadVarInt(), reader.ReadVarInt()), out message);
}
