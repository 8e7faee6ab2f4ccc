using System.Diagnostics;
using VORN.Net.Client;

namespace VORN.Bench;

/// <summary>What one load run measured.</summary>
internal sealed record NetLoadResult(
    int Clients, double MessagesInPerSecond, double MessagesOutPerSecond, double P50Ms, double P99Ms, long Samples,
    double PassP50Ms, double PassP99Ms, double ServedInPassP99Ms, long Services,
    double ServerCpuCores, double PlayerCpuCores, double BytesInPerClientSecond, double BytesOutPerClientSecond, double Seconds,
    int Collections, int FullCollections, double GcPauseMs, double ServerBytesAllocatedPerSecond, double PlayerBytesAllocatedPerSecond,
    int ServerCollections, double ServerGcPauseMs, long ServerDropped, long ExpectedStreams, long ReceivedStreams, long ExpectedCalls, long ReceivedCalls)
{
    /// <summary>Receipts missing of the messages sent inside the window, each counted once per recipient.</summary>
    public long Lost => LostStreams + LostCalls;
    public long Expected => ExpectedStreams + ExpectedCalls;
    /// <summary>Of the unreliable stream updates, which the transport may drop or a newer one may overtake.</summary>
    public long LostStreams => ExpectedStreams - ReceivedStreams;
    /// <summary>Of the reliable calls, which must all arrive.</summary>
    public long LostCalls => ExpectedCalls - ReceivedCalls;

    /// <summary>Server CPU time per message it sent: the cost of the relay, less sensitive to a busy machine than latency.</summary>
    public double ServerCpuMicrosecondsPerMessage => ServerCpuCores * 1e6 / MessagesOutPerSecond;

    /// <summary>Players' CPU time per service of one client (receive, dispatch, stream, send).</summary>
    public double PlayerCpuMicrosecondsPerService => PlayerCpuCores * Seconds * 1e6 / Services;
}

/// <summary>
/// A room server in its own process and N simulated players in rooms of ten in this one. Most players are driven by a few worker threads that
/// service each of them in turn, which is what loads the server. In every fourth room one player is a probe with a
/// thread of its own that sleeps on its socket and services it the moment a datagram arrives, as a game client with
/// its own process and core would: the relay latency is what the probes measure, so it is the server's relay plus
/// the network, not the time a datagram waits for a busy worker to come round. All players use the transport's
/// manual mode, so their CPU time is that of the threads the run makes for them.
/// </summary>
internal sealed class NetLoadRun(int clients, int workers, int shards, string? serverCores)
{
    private const int RoomSize = 10;
    private const int ProbeEveryRooms = 4;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(5);
    // Long enough for what was sent at the window's end to arrive, resends included.
    private static readonly TimeSpan Drain = TimeSpan.FromSeconds(2);
    private const string PlayerThreadPrefix = "net-bench-";
    private static readonly TimeSpan PassInterval = TimeSpan.FromMilliseconds(1);
    private static readonly TimeSpan ProbeWaitBound = TimeSpan.FromMilliseconds(1);

    public NetLoadResult Run()
    {
        using var server = NetServerProcess.Start(clients + 100, clients / RoomSize + 10, shards, serverCores);

        var players = Enumerable.Range(0, clients).Select(i => new NetSimulatedPlayer(
            new RoomClient(new RoomClientSettings { DefaultServer = server.EndPoint, ManualTransport = true, DisconnectTimeoutMs = 10000 })
            { NickName = $"p{i}" }, seed: i)).ToArray();
        try
        {
            SetUp(players);
            return Drive(server, players);
        }
        finally
        {
            foreach (var player in players) player.Client.Dispose();
        }
    }

    /// <summary>The second player of every fourth room (the first creates it).</summary>
    private static bool IsProbe(int index) => index % RoomSize == 1 && index / RoomSize % ProbeEveryRooms == 0;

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

