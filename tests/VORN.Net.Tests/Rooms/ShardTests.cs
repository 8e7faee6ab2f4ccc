/*
 * Drives one server from clients that sit on different shards and checks ordering, isolation
 * between rooms, room changes, kicks and the lobby list. Which shard a client lands on is not
 * chosen by the test, so a case either asserts that its players are spread out or uses
 * ConnectedOnOtherShard to force a pair apart. After that the tests share one pattern: act, wait
 * for the state to arrive, settle where extra traffic would be a failure, then compare exactly.
 */
using System.Net.Sockets;
using VORN.Net.Protocol;
using VORN.Net.Server;
using VORN.Net.Tests.Support;

namespace VORN.Net.Tests.Rooms;

/// <summary>
/// The room server spreads its clients over several sockets and threads by their address, so the players of one room
/// are served by different threads at once. These cases put rooms, moves and the lobby across shards on purpose.
/// </summary>
public class ShardTests
{
    private const int SceneView = 5;

    /// <summary>Connects clients until one is on another shard than <paramref name="than"/>.</summary>
    private static TestClient ConnectedOnOtherShard(NetHarness net, string nickname, int than)
    {
        // Each attempt is a new client and so a new draw; one that lands on the unwanted shard is
        // disconnected before the next try. The attempt number is added to the nickname, so "Bob"
        // becomes "Bob0" or later. The client returned is connected but in no room, and the caller
        // has to seat it.
        for (int attempt = 0; attempt < 40; attempt++)
        {
            var client = net.Connected($"{nickname}{attempt}");
            if (net.ShardOf(client) != than) return client;
            client.Client.Disconnect();
        }
        throw new InvalidOperationException("the kernel put every client on one shard");
    }

    [Fact]
    public void RoomsWhosePlayersSitOnDifferentShardsRelayEverySenderInOrderAndOnlyToItsRoom()
    {
        const int rooms = 4, perRoom = 4, calls = 40;
        using var net = new NetHarness();
        var players = new List<(TestClient Client, string Room)>();
        for (int r = 0; r < rooms; r++)
        {
            players.Add((net.Creator($"c{r}", $"room{r}"), $"room{r}"));
            for (int p = 1; p < perRoom; p++) players.Add((net.Joiner($"p{r}-{p}", $"room{r}"), $"room{r}"));
        }
        // Without this, a run with all 16 players on one shard would pass without testing anything
        // across shards.
        Assert.True(players.Select(p => net.ShardOf(p.Client)).Distinct().Count() > 1, "the players all landed on one shard");

        // Everyone sends at once, so every shard relays while the others do.
        for (int i = 0; i < calls; i++)
            foreach (var (client, _) in players)
                Assert.True(client.Client.Rpc(SceneView, "Seq", RpcTarget.Others, client.Me.NickName, i));
        // Others leaves out the sender, so each player hears 3 room mates 40 times each: 120
        // calls.
        int expected = (perRoom - 1) * calls;
        // Waiting for at least the expected count lets a surplus through to the exact check below,
        // where it fails with a clear number instead of as a timeout.
        net.WaitFor(() => players.All(p => p.Client.Seen.Rpcs.Count >= expected), "every call delivered",
            progress: () => string.Join(",", players.Select(p => p.Client.Seen.Rpcs.Count)));
        net.Settle();

        foreach (var (client, room) in players)
        {
            Assert.Equal(expected, client.Seen.Rpcs.Count);
            var mates = players.Where(p => p.Room == room && p.Client != client).Select(p => p.Client.Me.NickName).Order();
            // Argument 0 is the sender's nickname and argument 1 its running number. Grouping by
            // sender matters because order is only required within one sender's calls, not between
            // senders.
            var bySender = client.Seen.Rpcs.GroupBy(c => (string)c.Arguments[0]!).ToDictionary(g => g.Key, g => g.ToList());
            Assert.Equal(mates, bySender.Keys.Order());
            foreach (var (sender, received) in bySender)
            {
                Assert.Equal(Enumerable.Range(0, calls), received.Select(c => (int)c.Arguments[1]!));
                Assert.All(received, c => Assert.Equal(sender, c.Sender!.NickName));
            }
        }
    }

