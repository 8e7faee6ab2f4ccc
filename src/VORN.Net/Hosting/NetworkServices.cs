using System.Net;
using VORN.Net.Chat;
using VORN.Net.Protocol;
using VORN.Net.Server;
using VORN.Net.Transport;

namespace VORN.Net.Hosting;

/// <summary>What the room and chat servers are started with, by the dedicated host or inside a game client.</summary>
public sealed record NetworkServicesSettings
{
    /// <summary>0 picks a free port.</summary>
    public int RoomPort { get; init; }
    public int ChatPort { get; init; }
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;
    public string ApplicationId { get; init; } = "vorn";
    public string ChatApplicationId { get; init; } = "vorn-chat";
    public string GameVersion { get; init; } = Handshake.DefaultGameVersion;
    /// <summary>null answers for every region.</summary>
    public string? Region { get; init; }
    public int MaxConnections { get; init; } = 4000;
    /// <summary>Sockets and thread pairs of the room server (see <see cref="RoomServerOptions.NetworkShards"/>).</summary>
    public int RoomShards { get; init; } = RoomServerOptions.DefaultNetworkShards;
    /// <summary>Checks the user ids clients state against the account server's tickets; null believes them.</summary>
    public NetworkTickets? Tickets { get; init; }
    public Action<string>? Log { get; init; }
    /// <summary>See <see cref="ChatServerOptions.Relay"/>.</summary>
    public IChatRelay? ChatRelay { get; init; }
    /// <summary>See <see cref="RoomServerOptions.RelayTimed"/>.</summary>
    public Action<TimeSpan>? RelayTimed { get; init; }
}

/// <summary>
/// The room server and the chat server, started together. With default settings it listens on loopback only,
/// which is the game client's embedded default; the dedicated host binds every interface.
/// </summary>
public sealed class NetworkServices : IDisposable
{
    private NetworkServices(RoomServer room, ChatServer chat)
    {
        Room = room;
        Chat = chat;
    }

    public RoomServer Room { get; }
    public ChatServer Chat { get; }
    public IPEndPoint RoomEndPoint => Room.EndPoint;
    public IPEndPoint ChatEndPoint => Chat.EndPoint;

    public static NetworkServices Start(NetworkServicesSettings settings)
    {
        var roomTransport = new TransportOptions { BindAddress = settings.BindAddress, MaxConnections = settings.MaxConnections, Tickets = settings.Tickets };
        var room = new RoomServer(new RoomServerOptions
        {
            ApplicationId = settings.ApplicationId,
            GameVersion = settings.GameVersion,
            Region = settings.Region,
            Transport = roomTransport,
            NetworkShards = settings.RoomShards,
            Log = settings.Log,
            RelayTimed = settings.RelayTimed,
        }).Start(settings.RoomPort);
        var chatDefaults = new ChatServerOptions();
        var chat = new ChatServer(chatDefaults with
        {
            ApplicationId = settings.ChatApplicationId,
            GameVersion = settings.GameVersion,
            Transport = chatDefaults.Transport with { BindAddress = settings.BindAddress, MaxConnections = settings.MaxConnections, Tickets = settings.Tickets },
            Log = settings.Log,
            Relay = settings.ChatRelay,
        });
        try
        {
            chat.Start(settings.ChatPort);
        }
        catch
        {
            room.Stop();
            throw;
        }
        return new NetworkServices(room, chat);
    }

    public void Dispose()
    {
        Room.Stop();
        Chat.Stop();
    }
}
