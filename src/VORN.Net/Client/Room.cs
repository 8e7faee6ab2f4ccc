/*
 * Holds the client's copy of one room. RoomClient builds it from the join answer, adds the
 * players, then changes it as notices arrive; a property write without expected values is applied
 * as soon as it is sent. Public members are live read-only views, so a held reference shows later
 * changes.
 */
namespace VORN.Net.Client;

/// <summary>The room this client is in: its settings, properties and players, kept in step by the server.</summary>
public sealed class Room
{
    private readonly SortedDictionary<int, Player> _players = [];
    private readonly Dictionary<string, object?> _properties;

    internal Room(string name, byte maxPlayers, bool isOpen, bool isVisible, bool hasPassword, string[] lobbyKeys,
        double epoch, int masterClientId, Dictionary<string, object?> properties)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        HasPassword = hasPassword;
        PropertiesListedInLobby = lobbyKeys;
        Epoch = epoch;
        MasterClientId = masterClientId;
        _properties = properties;
    }

    public string Name { get; }
    public byte MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool HasPassword { get; }
    public IReadOnlyList<string> PropertiesListedInLobby { get; }
    public int MasterClientId { get; internal set; }
    public IReadOnlyDictionary<string, object?> CustomProperties => _properties;
    public IReadOnlyDictionary<int, Player> Players => _players;
    public int PlayerCount => _players.Count;
    /// <summary>
    /// Null while the master's actor number has no entry in the player table.
    /// </summary>
    public Player? MasterClient => _players.GetValueOrDefault(MasterClientId);
    /// <summary>Server time of the room's creation; the room's clock counts from here.</summary>
    internal double Epoch { get; }

    public Player? GetPlayer(int actorNumber) => _players.GetValueOrDefault(actorNumber);

    /// <summary>
    /// Sets the back reference that Player.IsMasterClient reads; an entry with the same actor
    /// number is replaced.
    /// </summary>
    internal void AddPlayer(Player player)
    {
        player.Room = this;
        _players[player.ActorNumber] = player;
    }

    /// <summary>
    /// The removed player keeps its Room, so IsMasterClient still compares against this room in the
    /// leave notification.
    /// </summary>
    internal Player? RemovePlayer(int actorNumber) => _players.Remove(actorNumber, out var player) ? player : null;

    internal void ApplyProperties(IReadOnlyDictionary<string, object?> changes) => PropertyMerge.Apply(_properties, changes);
}