    [Fact]
    public void CallsThatGoBackAndForthBetweenShardsWithNothingElseOnTheLineNeverStall()
    {
        // Each call is the only packet on its channel until it is answered, so one lost or held back on the way
        // stalls its rally: there is no next message to carry it.
        const int pairs = 6, rounds = 300;
        using var net = new NetHarness();
        var duos = Enumerable.Range(0, pairs).Select(p =>
        {
            var first = net.Creator($"a{p}", $"duo{p}");
            var second = ConnectedOnOtherShard(net, $"b{p}-", net.ShardOf(first));
            Assert.True(second.Client.JoinRoom($"duo{p}"));
            net.WaitFor(() => second.Client.InRoom && first.Room.PlayerCount == 2, $"duo {p} seated");
            return (First: first, Second: second);
        }).ToArray();

        // The serve carries 0 and goes to the second player; from here on ReturnBalls sends
        // everything.
        foreach (var (first, _) in duos) first.Client.Rpc(SceneView, "Ball", RpcTarget.Others, 0);
        // Calls received by both players together, which is also the number the next ball must
        // carry.
        int Played((TestClient First, TestClient Second) duo) => duo.First.Seen.Rpcs.Count + duo.Second.Seen.Rpcs.Count;
        var lastSent = new int[pairs];
        // Whoever holds the ball sends it back with the next number, once per call received.
        void ReturnBalls()
        {
            for (int p = 0; p < pairs; p++)
            {
                int played = Played(duos[p]);
                // The poll runs this repeatedly, so lastSent keeps a ball from being sent twice
                // while the count stands still. Once 300 calls have been received nobody answers,
                // and the last ball carries 299.
                if (played >= rounds || played <= lastSent[p]) continue;
                // After the serve lands, played is 1 and the second player returns 1; when that
                // lands, played is 2 and the first returns 2. Odd counts therefore belong to the
                // second player and even ones to the first.
                var holder = played % 2 == 1 ? duos[p].Second : duos[p].First;
                lastSent[p] = played;
                holder.Client.Rpc(SceneView, "Ball", RpcTarget.Others, played);
            }
        }
        // The condition does work as well as testing: each poll returns the balls that have
        // landed, so the rallies advance only while this wait runs.
        net.WaitFor(() =>
        {
            ReturnBalls();
            return duos.All(d => Played(d) >= rounds);
        }, "every rally played out", timeoutMs: 20000, progress: () => string.Join(",", duos.Select(Played)));

        foreach (var (first, second) in duos)
        {
            // The second player must hold 0, 2, 4 and so on, the first 1, 3, 5 and so on. A lost,
            // repeated or reordered ball breaks the sequence.
            Assert.Equal(Enumerable.Range(0, second.Seen.Rpcs.Count).Select(i => 2 * i), second.Seen.Rpcs.Select(c => (int)c.Arguments[0]!));
            Assert.Equal(Enumerable.Range(0, first.Seen.Rpcs.Count).Select(i => 2 * i + 1), first.Seen.Rpcs.Select(c => (int)c.Arguments[0]!));
        }
    }

