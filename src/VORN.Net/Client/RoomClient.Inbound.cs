/*
 * Turns queued server messages into client state and callbacks. Service drains the inbound queue
 * into Dispatch, which splits off the leading op byte; Handle takes connection, lobby and join
 * messages and passes the rest to HandleRoomMessage when there is a current room. Handlers update
 * the shared state (State, CurrentRoom, LocalPlayer, the room list and object table) before
 * raising, so a callback sees the new picture and can send its next request from inside the
 * notification. Time answers skip the queue, while disconnects pass through it and so come after
 * the messages that arrived before them.
 */
using VORN.Net.Protocol;

namespace VORN.Net.Client;

/// <summary>The server's messages: each updates this client's picture of the service, then raises its notification.</summary>
public sealed partial class RoomClient
{
    /// <summary>Messages that fail to decode are dropped; a server never sends them, so they can only be damage or a fault.</summary>
    public int MalformedMessages { get; private set; }

    /// <summary>
    /// Called straight from the transport, so samples are taken even while the queue is paused.
    /// Client and server time go in as one pair.
    /// </summary>
    private void HandleTimeSync(ReadOnlySpan<byte> body)
    {
        if (TimeSyncNotice.TryRead(body, _settings.Limits, out var answer)) _time.AddSample(answer.ClientTime, answer.ServerTime);
        else MalformedMessages++;
    }

    private void Dispatch(ReadOnlySpan<byte> message)
    {
        // The empty check must come first, since reading the op byte of an empty message would
        // throw. For a one-byte message the body is empty, which is still passed on to be judged
        // by its reader.
        if (message.IsEmpty || !Handle((ServerOp)message[0], message[1..])) MalformedMessages++;
    }

    /// <summary>False when the message is malformed; messages of unknown kinds, and room messages outside a room, are ignored.</summary>
    private bool Handle(ServerOp op, ReadOnlySpan<byte> body)
    {
        var limits = _settings.Limits;
        switch (op)
        {
            // The handlers called after a successful read return true, so false from these cases
            // means only that decoding failed.
            case ServerOp.Welcome: return WelcomeNotice.TryRead(body, limits, out var welcome) && OnWelcome(welcome);
            case ServerOp.JoinedLobby:
                if (!BodilessNotice.TryRead(body)) return false;
                State = ClientState.InLobby;
                _roomList.Clear();
                Raise(c => c.OnJoinedLobby());
                return true;
            case ServerOp.RoomList: return RoomListNotice.TryRead(body, limits, out var list) && OnRoomList(list);
            case ServerOp.JoinedRoom: return JoinedRoomNotice.TryRead(body, limits, out var joined) && OnJoinedRoom(joined);
            case ServerOp.OperationFailed: return OperationFailedNotice.TryRead(body, limits, out var failed) && OnOperationFailed(failed);
            case ServerOp.LeftRoom: return BodilessNotice.TryRead(body) && OnLeftRoom();
            case ServerOp.FriendList: return FriendListNotice.TryRead(body, limits, out var friends) && OnFriendList(friends.Friends);
            // Without a room the message counts as handled, so an Rpc dispatched after LeftRoom
            // does not raise MalformedMessages.
            default: return CurrentRoom is not { } room || HandleRoomMessage(op, room, body);
        }
    }

