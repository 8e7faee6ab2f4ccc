/*
 * Keeps the server's sessions and rooms in step with its connections. Admit vets a handshake,
 * OnConnected gives the connection a session, OnMessage routes its requests, and OnDisconnected
 * takes the session out of the lobby and its room. The first byte of a message picks the path:
 * clock questions take no lock here, lobby and seating requests run under the lobby's lock, and
 * the rest go to the calling thread's RoomRequestHandler under the room's lock. OnTick removes
 * expired empty rooms and pushes lobby changes. As in the handler, false means a request could not
 * be understood, while a refusal returns true.
 */
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Transport;

namespace VORN.Net.Server;

/// <summary>
/// The room server's connection-level logic: admission, the lobby, creating, joining and leaving rooms, nicknames,
/// friends and the clock. Requests made inside a room go to <see cref="RoomRequestHandler"/>.
/// Calls come from several network threads at once, each connection's on one of them in order. Requests inside a
/// room take only that room's lock, so rooms are served side by side; everything that touches the lobby, the
/// sessions or a player's seat takes the lobby's lock first and then the room's, never the other way round.
/// </summary>
internal sealed class RoomService : IServerHandler
{
    private readonly RoomServerOptions _options;
    private readonly ServerClock _clock;
    private readonly Lobby _lobby = new();
    /// <summary>
    /// The newest session for each user id, compared by exact characters. A replaced session drops
    /// out of here at once, though its connection may still be closing.
    /// </summary>
    private readonly Dictionary<string, ServerSession> _byUserId = new(StringComparer.Ordinal);
    /// <summary>
    /// The lobby's lock. It guards the lobby, the user index and the counters below.
    /// </summary>
    private readonly object _gate = new();
    // Each network thread writes its messages in a writer of its own.
    private readonly ThreadLocal<(WireWriter Writer, RoomRequestHandler Requests)> _perThread;
    private readonly Action<string> _log;
    /// <summary>
    /// Counts sessions, not user ids, so it can exceed the size of the index while a replaced
    /// connection closes.
    /// </summary>
    private int _sessionCount;
    private int _generatedNames;
    /// <summary>
    /// Server clock time, in seconds, of the last push of lobby changes.
    /// </summary>
    private double _lastListPush;

    public RoomService(RoomServerOptions options, ServerClock clock)
    {
        _options = options;
        _clock = clock;
        _log = options.Log ?? (_ => { });
        // Runs once on each thread that first needs it. The handler is given the same writer that
        // the Writer property returns on that thread, so neither may leave an unsent message in it
        // when the other starts writing.
        _perThread = new(() =>
        {
            var writer = new WireWriter(1024) { Limits = options.Limits };
            return (writer, new RoomRequestHandler(options, clock, writer));
        });
    }

    private WireWriter Writer => _perThread.Value.Writer;

    /// <summary>The network shard serving a connected user, or null when no such user is connected.</summary>
    public int? ShardOf(string userId)
    {
        lock (_gate) return _byUserId.GetValueOrDefault(userId)?.Connection.Shard;
    }

    /// <summary>Sessions, rooms and seated players, counted together.</summary>
    public (int Sessions, int Rooms, int PlayersInRooms) Counts()
    {
        // Player counts are read without the rooms' locks because seats change only while the
        // lobby's lock is held.
        lock (_gate) return (_sessionCount, _lobby.RoomCount, _lobby.Rooms.Sum(r => r.PlayerCount));
    }

    public IReadOnlyList<RoomSummary> VisibleRooms()
    {
        lock (_gate)
        {
            var visible = new List<RoomSummary>();
            foreach (var room in _lobby.Rooms)
            {
                // The lobby's lock is not enough here: a master changes open, visible and the
                // player limit under the room's lock alone. The summary tells that a password
                // exists, not what it is.
                lock (room.Gate)
                    if (room.IsVisible) visible.Add(new RoomSummary(room.Name, room.PlayerCount, room.EffectiveMaxPlayers, room.IsOpen, room.Password.Length > 0));
            }
            return visible;
        }
    }