    private NetLoadResult Drive(NetServerProcess server, NetSimulatedPlayer[] players)
    {
        using var stop = new CancellationTokenSource();
        var window = new NetCountWindow();
        foreach (var player in players) player.Window = window;
        var probes = players.Where((_, i) => IsProbe(i)).ToArray();
        var loaders = players.Where((_, i) => !IsProbe(i)).ToArray();
        var passTimes = Enumerable.Range(0, workers).Select(_ => new NetLatencyHistogram()).ToArray();
        var services = new long[workers + probes.Length];
        // Each player thread's allocated bytes so far, written by that thread every pass.
        var playerAllocated = new long[workers + probes.Length];
        var servedInPass = Enumerable.Range(0, workers).Select(_ => new NetLatencyHistogram()).ToArray();
        for (int i = 0; i < loaders.Length; i++) loaders[i].Latencies = servedInPass[i % workers];
        var relay = probes.Select(_ => new NetLatencyHistogram()).ToArray();
        for (int k = 0; k < probes.Length; k++) probes[k].Latencies = relay[k];
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            var mine = loaders.Where((_, i) => i % workers == w).ToArray();
            var pass = new Stopwatch();
            while (!stop.IsCancellationRequested)
            {
                pass.Restart();
                foreach (var player in mine) player.Step();
                if (mine[0].Measuring)
                {
                    passTimes[w].Add(pass.Elapsed.TotalMilliseconds);
                    services[w] += mine.Length;
                }
                Volatile.Write(ref playerAllocated[w], GC.GetAllocatedBytesForCurrentThread());
                // A game client services its connection once a frame; a short rest keeps the simulation from
                // starving the server of the cores it shares with it. Sleeps are whole milliseconds (a shorter
                // one is a mere yield, and the workers would spin).
                if (pass.Elapsed < PassInterval) Thread.Sleep(PassInterval);
            }
        })
        { Name = $"{PlayerThreadPrefix}worker-{w}", IsBackground = true }).ToList();
        threads.AddRange(probes.Select((probe, k) => new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                probe.Step();
                if (probe.Measuring) services[workers + k]++;
                Volatile.Write(ref playerAllocated[workers + k], GC.GetAllocatedBytesForCurrentThread());
                probe.Client.WaitForInput(ProbeWaitBound);
            }
        })
        { Name = $"{PlayerThreadPrefix}probe-{k}", IsBackground = true }));
        threads.ForEach(t => t.Start());

        Thread.Sleep(Warmup);
        foreach (var player in players) player.Measuring = true;
        window.Open(Stopwatch.GetTimestamp());
        var before = server.Sample();
        var cpuBefore = PlayerCpuSeconds();
        int collectionsBefore = GC.CollectionCount(0), fullBefore = GC.CollectionCount(2);
        var pauseBefore = GC.GetTotalPauseDuration();
        long playersAllocatedBefore = playerAllocated.Sum();
        var watch = Stopwatch.StartNew();
        Thread.Sleep(Measure);
        double seconds = watch.Elapsed.TotalSeconds;
        var cpuAfter = PlayerCpuSeconds();
        var after = server.Sample();
        window.Close(Stopwatch.GetTimestamp());
        int collections = GC.CollectionCount(0) - collectionsBefore, full = GC.CollectionCount(2) - fullBefore;
        var pause = GC.GetTotalPauseDuration() - pauseBefore;
        long playersAllocated = playerAllocated.Sum() - playersAllocatedBefore;
        foreach (var player in players) player.Measuring = false;
        Thread.Sleep(Drain);
        stop.Cancel();
        threads.ForEach(t => t.Join());

        var relayed = NetLatencyHistogram.Merge(relay);
        var passes = NetLatencyHistogram.Merge(passTimes);
        double servedInPassP99 = NetLatencyHistogram.Merge(servedInPass).Percentile(0.99);
        return new NetLoadResult(
            players.Length,
            (after.MessagesIn - before.MessagesIn) / seconds,
            (after.MessagesOut - before.MessagesOut) / seconds,
            relayed.Percentile(0.50),
            relayed.Percentile(0.99),
            relayed.Count,
            passes.Percentile(0.50),
            passes.Percentile(0.99),
            servedInPassP99,
            services.Sum(),
            (after.CpuSeconds - before.CpuSeconds) / seconds,
            (cpuAfter - cpuBefore) / seconds,
            (after.SocketBytesIn - before.SocketBytesIn) / seconds / players.Length,
            (after.SocketBytesOut - before.SocketBytesOut) / seconds / players.Length,
            seconds,
            collections, full, pause.TotalMilliseconds,
            (after.AllocatedBytes - before.AllocatedBytes) / seconds, playersAllocated / seconds,
            after.Collections - before.Collections, after.GcPauseMs - before.GcPauseMs, after.Dropped - before.Dropped,
            players.Sum(p => p.Sent.Streams) * (RoomSize - 1), players.Sum(p => p.Received.Streams),
            players.Sum(p => p.Sent.Calls) * (RoomSize - 1), players.Sum(p => p.Received.Calls));
    }

    /// <summary>CPU seconds of the players' threads (workers and probes), from the kernel's per-thread accounting.</summary>
    private static double PlayerCpuSeconds()
    {
        const double ticksPerSecond = 100; // USER_HZ on Linux
        double players = 0;
        foreach (var task in Directory.EnumerateDirectories($"/proc/{Environment.ProcessId}/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                // The kernel keeps 15 characters of a thread's name.
                if (stat[(open + 1)..close].StartsWith(PlayerThreadPrefix, StringComparison.Ordinal))
                    players += (long.Parse(fields[11]) + long.Parse(fields[12])) / ticksPerSecond;
            }
            catch (IOException)
            {
                // The thread ended while being read.
            }
        }
        return players;
    }
}
