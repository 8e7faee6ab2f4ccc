using System.Net;
using VORN.Engine.Diagnostics;
using VORN.Net.Client;
using VORN.Net.Hosting;
using VORN.Net.Protocol;

namespace VORN.Game.Network;

/// <summary>
/// Where the game's room server is: the configured address (the --server option, else VORN_ROOM_SERVER), or, with
/// none configured, a room server started once inside this process on loopback, so that the game needs no set-up.
/// </summary>
public static class RoomConnection
{
    public const string AddressVariable = "VORN_ROOM_SERVER";

    private static readonly object Gate = new();
    private static NetworkServices? _embedded;

    /// <summary>The configured room server; null runs the embedded one.</summary>
    public static IPEndPoint? ConfiguredServer { get; set; }

    /// <summary>The application identifier the client presents to the room server.</summary>
    public static string ApplicationId { get; set; } = "vorn";

    public static bool IsEmbedded => _embedded is not null;

    /// <summary>The chat server started beside the embedded room server; null while none runs.</summary>
    public static IPEndPoint? EmbeddedChatServer
    {
        get
        {
            lock (Gate) return _embedded?.ChatEndPoint;
        }
    }

    /// <summary>
    /// The ticket key of this process's embedded servers: the embedded account server signs with it and the embedded
    /// room and chat servers check with it. Fresh at every start, so no key ships with the game; a client that uses
    /// another local client's account server takes that one's key before its own servers start.
    /// </summary>
    public static string EmbeddedTicketKey { get; set; } = NetworkTickets.NewKey();

    /// <summary>Reads VORN_ROOM_SERVER (or another address variable); an unreadable value is logged and ignored.</summary>
    public static IPEndPoint? FromEnvironment(string variable = AddressVariable)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (IPEndPoint.TryParse(value.Trim(), out IPEndPoint? server) && server.Port != 0) return server;
        Log.Error($"{variable} must be an IP address and a port, such as 127.0.0.1:5055; '{value}' ignored.");
        return null;
    }

    /// <summary>The configured server, else the embedded one (started on first use and kept for the process).</summary>
    public static IPEndPoint ServerFor(string gameVersion)
    {
        if (ConfiguredServer is { } configured) return configured;
        lock (Gate)
        {
            if (_embedded is null)
            {
                _embedded = NetworkServices.Start(new NetworkServicesSettings
                {
                    ApplicationId = ApplicationId,
                    GameVersion = gameVersion,
                    Tickets = NetworkTickets.Create(EmbeddedTicketKey, out _),
                });
                AppDomain.CurrentDomain.ProcessExit += (_, _) => StopEmbedded();
                Log.Info($"Room server started in the client at {_embedded.RoomEndPoint}.");
            }
            return _embedded.RoomEndPoint;
        }
    }

    /// <summary>A new client for the game's room server, connecting to <paramref name="defaultRegion"/> by default.</summary>
    public static RoomClient CreateClient(string gameVersion, string defaultRegion) => new(new RoomClientSettings
    {
        ApplicationId = ApplicationId,
        GameVersion = gameVersion,
        DefaultServer = ServerFor(gameVersion),
        DefaultRegion = defaultRegion,
    });

    public static void StopEmbedded()
    {
        lock (Gate)
        {
            _embedded?.Dispose();
            _embedded = null;
        }
    }
}
