namespace VORN.Net.Protocol;

/// <summary>
/// The room a client just entered: its state, the client's own actor number, the master, the room's properties and
/// every player seated, the client among them. The players follow the head as <see cref="PlayerEntry"/> entries.
/// </summary>
internal readonly ref struct JoinedRoomNotice(string name, byte maxPlayers, bool isOpen, bool isVisible, bool hasPassword,
    IReadOnlyList<string> lobbyKeys, double epoch, int localActor, int masterActor, WireTable properties)
{
    public string Name { get; } = name;
    public byte MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; } = isOpen;
    public bool IsVisible { get; } = isVisible;
    public bool HasPassword { get; } = hasPassword;
    public IReadOnlyList<string> LobbyKeys { get; } = lobbyKeys;
    public double Epoch { get; } = epoch;
    public int LocalActor { get; } = localActor;
    public int MasterActor { get; } = masterActor;
    public WireTable Properties { get; } = properties;
    /// <summary>The seated players of a notice that was read.</summary>
    public WireEntries<PlayerEntry> Players { get; private init; }

    /// <summary>Writes the head and the player count; the caller then writes that many <see cref="PlayerEntry"/> entries.</summary>
    public void Write(WireWriter writer, int playerCount)
    {
        WireMessage.Begin(writer, (byte)ServerOp.JoinedRoom).WriteString(Name);
        writer.WriteByte(MaxPlayers);
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        writer.WriteBool(HasPassword);
        writer.WriteStringArray(LobbyKeys);
        writer.WriteDouble(Epoch);
        writer.WriteVarInt(LocalActor);
        writer.WriteVarInt(MasterActor);
        Properties.Write(writer);
        writer.WriteVarUInt((uint)playerCount);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out JoinedRoomNotice message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static JoinedRoomNotice Read(scoped ref WireReader reader) =>
        new(reader.ReadString(), reader.ReadByte(), reader.ReadBool(), reader.ReadBool(), reader.ReadBool(), reader.ReadStringArray(),
            reader.ReadDouble(), reader.ReadVarInt(), reader.ReadVarInt(), WireTable.Read(ref reader))
        {
            Players = WireEntries<PlayerEntry>.Read(ref reader, PlayerEntry.MinBytes, PlayerEntry.Read),
        };
}
