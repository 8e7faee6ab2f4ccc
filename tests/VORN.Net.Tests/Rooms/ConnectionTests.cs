/*
 * Follows client connections from the first handshake to the end, against a server run by the
 * harness: refusals and their causes, regions, leaving, kicks, a client serviced by hand and the
 * shared clock. Calls such as Connect only start the work, and a true result does not mean that
 * the server agreed, so the tests poll until the outcome shows. Seen holds what each client was
 * told, which is compared with the client's state and the server's figures.
 */
using System.Net;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;
using VORN.Net.Transport;
using VORN.Tests.Support;

namespace VORN.Net.Tests.Rooms;

public class ConnectionTests
{
    /// <summary>
    /// The second message quotes both versions, so a change to NetHarness.Version must be carried
    /// over to this text.
    /// </summary>
    [Theory]
    [InlineData("other-app", NetHarness.Version, DisconnectCause.InvalidApplication, "InvalidApplication")]
    [InlineData(NetHarness.AppId, "6", DisconnectCause.VersionMismatch, "VersionMismatch: this game is version 6, the server expects version 7")]
    public void AMismatchedClientIsRefusedWithACauseItCanShow(string appId, string version, DisconnectCause expected, string message)
    {
        using var net = new NetHarness();
        var client = net.NewClient("Ann", net.Settings(appId, version));
        Assert.True(client.Client.Connect());
        net.WaitFor(() => client.Client.State == ClientState.Disconnected, "refusal");
        Assert.Equal([expected], client.Seen.Disconnects);
        // A refused client must not report a connection first and then lose it.
        Assert.DoesNotContain("connected", client.Seen.Names);
        Assert.Equal(message, client.Client.DisconnectMessage);
    }

    [Fact]
    public void AClientThatShutsDownIsSeenLeavingAtOnceRatherThanAfterTheTimeout()
    {
        // A timeout far beyond the wait below: only the goodbye can make the leave seen in time.
        var options = NetHarness.DefaultOptions();
        using var net = new NetHarness(options with { Transport = options.Transport with { DisconnectTimeoutMs = 120_000 } });
        var ann = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");

        // Shutdown comes before Dispose and is given up to five seconds, so that the goodbye can
        // go out while the client still exists.
        Assert.True(bob.Client.Shutdown(TimeSpan.FromSeconds(5)));
        bob.Client.Dispose();
        net.WaitFor(() => ann.Room.PlayerCount == 1 && ann.Seen.Names.Contains("left:Bob"), "Bob's leave seen by Ann");
        // Whether Bob's own notice was dispatched before the dispose is a matter of timing; any he got says he left.
        Assert.All(bob.Seen.Disconnects, cause => Assert.Equal(DisconnectCause.ClientRequest, cause));
        var stats = net.Server.GetStats();
        // Only Ann remains in both figures: the server has given up Bob's connection as well as
        // his place in the room.
        Assert.Equal((1, 1), (stats.Connections, stats.PlayersInRooms));
    }

    [Fact]
    public void AFullServerRefusesWithServerFull()
    {
        var options = NetHarness.DefaultOptions();
        using var net = new NetHarness(options with { Transport = options.Transport with { MaxConnections = 1 } });
        // Connected returns with Ann already admitted, so the single slot is surely taken when Bob
        // tries.
        net.Connected("Ann");
        var late = net.NewClient("Bob");
        late.Client.Connect();
        net.WaitFor(() => late.Client.State == ClientState.Disconnected, "refusal");
        Assert.Equal([DisconnectCause.ServerFull], late.Seen.Disconnects);
    }

    [Fact]
    public void ARegionServerAnswersItsOwnRegionAndRefusesOthers()
    {
        using var net = new NetHarness(NetHarness.DefaultOptions() with { Region = "eu" });
        // Only "eu" is mapped to an address. The attempt for "jp" still starts and is refused by
        // the server, whereas "mars" is turned down by the client itself, so there is no answer to
        // wait for.
        var settings = net.Settings() with { RegionServers = new Dictionary<string, IPEndPoint> { ["eu"] = net.Server.EndPoint } };
        var european = net.NewClient("Ann", settings);
        Assert.True(european.Client.ConnectToRegion("eu"));
        var wrong = net.NewClient("Bob", settings);
        Assert.True(wrong.Client.ConnectToRegion("jp"));
        Assert.False(net.NewClient("Cid", settings).Client.ConnectToRegion("mars"));

        net.WaitFor(() => european.Client.State == ClientState.Connected && wrong.Client.State == ClientState.Disconnected, "answers");
        Assert.Equal("eu", european.Client.Region);
        Assert.Equal([DisconnectCause.InvalidRegion], wrong.Seen.Disconnects);
    }

