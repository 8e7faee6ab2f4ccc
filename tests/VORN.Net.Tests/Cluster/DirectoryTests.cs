/*
 * Runs several room servers in one process, registers each in a shared directory on Redis, and
 * checks listing, lookup, matchmaking and removal against it. A Node ties a server to its
 * registration, which publishes the server's current state under a time to live. Directory content
 * therefore trails the servers, and tests poll with WaitForAsync before asserting on it, while
 * Until waits on client state. Both service all clients as they poll, and DisposeAsync closes the
 * clients before the nodes.
 */
using VORN.Cluster;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Server;
using VORN.Net.Tests.Support;
using VORN.Tests.Support;

namespace VORN.Net.Tests.Cluster;

/// <summary>
/// Several real room servers registered in one directory on a real Redis: the region's one room list, rooms found by
/// name, quick match and new rooms placed across the servers.
/// </summary>
public sealed class DirectoryTests : IClassFixture<RedisServer>, IAsyncDisposable
{
    /// <summary>
    /// Given to each registration and reused in the expiry assertion, so a change here moves both.
    /// </summary>
    private static readonly TimeSpan Ttl = TimeSpan.FromSeconds(3);
    private const int PatienceMs = 30_000;

    private readonly RedisServer _redis;
    private readonly string _prefix = RedisServer.NewPrefix();
    private readonly ServerDirectory _directory;
    private readonly List<Node> _nodes = [];
    private readonly List<RoomClient> _clients = [];

    public DirectoryTests(RedisServer redis)
    {
        _redis = redis;
        _directory = new ServerDirectory(redis.Database, _prefix);
    }

    [Fact]
    public async Task RoomsOnEveryServerOfARegionShowInOneListAndAreJoinedByName()
    {
        var first = StartNode("eu");
        var second = StartNode("eu");
        var third = StartNode("eu");
        var elsewhere = StartNode("us");
        Create(first, "Ann", "north");
        Create(second, "Bob", "south");
        Create(third, "Cid", "east");
        Create(elsewhere, "Dan", "west");
        // A damaged entry is no server, and is pruned from the region.
        await _redis.Database.StringSetAsync($"{_prefix}server:damaged", "{\"id\": 7");
        // The set member makes the region point at the entry written above, whose JSON is cut off:
        // the key exists but cannot be parsed.
        await _redis.Database.SetAddAsync($"{_prefix}region:eu", "damaged");

        var rooms = await WaitForAsync(() => _directory.RoomsAsync("eu"), r => r.Count == 3, "the three eu rooms in one list");

        // Sorted by room name so the assertion does not depend on the order in which the directory
        // returns servers.
        Assert.Equal(
            [("east", third.Address), ("north", first.Address), ("south", second.Address)],
            rooms.Select(r => (r.Room.Name, r.Server.Address)).OrderBy(r => r.Name).ToArray());
        Assert.All(rooms, r => Assert.Equal((1, true, false), (r.Room.PlayerCount, r.Room.IsOpen, r.Room.HasPassword)));
        var west = await WaitForAsync(() => _directory.FindRoomAsync("west"), r => r is not null, "the us room");
        Assert.Equal(elsewhere.Address, west?.Server.Address);
        Assert.DoesNotContain("west", (await _directory.RoomsAsync("eu")).Select(r => r.Room.Name));
        Assert.Null(await _directory.FindRoomAsync("nowhere"));
        // The test does not remove this member itself, so its absence shows that the directory
        // code pruned it.
        Assert.False(await _redis.Database.SetContainsAsync($"{_prefix}region:eu", "damaged"));

        // A player on another server goes to the one that holds the room.
        var found = await _directory.FindRoomAsync("south");
        Assert.NotNull(found);
        // The directory yields only an address, which is mapped back to the local node because
        // Connect needs its server and region.
        var eve = Connect(Node.ByAddress(_nodes, found.Server.Address), "Eve");
        Assert.True(eve.JoinRoom("south"));
        Until(() => eve.CurrentRoom?.PlayerCount == 2, "Eve in Bob's room", () => $"{eve.State}");
    }

    [Fact]
    public async Task AQuickMatchFillsAnOpenRoomOnAnyServerBeforeOpeningOneOnTheLeastLoaded()
    {
        var busy = StartNode("eu");
        var idle = StartNode("eu");
        // Two places, so that one join after Ann fills the room and forces the second quick match
        // elsewhere.
        Create(busy, "Ann", "duel", maxPlayers: 2);
        Connect(busy, "Bob");
        // Load 2 is Ann and Bob, both on the busy server. Without this wait the quick match could
        // read entries published before they connected or before the room existed.
        await WaitForAsync(() => _directory.ServersAsync("eu"), s => s.Count == 2 && s.Sum(e => e.Load) == 2 && s.Sum(e => e.Rooms.Count) == 1,
            "both servers with their load and the room");

        var choice = await _directory.QuickMatchAsync("eu");
        // The room wins although its server carries load 2 and the other none.
        Assert.Equal((busy.Address, "duel"), (choice?.Server.Address, choice?.Room?.Name));
        var cid = Connect(busy, "Cid");
        Assert.True(cid.JoinRoom(choice!.Room!.Name));
        Until(() => cid.CurrentRoom?.PlayerCount == 2, "Cid in the duel", () => $"{cid.State}");

        // The list pattern demands exactly one room with 2 players, so the next quick match sees
        // the duel as full.
        await WaitForAsync(() => _directory.RoomsAsync("eu"), r => r is [{ Room.PlayerCount: 2 }], "the full duel in the list");
        var next = await _directory.QuickMatchAsync("eu");
        Assert.Equal(idle.Address, next?.Server.Address);
        // A null room means that the caller is to open a new one on the returned server.
        Assert.Null(next?.Room);
        Assert.Equal(idle.Address, (await _directory.PlaceNewRoomAsync("eu"))?.Address);
    }

