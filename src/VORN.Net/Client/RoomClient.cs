using System.Net;
using System.Numerics;
using VORN.Net.Protocol;
using VORN.Net.Transport;

namespace VORN.Net.Client;

/// <summary>
/// The game's connection to the room server. Requests are sent at once; answers and everything else the server says
/// are dispatched as <see cref="IRoomCallbacks"/> notifications from <see cref="Service"/>, which the game calls once
/// per frame on its main thread.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    /// <summary>How long a request the server refused as too frequent waits before it is sent again.</summary>
    private const double RetryDelaySeconds = 0.25;

    private readonly RoomClientSettings _settings;
    private readonly ClientTransport _transport;
    private readonly InboundQueue _inbound;
    private readonly ServerTimeEstimator _time = new();
    private readonly WireWriter _out;
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    private readonly Dictionary<int, NetworkObjectInfo> _objects = [];
    private readonly Dictionary<string, object?> _localProperties = [];
    private IRoomCallbacks[] _callbacks = [];
    private ClientOp _pendingJoin;
    private ClientOp _retry;
    private double _retryAt;
    private ClientState _stateBeforeJoin;
    private bool _friendQueryPending;
    private bool _disconnectRequested;
    private double _nextTimeSync;
    private int _timeSyncsSent;
    private double _nextStreamTick;
    private int _nextViewIndex;

    public RoomClient(RoomClientSettings settings)
    {
        _settings = settings;
        _out = new WireWriter(512) { Limits = settings.Limits, CollectsErrors = true };
        _inbound = new InboundQueue(Dispatch, HandleDisconnect);
        _transport = new ClientTransport(new TransportEvents(this), settings.ManualTransport, settings.DisconnectTimeoutMs);
        LocalPlayer = new Player(0, "", null, isLocal: true, _localProperties, room: null);
    }

    public ClientState State { get; private set; } = ClientState.Disconnected;
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);
    /// <summary>Connected and not waiting for the answer to a lobby or room request.</summary>
    public bool IsConnectedAndReady => State is ClientState.Connected or ClientState.InLobby or ClientState.InRoom;
    public bool InLobby => State == ClientState.InLobby;
    public bool InRoom => State == ClientState.InRoom;
    public string? Region { get; private set; }
    /// <summary>The last measured round trip to the server, in milliseconds.</summary>
    public int Ping => (int)Math.Round(_time.LastRoundTrip * 1000);
    /// <summary>The user id under which friends find this player; set before connecting (the server makes one up if empty).</summary>
    public string UserId { get; set; } = "";
    /// <summary>
    /// The account server's ticket for the user id, sent with the next connection; a server that checks tickets gives
    /// a client without one a random id, whatever <see cref="UserId"/> says, and refuses one whose ticket is not valid.
    /// </summary>
    public string Ticket { get; set; } = "";
    public Player LocalPlayer { get; }
    /// <summary>What the server expects, when it refused this client for a version mismatch; else null.</summary>
    public ServerVersions? ServerVersions { get; private set; }
    /// <summary>The last disconnect in words a player can act on (a version mismatch names both versions); empty before one.</summary>
    public string DisconnectMessage { get; private set; } = "";
    public Room? CurrentRoom { get; private set; }
    public IReadOnlyDictionary<string, RoomInfo> RoomList => _roomList;
    public int PlayersOnline { get; private set; }
    public int RoomCount { get; private set; }
    public IReadOnlyList<FriendInfo> Friends { get; private set; } = [];
    public IReadOnlyDictionary<int, NetworkObjectInfo> Objects => _objects;
    public IEnumerable<Player> OtherPlayers => CurrentRoom?.Players.Values.Where(p => !p.IsLocal) ?? [];

    /// <summary>While false, arriving messages wait and no notification is raised; the connection is still kept alive.</summary>
    public bool IsMessageQueueRunning
    {
        get => _inbound.IsRunning;
        set => _inbound.IsRunning = value;
    }

    /// <summary>The shared clock in seconds: counted from the room's creation while in a room, else the server's own.</summary>
    public double ServerTime => _time.ServerNow - (CurrentRoom?.Epoch ?? 0);

    public string NickName
    {
        get => LocalPlayer.NickName;
        set
        {
            if (!NameRules.IsValid(value, NameRules.MaxNicknameLength) || value == LocalPlayer.NickName) return;
            if (!InRoom) LocalPlayer.NickName = value;
            if (!IsConnected) return;
            new SetNicknameRequest(value).Write(_out);
            Send();
        }
    }

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!_callbacks.Contains(target)) _callbacks = [.. _callbacks, target];
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => _callbacks = _callbacks.Where(c => c != target).ToArray();

    // ---- connection ----

    /// <summary>Connects to the default region.</summary>
    public bool Connect() => ConnectToRegion(_settings.DefaultRegion);

    public bool ConnectToRegion(string region)
    {
        if (!Regions.IsKnown(region)) return false;
        var server = _settings.RegionServers.GetValueOrDefault(region) ?? _settings.DefaultServer;
        return server is not null && ConnectTo(server, region);
    }

    public bool ConnectTo(IPEndPoint server, string region = "")
    {
        if (State != ClientState.Disconnected) return false;
        _inbound.Clear();
        _time.Reset();
        _disconnectRequested = false;
        ServerVersions = null;
        var handshake = new Handshake(_settings.ApplicationId, _settings.GameVersion, region, UserId, LocalPlayer.NickName, Ticket);
        if (!_transport.Connect(server.Address.ToString(), server.Port, handshake)) return false;
        State = ClientState.Connecting;
        return true;
    }

    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        _disconnectRequested = true;
        State = ClientState.Disconnecting;
        _transport.Disconnect();
    }

    /// <summary>
    /// Ends the connection for good as a process about to exit should: says goodbye and waits, up to
    /// <paramref name="bound"/>, until the server confirmed, so the others in the room see a leave at once rather than
    /// a timeout. Meant for the end of the client's life: dispose it after. True when the server confirmed (or there was no connection).
    /// </summary>
    public bool Shutdown(TimeSpan bound)
    {
        _disconnectRequested = true;
        if (State != ClientState.Disconnected) State = ClientState.Disconnecting;
        return _transport.Close(bound);
    }

    /// <summary>Stops talking to the server without telling it, as a crash would; the server finds out by timeout.</summary>
    public void DropConnection() => _transport.Drop();

    /// <summary>Receives, keeps the clock in step, asks owners for stream values when due, and raises notifications.</summary>
    public void Service()
    {
        _transport.RoundTripHintMs = _time.HasEstimate ? (int)Math.Ceiling(_time.ShortestRoundTrip * 1000) : 0;
        _transport.Service();
        _inbound.Drain();
        if (!IsConnected || State == ClientState.Disconnecting)
        {
            _transport.Flush();
            return;
        }
        double now = _time.LocalNow;
        if (now >= _nextTimeSync) SendTimeSync(now);
        if (_retry != 0 && now >= _retryAt) SendRetry();
        if (InRoom && IsMessageQueueRunning && now >= _nextStreamTick)
        {
            double period = 1.0 / Math.Max(1, _settings.StreamRate);
            _nextStreamTick = now - _nextStreamTick > period ? now + period : _nextStreamTick + period;
            Raise(c => c.OnStreamTick());
        }
        _transport.Flush();
    }

    /// <summary>
    /// Sleeps until the server's next datagram arrives or the bound passes: lets a thread that drives a client in
    /// manual transport mode service it as soon as input arrives without spinning.
    /// </summary>
    public void WaitForInput(TimeSpan bound) => _transport.WaitForInput(bound);

    private void RetryLater(ClientOp op)
    {
        _retry = op;
        _retryAt = _time.LocalNow + RetryDelaySeconds;
    }

    private void SendRetry()
    {
        var op = _retry;
        _retry = 0;
        bool stillWaiting = op == ClientOp.LeaveRoom ? State == ClientState.Leaving : State == ClientState.JoiningLobby;
        if (!stillWaiting) return;
        new BodilessRequest(op).Write(_out);
        Send();
    }

    private void SendTimeSync(double now)
    {
        // A burst right after connecting gives a good estimate at once; later samples only track drift.
        _nextTimeSync = now + (++_timeSyncsSent < 8 ? 0.05 : 1.0);
        new TimeSyncRequest(now).Write(_out);
        Send(Delivery.Unreliable);
    }

    // ---- lobby ----

    public bool JoinLobby()
    {
        if (State != ClientState.Connected) return false;
        State = ClientState.JoiningLobby;
        new BodilessRequest(ClientOp.JoinLobby).Write(_out);
        Send();
        return true;
    }

    public bool LeaveLobby()
    {
        if (State != ClientState.InLobby) return false;
        State = ClientState.Connected;
        _roomList.Clear();
        new BodilessRequest(ClientOp.LeaveLobby).Write(_out);
        Send();
        Raise(c => c.OnLeftLobby());
        return true;
    }

    /// <summary>At most one query is in flight; one asked while another is pending, or from inside a room, is dropped.</summary>
    public bool FindFriends(IReadOnlyList<string> userIds)
    {
        if (!IsConnectedAndReady || InRoom || _friendQueryPending) return false;
        new FindFriendsRequest(userIds).Write(_out);
        return _friendQueryPending = Send();
    }

    // ---- rooms ----

    private bool CanEnterRoom => State is ClientState.Connected or ClientState.InLobby;

    /// <summary>Creates a room and enters it as its master; an empty name lets the server make one up.</summary>
    public bool CreateRoom(string? name, RoomOptions options)
    {
        if (!CanEnterRoom) return false;
        new CreateRoomRequest(name ?? "", options.MaxPlayers, options.GetFlags(), options.EmptyRoomTtlMs, options.Password,
            options.PropertiesListedInLobby, options.MasterOnlyKeys, options.MaxObjectsPerPlayer, options.MaxInstantiationsPerSecond, options.MaxRpcsPerSecond, options.MaxEventsPerSecond,
            options.MaxBytesPerSecond, new WireTable(options.CustomProperties), new WireTable(_localProperties)).Write(_out);
        return SendJoin(ClientOp.CreateRoom);
    }

    public bool JoinRoom(string name, string password = "")
    {
        if (!CanEnterRoom) return false;
        new JoinRoomRequest(name, password, new WireTable(_localProperties)).Write(_out);
        return SendJoin(ClientOp.JoinRoom);
    }

    /// <summary>Joins an open room whose lobby-listed properties hold the expected values; fails when none fits.</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, byte expectedMaxPlayers = 0)
    {
        if (!CanEnterRoom) return false;
        new JoinRandomRoomRequest(new WireTable(expectedProperties), expectedMaxPlayers, new WireTable(_localProperties)).Write(_out);
        return SendJoin(ClientOp.JoinRandomRoom);
    }

    private bool SendJoin(ClientOp op)
    {
        if (!Send()) return false;
        _pendingJoin = op;
        _stateBeforeJoin = State;
        State = ClientState.Joining;
        return true;
    }

    public bool LeaveRoom()
    {
        if (!InRoom) return false;
        State = ClientState.Leaving;
        new BodilessRequest(ClientOp.LeaveRoom).Write(_out);
        Send();
        return true;
    }

    /// <summary>Master client only: open or close the room, show or hide it in the lobby, change its player limit.</summary>
    public bool SetRoomState(bool? isOpen = null, bool? isVisible = null, byte? maxPlayers = null)
    {
        if (CurrentRoom is not { } room || !LocalPlayer.IsMasterClient) return false;
        var fields = (isOpen.HasValue ? SetRoomStateRequest.Fields.Open : 0) | (isVisible.HasValue ? SetRoomStateRequest.Fields.Visible : 0)
                     | (maxPlayers.HasValue ? SetRoomStateRequest.Fields.MaxPlayers : 0);
        new SetRoomStateRequest(fields, isOpen ?? room.IsOpen, isVisible ?? room.IsVisible, maxPlayers ?? room.MaxPlayers).Write(_out);
        return Send();
    }

    /// <summary>
    /// Writes room properties (a null value deletes its key). Every client, this one included, is then told of the
    /// change. With <paramref name="expected"/> the server writes only if those keys still hold those values, and
    /// this client's copy changes only when the server's echo arrives.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, object?>? expected = null)
    {
        if (CurrentRoom is not { } room || changes.Count == 0) return false;
        new SetRoomPropertiesRequest(changes, expected).Write(_out);
        if (!Send()) return false;
        if (expected is null) room.ApplyProperties(changes);
        return true;
    }

    /// <summary>Writes this client's own player properties; outside a room they are kept and carried into the next one.</summary>
    public bool SetPlayerProperties(Player player, IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, object?>? expected = null)
    {
        if (!player.IsLocal || changes.Count == 0) return false;
        new SetPlayerPropertiesRequest(player.ActorNumber, changes, expected).Write(_out);
        if (!InRoom)
        {
            // Kept for the next room's join request, so it must be fit to travel there.
            if (expected is not null || _out.Error is not null) return false;
            player.ApplyProperties(changes);
            return true;
        }
        if (!Send()) return false;
        if (expected is null) player.ApplyProperties(changes);
        return true;
    }

    // ---- messages between copies ----

    public bool Rpc(int viewId, string method, RpcTarget target, params object?[] arguments) =>
        target != RpcTarget.Player && SendRpc(viewId, method, target, 0, arguments);

    public bool RpcToPlayer(int viewId, string method, Player player, params object?[] arguments) =>
        SendRpc(viewId, method, RpcTarget.Player, player.ActorNumber, arguments);

    private bool SendRpc(int viewId, string method, RpcTarget target, int targetActor, object?[] arguments)
    {
        if (!InRoom) return false;
        new RpcRequest(viewId, method, target, targetActor, new WireValueList(arguments)).Write(_out);
        return Send();
    }

    /// <summary>Raises an event. <paramref name="targetActors"/> is used with <see cref="EventReceivers.Actors"/>.</summary>
    public bool RaiseEvent(byte code, object? payload, EventReceivers receivers = EventReceivers.Others,
        bool reliable = true, bool cacheForLateJoiners = false, IReadOnlyList<int>? targetActors = null)
    {
        if (!InRoom) return false;
        new RaiseEventRequest(code, receivers, targetActors ?? [], cacheForLateJoiners, reliable, new WireValue(payload)).Write(_out);
        return Send(reliable ? Delivery.ReliableOrdered : Delivery.Unreliable);
    }

    /// <summary>
    /// Creates a networked object from a template on every other client (and on late joiners). The view id is known at
    /// once, so the caller builds its own copy itself; null when not in a room or out of ids.
    /// </summary>
    public NetworkObjectInfo? Instantiate(string template, Vector3 position, Quaternion rotation, object? data = null)
    {
        if (!InRoom || AllocateViewId() is not int viewId) return null;
        new InstantiateRequest(viewId, template, position, rotation, new WireValue(data)).Write(_out);
        if (!Send()) return null;
        var info = new NetworkObjectInfo(viewId, template, position, rotation, data, LocalPlayer.ActorNumber, ServerTime) { IsMine = true };
        _objects[viewId] = info;
        return info;
    }

    private int? AllocateViewId()
    {
        int block = LocalPlayer.ActorNumber * ViewIds.FirstInstantiated;
        for (int tries = 1; tries < ViewIds.FirstInstantiated; tries++)
        {
            _nextViewIndex = _nextViewIndex % (ViewIds.FirstInstantiated - 1) + 1;
            if (!_objects.ContainsKey(block + _nextViewIndex)) return block + _nextViewIndex;
        }
        return null;
    }

    /// <summary>Destroys a networked object everywhere; allowed to its owner and to the master client.</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom || !_objects.TryGetValue(viewId, out var info)) return false;
        if (!info.IsMine && !LocalPlayer.IsMasterClient) return false;
        _objects.Remove(viewId);
        new DestroyRequest(viewId).Write(_out);
        Send();
        return true;
    }

    /// <summary>Streams an owned object's values to its copies, unreliable and sequenced (a late packet is dropped, not replayed).</summary>
    public bool SendStream(int viewId, ReadOnlySpan<object?> values)
    {
        if (!InRoom) return false;
        bool mine = _objects.TryGetValue(viewId, out var info) ? info.IsMine : ViewIds.IsSceneView(viewId) && LocalPlayer.IsMasterClient;
        if (!mine) return false;
        new StreamRequest(viewId, new WireValueList(values)).Write(_out);
        return Send(Delivery.Sequenced);
    }

    /// <summary>Master client only: removes a player from the service; it is told it was kicked.</summary>
    public bool KickPlayer(Player player)
    {
        if (!InRoom || !LocalPlayer.IsMasterClient || player.IsLocal) return false;
        new KickPlayerRequest(player.ActorNumber).Write(_out);
        Send();
        return true;
    }

    // ---- plumbing ----

    /// <summary>Sends the message last written to the outgoing writer; false, sending nothing, when a value in it could not travel.</summary>
    private bool Send(Delivery delivery = Delivery.ReliableOrdered)
    {
        if (_out.Error is not null) return false;
        _transport.Send(_out, delivery);
        return true;
    }

    /// <summary>Sends bytes as they are, bypassing this library's checks: how tests speak as a modified client.</summary>
    internal void SendRaw(WireWriter message, Delivery delivery) => _transport.Send(message, delivery);

    private void Raise(Action<IRoomCallbacks> notify)
    {
        foreach (var target in _callbacks) notify(target);
    }

    /// <summary>The same for the notifications of every packet, without a closure per call.</summary>
    private void Raise<T>(Action<IRoomCallbacks, T> notify, T argument)
    {
        foreach (var target in _callbacks) notify(target, argument);
    }

    public void Dispose() => _transport.Dispose();

    /// <summary>Moves transport input into the queue; the time answer is used at once so that pausing cannot skew the clock.</summary>
    private sealed class TransportEvents(RoomClient client) : IClientTransportHandler
    {
        public void OnTransportConnected() { }

        public void OnTransportMessage(ReadOnlySpan<byte> message)
        {
            if (message.Length > 0 && message[0] == (byte)ServerOp.TimeSync) client.HandleTimeSync(message[1..]);
            else client._inbound.EnqueueMessage(message);
        }

        public void OnTransportDisconnected(DisconnectCause cause, ServerVersions? server)
        {
            client.ServerVersions = server;
            client._inbound.EnqueueDisconnect(cause);
        }
    }
}
