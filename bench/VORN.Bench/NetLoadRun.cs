using System.Diagnostics;
using VORN.Net.Client;
using VORN.Net.Server;
using VORN.Net.Transport;

namespace VORN.Bench;

/// <summary>What one load run measured.</summary>
internal sealed record NetLoadResult(
    int Clients, double MessagesInPerSecond, double MessagesOutPerSecond, double P50Ms, double P99Ms,
    double ServerCpuCores, double PlayerCpuCores, double BytesInPerClientSecond, double BytesOutPerClientSecond, long Samples);

/// <summary>
/// A room server and N simulated players in rooms of ten, driven by a few worker threads. The players use the
/// transport's manual mode, so the process's other threads are the server's, which lets the run split CPU time
/// between players and server from the kernel's per-thread accounting.
/// </summary>
internal sealed class NetLoadRun(int clients, int workers)
{
    private const int RoomSize = 10;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(5);
    private const string WorkerPrefix = "net-bench-";
    private static readonly TimeSpan PassInterval = TimeSpan.FromMilliseconds(1);

    public NetLoadResult Run()
    {
        using var server = new RoomServer(new RoomServerOptions
        {
            Transport = new TransportOptions { MaxConnections = clients + 100, BindAddress = System.Net.IPAddress.Loopback },
            MaxRooms = clients / RoomSize + 10,
        }).Start();

        var histograms = Enumerable.Range(0, workers).Select(_ => new NetLatencyHistogram()).ToArray();
        var players = Enumerable.Range(0, clients).Select(i => new NetSimulatedPlayer(
            new RoomClient(new RoomClientSettings { DefaultServer = server.EndPoint, ManualTransport = true, DisconnectTimeoutMs = 10000 })
            { NickName = $"p{i}" }, histograms[i % workers], seed: i)).ToArray();
        try
        {
            SetUp(players);
            return Drive(server, players, histograms);
        }
        finally
        {
            foreach (var player in players) player.Client.Dispose();
        }
    }

    private static void SetUp(NetSimulatedPlayer[] players)
    {
        foreach (var player in players) player.Client.Connect();
        PumpUntil(players, () => players.All(p => p.Client.IsConnectedAndReady), "connect");
        for (int i = 0; i < players.Length; i += RoomSize)
            players[i].Client.CreateRoom($"bench-{i / RoomSize}", new VORN.Net.Protocol.RoomOptions { MaxPlayers = RoomSize });
        PumpUntil(players, () => players.Where((_, i) => i % RoomSize == 0).All(p => p.Client.InRoom), "create rooms");
        for (int i = 0; i < players.Length; i++)
            if (i % RoomSize != 0) players[i].Client.JoinRoom($"bench-{i / RoomSize}");
        PumpUntil(players, () => players.All(p => p.Client.InRoom), "join rooms");
        foreach (var player in players) player.SpawnCharacter();
        if (players.Any(p => !p.HasCharacter)) throw new InvalidOperationException("a player could not spawn its character");
    }

    private static void PumpUntil(NetSimulatedPlayer[] players, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            foreach (var player in players) player.Client.Service();
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"load set-up timed out: {what}");
            Thread.Sleep(1);
        }
    }

    private NetLoadResult Drive(RoomServer server, NetSimulatedPlayer[] players, NetLatencyHistogram[] histograms)
    {
        using var stop = new CancellationTokenSource();
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            var mine = players.Where((_, i) => i % workers == w).ToArray();
            var pass = new Stopwatch();
            while (!stop.IsCancellationRequested)
            {
                pass.Restart();
                foreach (var player in mine) player.Step();
                // A game client services its connection once a frame; a short rest keeps the simulation from
                // starving the server of the cores it shares with it.
                var rest = PassInterval - pass.Elapsed;
                if (rest > TimeSpan.Zero) Thread.Sleep(rest);
            }
        }) { Name = $"{WorkerPrefix}{w}", IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());

        Thread.Sleep(Warmup);
        foreach (var player in players) player.Measuring = true;
        var before = server.GetStats();
        var cpuBefore = CpuSeconds();
        var watch = Stopwatch.StartNew();
        Thread.Sleep(Measure);
        double seconds = watch.Elapsed.TotalSeconds;
        var cpuAfter = CpuSeconds();
        var after = server.GetStats();
        foreach (var player in players) player.Measuring = false;
        stop.Cancel();
        threads.ForEach(t => t.Join());

        var latency = new NetLatencyHistogram();
        foreach (var histogram in histograms) latency.Merge(histogram);
        return new NetLoadResult(
            players.Length,
            (after.MessagesIn - before.MessagesIn) / seconds,
            (after.MessagesOut - before.MessagesOut) / seconds,
            latency.Percentile(0.50),
            latency.Percentile(0.99),
            (cpuAfter.Server - cpuBefore.Server) / seconds,
            (cpuAfter.Players - cpuBefore.Players) / seconds,
            (after.SocketBytesIn - before.SocketBytesIn) / seconds / players.Length,
            (after.SocketBytesOut - before.SocketBytesOut) / seconds / players.Length,
            latency.Count);
    }

    /// <summary>
    /// CPU seconds of the players' worker threads, and of every other thread of this process but the bench's own
    /// main thread: the server's network thread, and the runtime's threads (garbage collection) that serve both.
    /// </summary>
    private static (double Server, double Players) CpuSeconds()
    {
        const double ticksPerSecond = 100; // USER_HZ on Linux
        string self = Environment.ProcessId.ToString();
        double server = 0, players = 0;
        foreach (var task in Directory.EnumerateDirectories($"/proc/{self}/task"))
        {
            if (Path.GetFileName(task) == self) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                double cpu = (long.Parse(fields[11]) + long.Parse(fields[12])) / ticksPerSecond;
                if (stat[(open + 1)..close].StartsWith(WorkerPrefix, StringComparison.Ordinal)) players += cpu;
                else server += cpu;
            }
            catch (IOException)
            {
                // The thread ended while being read.
            }
        }
        return (server, players);
    }
}
