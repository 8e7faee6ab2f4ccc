/*
 * Starts two room server hosts as separate processes in one region, kills one and follows the
 * effect through the directory and through real clients. The dead host must drop out of the
 * directory within its time to live, its player must see the connection lost, and a new room must
 * be placed on the surviving host. The steps depend on each other, so each waits through Until,
 * which services the client concerned while it polls. At the end the second host is stopped in an
 * orderly way and must be gone from the directory at once.
 */
using System.Diagnostics;
using System.Net;
using VORN.Cluster;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;
using VORN.Tests.Support;

namespace VORN.Net.Tests.Cluster;

/// <summary>Dedicated hosts registered in one directory, as an operator runs them; one of them killed outright.</summary>
public sealed class ClusterHostTests(RedisServer redis) : IClassFixture<RedisServer>
{
    /// <summary>
    /// Passed to both hosts as --directory-ttl and used again as the limit in the assertion, so the
    /// two cannot drift apart.
    /// </summary>
    private const int TtlSeconds = 3;
    private const int PatienceMs = 60_000;

    [Fact]
    public async Task AKilledServerLeavesTheDirectoryWithinItsTimeToLiveAndNewRoomsGoToALivingOne()
    {
        var directory = new ServerDirectory(redis.Database);
        // The ports are chosen before the hosts start, so the addresses they will register under
        // are known and can be compared with directory entries.
        int doomedPort = HostProcess.FreeUdpPort(), livingPort = HostProcess.FreeUdpPort();
        string doomedAddress = $"127.0.0.1:{doomedPort}", livingAddress = $"127.0.0.1:{livingPort}";
        using var doomed = StartHost(doomedPort);
        using var living = StartHost(livingPort);
        var ours = new[] { doomedAddress, livingAddress };
        // The directory is opened without a prefix of its own, so entries of other servers in "eu"
        // may appear; filtering by our two addresses keeps them out of the counts.
        async Task<string[]> Registered() => (await directory.ServersAsync("eu")).Select(s => s.Address).Where(ours.Contains).Order().ToArray();
        await Until(async () => (await Registered()).Length == 2, "both hosts registered", async () => $"{string.Join(", ", await Registered())} {doomed.Errors} {living.Errors}");

        using var ann = new RoomClient(new RoomClientSettings { DefaultServer = IPEndPoint.Parse(doomedAddress), DisconnectTimeoutMs = 3000 }) { NickName = "Ann" };
        Assert.True(ann.ConnectToRegion("eu"));
        await Until(() => Task.FromResult(ann.State == ClientState.Connected), "Ann connected", () => Task.FromResult($"{ann.State}"), ann.Service);
        // The port in the room name keeps it apart from rooms of runs on other ports.
        Assert.True(ann.CreateRoom("doomed-" + doomedPort, new RoomOptions()));
        // While the room is not listed the lookup yields null, which differs from the address, so
        // polling goes on.
        await Until(async () => (await directory.FindRoomAsync("doomed-" + doomedPort))?.Server.Address == doomedAddress, "Ann's room in the directory",
            () => Task.FromResult($"{ann.State}"), ann.Service);

        doomed.Process.Kill();
        var killed = Stopwatch.StartNew();
        await Until(async () => !(await Registered()).Contains(doomedAddress), "the killed host gone from the directory",
            async () => string.Join(", ", await Registered()), ann.Service);
        // The limit is 3 + 2 = 5 seconds. The wait above allows 60, so an entry that expires late
        // fails here with the measured time, not as a timeout.
        Assert.True(killed.Elapsed < TimeSpan.FromSeconds(TtlSeconds + 2), $"gone {killed.Elapsed} after the kill, time to live {TtlSeconds} s");
        Assert.Null(await directory.FindRoomAsync("doomed-" + doomedPort));
        // Its player takes the connection-lost path.
        await Until(() => Task.FromResult(ann.State == ClientState.Disconnected), "Ann told the server is lost", () => Task.FromResult($"{ann.State}"), ann.Service);

        var place = await directory.PlaceNewRoomAsync("eu");
        Assert.NotNull(place);
        // Checked first so that a foreign server in the region fails differently from a wrong
        // choice between our two hosts.
        Assert.Contains(place.Address, ours);
        Assert.Equal(livingAddress, place.Address);
        using var bob = new RoomClient(new RoomClientSettings { DefaultServer = IPEndPoint.Parse(place.Address) }) { NickName = "Bob" };
        Assert.True(bob.ConnectToRegion("eu"));
        await Until(() => Task.FromResult(bob.State == ClientState.Connected), "Bob connected", () => Task.FromResult($"{bob.State}"), bob.Service);
        Assert.True(bob.CreateRoom("reborn-" + livingPort, new RoomOptions()));
        await Until(async () => (await directory.FindRoomAsync("reborn-" + livingPort))?.Server.Address == livingAddress, "Bob's room on the living host",
            () => Task.FromResult($"{bob.State} {living.Errors}"), bob.Service);

        // Stopped as a service manager stops it, a host leaves at once rather than when its entry expires.
        Assert.Equal(0, living.Terminate());
        Assert.Empty(await Registered());
    }

    private HostProcess StartHost(int port)
    {
        var host = HostProcess.Start("--port", $"{port}", "--chat-port", "0", "--bind", "127.0.0.1", "--region", "eu",
            "--redis", RedisServer.Address, "--public-address", $"127.0.0.1:{port}", "--directory-ttl", $"{TtlSeconds}");
        host.WaitForOutput("directory: this room server is");
        return host;
    }

    /// <summary>
    /// Services the client before each check, and tests the condition before the deadline, so a
    /// condition that has just become true still passes. The progress text is built only on
    /// failure.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition, string what, Func<Task<string>> progress, Action? service = null)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            service?.Invoke();
            if (await condition()) return;
            if (watch.ElapsedMilliseconds > PatienceMs) Assert.Fail($"timed out after {PatienceMs} ms waiting for {what} ({await progress()})");
            await Task.Delay(20);
        }
    }
}
