/*
 * Checks that the account server passes on the game server directory kept in Redis. The first test
 * publishes two servers of one region straight to Redis, then asks an account server with the same
 * Redis address for that region and examines the JSON. The second starts a server without Redis
 * and expects 404. The first test therefore needs a running Redis.
 */
using System.Net;
using System.Text.Json;
using StackExchange.Redis;
using VORN.Accounts.Tests.Infrastructure;
using VORN.Cluster;
using VORN.Net.Server;
using VORN.Tests.Support;

namespace VORN.Accounts.Tests;

/// <summary>The server directory as a client reads it from the account server, its one configured address.</summary>
public sealed class DirectoryEndpointTests
{
    [Fact]
    public async Task TheAccountServerAnswersARegionsServersRoomsQuickMatchAndNewRoomPlace()
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(TestRedis.Address);
        var directory = new ServerDirectory(redis.GetDatabase());
        // No other test registers servers in this region.
        string busy = $"192.0.2.{Random.Shared.Next(1, 250)}:{Random.Shared.Next(20000, 30000)}", idle = busy + "1";
        // The 60 comes back as "load" and the last RoomSummary argument as "hasPassword". The room
        // name contains the random address, which ties it to this run.
        var busyEntry = new ServerEntry(Guid.NewGuid().ToString("N"), busy, "kr", 100, 60, [new RoomSummary("duel-" + busy, 1, 2, true, false)]);
        var idleEntry = new ServerEntry(Guid.NewGuid().ToString("N"), idle, "kr", 100, 5, [new RoomSummary("locked-" + busy, 1, 8, true, true)]);
        await directory.PublishAsync(busyEntry, TimeSpan.FromSeconds(60));
        await directory.PublishAsync(idleEntry, TimeSpan.FromSeconds(60));
        try
        {
            await using var databases = new SqliteDatabases();
            await using var server = await TestServer.StartAsync(await databases.CreateAsync(), o => o.Redis = TestRedis.Address);

            var (status, body) = await server.Client.GetAsync("directory/kr");

            Assert.Equal(HttpStatusCode.OK, status);
            using var answer = JsonDocument.Parse(body);
            var root = answer.RootElement;
            var servers = root.GetProperty("servers").EnumerateArray().Select(s => (s.GetProperty("address").GetString(), s.GetProperty("load").GetInt32())).ToList();
            // Contains tolerates further entries in the region, but the quick match and new room
            // checks below do not: a less loaded server or another open room could change those
            // answers.
            Assert.Contains((busy, 60), servers);
            Assert.Contains((idle, 5), servers);
            var rooms = root.GetProperty("rooms").EnumerateArray()
                .Select(r => (r.GetProperty("name").GetString(), r.GetProperty("server").GetString(), r.GetProperty("hasPassword").GetBoolean())).ToList();
            Assert.Contains(("duel-" + busy, busy, false), rooms);
            Assert.Contains(("locked-" + busy, idle, true), rooms);
            // The open duel is filled before a room is opened on the less loaded server.
            Assert.Equal(busy, root.GetProperty("quickMatch").GetProperty("server").GetString());
            Assert.Equal("duel-" + busy, root.GetProperty("quickMatch").GetProperty("room").GetString());
            // Load 5 beats load 60, so a new room goes to the idle server although the quick match
            // chose the busy one.
            Assert.Equal(idle, root.GetProperty("newRoom").GetString());
            // A region without published servers is answered with 404 and not with empty lists.
            Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("directory/atlantis")).Status);
        }
        finally
        {
            // Withdrawing in the finally block keeps a failed assertion from leaving these entries
            // in Redis for the next run.
            await directory.WithdrawAsync(busyEntry);
            await directory.WithdrawAsync(idleEntry);
        }
    }

    [Fact]
    public async Task WithoutRedisThereIsNoDirectory()
    {
        await using var databases = new SqliteDatabases();
        await using var server = await TestServer.StartAsync(await databases.CreateAsync());

        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("directory/eu")).Status);
    }
}
