/*
 * Numbers the messages of each direction separately, so a byte has meaning only together with its
 * sender: 15 is Stream from a client but Rpc from the server. The values travel on the wire, so
 * renumbering one breaks peers that still use the old number. Neither list assigns 0.
 */
namespace VORN.Net.Protocol;

/// <summary>First byte of every message a room client sends.</summary>
public enum ClientOp : byte
{
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinRandomRoom = 5,
    LeaveRoom = 6,
    SetNickname = 7,
    SetRoomProperties = 8,
    SetPlayerProperties = 9,
    SetRoomState = 10,
    Rpc = 11,
    RaiseEvent = 12,
    Instantiate = 13,
    Destroy = 14,
    Stream = 15,
    TimeSync = 16,
    FindFriends = 17,
    KickPlayer = 18,
}

/// <summary>First byte of every message the room server sends.</summary>
public enum ServerOp : byte
{
    Welcome = 1,
    JoinedLobby = 2,
    LeftLobby = 3,
    RoomList = 4,
    JoinedRoom = 5,
    OperationFailed = 6,
    LeftRoom = 7,
    PlayerEntered = 8,
    PlayerLeft = 9,
    MasterChanged = 10,
    RoomPropertiesChanged = 11,
    PlayerPropertiesChanged = 12,
    RoomStateChanged = 13,
    NicknameChanged = 14,
    Rpc = 15,
    Event = 16,
    Instantiated = 17,
    Destroyed = 18,
    OwnerChanged = 19,
    Stream = 20,
    TimeSync = 21,
    FriendList = 22,
}
