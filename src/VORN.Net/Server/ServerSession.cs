using VORN.Net.Protocol;
using VORN.Net.Transport;

namespace VORN.Net.Server;

/// <summary>One connected client of the room server: who it says it is, where it is, and its player state in a room.</summary>
internal sealed class ServerSession(Connection connection, string userId, string nickname, string region, PropertyStore properties)
{
    public Connection Connection { get; } = connection;
    public string UserId { get; } = userId;
    public string Nickname { get; set; } = nickname;
    public string Region { get; } = region;
    public bool InLobby { get; set; }
    public ServerRoom? Room { get; set; }
    public int ActorNumber { get; set; }
    public PropertyStore Properties { get; } = properties;
    public bool FriendQueryAnswered { get; set; } = true;
    /// <summary>What the player may still do in its current room before its limits refuse it.</summary>
    public RoomAllowance Allowance { get; set; } = RoomAllowance.None;

    public void Send(WireWriter message, Delivery delivery = Delivery.ReliableOrdered) => Connection.Send(message, delivery);

    public void Send(byte[] message) => Connection.Send(message, Delivery.ReliableOrdered);
}
