namespace VORN.Net.Protocol;

/// <summary>
/// The lobby's room list, whole or as the changes since the last one, with the service's player and room counts. The
/// rows follow the head as <see cref="RoomListEntry"/> entries.
/// </summary>
internal readonly ref struct RoomListNotice(bool isFullList, int playersOnline, int roomCount)
{
    public bool IsFullList { get; } = isFullList;
    public int PlayersOnline { get; } = playersOnline;
    public int RoomCount { get; } = roomCount;
    /// <summary>The rows of a notice that was read.</summary>
    public WireEntries<RoomListEntry> Rooms { get; private init; }

    /// <summary>Writes the head and the row count; the caller then writes that many <see cref="RoomListEntry"/> rows.</summary>
    public void Write(WireWriter writer, int rowCount)
    {
        WireMessage.Begin(writer, (byte)ServerOp.RoomList).WriteBool(IsFullList);
        writer.WriteVarInt(PlayersOnline);
        writer.WriteVarInt(RoomCount);
        writer.WriteVarUInt((uint)rowCount);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out RoomListNotice message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static RoomListNotice Read(scoped ref WireReader reader) =>
        new(reader.ReadBool(), reader.ReadVarInt(), reader.ReadVarInt())
        {
            Rooms = WireEntries<RoomListEntry>.Read(ref reader, RoomListEntry.MinBytes, RoomListEntry.Read),
        };
}
