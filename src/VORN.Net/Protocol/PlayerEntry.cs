namespace VORN.Net.Protocol;

/// <summary>A player as the room's other players see it; the user id is empty unless the room publishes it (or it is one's own).</summary>
internal readonly ref struct PlayerEntry(int actor, string nickname, string userId, WireTable properties)
{
    /// <summary>The fewest bytes an entry takes: an actor number, two empty strings and an empty table.</summary>
    public const int MinBytes = 4;

    public int Actor { get; } = actor;
    public string Nickname { get; } = nickname;
    public string UserId { get; } = userId;
    public WireTable Properties { get; } = properties;

    public void Write(WireWriter writer)
    {
        writer.WriteVarInt(Actor);
        writer.WriteString(Nickname);
        writer.WriteString(UserId);
        Properties.Write(writer);
    }

    public static PlayerEntry Read(scoped ref WireReader reader) =>
        new(reader.ReadVarInt(), reader.ReadString(), reader.ReadString(), WireTable.Read(ref reader));
}
