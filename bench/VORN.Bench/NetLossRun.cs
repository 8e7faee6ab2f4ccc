using System.Diagnostics;
using VORN.Net.Client;

namespace VORN.Bench;

/// <summary>What one room measured over a lossy network: the reliable calls' latency and whether all arrived.</summary>
internal sealed record NetLossResult(double LossShare, double P50Ms, double P95Ms, double MaxMs, long Calls, long LostCalls, long RelayDropped, long RelayForwarded);

/// <summary>
/// One room of ten players, each on a thread of its own that wakes on its socket, talking to the server through a
/// relay that drops the given share of datagrams each way. Calls are reliable, so each must arrive; the figure is how
/// late, from the sender's clock reading to the recipient's dispatch.
/// </summary>
internal sealed class NetLossRun(double lossShare)
{
    private const int RoomSize = 10;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(20);
    // A call sent at the window's end may need several resends, each lost with the loss share's chance.
    private static readonly TimeSpan Drain = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan SetUpBound = TimeSpan.FromSeconds(60);

    public NetLossResult Run()
    {
        using var server = NetServerProcess.Start(RoomSize + 10, 10, 1, cores: null);
        using var relay = new NetLossyRelay(server.EndPoint, lossShare);
        var players = Enumerable.Range(0, RoomSize).Select(i => new NetSimulatedPlayer(
            new RoomClient(new RoomClientSettings { DefaultServer = relay.EndPoint, ManualTransport = true, DisconnectTimeoutMs = 20000 })
            { NickName = $"l{i}" }, seed: i)).ToArray();
        using var stop = new CancellationTokenSource();
        var window = new NetCountWindow();
        var latencies = players.Select(_ => new NetLatencyHistogram(maxMs: 10_000)).ToArray();
        for (int i = 0; i < players.Length; i++)
        {
            players[i].Window = window;
            players[i].CallLatencies = latencies[i];
        }
        var threads = players.Select((player, i) => new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                player.Step();
                player.Client.WaitForInput(TimeSpan.FromMilliseconds(1));
            }
        })
        { IsBackground = true, Name = $"net-bench-loss-{i}" }).ToList();
        try
        {
            foreach (var player in players) player.Client.Connect();
            threads.ForEach(t => t.Start());
            WaitFor(() => players.All(p => p.Client.IsConnectedAndReady), "connect");
            players[0].Client.CreateRoom("loss", new VORN.Net.Protocol.RoomOptions { MaxPlayers = RoomSize });
            WaitFor(() => players[0].Client.InRoom, "create the room");
            foreach (var player in players.Skip(1)) player.Client.JoinRoom("loss");
            WaitFor(() => players.All(p => p.Client.InRoom && p.Client.CurrentRoom!.PlayerCount == RoomSize), "join the room");
            foreach (var player in players) player.SpawnCharacter();
            WaitFor(() => players.All(p => p.HasCharacter), "spawn");

            Thread.Sleep(Warmup);
            foreach (var player in players) player.Measuring = true;
            window.Open(Stopwatch.GetTimestamp());
            Thread.Sleep(Measure);
            window.Close(Stopwatch.GetTimestamp());
            Thread.Sleep(Drain);
            foreach (var player in players) player.Measuring = false;
        }
        finally
        {
            stop.Cancel();
            threads.Where(t => t.IsAlive).ToList().ForEach(t => t.Join());
            foreach (var player in players) player.Client.Dispose();
        }
        var all = NetLatencyHistogram.Merge(latencies);
        long expected = players.Sum(p => p.Sent.Calls) * (RoomSize - 1), received = players.Sum(p => p.Received.Calls);
        return new NetLossResult(lossShare, all.Percentile(0.5), all.Percentile(0.95), all.Percentile(1), all.Count, expected - received,
            relay.Dropped, relay.Forwarded);
    }

    private static void WaitFor(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > SetUpBound) throw new TimeoutException($"lossy room set-up timed out: {what}");
            Thread.Sleep(10);
        }
    }
}