    [Fact]
    public void APlayerMovesBetweenRoomsWhoseMastersSitOnOtherShards()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "one");
        var bob = ConnectedOnOtherShard(net, "Bob", net.ShardOf(ann));
        Assert.True(bob.Client.CreateRoom("two", new RoomOptions()));
        net.WaitFor(() => bob.Client.InRoom, "Bob created two");
        // Mia's own shard is left to chance, but since Ann and Bob are on different ones, at least
        // one of the two masters is on another shard than hers.
        var mover = net.Joiner("Mia", "one");
        // Kept now because Ann's records refer to Mia's number in room one, while mover.Me is read
        // again later for room two.
        int firstActor = mover.Me.ActorNumber;

        mover.Client.Rpc(SceneView, "Hello", RpcTarget.Others, "one");
        net.WaitFor(() => ann.Seen.Rpcs.Count == 1, "the call in room one");
        Assert.True(mover.Client.LeaveRoom());
        net.WaitFor(() => mover.Client.IsConnectedAndReady && !mover.Client.InRoom, "Mia left");
        Assert.True(mover.Client.JoinRoom("two"));
        // Both sides are awaited: Mia must be in the room and Bob must already list her before she
        // calls.
        net.WaitFor(() => mover.Client.InRoom && bob.Room.GetPlayer(mover.Me.ActorNumber) is not null, "Mia in two");
        mover.Client.Rpc(SceneView, "Hello", RpcTarget.Others, "two");
        net.WaitFor(() => bob.Seen.Rpcs.Count == 1, "the call in room two");
        net.Settle();

        Assert.Equal([firstActor], ann.Seen.PlayersLeft);
        Assert.Equal(1, ann.Room.PlayerCount);
        Assert.Equal(ann.Me.ActorNumber, ann.Room.MasterClientId);
        // Comparing the whole list also shows that the call made in room two did not reach Ann.
        Assert.Equal([("one", firstActor)], ann.Seen.Rpcs.Select(c => ((string)c.Arguments[0]!, c.SenderActor)));
        Assert.Equal([("two", mover.Me.ActorNumber)], bob.Seen.Rpcs.Select(c => ((string)c.Arguments[0]!, c.SenderActor)));
        Assert.Equal(bob.Me.ActorNumber, mover.Room.MasterClientId);
        Assert.Equal(2, mover.Room.PlayerCount);
    }

    [Fact]
    public void AMasterKicksAPlayerServedByAnotherShard()
    {
        using var net = new NetHarness();
        var master = net.Creator("Ann", "r");
        var target = ConnectedOnOtherShard(net, "Tom", net.ShardOf(master));
        Assert.True(target.Client.JoinRoom("r"));
        net.WaitFor(() => target.Client.InRoom && master.Room.PlayerCount == 2, "Tom joined");

        int actor = target.Me.ActorNumber;
        Assert.True(master.Client.KickPlayer(master.Room.GetPlayer(actor)!));
        net.WaitFor(() => target.Seen.Disconnects.Count == 1 && master.Room.PlayerCount == 1, "Tom kicked");

        Assert.Equal([DisconnectCause.Kicked], target.Seen.Disconnects);
        Assert.Equal([actor], master.Seen.PlayersLeft);
        Assert.Equal(1, net.Server.GetStats().PlayersInRooms);
    }

    [Fact]
    public void TheLobbyFollowsRoomsOnEveryShardChangingAtOnce()
    {
        const int rooms = 9, changes = 25;
        using var net = new NetHarness();
        var browser = net.Connected("Zed");
        browser.Client.JoinLobby();
        net.WaitFor(() => browser.Client.InLobby, "lobby");
        // Every room starts at -1, a value the change loop never writes, so a listing that missed
        // the updates stands out.
        RoomOptions Listing() => new() { PropertiesListedInLobby = ["n"], CustomProperties = { ["n"] = -1 } };
        var masters = Enumerable.Range(0, rooms - 1).Select(r => net.Creator($"m{r}", $"room{r}", Listing())).ToList();
        // The kernel spreads senders by a hash, so one room is placed on another shard on purpose.
        var last = ConnectedOnOtherShard(net, $"m{rooms - 1}-", net.ShardOf(masters[0]));
        Assert.True(last.Client.CreateRoom($"room{rooms - 1}", Listing()));
        net.WaitFor(() => last.Client.InRoom, "the last room created");
        masters.Add(last);
        Assert.True(masters.Select(net.ShardOf).Distinct().Count() > 1, "the masters all landed on one shard");

        // Each master changes its listed property over and over while the lobby's timer pushes the list beside them.
        for (int i = 0; i < changes; i++)
        {
            foreach (var master in masters) master.Client.SetRoomProperties(new Dictionary<string, object?> { ["n"] = i });
            net.ServiceAll();
            Thread.Sleep(2);
        }
        // Two different endings: room0 stays listed but closed, while room1 loses its only player
        // and must vanish from the list.
        masters[0].Client.SetRoomState(isOpen: false);
        masters[1].Client.LeaveRoom();

        net.WaitFor(() => Listed(browser, rooms), "the list settles on every room's last state",
            progress: () => string.Join(",", browser.Client.RoomList.Values.Select(e => $"{e.Name}={e.CustomProperties.GetValueOrDefault("n")}")));
        // The list is checked a second time after a pause, since a late push could bring back an
        // older state.
        net.Settle(200);
        Assert.True(Listed(browser, rooms));
    }

    /// <summary>
    /// True once the browser's list shows the final state: room1 gone, 8 of 9 rooms left, each with
    /// one player, and only room0 closed. The 24 is the last value written by the caller's loop of
    /// 25 changes, 0 to 24, so the two must be changed together.
    /// </summary>
    private static bool Listed(TestClient browser, int rooms)
    {
        var list = browser.Client.RoomList;
        if (list.ContainsKey("room1") || list.Count != rooms - 1) return false;
        return list.Values.All(e => e.CustomProperties.GetValueOrDefault("n") is 24 && e.PlayerCount == 1 && e.IsOpen == (e.Name != "room0"));
    }

    [Fact]
    public void ASecondServerCannotShareThePortOfAShardedOne()
    {
        using var net = new NetHarness();
        using var second = new RoomServer(NetHarness.DefaultOptions());

        // Throws accepts exactly SocketException, so the failed bind has to surface unwrapped from
        // Start, and the server must not count as running afterwards.
        Assert.Throws<SocketException>(() => second.Start(net.Server.Port));
        Assert.False(second.IsRunning);
    }
}
