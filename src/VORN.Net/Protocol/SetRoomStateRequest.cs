namespace VORN.Net.Protocol;

/// <summary>
/// The master opens or closes the room, shows or hides it, or changes its player limit. Every field travels; only
/// those named in <see cref="Changed"/> apply.
/// </summary>
internal readonly record struct SetRoomStateRequest(SetRoomStateRequest.Fields Changed, bool IsOpen, bool IsVisible, byte MaxPlayers)
{
    [Flags]
    public enum Fields : byte { None = 0, Open = 1, Visible = 2, MaxPlayers = 4 }

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ClientOp.SetRoomState).WriteByte((byte)Changed);
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        writer.WriteByte(MaxPlayers);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out SetRoomStateRequest message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static SetRoomStateRequest Read(scoped ref WireReader reader) =>
        new((Fields)reader.ReadByte(), reader.ReadBool(), reader.ReadBool(), reader.ReadByte());
}
