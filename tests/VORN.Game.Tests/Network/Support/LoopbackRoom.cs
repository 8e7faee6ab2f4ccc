using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Server;
using VORN.Net.Transport;
using VORN.Tests.Support;

namespace VORN.Game.Tests.Network.Support;

/// <summary>
/// A real room server on a free loopback port and real clients in one room. The test thread services them in turn;
/// waits poll until a condition holds and fail after a timeout.
/// </summary>
public sealed class LoopbackRoom : IDisposable
{
    private readonly List<RoomClient> _clients = [];
    private readonly RoomServer _server;

    private readonly string _gameVersion;
    private readonly int _disconnectTimeoutMs;

    /// <summary>
    /// Clients must present <paramref name="gameVersion"/>; the game's own client sends the registry's version. A silent
    /// peer lasts <paramref name="disconnectTimeoutMs"/>: longer for tests whose frames are heavy on a busy machine.
    /// With <paramref name="tickets"/> the server checks the user ids clients state; <paramref name="guard"/> replaces
    /// its limits per connection.
    /// </summary>
    public LoopbackRoom(string gameVersion = "1", int disconnectTimeoutMs = 1500, NetworkTickets? tickets = null, GuardLimits? guard = null)
    {
        _gameVersion = gameVersion;
        _disconnectTimeoutMs = disconnectTimeoutMs;
        _server = new RoomServer(new RoomServerOptions
        {
            ApplicationId = ApplicationId,
            GameVersion = gameVersion,
            Transport = new TransportOptions
            {
                DisconnectTimeoutMs = disconnectTimeoutMs, BindAddress = System.Net.IPAddress.Loopback, Tickets = tickets, Guard = guard ?? new(),
            },
        }).Start();
    }

    public const string ApplicationId = "vorn-game-test";

    public System.Net.IPEndPoint EndPoint => _server.EndPoint;

    /// <summary>A connected client; with <paramref name="via"/> it reaches the server through that address (a link).</summary>
    public RoomClient Connect(string nickname, System.Net.IPEndPoint? via = null)
    {
        var client = new RoomClient(new RoomClientSettings
        {
            ApplicationId = ApplicationId,
            GameVersion = _gameVersion,
            DefaultServer = via ?? _server.EndPoint,
            DisconnectTimeoutMs = _disconnectTimeoutMs,
        })
        { NickName = nickname };
        _clients.Add(client);
        Assert.True(client.Connect());
        WaitFor(() => client.State == ClientState.Connected, $"{nickname} connected");
        return client;
    }

    /// <summary>A client that created <paramref name="room"/>; <paramref name="options"/> gives the rest of the room's options (its limits, say).</summary>
    public RoomClient Create(string nickname, string room, Dictionary<string, object?>? properties = null, byte maxPlayers = 0,
        System.Net.IPEndPoint? via = null, RoomOptions? options = null)
    {
        var client = Connect(nickname, via);
        var roomOptions = options ?? new RoomOptions();
        roomOptions.CustomProperties = properties ?? [];
        roomOptions.MaxPlayers = maxPlayers;
        Assert.True(client.CreateRoom(room, roomOptions));
        WaitFor(() => client.InRoom, $"{nickname} created {room}");
        return client;
    }

    public RoomClient Join(string nickname, string room)
    {
        var client = Connect(nickname);
        Assert.True(client.JoinRoom(room));
        WaitFor(() => client.InRoom, $"{nickname} joined {room}");
        int actor = client.LocalPlayer.ActorNumber;
        WaitFor(() => _clients.Where(c => c.CurrentRoom?.Name == room).All(c => c.CurrentRoom!.GetPlayer(actor) is not null),
            $"everyone in {room} sees {nickname}");
        return client;
    }

    /// <summary>Services every client; <paramref name="step"/> runs between rounds (an engine frame, for example).</summary>
    public void WaitFor(Func<bool> condition, string what, Action? step = null, int timeoutMs = 15000) =>
        Poll.Until(condition, what, () => ServiceAll(step), timeoutMs);

    public void Settle(int milliseconds = 150, Action? step = null) => Poll.During(milliseconds, () => ServiceAll(step));

    private void ServiceAll(Action? step)
    {
        foreach (var client in _clients) client.Service();
        step?.Invoke();
    }

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
        _server.Dispose();
    }
}
