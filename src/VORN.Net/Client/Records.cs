using System.Numerics;

namespace VORN.Net.Client;

/// <summary>One entry of the lobby's room list; <see cref="RemovedFromList"/> marks a room that is gone or hidden.</summary>
public sealed record RoomInfo(
    string Name, int PlayerCount, byte MaxPlayers, bool IsOpen, bool HasPassword,
    IReadOnlyDictionary<string, object?> CustomProperties, bool RemovedFromList)
{
    public bool IsFull => MaxPlayers != 0 && PlayerCount >= MaxPlayers;
}

/// <summary>One answer of a friend query: whether the user is online, and the room it is in (empty when none).</summary>
public sealed record FriendInfo(string UserId, bool IsOnline, string Room)
{
    public bool IsInRoom => IsOnline && Room.Length > 0;
}

/// <summary>A remote procedure call on a networked object, with the sender and the room time at which the server relayed it.</summary>
public sealed record RpcCall(int ViewId, string Method, object?[] Arguments, Player? Sender, int SenderActor, double ServerTime);

/// <summary>A raised event: its code, its payload and who raised it.</summary>
public sealed record NetworkEvent(byte Code, object? Payload, Player? Sender, int SenderActor);

/// <summary>A networked object of the room: the template it was made from, where, with what data, and who owns it now.</summary>
public sealed record NetworkObjectInfo(
    int ViewId, string Template, Vector3 Position, Quaternion Rotation, object? Data, int CreatorActor, double ServerTime)
{
    public int OwnerActor { get; internal set; } = CreatorActor;
    public bool IsMine { get; internal set; }
}

/// <summary>Values an object's owner streamed to its copies.</summary>
public sealed record StreamUpdate(int ViewId, int SenderActor, object?[] Values);
