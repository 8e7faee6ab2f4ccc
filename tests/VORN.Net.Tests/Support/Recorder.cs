/*
 * Turns the callbacks a room client raises into lists a test can read afterwards. NetHarness
 * registers one recorder per client, the test services the clients, and assertions or wait
 * conditions then look at what has piled up. Some callbacks leave a text tag in one shared list,
 * others fill a typed list of their own, and some do both. Entries are appended and never cleared,
 * so a test that waits for a second answer has to wait for a higher count. The lists have no lock,
 * so callbacks and reads belong on one thread.
 */
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Net.Tests.Support;

/// <summary>Keeps every notification a client raised, in order, for tests to inspect.</summary>
internal sealed class Recorder : IRoomCallbacks
{
    /// <summary>
    /// Holds tags for connection, lobby, room and membership notifications. Property changes,
    /// events, RPCs, objects, streams, friend answers and refusals add no tag, so their order
    /// relative to these cannot be read here.
    /// </summary>
    public List<string> Names { get; } = [];
    public List<DisconnectCause> Disconnects { get; } = [];
    /// <summary>
    /// Shared by failed creates, joins and random joins; the tag added to Names by the same
    /// callback tells which of them it was.
    /// </summary>
    public List<(ErrorCode Code, string Message)> JoinFailures { get; } = [];
    public List<(ClientOp Op, ErrorCode Code)> Refusals { get; } = [];
    /// <summary>
    /// Runs parallel to RoomWriters: entry i here was written by the actor in entry i there, which
    /// holds because OnRoomPropertiesUpdate is the one place that adds to either.
    /// </summary>
    public List<IReadOnlyDictionary<string, object?>> RoomChanges { get; } = [];
    /// <summary>Who wrote each of <see cref="RoomChanges"/>, by actor number.</summary>
    public List<int> RoomWriters { get; } = [];
    public List<(int Actor, IReadOnlyDictionary<string, object?> Changed)> PlayerChanges { get; } = [];
    public List<RpcCall> Rpcs { get; } = [];
    public List<NetworkEvent> Events { get; } = [];
    public List<NetworkObjectInfo> Instantiated { get; } = [];
    public List<int> Destroyed { get; } = [];
    public List<NetworkObjectInfo> OwnerChanges { get; } = [];
    public List<int> MasterSwitches { get; } = [];
    public List<int> PlayersLeft { get; } = [];
    public List<StreamUpdate> Streams { get; } = [];
    public List<IReadOnlyList<FriendInfo>> FriendAnswers { get; } = [];
    public List<IReadOnlyList<RoomInfo>> RoomLists { get; } = [];
    /// <summary>
    /// Ticks carry no data, so a count is enough.
    /// </summary>
    public int StreamTicks { get; private set; }
    /// <summary>What a late joiner's replay is made of (instantiations, RPCs, events), in the one order of arrival.</summary>
    public List<string> Replayable { get; } = [];

    public void OnConnected() => Names.Add("connected");
    public void OnDisconnected(DisconnectCause cause) { Names.Add("disconnected"); Disconnects.Add(cause); }
    public void OnJoinedLobby() => Names.Add("joined-lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed) { Names.Add("room-list"); RoomLists.Add(changed); }
    public void OnCreatedRoom() => Names.Add("created-room");
    public void OnCreateRoomFailed(ErrorCode code, string message) { Names.Add("create-failed"); JoinFailures.Add((code, message)); }
    public void OnJoinedRoom() => Names.Add("joined-room");
    public void OnJoinRoomFailed(ErrorCode code, string message) { Names.Add("join-failed"); JoinFailures.Add((code, message)); }
    public void OnJoinRandomFailed(ErrorCode code, string message) { Names.Add("join-random-failed"); JoinFailures.Add((code, message)); }
    public void OnLeftRoom() => Names.Add("left-room");
    public void OnPlayerEnteredRoom(Player player) => Names.Add($"entered:{player.NickName}");
    public void OnPlayerLeftRoom(Player player) { Names.Add($"left:{player.NickName}"); PlayersLeft.Add(player.ActorNumber); }
    public void OnMasterClientSwitched(Player newMaster) { Names.Add("master-switched"); MasterSwitches.Add(newMaster.ActorNumber); }
    public void OnRoomPropertiesUpdate(int writerActor, IReadOnlyDictionary<string, object?> changed)
    {
        // Both lists must grow together, or the writers would no longer line up with the changes.
        RoomChanges.Add(changed);
        RoomWriters.Add(writerActor);
    }
    public void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed) => PlayerChanges.Add((player.ActorNumber, changed));
    public void OnRoomStateUpdate() => Names.Add("room-state");
    public void OnPlayerNicknameChanged(Player player) => Names.Add($"renamed:{player.NickName}");
    public void OnEvent(NetworkEvent networkEvent) { Events.Add(networkEvent); Replayable.Add($"event:{networkEvent.Payload}"); }
    /// <summary>
    /// The text keeps the view id and the first argument, so calls on one view can be told apart by
    /// that argument: view 5 called with "a" gives "rpc:5:a".
    /// </summary>
    public void OnRpc(RpcCall call) { Rpcs.Add(call); Replayable.Add($"rpc:{call.ViewId}:{call.Arguments.FirstOrDefault()}"); }
    public void OnInstantiate(NetworkObjectInfo networkObject) { Instantiated.Add(networkObject); Replayable.Add($"object:{networkObject.ViewId}"); }
    public void OnDestroy(int viewId) => Destroyed.Add(viewId);
    public void OnOwnerChanged(NetworkObjectInfo networkObject) => OwnerChanges.Add(networkObject);
    public void OnStream(StreamUpdate update) => Streams.Add(update);
    public void OnStreamTick() => StreamTicks++;
    public void OnFriendListUpdate(IReadOnlyList<FriendInfo> friends) => FriendAnswers.Add(friends);
    public void OnOperationRefused(ClientOp operation, ErrorCode code, string message) => Refusals.Add((operation, code));
}
