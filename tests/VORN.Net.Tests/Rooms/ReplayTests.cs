/*
 * Runs a full session through a LossyLink, ends it, then sends the captured datagrams again from a
 * fresh UDP socket, expecting the server to hold neither a player nor a room for them. The link
 * drops and holds back nothing, so here it only records. The order matters: capture, shut down,
 * wait for an empty server, replay, then let Bob connect and count.
 */
using System.Net.Sockets;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;

namespace VORN.Net.Tests.Rooms;

public class ReplayTests
{
    [Fact]
    public void ASessionReplayedFromAnotherAddressNeverBecomesAPlayer()
    {
        // One socket and thread: a client that connects after the replay is admitted only once all of it was read.
        using var net = new NetHarness(NetHarness.DefaultOptions() with { NetworkShards = 1 });
        using var link = new LossyLink(net.Server.EndPoint, seed: 1, dropChance: 0, holdChance: 0);
        var ann = net.NewClient("Ann", net.Settings() with { DefaultServer = link.EndPoint });
        Assert.True(ann.Client.Connect());
        net.WaitFor(() => ann.Client.State == ClientState.Connected, "Ann connected through the link");
        Assert.True(ann.Client.CreateRoom("r", new RoomOptions()));
        net.WaitFor(() => ann.Client.InRoom, "Ann in her room");
        Assert.True(ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["k"] = 1 }));
        net.WaitFor(() => ann.Seen.RoomChanges.Count == 1, "Ann's write answered");
        // Taken before the shutdown, so the capture holds a connect, a room creation and a
        // property write, but no datagrams from the shutdown.
        var captured = link.SentByClient();

        Assert.True(ann.Client.Shutdown(TimeSpan.FromSeconds(5)));
        // The final count is only meaningful from zero: afterwards the one connection must be
        // Bob's.
        net.WaitFor(() => net.Server.GetStats() is { Connections: 0, Rooms: 0 }, "Ann and her room gone",
            progress: () => net.Server.GetStats().ToString());

        using (var replay = new UdpClient())
        {
            replay.Connect(net.Server.EndPoint);
            foreach (var datagram in captured) replay.Send(datagram);
        }
        net.Connected("Bob");
        var stats = net.Server.GetStats();
        Assert.True(stats is { Connections: 1, Rooms: 0 },
            $"after {captured.Length} replayed datagrams the server holds {stats.Connections} players and {stats.Rooms} rooms");
    }
}