    [Fact]
    public async Task AStoppedServerLeavesAtOnceAndAnUnrefreshedOneWithinTheTimeToLive()
    {
        var leaving = StartNode("eu");
        var silent = StartNode("eu");
        var staying = StartNode("eu");
        Create(silent, "Ann", "quiet");
        // The quiet room must be listed before its server falls silent, or the null lookup at the
        // end would prove nothing.
        await WaitForAsync(() => _directory.ServersAsync("eu"), s => s.Count == 3 && s.Any(e => e.Rooms.Count == 1), "three servers");

        await leaving.DisposeAsync();
        // Read straight after disposal without polling, because an orderly stop must not wait for
        // expiry.
        Assert.DoesNotContain(leaving.Address, (await _directory.ServersAsync("eu")).Select(s => s.Address));

        // Its entry is never refreshed again, as when its process is killed.
        silent.StopRefreshing();
        var stopped = System.Diagnostics.Stopwatch.StartNew();
        // The leaving server is already gone, so a count of 1 means the silent one expired while
        // the staying one kept being refreshed.
        await WaitForAsync(() => _directory.ServersAsync("eu"), s => s.Count == 1, "the silent server gone");
        Assert.True(stopped.Elapsed < Ttl + TimeSpan.FromSeconds(2), $"gone after {stopped.Elapsed}, time to live {Ttl}");
        Assert.Equal(staying.Address, (await _directory.ServersAsync("eu")).Single().Address);
        Assert.Null(await _directory.FindRoomAsync("quiet"));
    }

    private Node StartNode(string region)
    {
        var options = NetHarness.DefaultOptions() with { Region = region };
        // The server is started first because the node takes its published address from the
        // server's EndPoint.
        var node = new Node(new RoomServer(options).Start(), region, _directory);
        _nodes.Add(node);
        return node;
    }

    private RoomClient Connect(Node node, string nickname)
    {
        var client = new RoomClient(new RoomClientSettings { ApplicationId = NetHarness.AppId, GameVersion = NetHarness.Version, DefaultServer = node.Server.EndPoint })
        {
            NickName = nickname,
        };
        // Added before the wait below, since Until services only clients in this list and the
        // connection would otherwise not be driven.
        _clients.Add(client);
        Assert.True(client.ConnectToRegion(node.Region));
        Until(() => client.State == ClientState.Connected, $"{nickname} connected to {node.Address}", () => $"{client.State} {client.DisconnectMessage}");
        return client;
    }

    /// <summary>
    /// The client is not returned but stays in _clients, so it goes on being serviced and keeps its
    /// place in the room until the test ends.
    /// </summary>
    private void Create(Node node, string nickname, string room, byte maxPlayers = 8)
    {
        var client = Connect(node, nickname);
        Assert.True(client.CreateRoom(room, new RoomOptions { MaxPlayers = maxPlayers }));
        Until(() => client.InRoom, $"{nickname} created {room}", () => $"{client.State}");
    }

    private void Until(Func<bool> condition, string what, Func<string> progress) =>
        Poll.Until(condition, what, () => { foreach (var client in _clients) client.Service(); }, PatienceMs, progress);

    /// <summary>
    /// Returns the very value that met the condition, so the caller asserts on that snapshot and
    /// not on a later read. On timeout the last value read is put in the failure message.
    /// </summary>
    private async Task<T> WaitForAsync<T>(Func<Task<T>> read, Func<T, bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            foreach (var client in _clients) client.Service();
            var value = await read();
            if (condition(value)) return value;
            if (watch.ElapsedMilliseconds > PatienceMs) Assert.Fail($"timed out waiting for {what}; the directory held {System.Text.Json.JsonSerializer.Serialize(value)}");
            await Task.Delay(20);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        foreach (var node in _nodes) await node.DisposeAsync();
    }

    /// <summary>A room server and its registration.</summary>
    private sealed class Node : IAsyncDisposable
    {
        private readonly string _id = Guid.NewGuid().ToString("N");
        private DirectoryRegistration? _registration;
        /// <summary>
        /// Volatile because the test sets it while the registration's callback may read it on
        /// another thread.
        /// </summary>
        private volatile bool _silent;

        public Node(RoomServer server, string region, ServerDirectory directory)
        {
            Server = server;
            Region = region;
            // Created after Server is set, because the callback reads Address through it. Each
            // call builds a fresh entry from the live server; once silenced it throws instead, so
            // there is nothing new to publish.
            _registration = new DirectoryRegistration(directory,
                () => _silent ? throw new IOException("silenced by the test") : ServerEntry.Of(server, _id, Address, region, 100), Ttl);
        }

        public RoomServer Server { get; }
        public string Region { get; }
        public string Address => Server.EndPoint.ToString();

        /// <summary>
        /// Single throws when no node or more than one has the address, so a wrong directory answer
        /// fails at once.
        /// </summary>
        public static Node ByAddress(IEnumerable<Node> nodes, string address) => nodes.Single(n => n.Address == address);

        /// <summary>Every later refresh fails, so the entry is left to expire.</summary>
        public void StopRefreshing() => _silent = true;

        public async ValueTask DisposeAsync()
        {
            // The registration ends before the server it reads from is disposed. Clearing the
            // field lets a second call skip it, which happens when a test disposes a node that the
            // class later disposes again; Server.Dispose runs both times.
            if (_registration is not null) await _registration.DisposeAsync();
            _registration = null;
            Server.Dispose();
        }
    }
}
