/*
 * Measures how many sign-ins and statistics writes per second an account server completes, and how
 * slow the slowest hundredth of them are. RunAsync times the password hash alone, then hands
 * MeasureAsync a throwaway SQLite file and, if a PostgreSQL server is configured, a throwaway
 * database, removing each in a finally block. MeasureAsync starts the server, registers one
 * account per client, and runs two timed phases through RunPhaseAsync. The order matters: sign-ins
 * need the registered accounts, and the writes need tokens taken after the sign-in phase. One
 * index ties a client to its login, token, kill counter and latency list.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Npgsql;
using VORN.Accounts.Hosting;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;

namespace VORN.Bench;

/// <summary>Sign-ins and statistics writes against a real account server over loopback HTTP, 32 clients at once,
/// on SQLite and on PostgreSQL (when VORN_TEST_POSTGRES names a server). Passwords use the production PBKDF2
/// setting, so sign-in throughput is bounded by hashing, by design.</summary>
public sealed class AccountsBenchmark : IBenchmark
{
    /// <summary>
    /// Number of accounts as well as of parallel request loops, since each loop works on its own
    /// account.
    /// </summary>
    private const int Clients = 32;
    private const string PostgresVariable = "VORN_TEST_POSTGRES";
    // Shared by the bench's clients and its server, as every build of the game shares the server's key.
    private const string RequestKey = "bench-request-key";
    private static readonly TimeSpan SignInPhase = TimeSpan.FromSeconds(6);
    private static readonly TimeSpan StatsPhase = TimeSpan.FromSeconds(6);

    public string Name => "accounts";

    /// <summary>
    /// Blocks because the interface is synchronous; GetResult rethrows a failure as itself, not
    /// wrapped in an AggregateException.
    /// </summary>
    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        // Takes the iteration count from default options, which MeasureAsync also leaves
        // untouched, so this figure and the server's sign-ins use the same setting.
        report.Figure("pbkdf2_ms", HashMilliseconds(new AccountServerOptions().PasswordIterations), "ms");
        var folder = Directory.CreateTempSubdirectory("vorn-bench-accounts-");
        try
        {
            await MeasureAsync(report, "sqlite", $"sqlite:{Path.Combine(folder.FullName, "accounts.db")}");
        }
        finally
        {
            // Pooled connections keep the database file open after the server has stopped, and an
            // open file can make the folder's deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }

        // An unset variable and an empty one both end the run here, with the SQLite figures
        // already printed.
        if (Environment.GetEnvironmentVariable(PostgresVariable) is not { Length: > 0 } admin)
        {
            report.Note($"{PostgresVariable} is not set: PostgreSQL figures skipped");
            return;
        }
        // A database name cannot be passed as an SQL parameter, so it is written into the
        // statement; the N format gives only hex digits, which need no quoting.
        var database = $"vorn_bench_{Guid.NewGuid():N}";
        await ExecuteAsync(admin, $"CREATE DATABASE {database}");
        try
        {
            // Keeps the host, credentials and other settings of the admin connection string and
            // replaces only the database name.
            await MeasureAsync(report, "postgres", "postgres:" + new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString);
        }
        finally
        {
            // Idle pooled connections would still count as users of the database. The drop then
            // runs over the admin connection, because PostgreSQL refuses to drop the database a
            // session is connected to; FORCE ends any sessions left.
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(admin, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        }
    }

    /// <summary>One password hash at the production setting, on one core: the cost every sign-in pays.</summary>
    private static double HashMilliseconds(int iterations)
    {
        const int hashes = 5;
        var hasher = new PasswordHasher(iterations);
        // Keeps first-call costs such as JIT compilation out of the timed loop.
        hasher.Hash("warm-up");
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < hashes; i++)
        {
            hasher.Hash("bench-password");
        }
        return clock.Elapsed.TotalMilliseconds / hashes;
    }

    private static async Task MeasureAsync(BenchReport report, string store, string database)
    {
        // The two per-address limits are lifted because all clients share one loopback address and
        // would otherwise count as a single busy caller.
        var options = new AccountServerOptions
        {
            Database = database,
            RequestKey = RequestKey,
            MinimumLogLevel = LogLevel.Warning,
            SignInFailuresPerAddress = int.MaxValue,
            SignUpsPerAddressPerHour = int.MaxValue,
            // Standard output carries only the figures.
            ConfigureLogging = logging => logging.ClearProviders().AddConsole(c => c.LogToStandardErrorThreshold = LogLevel.Trace),
        };
        // Disposed when the method ends, after the HTTP client declared below it and before the
        // caller removes the database.
        await using var server = await AccountServer.StartAsync(options);
        // Twice as many connections as clients, so a request does not queue in the handler and add
        // waiting time to its latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 }) { BaseAddress = server.BaseAddress };
        report.Note($"{store}: registering {Clients} accounts at {options.PasswordIterations} PBKDF2 rounds");

        var logins = Enumerable.Range(0, Clients).Select(i => $"bench{i}").ToArray();
        // The hash covers login and password joined without a separator, so client 0 hashes
        // "bench0bench-password" followed by the request key.
        await Task.WhenAll(logins.Select((login, i) =>
            PostAsync(http, "kx_Register", ("name", login), ("nick", $"Bench{i}"), ("password", "bench-password"), ("email", "none"), ("multiemail", "0"), ("emailVerification", "1"),
                ("hash", Hash(login + "bench-password")))));

        var signIns = await RunPhaseAsync(SignInPhase, i => PostAsync(http, "kx_Login", ("name", logins[i]), ("password", "bench-password")), "success|");
        report.Figure($"signin_rps_{store}", signIns.PerSecond, "req/s");
        report.Figure($"signin_p99_ms_{store}", signIns.P99Milliseconds, "ms");

        // The sign-in phase opened more sessions per account than the server keeps, so the oldest tokens are gone:
        // the writes use a session opened after it.
        var accounts = await Task.WhenAll(logins.Select(async login =>
        {
            var record = (await PostAsync(http, "kx_Login", ("name", login), ("password", "bench-password"))).Split('|');
            // Accepts only a reply of exactly 16 fields that starts with "success"; the last field
            // is the token. Anything else stops the benchmark before the writes start.
            return record is ["success", .., var token] && record.Length == 16 ? (Login: login, Token: token) : throw new InvalidOperationException($"sign-in of {login} failed");
        }));

        // Each client touches only its own slot and awaits one request before the next, so the
        // increments need no lock. Kills are sent as a running total (1, 2, 3), while deaths and
        // score repeat the same value.
        var kills = new int[Clients];
        var writes = await RunPhaseAsync(StatsPhase, i => PostAsync(http, "kx_DataBase", ("kills", (++kills[i]).ToString()), ("deaths", "1"), ("score", "10"),
            ("name", accounts[i].Login), ("typ", "1"), ("token", accounts[i].Token), ("hash", Hash(accounts[i].Login))), "success");
        report.Figure($"stats_rps_{store}", writes.PerSecond, "req/s");
        report.Figure($"stats_p99_ms_{store}", writes.P99Milliseconds, "ms");
    }

    private sealed record PhaseResult(double PerSecond, double P99Milliseconds);

    /// <summary>Every client sends requests back to back for the phase's length; replies must start with <paramref name="success"/>.</summary>
    private static async Task<PhaseResult> RunPhaseAsync(TimeSpan length, Func<int, Task<string>> send, string success)
    {
        // One list per client avoids locking during the phase; they are merged only after all
        // clients have finished.
        var latencies = new List<double>[Clients];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => Task.Run(async () =>
        {
            latencies[i] = [];
            // The time is checked only before a request, so one begun just before the limit still
            // completes and counts. The rate is therefore divided by the time really elapsed, not
            // by the nominal length.
            while (clock.Elapsed < length)
            {
                var started = Stopwatch.GetTimestamp();
                var reply = await send(i);
                latencies[i].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (!reply.StartsWith(success, StringComparison.Ordinal))
                {
                    // Ends this client's loop; WhenAll passes the exception on once the other
                    // clients have finished too.
                    throw new InvalidOperationException($"unexpected reply: {reply}");
                }
            }
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Nearest-rank 99th percentile: with 250 latencies, 247.5 rounds up to 248, and index 247
        // is the 248th smallest. Min keeps the index inside the array.
        return new PhaseResult(all.Length / elapsed, all[(int)Math.Min(all.Length - 1, Math.Ceiling(all.Length * 0.99) - 1)]);
    }

    /// <summary>
    /// The key goes last, directly after the values; callers must join the values in the order the
    /// server expects.
    /// </summary>
    private static string Hash(string values) => RequestKeyCheck.Md5Hex(values + RequestKey);

    /// <summary>
    /// Returns the body whatever the HTTP status, so callers judge success by the reply's text.
    /// </summary>
    private static async Task<string> PostAsync(HttpClient http, string script, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await http.PostAsync($"{script}.php", content);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Opens a connection for the one statement and uses no transaction, which PostgreSQL forbids
    /// around CREATE DATABASE and DROP DATABASE.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
