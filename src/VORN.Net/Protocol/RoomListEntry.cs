namespace VORN.Net.Protocol;

/// <summary>One row of the lobby's room list: a listed room's public state and lobby-listed properties, or a removal.</summary>
internal readonly ref struct RoomListEntry(string name, int playerCount, byte maxPlayers, bool isOpen, bool hasPassword, WireTable properties)
{
    /// <summary>The fewest bytes a row takes: an empty name and the removal flag.</summary>
    public const int MinBytes = 2;

    public string Name { get; } = name;
    /// <summary>The room is gone or hidden; nothing else of it travels.</summary>
    public bool Removed { get; private init; }
    public int PlayerCount { get; } = playerCount;
    public byte MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; } = isOpen;
    public bool HasPassword { get; } = hasPassword;
    public WireTable Properties { get; } = properties;

    public static RoomListEntry Removal(string name) => new(name, 0, 0, false, false, default) { Removed = true };

    public void Write(WireWriter writer)
    {
        writer.WriteString(Name);
        writer.WriteBool(Removed);
        if (Removed) return;
        writer.WriteVarInt(PlayerCount);
        writer.WriteByte(MaxPlayers);
        writer.WriteBool(IsOpen);
        writer.WriteBool(HasPassword);
        Properties.Write(writer);
    }

    public static RoomListEntry Read(scoped ref WireReader reader)
    {
        string name = reader.ReadString();
        return reader.ReadBool()
            ? Removal(name)
            : new RoomListEntry(name, reader.ReadVarInt(), reader.ReadByte(), reader.ReadBool(), reader.ReadBool(), WireTable.Read(ref reader));
    }
}