    /// <summary>
    /// Checks run in order and the first failure is the one reported, so a wrong application hides
    /// a wrong version.
    /// </summary>
    public DisconnectCause Admit(Handshake handshake)
    {
        if (handshake.ApplicationId != _options.ApplicationId) return DisconnectCause.InvalidApplication;
        if (handshake.GameVersion != _options.GameVersion) return DisconnectCause.VersionMismatch;
        if (!RegionAccepted(handshake.Region)) return DisconnectCause.InvalidRegion;
        // An empty nickname is let in, but NicknameMissing stops the player from entering a room
        // until it sets one. An empty user id is let in because Welcome makes one up.
        bool nicknameOk = handshake.Nickname.Length == 0 || NameRules.IsValid(handshake.Nickname, NameRules.MaxNicknameLength);
        bool userIdOk = handshake.UserId.Length == 0 || NameRules.IsValid(handshake.UserId, NameRules.MaxUserIdLength);
        return nicknameOk && userIdOk ? DisconnectCause.None : DisconnectCause.Refused;
    }

    /// <summary>
    /// A server without a region accepts an empty or known one; a server with a region accepts only
    /// that exact text.
    /// </summary>
    private bool RegionAccepted(string region) =>
        _options.Region is null ? region.Length == 0 || Regions.IsKnown(region) : region == _options.Region;

    public string GameVersion => _options.GameVersion;

    public void OnConnected(Connection connection, Handshake handshake)
    {
        lock (_gate) Welcome(connection, handshake);
    }

    private void Welcome(Connection connection, Handshake handshake)
    {
        // The made-up id is 32 hexadecimal digits and goes back to the client in the welcome
        // notice.
        string userId = handshake.UserId.Length > 0 ? handshake.UserId : Guid.NewGuid().ToString("N");
        string region = _options.Region ?? (handshake.Region.Length > 0 ? handshake.Region : Regions.Tokens[0]);
        var session = new ServerSession(connection, userId, handshake.Nickname, region,
            new PropertyStore(_options.MaxPlayerPropertyBytes, _options.MaxPropertyKeys));
        // From here on OnMessage accepts this connection's messages; without a session it returns
        // false for them.
        connection.Session = session;
        _sessionCount++;
        // A user id stands for one connection (friends find it, tickets vouch for it): the newer one takes the place
        // of the older, which a dropped client reconnecting before its timeout needs.
        if (_byUserId.TryGetValue(userId, out var older)) older.Connection.Close(DisconnectCause.ReplacedByNewConnection);
        // Overwrites the older session's entry. When the older connection is forgotten later,
        // Forget sees that the entry is no longer its own and leaves it.
        _byUserId[userId] = session;

        new WelcomeNotice(region, userId, _clock.Now).Write(Writer);
        session.Send(Writer);
    }

    public void OnDisconnected(Connection connection, DisconnectCause cause)
    {
        lock (_gate) Forget(connection);
    }

    private void Forget(Connection connection)
    {
        // Clearing the session makes a second call for the same connection do nothing, so the
        // count drops only once.
        if (connection.Session is not ServerSession session) return;
        connection.Session = null;
        _sessionCount--;
        // Without the comparison, a replaced connection closing late would remove its successor,
        // and the user would look offline while connected.
        if (_byUserId.TryGetValue(session.UserId, out var indexed) && indexed == session) _byUserId.Remove(session.UserId);
        _lobby.Exit(session);
        // No confirmation is asked for, since the connection is gone.
        LeaveRoom(session);
    }

