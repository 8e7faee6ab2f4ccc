using VORN.Net.Protocol;

namespace VORN.Net.Server;

/// <summary>
/// One room's state on the server: players by actor number, the single master, properties, networked objects and the
/// replay cache, with the fan-out of messages to the players. Requests are checked by <see cref="RoomRequestHandler"/>.
/// Everything here is used under <see cref="Gate"/>: the room's players may be served by different network threads.
/// </summary>
internal sealed class ServerRoom
{
    // In actor order: actors are numbered upwards, so appending keeps it, and a list is walked without allocating,
    // which every relayed message does.
    private readonly List<ServerSession> _players = [];
    private readonly Dictionary<int, NetworkObjectRecord> _objects = [];
    private readonly RoomServerOptions _options;
    private int _nextActor = 1;

    public ServerRoom(string name, RoomOptions.Flags flags, byte maxPlayers, int emptyTtlMs, string password,
        string[] lobbyKeys, RoomServerOptions options, double epoch, long creationOrder)
    {
        Name = name;
        _options = options;
        IsOpen = flags.HasFlag(RoomOptions.Flags.Open);
        IsVisible = flags.HasFlag(RoomOptions.Flags.Visible);
        CleanupCacheOnLeave = flags.HasFlag(RoomOptions.Flags.Cleanup);
        PublishUserId = flags.HasFlag(RoomOptions.Flags.PublishUserId);
        TransferObjectsToMaster = flags.HasFlag(RoomOptions.Flags.TransferObjects);
        MaxPlayers = maxPlayers;
        EmptyTtlSeconds = emptyTtlMs / 1000.0;
        Password = password;
        LobbyKeys = lobbyKeys;
        Epoch = epoch;
        CreationOrder = creationOrder;
        Properties = new PropertyStore(options.MaxRoomPropertyBytes, options.MaxPropertyKeys);
        Cache = new RoomCache(options.MaxCachedMessagesPerRoom);
    }