    private bool HandleRoomMessage(ServerOp op, Room room, ReadOnlySpan<byte> body)
    {
        var limits = _settings.Limits;
        switch (op)
        {
            case ServerOp.PlayerEntered:
            {
                if (!PlayerEnteredNotice.TryRead(body, limits, out var entered)) return false;
                var player = NewPlayer(entered.Player, room);
                room.AddPlayer(player);
                Raise(c => c.OnPlayerEnteredRoom(player));
                return true;
            }
            case ServerOp.PlayerLeft or ServerOp.MasterChanged:
            {
                if (!ActorNotice.TryRead(op, body, limits, out var notice)) return false;
                if (op == ServerOp.PlayerLeft)
                {
                    // An actor not in the table is skipped without a notification, and the message
                    // still counts as well formed.
                    if (room.RemovePlayer(notice.Actor) is { } player) Raise(c => c.OnPlayerLeftRoom(player));
                    return true;
                }
                // The id is stored even when no such player is known; only the notification
                // depends on finding one.
                room.MasterClientId = notice.Actor;
                if (room.MasterClient is { } master) Raise(c => c.OnMasterClientSwitched(master));
                return true;
            }
            case ServerOp.RoomPropertiesChanged or ServerOp.PlayerPropertiesChanged:
            {
                if (!PropertiesChangedNotice.TryRead(op, body, limits, out var notice)) return false;
                var changed = notice.Changes.Decode(limits);
                if (op == ServerOp.RoomPropertiesChanged)
                {
                    // Null values delete their keys here but stay in the dictionary given to
                    // callbacks, so a handler can see deletions. For this client's own write
                    // without expected values, this repeats a change SetRoomProperties has already
                    // made; with expected values, it is the first time the local copy changes.
                    room.ApplyProperties(changed);
                    int writer = notice.Actor;
                    Raise(c => c.OnRoomPropertiesUpdate(writer, changed));
                    return true;
                }
                if (room.GetPlayer(notice.Actor) is not { } player) return true;
                player.ApplyProperties(changed);
                Raise(c => c.OnPlayerPropertiesUpdate(player, changed));
                return true;
            }
            case ServerOp.RoomStateChanged:
            {
                if (!RoomStateChangedNotice.TryRead(body, limits, out var state)) return false;
                room.IsOpen = state.IsOpen;
                room.IsVisible = state.IsVisible;
                room.MaxPlayers = state.MaxPlayers;
                Raise(c => c.OnRoomStateUpdate());
                return true;
            }
            case ServerOp.NicknameChanged:
            {
                if (!NicknameChangedNotice.TryRead(body, limits, out var renamed)) return false;
                if (room.GetPlayer(renamed.Actor) is not { } player) return true;
                // While in a room the NickName setter only sends a request, so the local player's
                // name changes here too.
                player.NickName = renamed.Nickname;
                Raise(c => c.OnPlayerNicknameChanged(player));
                return true;
            }
            case ServerOp.Rpc:
            {
                if (!RpcNotice.TryRead(body, limits, out var rpc)) return false;
                // Sender is null when the actor is not in the player table; SenderActor still
                // carries its number.
                var call = new RpcCall(rpc.ViewId, rpc.Method, rpc.Arguments.Decode(limits), room.GetPlayer(rpc.Sender), rpc.Sender, rpc.RoomTime);
                Raise(static (c, call) => c.OnRpc(call), call);
                return true;
            }
            case ServerOp.Event:
            {
                if (!EventNotice.TryRead(body, limits, out var raised)) return false;
                var networkEvent = new NetworkEvent(raised.Code, raised.Payload.Decode(limits), room.GetPlayer(raised.Sender), raised.Sender);
                Raise(static (c, networkEvent) => c.OnEvent(networkEvent), networkEvent);
                return true;
            }
            case ServerOp.Instantiated: return InstantiatedNotice.TryRead(body, limits, out var instantiated) && OnInstantiated(instantiated);
            case ServerOp.Destroyed:
            {
                if (!DestroyedNotice.TryRead(body, limits, out var destroyed)) return false;
                int viewId = destroyed.ViewId;
                // Destroy removes the id before sending its request, so a notice for an object
                // this client destroyed itself raises nothing.
                if (_objects.Remove(viewId)) Raise(c => c.OnDestroy(viewId));
                return true;
            }
            case ServerOp.OwnerChanged:
            {
                if (!OwnerChangedNotice.TryRead(body, limits, out var handed)) return false;
                if (!_objects.TryGetValue(handed.ViewId, out var info)) return true;
                // The record is changed in place, so references handed out earlier see the new
                // owner. SendStream and Destroy check IsMine.
                info.OwnerActor = handed.Owner;
                info.IsMine = handed.Owner == LocalPlayer.ActorNumber;
                Raise(c => c.OnOwnerChanged(info));
                return true;
            }
            case ServerOp.Stream:
            {
                if (!StreamNotice.TryRead(body, limits, out var stream)) return false;
                // The view id is not looked up, because scene views can stream without an entry in
                // the object table.
                var update = new StreamUpdate(stream.ViewId, stream.Sender, stream.Values.Decode(limits));
                Raise(static (c, update) => c.OnStream(update), update);
                return true;
            }
            default: return true;
        }
    }

    /// <summary>
    /// Adopts the user id the server settled on, which the next handshake will send as well.
    /// Resetting both sync fields starts a new burst from Service: the first seven requests each
    /// schedule the next 0.05 seconds later, and from the eighth on the gap is one second.
    /// </summary>
    private bool OnWelcome(WelcomeNotice welcome)
    {
        Region = welcome.Region;
        UserId = welcome.UserId;
        LocalPlayer.UserId = UserId;
        State = ClientState.Connected;
        _timeSyncsSent = 0;
        _nextTimeSync = 0;
        Raise(c => c.OnConnected());
        return true;
    }

    private bool OnRoomList(RoomListNotice list)
    {
        PlayersOnline = list.PlayersOnline;
        RoomCount = list.RoomCount;
        // A full list replaces the old one; otherwise the rows are changes to it.
        if (list.IsFullList) _roomList.Clear();
        var limits = _settings.Limits;
        var changed = new List<RoomInfo>(list.Rooms.Count);
        foreach (var row in list.Rooms)
        {
            // A removed row uses only its name; the other values are fillers. It leaves the stored
            // list but stays in the changed list, so callbacks can drop it too.
            var info = row.Removed
                ? new RoomInfo(row.Name, 0, 0, false, false, new Dictionary<string, object?>(), RemovedFromList: true)
                : new RoomInfo(row.Name, row.PlayerCount, row.MaxPlayers, row.IsOpen, row.HasPassword, row.Properties.Decode(limits), false);
            if (info.RemovedFromList) _roomList.Remove(info.Name);
            else _roomList[info.Name] = info;
            changed.Add(info);
        }
        Raise(c => c.OnRoomListUpdate(changed));
        return true;
    }