    public bool OnMessage(Connection connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (connection.Session is not ServerSession session || message.IsEmpty) return false;
        var body = message[1..];
        // The cast accepts any byte. Values that name no op reach the default branch and are
        // rejected there or by the handler.
        var op = (ClientOp)message[0];
        switch (op)
        {
            // Needs no lock, as it uses only the session, the clock and this thread's writer.
            case ClientOp.TimeSync: return AnswerTimeSync(session, body);
            case ClientOp.JoinLobby or ClientOp.LeaveLobby or ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinRandomRoom
                or ClientOp.LeaveRoom or ClientOp.SetNickname or ClientOp.FindFriends:
                lock (_gate) return HandleLobbyRequest(session, op, body);
            default:
                // Only this connection's own thread seats it or takes it out, so its room cannot change meanwhile.
                var room = session.Room;
                if (room is null)
                {
                    // In-room requests racing a leave are normal; anything else is not a request at all.
                    return Enum.IsDefined(op) && Refuse(session, op, ErrorCode.NotInRoom, "not in a room");
                }
                // Taken before the lock, so the reported time includes waiting for other requests
                // in the same room.
                long arrived = System.Diagnostics.Stopwatch.GetTimestamp();
                bool handled;
                lock (room.Gate) handled = _perThread.Value.Requests.Handle(session, room, op, body, delivery);
                // Called after the room's lock is released, so a slow callback holds up this
                // network thread but not the room. Refused and malformed requests are timed too.
                _options.RelayTimed?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(arrived));
                return handled;
        }
    }

    /// <summary>Requests whose sender waits for the server's answer: dropping one unanswered would leave it waiting.</summary>
    private static bool ExpectsAnswer(ClientOp op) => op is ClientOp.JoinLobby or ClientOp.CreateRoom or ClientOp.JoinRoom
        or ClientOp.JoinRandomRoom or ClientOp.LeaveRoom or ClientOp.FindFriends or ClientOp.SetNickname
        or ClientOp.SetRoomProperties or ClientOp.SetPlayerProperties or ClientOp.SetRoomState or ClientOp.KickPlayer;

    public void OnRateLimited(Connection connection, ReadOnlySpan<byte> message)
    {
        // Other dropped messages, such as RPCs and streams, get no answer, so a flood of them does
        // not cause a flood of refusals.
        if (connection.Session is not ServerSession session || message.IsEmpty || !ExpectsAnswer((ClientOp)message[0])) return;
        Refuse(session, (ClientOp)message[0], ErrorCode.RateLimited, "too many requests at once; try again in a moment");
    }

    /// <summary>
    /// Runs with the lobby's lock held, and the methods it calls depend on that.
    /// </summary>
    private bool HandleLobbyRequest(ServerSession session, ClientOp op, ReadOnlySpan<byte> body)
    {
        if (BodilessRequest.Carries(op) && !BodilessRequest.TryRead(body)) return false;
        var limits = _options.Limits;
        switch (op)
        {
            case ClientOp.JoinLobby: return JoinLobby(session);
            case ClientOp.LeaveLobby: _lobby.Exit(session); return true;
            case ClientOp.CreateRoom: return CreateRoomRequest.TryRead(body, limits, out var create) && CreateRoom(session, create);
            case ClientOp.JoinRoom: return JoinRoomRequest.TryRead(body, limits, out var join) && JoinRoom(session, join);
            case ClientOp.JoinRandomRoom:
                return JoinRandomRoomRequest.TryRead(body, limits, out var joinRandom) && JoinRandomRoom(session, joinRandom);
            case ClientOp.LeaveRoom: LeaveRoom(session, confirm: true); return true;
            case ClientOp.SetNickname: return SetNicknameRequest.TryRead(body, limits, out var rename) && SetNickname(session, rename.Nickname);
            // FindFriends is the only op left of those OnMessage sends here. An op added to that
            // list needs a case of its own, or its body would be read as a friend query.
            default: return FindFriendsRequest.TryRead(body, limits, out var query) && FindFriends(session, query.UserIds);
        }
    }

    public void OnTick()
    {
        lock (_gate) RunTimers();
    }

    private void RunTimers()
    {
        double now = _clock.Now;
        // The copy made by ToList is needed because removing a room changes the collection being
        // searched. Players cannot enter between the test and the removal, as seating needs the
        // lobby's lock.
        foreach (var room in _lobby.Rooms.Where(r => r.PlayerCount == 0 && now - r.EmptySince >= r.EmptyTtlSeconds).ToList())
            _lobby.Remove(room);
        // The tick may come more often than the list is pushed. At an interval of 0.2 seconds with
        // the last push at 10.00, a tick at 10.15 does nothing and one at 10.21 pushes.
        if (now - _lastListPush >= _options.RoomListInterval.TotalSeconds)
        {
            _lastListPush = now;
            _lobby.PushChanges(Writer, _sessionCount);
        }
    }

    private bool AnswerTimeSync(ServerSession session, ReadOnlySpan<byte> body)
    {
        if (!TimeSyncRequest.TryRead(body, _options.Limits, out var request)) return false;
        new TimeSyncNotice(request.ClientTime, _clock.Now).Write(Writer);
        // Sent unreliably, since an answer that was resent would carry an outdated clock reading.
        session.Send(Writer, Delivery.Unreliable);
        return true;
    }

    private bool JoinLobby(ServerSession session)
    {
        if (session.Room is not null) return Refuse(session, ClientOp.JoinLobby, ErrorCode.AlreadyInRoom, "leave the room first");
        // A player already in the lobby is not entered twice; the repeat simply succeeds.
        if (!session.InLobby) _lobby.Enter(session, Writer, _sessionCount);
        return true;
    }

    /// <summary>
    /// Checks the request, builds the room and seats its creator, all under one hold of the lobby's
    /// lock. The name therefore stays free from the lookup to Add, and the timers cannot find the
    /// new room while it is still empty.
    /// </summary>
    private bool CreateRoom(ServerSession session, CreateRoomRequest request)
    {
        if (PropertyChange.From(request.RoomProperties, _options.Limits) is not { } roomProperties
            || PropertyChange.From(request.PlayerProperties, _options.Limits) is not { } playerProperties)
            return false;
        string name = request.Name;
        int ttlMs = request.EmptyRoomTtlMs;
        string password = request.Password;
        var lobbyKeys = request.LobbyKeys;
        var masterOnlyKeys = request.MasterOnlyKeys;

        const ClientOp op = ClientOp.CreateRoom;
        if (session.Room is not null) return Refuse(session, op, ErrorCode.AlreadyInRoom, "already in a room");
        if (name.Length == 0) name = GenerateRoomName();
        if (!NameRules.IsValid(name, NameRules.MaxRoomNameLength)) return Refuse(session, op, ErrorCode.InvalidRequest, "invalid room name");
        // Zero is allowed and means that the room goes as soon as its last player leaves.
        if (ttlMs < 0 || ttlMs > _options.MaxEmptyRoomTtlMs) return Refuse(session, op, ErrorCode.InvalidRequest, "invalid empty-room time to live");
        // Each limit must be at least 1; with a rate of 0 the player's token bucket would stay
        // empty and refuse everything. The number of objects is also held to what the whole room
        // may contain.
        if (password.Length > NameRules.MaxRoomNameLength || !ValidKeys(lobbyKeys) || !ValidKeys(masterOnlyKeys)
            || request.MaxObjectsPerPlayer is < 1 || request.MaxObjectsPerPlayer > _options.MaxObjectsPerRoom || request.MaxInstantiationsPerSecond < 1
            || request.MaxRpcsPerSecond < 1 || request.MaxEventsPerSecond < 1 || request.MaxBytesPerSecond < 1)
            return Refuse(session, op, ErrorCode.InvalidRequest, "invalid room options");
        if (_lobby.Find(name) is not null) return Refuse(session, op, ErrorCode.RoomNameTaken, $"a room named '{name}' already exists");
        if (_lobby.RoomCount >= _options.MaxRooms) return Refuse(session, op, ErrorCode.LimitExceeded, "the server has no room for more rooms");
        // The refusal has already been sent by NicknameMissing, so the request counts as handled.
        if (NicknameMissing(session, op)) return true;

        var room = new ServerRoom(name, request.Flags, request.MaxPlayers, ttlMs, password, lobbyKeys.Distinct().ToArray(),
            masterOnlyKeys.Distinct().ToArray(), new RoomLimits(request.MaxObjectsPerPlayer, request.MaxInstantiationsPerSecond,
                request.MaxRpcsPerSecond, request.MaxEventsPerSecond, request.MaxBytesPerSecond), _options, _clock.Now, _lobby.NextCreationOrder());
        // The room is not in the lobby yet, so a refusal here just drops it and its name stays
        // free.
        if (!room.Properties.Fits(roomProperties)) return Refuse(session, op, ErrorCode.LimitExceeded, "room properties are too large");
        room.Properties.Apply(roomProperties);
        _lobby.Add(room);
        EnterRoom(session, room, playerProperties);
        return true;
    }

    /// <summary>
    /// Repeated keys count towards the limit, because callers remove them only afterwards. An empty
    /// list is valid.
    /// </summary>
    private bool ValidKeys(IReadOnlyList<string> keys) =>
        keys.Count <= _options.MaxPropertyKeys && keys.All(k => NameRules.IsValid(k, NameRules.MaxPropertyKeyLength));

    private string GenerateRoomName()
    {
        string name;
        // A count of 7 and a random 255 give room-0007-00ff. The count grows past four digits
        // after 9999. A name already in use, perhaps chosen by a player, leads to another try with
        // the next number.
        do name = $"room-{++_generatedNames:D4}-{Random.Shared.Next(0x10000):x4}";
        while (_lobby.Find(name) is not null);
        return name;
    }

    private bool JoinRoom(ServerSession session, JoinRoomRequest request)
    {
        if (PropertyChange.From(request.PlayerProperties, _options.Limits) is not { } playerProperties) return false;
        string name = request.Name;

        const ClientOp op = ClientOp.JoinRoom;
        if (session.Room is not null) return Refuse(session, op, ErrorCode.AlreadyInRoom, "already in a room");
        var room = _lobby.Find(name);
        if (room is null) return Refuse(session, op, ErrorCode.RoomNotFound, $"no room named '{name}'");
        // Its master may close it or change its limit on another thread while the checks run.
        lock (room.Gate) return JoinFound(session, room, request.Password, playerProperties);
    }

    /// <summary>
    /// The caller holds the lobby's lock and the room's, so the room cannot close, fill up or gain
    /// the same nickname between these checks and the seating.
    /// </summary>
    private bool JoinFound(ServerSession session, ServerRoom room, string password, PropertyChange playerProperties)
    {
        const ClientOp op = ClientOp.JoinRoom;
        string name = room.Name;
        if (!room.IsOpen) return Refuse(session, op, ErrorCode.RoomClosed, $"room '{name}' is closed");
        if (room.IsFull) return Refuse(session, op, ErrorCode.RoomFull, $"room '{name}' is full");
        if (room.Password.Length > 0 && password != room.Password) return Refuse(session, op, ErrorCode.WrongPassword, "wrong room password");
        if (NicknameMissing(session, op)) return true;
        // The joiner has no seat yet, so there is nobody to leave out of the comparison.
        if (room.HasNickname(session.Nickname, except: null))
            return Refuse(session, op, ErrorCode.NicknameTaken, $"the name '{session.Nickname}' is already taken in this room");
        EnterRoom(session, room, playerProperties);
        return true;
    }

    private bool JoinRandomRoom(ServerSession session, JoinRandomRoomRequest request)
    {
        if (PropertyChange.From(request.ExpectedProperties, _options.Limits) is not { } expected
            || PropertyChange.From(request.PlayerProperties, _options.Limits) is not { } playerProperties)
            return false;
        byte expectedMaxPlayers = request.ExpectedMaxPlayers;

        const ClientOp op = ClientOp.JoinRandomRoom;
        if (session.Room is not null) return Refuse(session, op, ErrorCode.AlreadyInRoom, "already in a room");
        if (NicknameMissing(session, op)) return true;
        // A room's master may close or change it on another thread between the search and the seat; then search again.
        const int searches = 3;
        for (int search = 0; search < searches; search++)
        {
            // The search runs without the found room's lock, so its result is only a candidate.
            // AcceptsRandomJoin repeats the conditions under the lock, and continue releases that
            // lock before the next search.
            var room = _lobby.FindRandom(expected, expectedMaxPlayers, session.Nickname);
            if (room is null) break;
            lock (room.Gate)
            {
                if (!Lobby.AcceptsRandomJoin(room, expected, expectedMaxPlayers, session.Nickname)) continue;
                EnterRoom(session, room, playerProperties);
                return true;
            }
        }
        // Reached when no room matches, or when three candidates in a row changed before the
        // player could be seated.
        return Refuse(session, op, ErrorCode.NoMatchFound, "no open room matches");
    }

    /// <summary>
    /// True means that the refusal has been sent and the caller must stop and return true.
    /// </summary>
    private bool NicknameMissing(ServerSession session, ClientOp op)
    {
        if (session.Nickname.Length > 0) return false;
        Refuse(session, op, ErrorCode.InvalidRequest, "set a nickname before entering a room");
        return true;
    }

    private void EnterRoom(ServerSession session, ServerRoom room, PropertyChange playerProperties)
    {
        // Leaves the lobby before taking the seat, so a player is never in both.
        _lobby.Exit(session);
        // The join paths already hold this lock, which the same thread may take again; CreateRoom
        // does not hold it yet.
        lock (room.Gate) room.Admit(session, playerProperties, Writer, _clock);
    }

    private void LeaveRoom(ServerSession session, bool confirm = false)
    {
        var room = session.Room;
        if (room is null) return;
        lock (room.Gate) room.Remove(session, Writer);
        // Read after the room's lock is released, which works because the lobby's lock is still
        // held and nobody can be seated meanwhile.
        if (room.PlayerCount == 0)
        {
            // Starts the waiting time that RunTimers measures. A room with no time to live is
            // removed right here instead of at the next tick.
            room.EmptySince = _clock.Now;
            if (room.EmptyTtlSeconds <= 0) _lobby.Remove(room);
        }
        if (!confirm) return;
        new BodilessNotice(ServerOp.LeftRoom).Write(Writer);
        session.Send(Writer);
    }

    private bool SetNickname(ServerSession session, string nickname)
    {
        const ClientOp op = ClientOp.SetNickname;
        if (!NameRules.IsValid(nickname, NameRules.MaxNicknameLength)) return Refuse(session, op, ErrorCode.InvalidRequest, "invalid nickname");
        var room = session.Room;
        if (room is null)
        {
            // Outside a room a nickname need not be unique. JoinFound compares it with the seated
            // players when this one enters.
            session.Nickname = nickname;
            return true;
        }
        lock (room.Gate)
        {
            // Leaves out the player itself, so setting its present name again is not refused as
            // taken.
            if (room.HasNickname(nickname, except: session))
                return Refuse(session, op, ErrorCode.NicknameTaken, $"the name '{nickname}' is already taken in this room");
            session.Nickname = nickname;
            new NicknameChangedNotice(session.ActorNumber, nickname).Write(Writer);
            room.Broadcast(Writer);
        }
        return true;
    }

    private bool FindFriends(ServerSession session, IReadOnlyList<string> userIds)
    {
        // A query that is too long is refused as a whole, not cut short.
        if (userIds.Count > _options.MaxFriendQuery)
            return Refuse(session, ClientOp.FindFriends, ErrorCode.LimitExceeded, $"at most {_options.MaxFriendQuery} names per query");
        // One answer for each id asked, in the same order, with repeats kept.
        var friends = new FriendInfo[userIds.Count];
        for (int i = 0; i < friends.Length; i++)
        {
            var friend = _byUserId.GetValueOrDefault(userIds[i]);
            // A friend in a hidden room shows as online with an empty room name, just like one who
            // is in no room, so the query does not reveal the hidden room.
            friends[i] = new FriendInfo(userIds[i], friend is not null, friend?.Room is { IsVisible: true } room ? room.Name : "");
        }
        new FriendListNotice(friends).Write(Writer);
        session.Send(Writer);
        return true;
    }

    /// <summary>
    /// Uses this thread's writer, replacing what was in it. True lets callers return the result
    /// directly.
    /// </summary>
    private bool Refuse(ServerSession session, ClientOp op, ErrorCode code, string message)
    {
        OperationRefusal.Send(session, Writer, op, code, message);
        return true;
    }
}