    /// <summary>The room's lock; the lobby's is always taken before it, never while holding it.</summary>
    public object Gate { get; } = new();
    public string Name { get; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public byte MaxPlayers { get; set; }
    public bool CleanupCacheOnLeave { get; }
    public bool PublishUserId { get; }
    public bool TransferObjectsToMaster { get; }
    public double EmptyTtlSeconds { get; }
    public string Password { get; }
    public string[] LobbyKeys { get; }
    /// <summary>Server time at creation; room time counts from here so that 32-bit float times keep their precision.</summary>
    public double Epoch { get; }
    public long CreationOrder { get; }
    public PropertyStore Properties { get; }
    public RoomCache Cache { get; }
    public int MasterActor { get; private set; }
    public double EmptySince { get; set; }
    public bool ListingChanged { get; set; } = true;
    /// <summary>Whether the lobby's members were last told of this room as present.</summary>
    public bool IsListed { get; set; }

    public int PlayerCount => _players.Count;
    public IReadOnlyList<ServerSession> Players => _players;
    public bool IsFull => PlayerCount >= EffectiveMaxPlayers;
    public int EffectiveMaxPlayers => MaxPlayers == 0 ? _options.MaxPlayersPerRoom : Math.Min(MaxPlayers, _options.MaxPlayersPerRoom);
    public int ObjectCount => _objects.Count;

    public ServerSession? FindPlayer(int actor)
    {
        foreach (var player in _players)
            if (player.ActorNumber == actor) return player;
        return null;
    }

    public bool HasNickname(string nickname, ServerSession? except) =>
        _players.Any(p => p != except && string.Equals(p.Nickname, nickname, StringComparison.OrdinalIgnoreCase));

    public NetworkObjectRecord? FindObject(int viewId) => _objects.GetValueOrDefault(viewId);

    public double RoomTime(ServerClock clock) => clock.Now - Epoch;

    public void Broadcast(WireWriter message, ServerSession? except = null, Delivery delivery = Delivery.ReliableOrdered)
    {
        foreach (var player in _players)
            if (player != except) player.Send(message, delivery);
    }

    /// <summary>Seats a player: the others hear of it first, then the newcomer gets the room and the replay of its cache.</summary>
    public void Admit(ServerSession session, PropertyChange initialProperties, WireWriter writer, ServerClock clock)
    {
        session.ActorNumber = _nextActor++;
        session.Room = this;
        session.Properties.Clear();
        if (session.Properties.Fits(initialProperties)) session.Properties.Apply(initialProperties);
        _players.Add(session);
        if (MasterActor == 0) MasterActor = session.ActorNumber;
        ListingChanged = true;

        writer.Clear();
        writer.WriteByte((byte)ServerOp.PlayerEntered);
        WritePlayer(writer, session, forSelf: false);
        Broadcast(writer, except: session);

        writer.Clear();
        writer.WriteByte((byte)ServerOp.JoinedRoom);
        WriteSnapshot(writer, session);
        session.Send(writer);
        Replay(session, writer, clock);
    }

    private void WriteSnapshot(WireWriter writer, ServerSession self)
    {
        writer.WriteString(Name);
        writer.WriteByte(MaxPlayers);
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        writer.WriteBool(Password.Length > 0);
        writer.WriteStringArray(LobbyKeys);
        writer.WriteDouble(Epoch);
        writer.WriteVarInt(self.ActorNumber);
        writer.WriteVarInt(MasterActor);
        Properties.WriteAll(writer);
        writer.WriteVarUInt((uint)_players.Count);
        foreach (var player in _players) WritePlayer(writer, player, forSelf: player == self);
    }

    private void WritePlayer(WireWriter writer, ServerSession player, bool forSelf)
    {
        writer.WriteVarInt(player.ActorNumber);
        writer.WriteString(player.Nickname);
        writer.WriteString(forSelf || PublishUserId ? player.UserId : "");
        player.Properties.WriteAll(writer);
    }

    private void Replay(ServerSession session, WireWriter writer, ServerClock clock)
    {
        foreach (var entry in Cache.Entries)
        {
            if (entry.Kind == CacheKind.Instantiation)
            {
                if (_objects.TryGetValue(entry.ViewId, out var record))
                {
                    WriteInstantiation(writer, record);
                    session.Send(writer);
                }
                continue;
            }
            if (entry.Recipients == Recipients.AllButSender && entry.SenderActor == session.ActorNumber) continue;
            session.Send(entry.Message);
        }
    }

    public void WriteInstantiation(WireWriter writer, NetworkObjectRecord record)
    {
        writer.Clear();
        writer.WriteByte((byte)ServerOp.Instantiated);
        writer.WriteVarInt(record.ViewId);
        writer.WriteVarInt(record.Owner);
        writer.WriteVarInt(record.Creator);
        writer.WriteDouble(record.CreatedAt - Epoch);
        writer.WriteString(record.Template);
        writer.WriteVector3(record.Position);
        writer.WriteQuaternion(record.Rotation);
        writer.WriteRaw(record.Data);
    }

    public void AddObject(NetworkObjectRecord record)
    {
        _objects[record.ViewId] = record;
        Cache.Add(new CacheEntry(CacheKind.Instantiation, record.Creator, record.ViewId, [], Recipients.All));
    }

    /// <summary>Removes an object, its replay entries and its buffered calls, and tells the players (except, optionally, the one who asked).</summary>
    public void DestroyObject(int viewId, WireWriter writer, ServerSession? except)
    {
        if (!_objects.Remove(viewId)) return;
        Cache.RemoveView(viewId);
        writer.Clear();
        writer.WriteByte((byte)ServerOp.Destroyed);
        writer.WriteVarInt(viewId);
        Broadcast(writer, except);
    }

    /// <summary>
    /// Removes a player. The others hear that it left, then of a new master if it was the master, then what became of
    /// its objects; its buffered calls and cached events go too when the room asks for it.
    /// </summary>
    public void Remove(ServerSession session, WireWriter writer)
    {
        if (!_players.Remove(session)) return;
        int actor = session.ActorNumber;
        session.Room = null;
        session.ActorNumber = 0;
        ListingChanged = true;

        writer.Clear();
        writer.WriteByte((byte)ServerOp.PlayerLeft);
        writer.WriteVarInt(actor);
        Broadcast(writer);

        if (MasterActor == actor) SwitchMaster(_players.Count > 0 ? _players[0].ActorNumber : 0, writer);
        if (CleanupCacheOnLeave) Cache.RemoveSentBy(actor);
        foreach (var record in _objects.Values.Where(o => o.Owner == actor).ToList())
        {
            if (TransferObjectsToMaster && MasterActor != 0) ChangeOwner(record, MasterActor, writer);
            else DestroyObject(record.ViewId, writer, except: null);
        }
    }

    public void SwitchMaster(int actor, WireWriter writer)
    {
        MasterActor = actor;
        if (actor == 0) return;
        writer.Clear();
        writer.WriteByte((byte)ServerOp.MasterChanged);
        writer.WriteVarInt(actor);
        Broadcast(writer);
    }

    private void ChangeOwner(NetworkObjectRecord record, int owner, WireWriter writer)
    {
        record.Owner = owner;
        writer.Clear();
        writer.WriteByte((byte)ServerOp.OwnerChanged);
        writer.WriteVarInt(record.ViewId);
        writer.WriteVarInt(owner);
        Broadcast(writer);
    }

    /// <summary>The room-list entry: public state and the lobby-listed properties only.</summary>
    public void WriteListing(WireWriter writer)
    {
        writer.WriteString(Name);
        writer.WriteBool(false);
        writer.WriteVarInt(PlayerCount);
        writer.WriteByte(MaxPlayers);
        writer.WriteBool(IsOpen);
        writer.WriteBool(Password.Length > 0);
        Properties.WriteSubset(writer, LobbyKeys);
    }

    public bool MatchesFilter(PropertyChange expected, byte expectedMaxPlayers)
    {
        if (expectedMaxPlayers != 0 && expectedMaxPlayers != MaxPlayers) return false;
        foreach (var (key, _) in expected.Entries)
            if (!LobbyKeys.Contains(key)) return false;
        return Properties.Matches(expected);
    }
}