    /// <summary>
    /// An empty user id becomes null, meaning unknown. The player refers to the room but is not yet
    /// in its table; the caller adds it.
    /// </summary>
    private Player NewPlayer(PlayerEntry entry, Room? room) =>
        new(entry.Actor, entry.Nickname, entry.UserId.Length > 0 ? entry.UserId : null, isLocal: false, entry.Properties.Decode(_settings.Limits), room);

    private bool OnJoinedRoom(JoinedRoomNotice joined)
    {
        var room = new Room(joined.Name, joined.MaxPlayers, joined.IsOpen, joined.IsVisible, joined.HasPassword, [.. joined.LobbyKeys],
            joined.Epoch, joined.MasterActor, joined.Properties.Decode(_settings.Limits));
        int localActor = joined.LocalActor;
        foreach (var entry in joined.Players)
        {
            var player = NewPlayer(entry, room);
            if (player.ActorNumber != localActor)
            {
                room.AddPlayer(player);
                continue;
            }
            // The existing LocalPlayer object is kept, so references to it survive joins. Its
            // number must be set before AddPlayer, which uses it as the key. ReplaceProperties
            // fills the same dictionary that later join requests send.
            LocalPlayer.ActorNumber = localActor;
            LocalPlayer.NickName = player.NickName;
            LocalPlayer.ReplaceProperties(player.CustomProperties);
            room.AddPlayer(LocalPlayer);
        }

        CurrentRoom = room;
        _objects.Clear();
        _roomList.Clear();
        // View ids restart within this actor's block: the first one allocated is the actor number
        // times FirstInstantiated, plus 1.
        _nextViewIndex = 0;
        // Makes the first stream tick due at once, in the same Service call if the queue is still
        // running.
        _nextStreamTick = _time.LocalNow;
        State = ClientState.InRoom;
        // The creator gets OnCreatedRoom first and then OnJoinedRoom, both with the room complete
        // and State already InRoom.
        if (_pendingJoin == ClientOp.CreateRoom) Raise(c => c.OnCreatedRoom());
        _pendingJoin = 0;
        Raise(c => c.OnJoinedRoom());
        return true;
    }

    /// <summary>
    /// The owner is set separately because it can differ from the creator, which is the record's
    /// default. An entry with the same view id is replaced.
    /// </summary>
    private bool OnInstantiated(InstantiatedNotice notice)
    {
        var info = new NetworkObjectInfo(notice.ViewId, notice.Template, notice.Position, notice.Rotation, notice.Data.Decode(_settings.Limits),
            notice.Creator, notice.RoomTime)
        {
            OwnerActor = notice.Owner,
            IsMine = notice.Owner == LocalPlayer.ActorNumber,
        };
        _objects[notice.ViewId] = info;
        Raise(c => c.OnInstantiate(info));
        return true;
    }

    private bool OnOperationFailed(OperationFailedNotice failed)
    {
        var (op, code, message) = failed;
        switch (op)
        {
            case ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinRandomRoom when State == ClientState.Joining:
                // Returns to Connected or InLobby, whichever the join started from, before
                // raising, so a handler can try another room at once. A join failure in a state
                // other than Joining goes to the default case instead.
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
                // Cleared before the callback; while it is set, FindFriends turns down new
                // queries.
                _friendQueryPending = false;
                Raise(c => c.OnOperationRefused(op, code, message));
                break;
            default:
                Raise(c => c.OnOperationRefused(op, code, message));
                break;
        }
        return true;
    }

    private bool OnLeftRoom()
    {
        // A repeated notice finds no room and raises nothing.
        if (CurrentRoom is null) return true;
        ClearRoom();
        // The state is Connected even if the room was entered from the lobby, so lobby updates
        // need a new JoinLobby.
        State = ClientState.Connected;
        Raise(c => c.OnLeftRoom());
        return true;
    }

    /// <summary>
    /// With its room gone the local player is no longer master, and ServerTime counts from the
    /// server's own clock again. The local properties are kept for the next join.
    /// </summary>
    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalPlayer.Room = null;
        LocalPlayer.ActorNumber = 0;
        _objects.Clear();
    }

    private bool OnFriendList(IReadOnlyList<FriendInfo> friends)
    {
        _friendQueryPending = false;
        Friends = friends;
        Raise(c => c.OnFriendListUpdate(friends));
        return true;
    }

    /// <summary>
    /// A second disconnect is ignored. A requested one is reported as ClientRequest, whatever cause
    /// the transport gave.
    /// </summary>
    private void HandleDisconnect(DisconnectCause cause)
    {
        if (State == ClientState.Disconnected) return;
        if (_disconnectRequested) cause = DisconnectCause.ClientRequest;
        ClearRoom();
        _roomList.Clear();
        _friendQueryPending = false;
        _pendingJoin = 0;
        // Drops a waiting retry, so it cannot go out on the next connection.
        _retry = 0;
        // Set before raising, because ConnectTo accepts only the Disconnected state and a handler
        // may want to reconnect.
        State = ClientState.Disconnected;
        DisconnectMessage = DisconnectMessages.Describe(cause, _settings.GameVersion, ServerVersions);
        Raise(c => c.OnDisconnected(cause));
    }
}
