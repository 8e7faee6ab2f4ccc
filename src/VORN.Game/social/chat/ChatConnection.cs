using System.Net;
using VORN.Game.Network;

namespace VORN.Game.Social.Chat;

/// <summary>
/// Where the lobby chat server is: VORN_CHAT_SERVER, else the one started beside the embedded room server. A client
/// that uses a configured room server and no configured chat server has no lobby chat.
/// </summary>
public static class ChatConnection
{
    public const string AddressVariable = "VORN_CHAT_SERVER";

    public static IPEndPoint? Server => RoomConnection.FromEnvironment(AddressVariable) ?? RoomConnection.EmbeddedChatServer;
}
