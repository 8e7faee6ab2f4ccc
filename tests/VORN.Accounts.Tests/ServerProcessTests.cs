/*
 * Exercises the server as a real process, where a kill, an exit code and the console streams can
 * be observed. The first class writes through one process, ends it and reads the result through a
 * second process on the same database, and it runs the staff command between server runs. The
 * second class starts servers that must fail and checks what they leave on the console. Both rely
 * on ServerProcess for launching and for cleaning up.
 */
using System.Diagnostics;
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>The server as a separate process: acknowledged writes survive a kill, and the operator's command
/// creates the first staff account.</summary>
public abstract class ServerProcessTests(StoreFixture store)
{
    private const int Writers = 8;
    /// <summary>
    /// Each writer needs this many confirmed writes before the kill, so that the process dies under
    /// steady load and not while the burst is still warming up.
    /// </summary>
    private const int MinAcknowledged = 25;

    [Fact]
    public async Task EveryAcknowledgedStatisticsWriteIsThereAfterTheProcessIsKilledMidBurst()
    {
        // The database string is kept because the restarted server must open the same data.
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
            // Each writer sends 1, 2, 3 and so on, waiting for every reply before the next
            // request. At most one write per player is therefore unanswered at any time, and
            // acknowledged[i] is the highest number confirmed.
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
                        // A broken connection is the normal end for a writer once the process is
                        // gone; the message is kept in case the writer stopped too early.
                        lastReplies[i] = error.Message;
                        return;
                    }
                    lastReplies[i] = reply;
                    if (reply != "success")
                    {
                        return;
                    }
                    // Recorded only after the reply arrived. The volatile write pairs with the
                    // volatile read in the polling loop on the test's own thread.
                    Volatile.Write(ref acknowledged[i], kills);
                }
            })).ToArray();

            // Kill mid-burst once every writer has had a fair number of writes answered.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // Waits for the slowest writer, but gives up after 30 seconds or once all writers have
            // stopped. A shortfall is then reported by the assertion after the restart.
            while (acknowledged.Select((_, i) => Volatile.Read(ref acknowledged[i])).Min() < MinAcknowledged && DateTime.UtcNow < deadline && !writers.All(w => w.IsCompleted))
            {
                await Task.Delay(20);
            }
            // The kill comes before the cancellation so that writers are still sending when the
            // process dies; the other way round the burst could drain first.
            await server.KillAsync();
            burst.Cancel();
            // After this no writer touches the arrays any more, so they can be read plainly below.
            await Task.WhenAll(writers);
        }

        await using var restarted = await ServerProcess.StartAsync(database);
        for (var i = 0; i < Writers; i++)
        {
            // Field 3 of the record holds the kills. With 40 confirmed, the restarted server must
            // report 40 or 41: less means a lost write, more means a number that was never sent.
            var kills = int.Parse((await restarted.Client.RefreshAsync(players[i])).Record[3]);
            Assert.True(acknowledged[i] >= MinAcknowledged, $"writer {i} had only {acknowledged[i]} writes acknowledged before the kill, the last answer being: {lastReplies[i]}");
            // A write sent but not yet answered when the process died may or may not have landed.
            Assert.InRange(kills, acknowledged[i], acknowledged[i] + 1);
        }
    }

    [Fact]
    public async Task TheCreateStaffCommandCreatesAnAdminOrPromotesAnExistingAccount()
    {
        var database = await store.Databases.CreateAsync();
        var admin = Names.Unique("adm");
        var moderator = Names.Unique("mod");

        // No server is running here: the command creates the account by itself, taking the
        // password from standard input. Without --staff-status the account becomes an admin, as
        // the sign-in at the end confirms.
        Assert.Equal((0, $"{admin}: Created"), await RunAsync(ServerProcess.Command(database, "--create-staff", admin), "admin-secret"));
        // The block disposes the server, so its process has ended before the next command opens
        // the database.
        await using (var server = await ServerProcess.StartAsync(database))
        {
            Assert.Equal("success", await server.Client.RegisterAsync(moderator, Names.Unique("Mod"), "secret-pw", "none"));
        }
        // The account exists already, so the empty input line does not matter and its password
        // stays as registered.
        Assert.Equal((0, $"{moderator}: Promoted"), await RunAsync(ServerProcess.Command(database, "--create-staff", moderator, "--staff-status", "Moderator"), ""));
        // A refusal exits with 1 and must leave the account as it was; its status is still read as
        // moderator below.
        Assert.Equal((1, $"{moderator}: Refused"), await RunAsync(ServerProcess.Command(database, "--create-staff", moderator, "--staff-status", "Banned"), ""));

        await using var running = await ServerProcess.StartAsync(database);
        // Field 7 of the record is the status, 1 for an admin and 2 for a moderator.
        Assert.Equal("1", (await running.Client.SignInAsync(admin, "admin-secret")).Record[7]);
        Assert.Equal("2", (await running.Client.SignInAsync(moderator, "secret-pw")).Record[7]);
    }

    /// <summary>
    /// Drops standard error so that exit code and output can be compared as one tuple.
    /// </summary>
    private static async Task<(int ExitCode, string Output)> RunAsync(ProcessStartInfo command, string input)
    {
        var (exitCode, output, _) = await ServerProcess.RunToExitAsync(command, input);
        return (exitCode, output);
    }
}

