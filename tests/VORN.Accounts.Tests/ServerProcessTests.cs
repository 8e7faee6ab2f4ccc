using System.Diagnostics;
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>The server as a separate process: acknowledged writes survive a kill, and the operator's command
/// creates the first staff account.</summary>
public abstract class ServerProcessTests(StoreFixture store)
{
    private const int Writers = 8;
    private const int MinAcknowledged = 25;

    [Fact]
    public async Task Every_acknowledged_statistics_write_is_there_after_the_process_is_killed_mid_burst()
    {
        var database = await store.Databases.CreateAsync();
        var acknowledged = new int[Writers];
        var lastReplies = new string[Writers];
        Player[] players;
        await using (var server = await ServerProcess.StartAsync(database))
        {
            players = new Player[Writers];
            for (var i = 0; i < Writers; i++)
            {
                var login = Names.Unique("d");
                Assert.Equal("success", await server.Client.RegisterAsync(login, Names.Unique("D"), "secret-pw", "none"));
                players[i] = await server.Client.SignInAsync(login, "secret-pw");
            }

            using var burst = new CancellationTokenSource();
            var writers = Enumerable.Range(0, Writers).Select(i => Task.Run(async () =>
            {
                for (var kills = 1; !burst.IsCancellationRequested; kills++)
                {
                    string reply;
                    try
                    {
                        reply = await server.Client.PostAsync("kx_DataBase", ("kills", kills.ToString()), ("deaths", "0"), ("score", "0"),
                            ("name", players[i].Login), ("typ", "1"), ("token", players[i].Token));
                    }
                    catch (HttpRequestException error)
                    {
                        lastReplies[i] = error.Message;
                        return;
                    }
                    lastReplies[i] = reply;
                    if (reply != "success")
                    {
                        return;
                    }
                    Volatile.Write(ref acknowledged[i], kills);
                }
            })).ToArray();

            // Kill mid-burst once every writer has had a fair number of writes answered.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (acknowledged.Select((_, i) => Volatile.Read(ref acknowledged[i])).Min() < MinAcknowledged && DateTime.UtcNow < deadline && !writers.All(w => w.IsCompleted))
            {
                await Task.Delay(20);
            }
            await server.KillAsync();
            burst.Cancel();
            await Task.WhenAll(writers);
        }

        await using var restarted = await ServerProcess.StartAsync(database);
        for (var i = 0; i < Writers; i++)
        {
            var kills = int.Parse((await restarted.Client.RefreshAsync(players[i])).Record[3]);
            Assert.True(acknowledged[i] >= MinAcknowledged, $"writer {i} had only {acknowledged[i]} writes acknowledged before the kill, the last answer being: {lastReplies[i]}");
            // A write sent but not yet answered when the process died may or may not have landed.
            Assert.InRange(kills, acknowledged[i], acknowledged[i] + 1);
        }
    }

    [Fact]
    public async Task The_create_staff_command_creates_an_admin_or_promotes_an_existing_account()
    {
        var database = await store.Databases.CreateAsync();
        var admin = Names.Unique("adm");
        var moderator = Names.Unique("mod");

        Assert.Equal((0, $"{admin}: Created"), await RunAsync(ServerProcess.Command(database, "--create-staff", admin), "admin-secret"));
        await using (var server = await ServerProcess.StartAsync(database))
        {
            Assert.Equal("success", await server.Client.RegisterAsync(moderator, Names.Unique("Mod"), "secret-pw", "none"));
        }
        Assert.Equal((0, $"{moderator}: Promoted"), await RunAsync(ServerProcess.Command(database, "--create-staff", moderator, "--staff-status", "Moderator"), ""));
        Assert.Equal((1, $"{moderator}: Refused"), await RunAsync(ServerProcess.Command(database, "--create-staff", moderator, "--staff-status", "Banned"), ""));

        await using var running = await ServerProcess.StartAsync(database);
        Assert.Equal("1", (await running.Client.SignInAsync(admin, "admin-secret")).Record[7]);
        Assert.Equal("2", (await running.Client.SignInAsync(moderator, "secret-pw")).Record[7]);
    }

    private static async Task<(int ExitCode, string Output)> RunAsync(ProcessStartInfo command, string input)
    {
        using var process = Process.Start(command)!;
        await process.StandardInput.WriteLineAsync(input);
        process.StandardInput.Close();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, output.Trim());
    }
}

public sealed class ServerProcessTestsOnSqlite(SqliteStore store) : ServerProcessTests(store), IClassFixture<SqliteStore>;

public sealed class ServerProcessTestsOnPostgres(PostgresStore store) : ServerProcessTests(store), IClassFixture<PostgresStore>;
