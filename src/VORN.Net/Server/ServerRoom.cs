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
        string[] lobbyKeys, string[] masterOnlyKeys, RoomLimits limits, RoomServerOptions options, double epoch, long creationOrder)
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
        MasterOnlyKeys = masterOnlyKeys;
        Limits = limits;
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
    /// <summary>Room property keys that only the master client writes after creation.</summary>
    public string[] MasterOnlyKeys { get; }
    public RoomLimits Limits { get; }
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

    public int ObjectsOwnedBy(int actor)
    {
        int owned = 0;
        foreach (var record in _objects.Values)
            if (record.Owner == actor) owned++;
        return owned;
    }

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
        session.Allowance = new RoomAllowance(Limits);
        if (session.Properties.Fits(initialProperties)) session.Properties.Apply(initialProperties);
        _players.Add(session);
        if (MasterActor == 0) MasterActor = session.ActorNumber;
        ListingChanged = true;

        new PlayerEnteredNotice(Entry(session, forSelf: false)).Write(writer);
        Broadcast(writer, except: session);

        WriteSnapshot(writer, session);
        session.Send(writer);
        Replay(session, writer, clock);
    }

    private void WriteSnapshot(WireWriter writer, ServerSession self)
    {
        new JoinedRoomNotice(Name, MaxPlayers, IsOpen, IsVisible, Password.Length > 0, LobbyKeys, Epoch, self.ActorNumber, MasterActor,
            new WireTable(Properties)).Write(writer, _players.Count);
        foreach (var player in _players) Entry(player, forSelf: player == self).Write(writer);
    }

    private PlayerEntry Entry(ServerSession player, bool forSelf) =>
        new(player.ActorNumber, player.Nickname, forSelf || PublishUserId ? player.UserId : "", new WireTable(player.Properties));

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
        new InstantiatedNotice(record.ViewId, record.Owner, record.Creator, record.CreatedAt - Epoch, record.Template, record.Position,
            record.Rotation, WireValue.FromValidated(record.Data)).Write(writer);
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
        new DestroyedNotice(viewId).Write(writer);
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

        new ActorNotice(ServerOp.PlayerLeft, actor).Write(writer);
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
        new ActorNotice(ServerOp.MasterChanged, actor).Write(writer);
        Broadcast(writer);
    }

    private void ChangeOwner(NetworkObjectRecord record, int owner, WireWriter writer)
    {
        record.Owner = owner;
        new OwnerChangedNotice(record.ViewId, owner).Write(writer);
        Broadcast(writer);
    }

    /// <summary>The room-list entry: public state and the lobby-listed properties only.</summary>
    public void WriteListing(WireWriter writer) =>
        new RoomListEntry(Name, PlayerCount, MaxPlayers, IsOpen, Password.Length > 0, new WireTable(Properties.Subset(LobbyKeys))).Write(writer);

    public bool MatchesFilter(PropertyChange expected, byte expectedMaxPlayers)
    {
        if (expectedMaxPlayers != 0 && expectedMaxPlayers != MaxPlayers) return false;
        foreach (var (key, _) in expected.Entries)
            if (!LobbyKeys.Contains(key)) return false;
        return Properties.Matches(expected);
    }
}