public sealed class ServerProcessTestsOnSqlite(SqliteStore store) : ServerProcessTests(store), IClassFixture<SqliteStore>;

public sealed class ServerProcessTestsOnPostgres(PostgresStore store) : ServerProcessTests(store), IClassFixture<PostgresStore>;

/// <summary>A server that cannot start, or must not, says why in one line on standard error and exits with 2.</summary>
public sealed class StartUpFailureTests
{
    /// <summary>
    /// Placed in the PostgreSQL connection strings to prove that the error text does not repeat it.
    /// </summary>
    private const string Password = "never-shown-pw";

    [Theory]
    [InlineData("SQLITE_UNDER_A_FILE", "cannot be opened")]
    [InlineData("POSTGRES_CLOSED_PORT", "cannot be opened")]
    [InlineData("POSTGRES_MALFORMED", "not a valid connection string")]
    [InlineData("PORT_IN_USE", "cannot listen at")]
    [InlineData("NO_REQUEST_KEY_ON_THE_NETWORK", "RequestKey must be set")]
    public async Task AStartThatCannotOrMustNotGoAheadEndsWithOneLineAndExitCode2(string kind, string expected)
    {
        // One case uses this existing file as if it were a folder, which makes the database path
        // below it impossible to open.
        var file = Path.GetTempFileName();
        // Holds a port for the whole test, so the PORT_IN_USE server finds it taken.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            // A usable path, so that the port and request key cases fail for their own reason and
            // not because of the database.
            var sqlite = $"sqlite:{file}.db";
            var command = kind switch
            {
                "SQLITE_UNDER_A_FILE" => ServerProcess.Command($"sqlite:{Path.Combine(file, "accounts.db")}"),
                "POSTGRES_CLOSED_PORT" => ServerProcess.Command($"postgres:Host=127.0.0.1;Port={TestServer.ClosedPort()};Username=vorn;Password={Password};Database=vorn;Timeout=5"),
                "POSTGRES_MALFORMED" => ServerProcess.Command($"postgres:Password={Password};this is no connection string"),
                "PORT_IN_USE" => ServerProcess.Command(sqlite, "--urls", $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}"),
                _ => ServerProcess.Command(sqlite, "--urls", "http://0.0.0.0:0", "--Accounts:RequestKey="),
            };

            var (exitCode, output, error) = await ServerProcess.RunToExitAsync(command);

            Assert.Equal(2, exitCode);
            // RunToExitAsync trims both streams, so the final line break is gone and any '\n' left
            // in the error means a second line.
            Assert.Equal("", output);
            Assert.Contains(expected, error);
            Assert.DoesNotContain('\n', error);
            Assert.DoesNotContain(Password, error);
        }
        finally
        {
            File.Delete(file);
            // The pattern also catches files that SQLite puts next to the database, such as those
            // ending in -wal and -shm.
            foreach (var left in Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".db*"))
            {
                File.Delete(left);
            }
        }
    }
}
