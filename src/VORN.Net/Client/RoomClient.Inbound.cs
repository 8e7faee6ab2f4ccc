using VORN.Net.Protocol;

namespace VORN.Net.Client;

/// <summary>The server's messages: each updates this client's picture of the service, then raises its notification.</summary>
public sealed partial class RoomClient
{
    /// <summary>Messages that fail to decode are dropped; a server never sends them, so they can only be damage or a fault.</summary>
    public int MalformedMessages { get; private set; }

    private void HandleTimeSync(ReadOnlySpan<byte> body)
    {
        try
        {
            var reader = new WireReader(body, _settings.Limits);
            double sentAt = reader.ReadDouble();
            double serverTime = reader.ReadDouble();
            _time.AddSample(sentAt, serverTime);
        }
        catch (WireFormatException)
        {
            MalformedMessages++;
        }
    }

    private void Dispatch(ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty)
        {
            MalformedMessages++;
            return;
        }
        try
        {
            var reader = new WireReader(message[1..], _settings.Limits);
            Handle((ServerOp)message[0], ref reader);
        }
        catch (WireFormatException)
        {
            MalformedMessages++;
        }
    }

    private void Handle(ServerOp op, ref WireReader reader)
    {
        switch (op)
        {
            case ServerOp.Welcome: OnWelcome(ref reader); break;
            case ServerOp.JoinedLobby:
                State = ClientState.InLobby;
                _roomList.Clear();
                Raise(c => c.OnJoinedLobby());
                break;
            case ServerOp.RoomList: OnRoomList(ref reader); break;
            case ServerOp.JoinedRoom: OnJoinedRoom(ref reader); break;
            case ServerOp.OperationFailed: OnOperationFailed(ref reader); break;
            case ServerOp.LeftRoom: OnLeftRoom(); break;
            case ServerOp.FriendList: OnFriendList(ref reader); break;
            default:
                if (CurrentRoom is { } room) HandleRoomMessage(op, room, ref reader);
                break;
        }
    }

    private void HandleRoomMessage(ServerOp op, Room room, ref WireReader reader)
    {
        switch (op)
        {
            case ServerOp.PlayerEntered:
            {
                var player = ReadPlayer(ref reader, room);
                room.AddPlayer(player);
                Raise(c => c.OnPlayerEnteredRoom(player));
                break;
            }
            case ServerOp.PlayerLeft:
            {
                if (room.RemovePlayer(reader.ReadVarInt()) is { } player) Raise(c => c.OnPlayerLeftRoom(player));
                break;
            }
            case ServerOp.MasterChanged:
            {
                room.MasterClientId = reader.ReadVarInt();
                if (room.MasterClient is { } master) Raise(c => c.OnMasterClientSwitched(master));
                break;
            }
            case ServerOp.RoomPropertiesChanged:
            {
                reader.ReadVarInt();
                var changed = reader.ReadTable();
                room.ApplyProperties(changed);
                Raise(c => c.OnRoomPropertiesUpdate(changed));
                break;
            }
            case ServerOp.PlayerPropertiesChanged:
            {
                var player = room.GetPlayer(reader.ReadVarInt());
                var changed = reader.ReadTable();
                if (player is null) break;
                player.ApplyProperties(changed);
                Raise(c => c.OnPlayerPropertiesUpdate(player, changed));
                break;
            }
            case ServerOp.RoomStateChanged:
                room.IsOpen = reader.ReadBool();
                room.IsVisible = reader.ReadBool();
                room.MaxPlayers = reader.ReadByte();
                Raise(c => c.OnRoomStateUpdate());
                break;
            case ServerOp.NicknameChanged:
            {
                var player = room.GetPlayer(reader.ReadVarInt());
                string nickname = reader.ReadString();
                if (player is null) break;
                player.NickName = nickname;
                Raise(c => c.OnPlayerNicknameChanged(player));
                break;
            }
            case ServerOp.Rpc:
            {
                int sender = reader.ReadVarInt();
                double time = reader.ReadDouble();
                int viewId = reader.ReadVarInt();
                string method = reader.ReadString();
                var call = new RpcCall(viewId, method, ReadList(ref reader), room.GetPlayer(sender), sender, time);
                Raise(static (c, call) => c.OnRpc(call), call);
                break;
            }
            case ServerOp.Event:
            {
                int sender = reader.ReadVarInt();
                byte code = reader.ReadByte();
                var networkEvent = new NetworkEvent(code, reader.ReadValue(), room.GetPlayer(sender), sender);
                Raise(static (c, networkEvent) => c.OnEvent(networkEvent), networkEvent);
                break;
            }
            case ServerOp.Instantiated: OnInstantiated(ref reader); break;
            case ServerOp.Destroyed:
            {
                int viewId = reader.ReadVarInt();
                if (_objects.Remove(viewId)) Raise(c => c.OnDestroy(viewId));
                break;
            }
            case ServerOp.OwnerChanged:
            {
                int viewId = reader.ReadVarInt();
                int owner = reader.ReadVarInt();
                if (!_objects.TryGetValue(viewId, out var info)) break;
                info.OwnerActor = owner;
                info.IsMine = owner == LocalPlayer.ActorNumber;
                Raise(c => c.OnOwnerChanged(info));
                break;
            }
            case ServerOp.Stream:
            {
                var update = new StreamUpdate(reader.ReadVarInt(), reader.ReadVarInt(), ReadList(ref reader));
                Raise(static (c, update) => c.OnStream(update), update);
                break;
            }
        }
    }

    private static object?[] ReadList(ref WireReader reader)
    {
        var values = new object?[reader.ReadCount(1)];
        for (int i = 0; i < values.Length; i++) values[i] = reader.ReadValue();
        return values;
    }

    private void OnWelcome(ref WireReader reader)
    {
        Region = reader.ReadString();
        UserId = reader.ReadString();
        LocalPlayer.UserId = UserId;
        reader.ReadDouble();
        State = ClientState.Connected;
        _timeSyncsSent = 0;
        _nextTimeSync = 0;
        Raise(c => c.OnConnected());
    }

    private void OnRoomList(ref WireReader reader)
    {
        bool full = reader.ReadBool();
        PlayersOnline = reader.ReadVarInt();
        RoomCount = reader.ReadVarInt();
        int count = reader.ReadCount(2);
        if (full) _roomList.Clear();
        var changed = new List<RoomInfo>(count);
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString();
            RoomInfo info = reader.ReadBool()
                ? new RoomInfo(name, 0, 0, false, false, new Dictionary<string, object?>(), RemovedFromList: true)
                : new RoomInfo(name, reader.ReadVarInt(), reader.ReadByte(), reader.ReadBool(), reader.ReadBool(), reader.ReadTable(), false);
            if (info.RemovedFromList) _roomList.Remove(name);
            else _roomList[name] = info;
            changed.Add(info);
        }
        Raise(c => c.OnRoomListUpdate(changed));
    }

    private static Player ReadPlayer(ref WireReader reader, Room? room)
    {
        int actor = reader.ReadVarInt();
        string nickname = reader.ReadString();
        string userId = reader.ReadString();
        return new Player(actor, nickname, userId.Length > 0 ? userId : null, isLocal: false, reader.ReadTable(), room);
    }

    private void OnJoinedRoom(ref WireReader reader)
    {
        string name = reader.ReadString();
        byte maxPlayers = reader.ReadByte();
        bool isOpen = reader.ReadBool();
        bool isVisible = reader.ReadBool();
        bool hasPassword = reader.ReadBool();
        string[] lobbyKeys = reader.ReadStringArray();
        double epoch = reader.ReadDouble();
        int localActor = reader.ReadVarInt();
        int master = reader.ReadVarInt();
        var room = new Room(name, maxPlayers, isOpen, isVisible, hasPassword, lobbyKeys, epoch, master, reader.ReadTable());
        int players = reader.ReadCount(3);
        for (int i = 0; i < players; i++)
        {
            var player = ReadPlayer(ref reader, room);
            if (player.ActorNumber != localActor)
            {
                room.AddPlayer(player);
                continue;
            }
            LocalPlayer.ActorNumber = localActor;
            LocalPlayer.NickName = player.NickName;
            LocalPlayer.ReplaceProperties(player.CustomProperties);
            room.AddPlayer(LocalPlayer);
        }

        CurrentRoom = room;
        _objects.Clear();
        _roomList.Clear();
        _nextViewIndex = 0;
        _nextStreamTick = _time.LocalNow;
        State = ClientState.InRoom;
        if (_pendingJoin == ClientOp.CreateRoom) Raise(c => c.OnCreatedRoom());
        _pendingJoin = 0;
        Raise(c => c.OnJoinedRoom());
    }

    private void OnInstantiated(ref WireReader reader)
    {
        int viewId = reader.ReadVarInt();
        int owner = reader.ReadVarInt();
        int creator = reader.ReadVarInt();
        double time = reader.ReadDouble();
        var info = new NetworkObjectInfo(viewId, reader.ReadString(), reader.ReadVector3(), reader.ReadQuaternion(), reader.ReadValue(), creator, time)
        {
            OwnerActor = owner,
            IsMine = owner == LocalPlayer.ActorNumber,
        };
        _objects[viewId] = info;
        Raise(c => c.OnInstantiate(info));
    }

    private void OnOperationFailed(ref WireReader reader)
    {
        var op = (ClientOp)reader.ReadByte();
        var code = (ErrorCode)reader.ReadVarInt();
        string message = reader.ReadString();
        switch (op)
        {
            case ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinRandomRoom when State == ClientState.Joining:
                State = _stateBeforeJoin;
                _pendingJoin = 0;
                Action<IRoomCallbacks> notify = op switch
                {
                    ClientOp.CreateRoom => c => c.OnCreateRoomFailed(code, message),
                    ClientOp.JoinRoom => c => c.OnJoinRoomFailed(code, message),
                    _ => c => c.OnJoinRandomFailed(code, message),
                };
                Raise(notify);
                break;
            case ClientOp.LeaveRoom when code == ErrorCode.RateLimited && State == ClientState.Leaving:
            case ClientOp.JoinLobby when code == ErrorCode.RateLimited && State == ClientState.JoiningLobby:
                // The state the game waits on can only be reached through the server's answer, so ask again.
                RetryLater(op);
                break;
            case ClientOp.FindFriends:
                _friendQueryPending = false;
                Raise(c => c.OnOperationRefused(op, code, message));
                break;
            default:
                Raise(c => c.OnOperationRefused(op, code, message));
                break;
        }
    }

    private void OnLeftRoom()
    {
        if (CurrentRoom is null) return;
        ClearRoom();
        State = ClientState.Connected;
        Raise(c => c.OnLeftRoom());
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalPlayer.Room = null;
        LocalPlayer.ActorNumber = 0;
        _objects.Clear();
    }

    private void OnFriendList(ref WireReader reader)
    {
        _friendQueryPending = false;
        var friends = new FriendInfo[reader.ReadCount(3)];
        for (int i = 0; i < friends.Length; i++) friends[i] = new FriendInfo(reader.ReadString(), reader.ReadBool(), reader.ReadString());
        Friends = friends;
        Raise(c => c.OnFriendListUpdate(friends));
    }

    private void HandleDisconnect(DisconnectCause cause)
    {
        if (State == ClientState.Disconnected) return;
        if (_disconnectRequested) cause = DisconnectCause.ClientRequest;
        ClearRoom();
        _roomList.Clear();
        _friendQueryPending = false;
        _pendingJoin = 0;
        _retry = 0;
        State = ClientState.Disconnected;
        DisconnectMessage = DisconnectMessages.Describe(cause, _settings.GameVersion, ServerVersions);
        Raise(c => c.OnDisconnected(cause));
    }
}