    [Fact]
    public void TheEmbeddedServerAnswersForEveryRegionAndStatesFollowTheConnection()
    {
        using var net = new NetHarness();
        var client = net.NewClient("Ann");
        Assert.False(client.Client.IsConnected);
        Assert.True(client.Client.ConnectToRegion("asia"));
        net.WaitFor(() => client.Client.IsConnectedAndReady, "connected");
        // With the harness defaults the server takes on whichever region the client asked for.
        Assert.Equal("asia", client.Client.Region);
        // Connecting does not enter the lobby; that takes the JoinLobby call below.
        Assert.False(client.Client.InLobby);

        client.Client.JoinLobby();
        net.WaitFor(() => client.Client.InLobby, "lobby");
        client.Client.CreateRoom("r", new RoomOptions());
        net.WaitFor(() => client.Client.InRoom, "room");
        // Entering a room ends the stay in the lobby, so the two states do not overlap.
        Assert.False(client.Client.InLobby);
        // Ping is in whole milliseconds and can stay 0 on a fast loopback, so enough recorded
        // events also end the wait.
        net.WaitFor(() => client.Client.Ping > 0 || client.Seen.Names.Count > 3, "a round trip measured");

        client.Client.Disconnect();
        net.WaitFor(() => client.Client.State == ClientState.Disconnected, "disconnected");
        Assert.Equal([DisconnectCause.ClientRequest], client.Seen.Disconnects);
        Assert.Null(client.Client.CurrentRoom);
    }

    [Fact]
    public void TheMasterCanKickAndTheKickedPlayerIsToldWhy()
    {
        using var net = new NetHarness();
        var master = net.Creator("Ann", "r");
        var other = net.Joiner("Bob", "r");
        // Bob is not the master, so his own client refuses the kick at once.
        Assert.False(other.Client.KickPlayer(master.Me));
        // The target is Ann's own object for Bob, looked up by actor number, because other.Me
        // belongs to Bob's client.
        Assert.True(master.Client.KickPlayer(master.Room.GetPlayer(other.Me.ActorNumber)!));
        net.WaitFor(() => other.Client.State == ClientState.Disconnected && master.Room.PlayerCount == 1, "kick");
        Assert.Equal([DisconnectCause.Kicked], other.Seen.Disconnects);
    }

    [Fact]
    public void AClientWithoutTransportThreadsWorksWhenItsOwnerServicesItAndWaitsForInput()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r");
        var bob = net.NewClient("Bob", net.Settings() with { ManualTransport = true });
        // Stands in for the harness's wait: each round services the clients and then gives Bob's
        // client up to 20 ms to take in data, which no thread does for it.
        void WaitFor(Func<bool> condition, string what) => Poll.Until(condition, what, () =>
        {
            net.ServiceAll();
            bob.Client.WaitForInput(TimeSpan.FromMilliseconds(20));
        });

        // Before Connect there is nothing to receive, and the call must simply return.
        bob.Client.WaitForInput(TimeSpan.FromMilliseconds(1));
        Assert.True(bob.Client.Connect());
        WaitFor(() => bob.Client.State == ClientState.Connected, "connected");
        Assert.True(bob.Client.JoinRoom("r"));
        WaitFor(() => bob.Client.InRoom && ann.Room.PlayerCount == 2, "joined");
        ann.Client.Rpc(5, "Hello", RpcTarget.Others, 1);
        bob.Client.Rpc(5, "Hello", RpcTarget.Others, 2);
        WaitFor(() => bob.Seen.Rpcs.Count == 1 && ann.Seen.Rpcs.Count == 1, "calls both ways");
        // The arguments tell the directions apart: Bob must get Ann's 1 and Ann must get Bob's 2.
        Assert.Equal([1], bob.Seen.Rpcs.Select(c => c.Arguments[0]));
        Assert.Equal([2], ann.Seen.Rpcs.Select(c => c.Arguments[0]));
    }

    [Fact]
    public void TheSharedClockIsTheServersWithinHalfARoundTripAndCountsFromTheRoomCreation()
    {
        using var net = new NetHarness();
        var client = net.Connected("Ann").Client;
        // The first answer to a time sync brings the estimate within bounds; later services keep it there.
        net.WaitFor(() => FollowsTheServer(client, net.Server.Clock, epoch: 0), "the clock within half a round trip of the server's");
        for (int i = 0; i < 5; i++)
        {
            net.Settle(20);
            Assert.True(FollowsTheServer(client, net.Server.Clock, epoch: 0), $"{client.ServerTime} s against the server's {net.Server.Clock.Now} s, ping {client.Ping} ms");
        }

        // Read before the request, so the room's epoch must fall between this and a reading taken
        // after the join.
        double beforeCreation = net.Server.Clock.Now;
        client.CreateRoom("r", new RoomOptions());
        net.WaitFor(() => client.InRoom, "room");
        double epoch = client.CurrentRoom!.Epoch;
        Assert.InRange(epoch, beforeCreation, net.Server.Clock.Now);
        // In a room the clock counts from its creation: with an epoch of 10 and a server clock of
        // 12.5, the client should read about 2.5.
        Assert.True(FollowsTheServer(client, net.Server.Clock, epoch), $"{client.ServerTime} s into the room, {net.Server.Clock.Now - epoch} s by the server");
    }

    /// <summary>
    /// Whether the client's shared clock reads the server's, less <paramref name="epoch"/>, within half its round trip:
    /// the most an estimate from the server's answer can be off (the ping is rounded to whole milliseconds).
    /// </summary>
    private static bool FollowsTheServer(RoomClient client, VORN.Net.Server.ServerClock server, double epoch)
    {
        // The server's clock is read on both sides of the client's, so a pause between the
        // readings widens the accepted range instead of failing the check.
        double before = server.Now - epoch;
        double shared = client.ServerTime;
        double after = server.Now - epoch;
        // Adding 0.5 covers the rounding, and dividing by 2000 both halves the trip and turns
        // milliseconds into seconds: a ping of 20 gives 20.5 / 2000 = 0.01025 s.
        double bound = (client.Ping + 0.5) / 2000;
        return shared >= before - bound && shared <= after + bound;
    }
}
