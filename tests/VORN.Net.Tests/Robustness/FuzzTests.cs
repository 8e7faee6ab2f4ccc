/*
 * Floods a running server with malformed traffic while three ordinary players use a room, then
 * checks that the room's state and calls came through complete and in order. One thread sends raw
 * UDP datagrams to the server's port, and another sends mutated messages through a connected
 * client that sits in a room of its own. The test thread meanwhile plays the rounds, and joins
 * both senders before it asserts anything. A player who joins at the end then proves that the
 * buffered calls survived too.
 */
using System.Net.Sockets;
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;
using VORN.Net.Transport;

namespace VORN.Net.Tests.Robustness;

public class FuzzTests
{
    private const int RawDatagrams = 50_000;
    /// <summary>
    /// One message in four goes out unreliably, so up to 45,000 of the 60,000 are reliable. The
    /// later wait for three quarters of this number rests on that split, so change the two
    /// together.
    /// </summary>
    private const int HostileMessages = 60_000;
    private const int Rounds = 60;

    [Fact]
    public void TheServerSurvivesAHundredThousandHostileDatagramsWhileARoomKeepsPlaying()
    {
        // Generous guard limits keep the hostile client connected, so every message reaches the request handlers.
        // The raw flood overfills the server's socket buffer, and the kernel then drops the good players' datagrams
        // too; on a loaded machine that silence can outlast the harness's quick timeout, so the production one is used.
        var options = NetHarness.DefaultOptions();
        options = options with
        {
            Transport = options.Transport with
            {
                Guard = new GuardLimits(MessagesPerSecond: 1e7, BytesPerSecond: 1e10, MaxMalformedMessages: int.MaxValue),
                DisconnectTimeoutMs = new TransportOptions().DisconnectTimeoutMs,
            },
        };
        using var net = new NetHarness(options);
        // Array elements are evaluated left to right, so Ann creates the room before Bob and Cid
        // try to join it.
        var players = new[] { net.Creator("Ann", "match"), net.Joiner("Bob", "match"), net.Joiner("Cid", "match") };
        var evil = net.NewClient("Evil");
        evil.Client.Connect();
        net.WaitFor(() => evil.Client.IsConnectedAndReady, "evil connected");
        // Nor do its room's rates cut it off.
        evil.Client.CreateRoom("lair", new RoomOptions
        {
            MaxInstantiationsPerSecond = 1_000_000, MaxRpcsPerSecond = 1_000_000, MaxEventsPerSecond = 1_000_000, MaxBytesPerSecond = 1_000_000_000,
        });
        net.WaitFor(() => evil.Client.InRoom, "evil in its room");

        // Taken before either flood starts, so that the later difference leaves out the connection
        // and room setup traffic.
        long before = net.Server.GetStats().MessagesIn;
        var rawAttack = new Thread(() => SendRawDatagrams(net.Server.Port));
        var appAttack = new Thread(() => SendHostileMessages(evil.Client));
        rawAttack.Start();
        appAttack.Start();

        var ann = players[0];
        for (int round = 1; round <= Rounds; round++)
        {
            ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["round"] = round });
            foreach (var player in players)
            {
                player.Client.SetPlayerProperties(player.Me, new Dictionary<string, object?> { ["Score"] = round });
                // Buffered, because the late joiner below must receive these calls although it was
                // absent when they were made. The round goes first in the arguments, where the
                // order checks read it.
                player.Client.Rpc(7, "Tick", RpcTarget.AllBuffered, round, player.Me.NickName);
            }
            net.Settle(10);
        }
        rawAttack.Join();
        appAttack.Join();

        // 60 rounds times 3 players gives 180 calls, and each player must see all of them, its own
        // included.
        int expectedRpcs = Rounds * players.Length;
        // The counts are compared for equality, so a duplicate fails the wait just as a lost
        // message does. Each player expects 180 calls, 60 room changes and 180 score changes.
        net.WaitFor(() => players.All(p => p.Seen.Rpcs.Count(c => c.Method == "Tick") == expectedRpcs
                                           && p.Seen.RoomChanges.Count(c => c.ContainsKey("round")) == Rounds
                                           && p.Seen.PlayerChanges.Count(c => c.Changed.ContainsKey("Score")) == Rounds * players.Length),
            "the room's exchange completed", timeoutMs: 30000,
            progress: () => string.Join(", ", players.Select(p => $"{p.Me.NickName}: {p.Seen.Rpcs.Count} calls, {p.Seen.RoomChanges.Count} room and {p.Seen.PlayerChanges.Count} player changes")));
        foreach (var player in players)
        {
            Assert.Equal(0, player.Client.MalformedMessages);
            Assert.Equal(Rounds, player.Room.CustomProperties["round"]);
            Assert.All(player.Room.Players.Values, p => Assert.Equal(Rounds, p.CustomProperties["Score"]));
            // Order is checked within one sender only, since calls from different players may
            // interleave. Ann's must read 1, 2, 3 up to 60.
            var ticksFromAnn = player.Seen.Rpcs.Where(c => c.Method == "Tick" && c.SenderActor == ann.Me.ActorNumber).Select(c => c.Arguments[0]);
            Assert.Equal(Enumerable.Range(1, Rounds).Cast<object?>(), ticksFromAnn);
        }

        Assert.True(net.Server.IsRunning);
        // Under a loaded machine the hostile backlog and the replay take their time; the bounds only catch a stall.
        net.WaitFor(() => net.Server.GetStats().MessagesIn - before >= HostileMessages * 3 / 4, "the reliable hostile messages reached the server",
            timeoutMs: 30000, progress: () => $"{net.Server.GetStats().MessagesIn - before} in");
        Assert.All(players, p => Assert.True(p.Client.InRoom, $"{p.Me.NickName} lost the room: {string.Join(", ", p.Seen.Disconnects)}"));
        var late = net.Joiner("Dan", "match");
        net.WaitFor(() => late.Seen.Rpcs.Count(c => c.Method == "Tick") >= expectedRpcs, "late joiner replay",
            timeoutMs: 30000, progress: () => $"{late.Seen.Rpcs.Count(c => c.Method == "Tick")} of {expectedRpcs} calls");
        net.Settle();
        // The wait above accepts 180 or more, and the settling gives surplus calls time to arrive,
        // so this exact count catches a replay that delivers some calls twice.
        Assert.Equal(expectedRpcs, late.Seen.Rpcs.Count(c => c.Method == "Tick"));
        Assert.Equal(Enumerable.Range(1, Rounds).Cast<object?>(),
            late.Seen.Rpcs.Where(c => c.Method == "Tick" && c.SenderActor == ann.Me.ActorNumber).Select(c => c.Arguments[0]));
        Assert.Equal(Rounds, late.Room.CustomProperties["round"]);
    }

    private static void SendRawDatagrams(int port)
    {
        // Each sending thread has its own mutator with its own fixed seed, so the two share no
        // generator state.
        var mutator = new MessageMutator(seed: 1);
        using var socket = new UdpClient();
        socket.Connect(System.Net.IPAddress.Loopback, port);
        for (int i = 0; i < RawDatagrams; i++)
        {
            socket.Send(mutator.Datagram());
            // Pauses briefly once per 2,000 datagrams, 25 times in all, so the flood comes in
            // bursts.
            if (i % 2000 == 0) Thread.Sleep(1);
        }
    }

    private static void SendHostileMessages(VORN.Net.Client.RoomClient evil)
    {
        var mutator = new MessageMutator(seed: 2);
        var writer = new WireWriter(2048);
        for (int i = 0; i < HostileMessages; i++)
        {
            // The writer is reused for each message, so it must be emptied first or the previous
            // bytes would precede the new ones.
            writer.Clear();
            writer.WriteRaw(mutator.Next());
            // A mutation can come out empty. It is skipped, pause included, so slightly fewer
            // messages than the constant may be sent.
            if (writer.Length == 0) continue;
            // Mostly reliable, so that the server provably handles them rather than the socket buffer dropping them.
            RawSender.Send(evil, writer, i % 4 == 0 ? Delivery.Unreliable : Delivery.ReliableOrdered);
            // Only sending happens on this thread; the test thread services the client, which is single-threaded.
            if (i % 100 == 0) Thread.Sleep(1);
        }
    }
}
