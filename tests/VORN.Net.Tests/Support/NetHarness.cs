using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Server;
using VORN.Net.Transport;
using VORN.Tests.Support;

namespace VORN.Net.Tests.Support;

/// <summary>A client under test and everything it was told.</summary>
internal sealed record TestClient(RoomClient Client, Recorder Seen)
{
    public Player Me => Client.LocalPlayer;
    public Room Room => Client.CurrentRoom ?? throw new InvalidOperationException("not in a room");
}

/// <summary>
/// A real room server on a free loopback port and any number of real clients that the test thread services in turn,
/// as game loops would. Waits poll the clients until a condition holds and fail the test after a timeout.
/// </summary>
internal sealed class NetHarness : IDisposable
{
    public const string AppId = "vorn-test";
    public const string Version = "7";
    private readonly List<TestClient> _clients = [];

    private readonly int _disconnectTimeoutMs;

    public NetHarness(RoomServerOptions? options = null)
    {
        options ??= DefaultOptions();
        _disconnectTimeoutMs = options.Transport.DisconnectTimeoutMs;
        Server = new RoomServer(options).Start();
    }

    public static RoomServerOptions DefaultOptions() => new()
    {
        ApplicationId = AppId,
        GameVersion = Version,
        Transport = new TransportOptions { DisconnectTimeoutMs = 1500, BindAddress = System.Net.IPAddress.Loopback },
        RoomListInterval = TimeSpan.FromMilliseconds(50),
        // Every test runs on a server whose clients are spread over several threads, whatever the machine's cores.
        NetworkShards = Shards,
    };

    public const int Shards = 3;

    /// <summary>The shard serving a connected client.</summary>
    public int ShardOf(TestClient client) =>
        Server.ShardOf(client.Client.UserId) ?? throw new InvalidOperationException($"{client.Me.NickName} is not connected");

    public RoomServer Server { get; }

    public RoomClientSettings Settings(string appId = AppId, string version = Version) => new()
    {
        ApplicationId = appId,
        GameVersion = version,
        DefaultServer = Server.EndPoint,
        // Clients give up on the server as soon as the server gives up on them.
        DisconnectTimeoutMs = _disconnectTimeoutMs,
    };

    /// <summary>A client that has not connected yet.</summary>
    public TestClient NewClient(string nickname, RoomClientSettings? settings = null, string userId = "")
    {
        var client = new RoomClient(settings ?? Settings()) { NickName = nickname, UserId = userId };
        var recorder = new Recorder();
        client.AddCallbackTarget(recorder);
        var testClient = new TestClient(client, recorder);
        _clients.Add(testClient);
        return testClient;
    }

    public TestClient Connected(string nickname, string userId = "")
    {
        var client = NewClient(nickname, userId: userId);
        Assert.True(client.Client.Connect());
        WaitFor(() => client.Client.State == ClientState.Connected, $"{nickname} connected");
        return client;
    }

    public TestClient Creator(string nickname, string room, RoomOptions? options = null)
    {
        var client = Connected(nickname);
        Assert.True(client.Client.CreateRoom(room, options ?? new RoomOptions()));
        WaitFor(() => client.Client.InRoom, $"{nickname} created {room}");
        return client;
    }

    public TestClient Joiner(string nickname, string room)
    {
        var client = Connected(nickname);
        Assert.True(client.Client.JoinRoom(room));
        WaitFor(() => client.Client.InRoom, $"{nickname} joined {room}");
        int actor = client.Me.ActorNumber;
        WaitFor(() => _clients.Where(c => c.Client.CurrentRoom?.Name == room).All(c => c.Client.CurrentRoom!.GetPlayer(actor) is not null),
            $"everyone in {room} sees {nickname}");
        return client;
    }

    public void ServiceAll()
    {
        foreach (var client in _clients) client.Client.Service();
    }

    /// <summary>Services the clients until the condition holds; on timeout, <paramref name="progress"/> says how far things got.</summary>
    public void WaitFor(Func<bool> condition, string what, int timeoutMs = 8000, Func<string>? progress = null) =>
        Poll.Until(condition, what, ServiceAll, timeoutMs, progress);

    /// <summary>Services every client for a while, to let messages that should not arrive have their chance.</summary>
    public void Settle(int milliseconds = 150) => Poll.During(milliseconds, ServiceAll);

    public void Dispose()
    {
        foreach (var client in _clients) client.Client.Dispose();
        Server.Dispose();
    }
}
