using VORN.Net.Protocol;

namespace VORN.Net.Client;

/// <summary>
/// Notifications from a <see cref="RoomClient"/>, raised on the thread that calls <see cref="RoomClient.Service"/>.
/// Implement only what you need; the rest do nothing.
/// </summary>
public interface IRoomCallbacks
{
    void OnConnected() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(ErrorCode code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(ErrorCode code, string message) { }
    void OnJoinRandomFailed(ErrorCode code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(Player player) { }
    void OnPlayerLeftRoom(Player player) { }
    void OnMasterClientSwitched(Player newMaster) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    /// <summary>
    /// The same change with the actor number of the player who wrote it; 0 when the server puts back the values a
    /// refused write had changed in this client's copy. By default it goes to the overload without the writer.
    /// </summary>
    void OnRoomPropertiesUpdate(int writerActor, IReadOnlyDictionary<string, object?> changed) => OnRoomPropertiesUpdate(changed);
    void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed) { }
    void OnRoomStateUpdate() { }
    void OnPlayerNicknameChanged(Player player) { }
    void OnEvent(NetworkEvent networkEvent) { }
    void OnRpc(RpcCall call) { }
    void OnInstantiate(NetworkObjectInfo networkObject) { }
    void OnDestroy(int viewId) { }
    void OnOwnerChanged(NetworkObjectInfo networkObject) { }
    void OnStream(StreamUpdate update) { }
    /// <summary>Time for owners to send their stream values (<see cref="RoomClient.SendStream"/>), at the stream rate.</summary>
    void OnStreamTick() { }
    void OnFriendListUpdate(IReadOnlyList<FriendInfo> friends) { }
    /// <summary>A request other than create or join was refused (a property write, a master-only change, a kick...).</summary>
    void OnOperationRefused(ClientOp operation, ErrorCode code, string message) { }
}
