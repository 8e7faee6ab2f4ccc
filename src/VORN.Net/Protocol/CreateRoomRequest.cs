/*
 * Carries the settings of a room to create, along with the first properties of the room and of its
 * creator. Write puts the op byte and then the fields into the writer in a fixed order with no
 * field names, and Read takes them back purely by position. TryRead is the way in for a received
 * body, passing Read to WireMessage.TryRead. A field added, removed or moved therefore has to
 * change in Write and Read together.
 */
namespace VORN.Net.Protocol;

/// <summary>Creates a room and seats its creator as master; an empty name lets the server make one up.</summary>
internal readonly ref struct CreateRoomRequest(string name, byte maxPlayers, RoomOptions.Flags flags, int emptyRoomTtlMs,
    string password, IReadOnlyList<string> lobbyKeys, IReadOnlyList<string> masterOnlyKeys, int maxObjectsPerPlayer,
    int maxInstantiationsPerSecond, int maxRpcsPerSecond, int maxEventsPerSecond, int maxBytesPerSecond, WireTable roomProperties,
    WireTable playerProperties)
{
    public string Name { get; } = name;
    public byte MaxPlayers { get; } = maxPlayers;
    public RoomOptions.Flags Flags { get; } = flags;
    public int EmptyRoomTtlMs { get; } = emptyRoomTtlMs;
    public string Password { get; } = password;
    public IReadOnlyList<string> LobbyKeys { get; } = lobbyKeys;
    public IReadOnlyList<string> MasterOnlyKeys { get; } = masterOnlyKeys;
    public int MaxObjectsPerPlayer { get; } = maxObjectsPerPlayer;
    public int MaxInstantiationsPerSecond { get; } = maxInstantiationsPerSecond;
    public int MaxRpcsPerSecond { get; } = maxRpcsPerSecond;
    public int MaxEventsPerSecond { get; } = maxEventsPerSecond;
    public int MaxBytesPerSecond { get; } = maxBytesPerSecond;
    public WireTable RoomProperties { get; } = roomProperties;
    public WireTable PlayerProperties { get; } = playerProperties;

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ClientOp.CreateRoom).WriteString(Name);
        writer.WriteByte(MaxPlayers);
        // Flags travel as a single byte, so only flag values up to 128 fit.
        writer.WriteByte((byte)Flags);
        writer.WriteVarInt(EmptyRoomTtlMs);
        writer.WriteString(Password);
        writer.WriteStringArray(LobbyKeys);
        writer.WriteStringArray(MasterOnlyKeys);
        // Five integers of the same encoding follow each other here, so swapping two of them would
        // still read without error but apply each limit to the wrong thing.
        writer.WriteVarInt(MaxObjectsPerPlayer);
        writer.WriteVarInt(MaxInstantiationsPerSecond);
        writer.WriteVarInt(MaxRpcsPerSecond);
        writer.WriteVarInt(MaxEventsPerSecond);
        writer.WriteVarInt(MaxBytesPerSecond);
        RoomProperties.Write(writer);
        PlayerProperties.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out CreateRoomRequest message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    /// <summary>
    /// C# evaluates arguments left to right, so the argument order is the read order and must match
    /// both Write and the constructor's parameters.
    /// </summary>
    private static CreateRoomRequest Read(scoped ref WireReader reader) =>
        new(reader.ReadString(), reader.ReadByte(), (RoomOptions.Flags)reader.ReadByte(), reader.ReadVarInt(), reader.ReadString(),
            reader.ReadStringArray(), reader.ReadStringArray(), reader.ReadVarInt(), reader.ReadVarInt(),
            reader.ReadVarInt(), reader.ReadVarInt(), reader.ReadVarInt(), WireTable.Read(ref reader), WireTable.Read(ref reader));
}
