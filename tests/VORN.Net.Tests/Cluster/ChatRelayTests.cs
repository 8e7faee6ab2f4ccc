/*
 * Runs two chat servers in one process, each with its own relay over one shared Redis connection
 * and key prefix, and checks that a private message crosses from one to the other or comes back as
 * undelivered. StartInstance and Online build the servers and clients and record them in lists,
 * which the wait helpers and DisposeAsync then walk. Both wait helpers call Service on every
 * listed client between checks, so network traffic keeps moving while the test waits.
 */
using StackExchange.Redis;
using VORN.Cluster;
using VORN.Net.Chat;
using VORN.Net.Tests.Support;
using VORN.Tests.Support;

namespace VORN.Net.Tests.Cluster;

/// <summary>Two chat server instances joined through a real Redis: private messages between their users.</summary>
public sealed class ChatRelayTests : IClassFixture<RedisServer>, IAsyncDisposable
{
    private const int PatienceMs = 30_000;

    private readonly RedisServer _redis;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own prefix,
    /// and presence keys left by another run cannot satisfy a wait here.
    /// </summary>
    private readonly string _prefix = RedisServer.NewPrefix();
    private readonly ConnectionMultiplexer _connection;
    private readonly List<RedisChatRelay> _relays = [];
    private readonly List<ChatServer> _servers = [];
    private readonly List<(ChatClient Client, ChatRecorder Seen)> _clients = [];

    public ChatRelayTests(RedisServer redis)
    {
        _redis = redis;
        _connection = ConnectionMultiplexer.Connect(RedisServer.Address);
    }

    [Fact]
    public async Task APrivateMessageSentOnOneInstanceReachesItsTargetOnAnotherAndAnAbsentTargetIsToldUndelivered()
    {
        var first = StartInstance();
        var second = StartInstance();
        var ann = Online(first, "Ann");
        var bob = Online(second, "Bob");
        // A connected client does not prove that its presence has reached Redis, so the test waits
        // for the key itself before Bob sends from the other instance.
        await WaitForPresenceAsync("Ann", present: true);

        Assert.True(bob.Client.SendPrivateMessage("Ann", "psst"));
        WaitFor(() => ann.Seen.Private.Count == 1 && bob.Seen.Private.Count == 1, "the message on both ends",
            () => $"Ann saw {ann.Seen.Private.Count}, Bob {bob.Seen.Private.Count}, undelivered {string.Join(",", bob.Seen.Undelivered)}");
        // Sender and text come first; the last value names the pair with Ann first, although Bob
        // sent the message.
        Assert.Equal(("Bob", "psst", "Ann:Bob"), ann.Seen.Private[0]);
        Assert.Empty(bob.Seen.Undelivered);

        Assert.True(bob.Client.SendPrivateMessage("Nobody", "hello?"));
        WaitFor(() => bob.Seen.Undelivered.Count == 1, "nobody holds Nobody", () => $"{bob.Seen.Private.Count} private");
        Assert.Equal(["Nobody"], bob.Seen.Undelivered);

        ann.Client.Disconnect();
        await WaitForPresenceAsync("Ann", present: false);
        Assert.True(bob.Client.SendPrivateMessage("Ann", "still there?"));
        // The list still holds "Nobody" from the earlier send, so the second failure brings the
        // count to 2, not 1.
        WaitFor(() => bob.Seen.Undelivered.Count == 2, "Ann gone", () => string.Join(",", bob.Seen.Undelivered));
        Assert.Single(ann.Seen.Private);
    }

    private ChatServer StartInstance()
    {
        var relay = new RedisChatRelay(_connection, _prefix);
        _relays.Add(relay);
        var server = new ChatServer(new ChatServerOptions { GameVersion = "7", Relay = relay }).Start();
        _servers.Add(server);
        return server;
    }

    private (ChatClient Client, ChatRecorder Seen) Online(ChatServer server, string userId)
    {
        var client = new ChatClient(new ChatClientSettings { Server = server.EndPoint, GameVersion = "7", DisconnectTimeoutMs = 1500 });
        var seen = new ChatRecorder();
        client.AddListener(seen);
        _clients.Add((client, seen));
        Assert.True(client.Connect(userId));
        WaitFor(() => client.IsConnected, $"{userId} connected", () => $"{seen.Disconnects.Count} disconnects");
        return (client, seen);
    }

    private void WaitFor(Func<bool> condition, string what, Func<string> progress) =>
        Poll.Until(condition, what, () => { foreach (var (client, _) in _clients) client.Service(); }, PatienceMs, progress);

    private async Task WaitForPresenceAsync(string userId, bool present)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (await _redis.Database.KeyExistsAsync($"{_prefix}presence:{userId}") != present)
        {
            foreach (var (client, _) in _clients) client.Service();
            // Reached only while the key's state is the opposite of the one wanted, which is why
            // !present describes what Redis still shows.
            if (watch.ElapsedMilliseconds > PatienceMs) Assert.Fail($"{userId}'s presence in Redis is still {!present}");
            await Task.Delay(20);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Users go before what they use: clients before servers, servers before the relays given
        // to them, and the shared connection last.
        foreach (var (client, _) in _clients) client.Dispose();
        foreach (var server in _servers) server.Dispose();
        foreach (var relay in _relays) await relay.DisposeAsync();
        await _connection.DisposeAsync();
    }
}
