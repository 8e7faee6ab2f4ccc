using VORN.Net.Server;

namespace VORN.Bench;

/// <summary>
/// The room server under load: N simulated players in rooms of ten, each streaming its state at 20 Hz and sending a
/// few RPCs a second, for growing N. Prints the figures of every step, then the largest N whose relay p99 stayed under
/// 10 ms with nothing lost and the figures at 1,000 players.
/// </summary>
public sealed class NetBenchmark : IBenchmark
{
    private const double P99LimitMs = 10;
    private const int TargetClients = 1000;
    private const int ServerCores = 4;
    private static readonly (double Share, string Name)[] LossSteps = [(0.10, "loss10"), (0.25, "loss25")];
    private static readonly int[] Steps = [100, 250, 500, 750, 1000, 1250, 1500, 2000, 3000, 4000, 5000];

    public string Name => "net";

    public void Run(BenchReport report)
    {
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        // The server gets four cores of its own where the machine has enough to spare them, with a receiving and a
        // sending thread per shard on each pair.
        string? serverCores = Environment.ProcessorCount >= 8 && OperatingSystem.IsLinux() ? $"0-{ServerCores - 1}" : null;
        int shards = serverCores is null ? RoomServerOptions.DefaultNetworkShards : ServerCores / 2;
        report.Note($"{Environment.ProcessorCount} cores; the server runs {shards} shards in its own process on " +
                    $"{(serverCores is null ? "any core" : $"cores {serverCores}")}; {workers} threads drive the simulated players");
        foreach (var (loss, name) in LossSteps)
        {
            var lossy = new NetLossRun(loss).Run();
            report.Note($"{loss:P0} loss each way: {lossy.Calls} calls timed, p50 {lossy.P50Ms:0.0} ms, p95 {lossy.P95Ms:0.0} ms, " +
                        $"slowest {lossy.MaxMs:0.0} ms, {lossy.LostCalls} never arrived; the relay dropped {lossy.RelayDropped} of " +
                        $"{lossy.RelayDropped + lossy.RelayForwarded} datagrams");
            report.Figure($"reliable_p50_ms_{name}", lossy.P50Ms, "ms");
            report.Figure($"reliable_p95_ms_{name}", lossy.P95Ms, "ms");
            report.Figure($"reliable_max_ms_{name}", lossy.MaxMs, "ms");
            report.Figure($"reliable_lost_{name}", lossy.LostCalls, "msgs");
        }

        int maxClients = 0;
        bool limitPassed = false;
        NetLoadResult? atTarget = null;
        foreach (int clients in Steps)
        {
            // The last step's server and players are garbage now; collected here, they are not collected (and paused
            // for) while this step measures.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var result = new NetLoadRun(clients, workers, shards, serverCores).Run();
            report.Note($"{clients} clients: in {result.MessagesInPerSecond:0}/s, out {result.MessagesOutPerSecond:0}/s, " +
                        $"relay p50 {result.P50Ms:0.00} ms, p99 {result.P99Ms:0.00} ms ({result.Samples} samples), " +
                        $"worker pass p50 {result.PassP50Ms:0.00} ms, p99 {result.PassP99Ms:0.00} ms, " +
                        $"p99 as seen by players served in passes {result.ServedInPassP99Ms:0.00} ms, " +
                        $"server {result.ServerCpuCores:0.00} cores, players {result.PlayerCpuCores:0.00} cores, " +
                        $"{result.BytesInPerClientSecond + result.BytesOutPerClientSecond:0} B/client/s, " +
                        $"server {result.ServerCpuMicrosecondsPerMessage:0.00} us/msg out, players {result.PlayerCpuMicrosecondsPerService:0.00} us/service, " +
                        $"{result.Lost} of {result.Expected} receipts lost ({result.LostStreams} stream updates, {result.LostCalls} calls; the server dropped {result.ServerDropped}), " +
                        $"server {result.ServerCollections} collections pausing {result.ServerGcPauseMs:0.0} ms, allocating {result.ServerBytesAllocatedPerSecond / 1e6:0.0} MB/s, " +
                        $"players {result.Collections} collections ({result.FullCollections} full) pausing {result.GcPauseMs:0.0} ms, allocating {result.PlayerBytesAllocatedPerSecond / 1e6:0.0} MB/s");
            if (clients == TargetClients) atTarget = result;
            if (result.P99Ms >= P99LimitMs || result.Lost != 0) limitPassed = true;
            else if (!limitPassed) maxClients = clients;
            // The target's figures are always wanted; past the limit and the target there is nothing more to learn.
            if (limitPassed && clients >= TargetClients) break;
        }

        report.Figure("max_clients", maxClients, "clients");
        if (atTarget is null)
        {
            report.Note($"the run stopped before {TargetClients} clients");
            return;
        }
        report.Figure("concurrent_clients", atTarget.Clients, "clients");
        report.Figure("msgs_in_per_s", atTarget.MessagesInPerSecond, "msg/s");
        report.Figure("msgs_out_per_s", atTarget.MessagesOutPerSecond, "msg/s");
        report.Figure("p50_ms", atTarget.P50Ms, "ms");
        report.Figure("p99_ms", atTarget.P99Ms, "ms");
        report.Figure("lost_messages", atTarget.Lost, "msgs");
        report.Figure("lost_reliable", atTarget.LostCalls, "msgs");
        report.Figure("server_cpu_cores", atTarget.ServerCpuCores, "cores");
        report.Figure("server_cpu_share", 100 * atTarget.ServerCpuCores / (serverCores is null ? Environment.ProcessorCount : ServerCores), "%");
        report.Figure("server_cpu_us_per_msg", atTarget.ServerCpuMicrosecondsPerMessage, "us");
        report.Figure("player_cpu_us_per_service", atTarget.PlayerCpuMicrosecondsPerService, "us");
        report.Figure("bytes_in_per_client_s", atTarget.BytesInPerClientSecond, "B/s");
        report.Figure("bytes_out_per_client_s", atTarget.BytesOutPerClientSecond, "B/s");
        report.Figure("bytes_per_client_s", atTarget.BytesInPerClientSecond + atTarget.BytesOutPerClientSecond, "B/s");
    }
}
