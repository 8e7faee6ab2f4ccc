/*
 * Runs the rewarded advertisement, analytics and remote settings scripts over HTTP.
 * InitializeAsync starts a server for each test case and hands it a clock that the tests step by
 * hand, so watch time and expiry need no real waiting. The advertisement tests issue an
 * impression, move the clock, claim it and compare the coins before and after. The analytics test
 * posts events and reads the totals back from the database through the report. The test bodies sit
 * in the abstract class, and the two sealed classes at the end run them on SQLite and on
 * PostgreSQL.
 */
using VORN.Accounts.Hosting;
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>The scripts behind the game's services: rewarded advertisements the server pays for only once they were
/// issued by it and have run their time, analytics events kept once per key, and the operator's remote settings.</summary>
public abstract class ServiceScriptTests(StoreFixture store) : IAsyncLifetime
{
    /// <summary>
    /// Goes into the server's options and into the clock steps, so both agree. The literal "10"
    /// that IssueAsync expects in the reply has to change with it.
    /// </summary>
    private const int WatchSeconds = 10;
    /// <summary>
    /// xUnit builds a new instance for each test case, so a step of the clock in one case does not
    /// reach another.
    /// </summary>
    private readonly SteppedClock _clock = new();
    private TestServer? _server;
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method; the null-forgiving
    /// operator relies on that order.
    /// </summary>
    private TestServer Server => _server!;

    public async Task InitializeAsync() => _server = await store.StartServerAsync(o =>
    {
        o.Clock = _clock;
        o.RewardedAdSeconds = WatchSeconds;
    });

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>
    /// Typ 1 asks for an impression and typ 2 claims one. Passing another account's id pairs it
    /// with this player's token, and a null impression leaves the field out altogether.
    /// </summary>
    private static Task<string> RewardedAsync(TestServer server, Player player, int typ, string? impression = null, string? id = null)
    {
        var fields = new List<(string, string)> { ("id", id ?? player.IdText), ("name", player.Login), ("typ", typ.ToString()), ("token", player.Token) };
        if (impression is not null) fields.Add(("impression", impression));
        return server.Client.PostAsync("kx_RewardedAd", [.. fields]);
    }

    private static async Task<string> IssueAsync(TestServer server, Player player)
    {
        // The pattern wants exactly three parts: the word ad, an impression longer than 20
        // characters and the watch time in seconds.
        var reply = (await RewardedAsync(server, player, 1)).Split('|');
        Assert.True(reply is ["ad", { Length: > 20 }, "10"], $"issue reply: {string.Join('|', reply)}");
        return reply[1];
    }

    /// <summary>
    /// Signs in again to get a fresh record, whose field 10 is the balance. The player's earlier
    /// token stays usable, because an account keeps several sessions.
    /// </summary>
    private static async Task<int> CoinsAsync(TestServer server, Player player) =>
        int.Parse((await server.Client.RefreshAsync(player)).Record[10]);

    [Fact]
    public async Task AnImpressionThatRanItsTimePaysOnceAndOnlyOnce()
    {
        var player = await Server.NewPlayerAsync();
        var before = await CoinsAsync(Server, player);
        var impression = await IssueAsync(Server, player);

        // Exactly the watch time is enough; the "too early" case below stops one second short of
        // it.
        _clock.Advance(TimeSpan.FromSeconds(WatchSeconds));
        Assert.Equal($"rewarded|{before + 500}", await RewardedAsync(Server, player, 2, impression));
        // The first claim uses the impression up, so the repeat is refused although the time has
        // run.
        Assert.Equal("User is not rewarded", await RewardedAsync(Server, player, 2, impression));

        Assert.Equal(before + 500, await CoinsAsync(Server, player));
    }

    public static TheoryData<string> ForgedClaims => ["too early", "never issued", "another account's", "expired"];

    [Theory]
    [MemberData(nameof(ForgedClaims))]
    public async Task AClaimTheServerDidNotSeeCompletedPaysNothing(string claim)
    {
        var player = await Server.NewPlayerAsync();
        var other = await Server.NewPlayerAsync();
        var before = await CoinsAsync(Server, player);
        // The other account's impression is genuine and will have run its time, so only its owner
        // is wrong.
        var impression = claim == "another account's" ? await IssueAsync(Server, other) : await IssueAsync(Server, player);
        // Each case breaks one condition: 9 seconds is one short of the watch time, and 3601 is
        // past the life of an impression. The remaining cases wait the right time, so the clock
        // cannot be the reason for their refusal.
        _clock.Advance(TimeSpan.FromSeconds(claim switch
        {
            "too early" => WatchSeconds - 1,
            "expired" => 3601,
            _ => WatchSeconds,
        }));
        // Overwriting the last two characters keeps the length, so the claim still has the shape
        // of an issued impression.
        var claimed = claim == "never issued" ? impression[..^2] + "AA" : impression;

        Assert.Equal("User is not rewarded", await RewardedAsync(Server, player, 2, claimed));
        Assert.Equal(before, await CoinsAsync(Server, player));
    }

    [Fact]
    public async Task RewardedRequestsWithoutTheAccountsSessionAreRefused()
    {
        var player = await Server.NewPlayerAsync();
        var other = await Server.NewPlayerAsync();

        // The token is the player's while the id names the other account. A request with no token
        // at all gets the same 8.
        Assert.Equal("8", await RewardedAsync(Server, player, 1, id: other.IdText));
        Assert.Equal("8", await Server.Client.PostAsync("kx_RewardedAd", ("id", player.IdText), ("name", player.Login), ("typ", "1")));
        // The session is good here, so the unknown typ 3 is what gets refused, with 10 instead of
        // 8.
        Assert.Equal("10", await RewardedAsync(Server, player, 3));
    }

    [Fact]
    public async Task CompletionsRacingForOneImpressionPayOnce()
    {
        var player = await Server.NewPlayerAsync();
        var before = await CoinsAsync(Server, player);
        var impression = await IssueAsync(Server, player);
        _clock.Advance(TimeSpan.FromSeconds(WatchSeconds));

        // The time has already run, so each of the eight claims would be paid if it came alone.
        // Which one wins is left open; the balance must rise by 500 and not by a multiple of it.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => RewardedAsync(Server, player, 2, impression)));

        Assert.Single(replies, r => r.StartsWith("rewarded|"));
        Assert.Equal(before + 500, await CoinsAsync(Server, player));
    }

    private static Task<string> EventAsync(TestServer server, string key, string name, string parameters = "", string? at = null, string? token = null)
    {
        var fields = new List<(string, string)> { ("key", key), ("event", name), ("params", parameters) };
        if (at is not null) fields.Add(("at", at));
        if (token is not null) fields.Add(("token", token));
        return server.Client.PostAsync("kx_Analytics", [.. fields]);
    }

    [Fact]
    public async Task AnEventIsKeptOncePerKeyAndCountedPerDayAndName()
    {
        var player = await Server.NewPlayerAsync();
        // Taken from the clock the server was given, so the expected days follow the server's
        // time.
        var yesterday = _clock.GetUtcNow().AddDays(-1);
        Assert.Equal("recorded", await EventAsync(Server, "k1", "ad_impression", "ad_platform=VORN", token: player.Token));
        // The same key comes again, this time without a token; it is answered with known and adds
        // nothing to the count.
        Assert.Equal("known", await EventAsync(Server, "k1", "ad_impression", "ad_platform=VORN"));
        Assert.Equal("recorded", await EventAsync(Server, "k2", "ad_impression"));
        Assert.Equal("recorded", await EventAsync(Server, "k3", "match_end", at: yesterday.ToUnixTimeSeconds().ToString()));
        // A stated time in the future counts as now.
        Assert.Equal("recorded", await EventAsync(Server, "k4", "match_end", at: _clock.GetUtcNow().AddDays(3).ToUnixTimeSeconds().ToString()));

        await using var reader = await AccountServer.OpenStoreAsync(Server.Options.Database, CancellationToken.None);
        var lines = await AnalyticsReport.LinesAsync(reader, CancellationToken.None);
        var today = _clock.GetUtcNow().ToString("yyyy-MM-dd");
        // k1 and k2 make the 2 for ad_impression. k4, stated three days ahead, lands on today, and
        // k3 on yesterday. The order of the lines and their padding are compared too, with the
        // newer day first.
        Assert.Equal(
            [AnalyticsReport.Header, $"{today}       2  ad_impression", $"{today}       1  match_end", $"{yesterday:yyyy-MM-dd}       1  match_end"],
            lines);
    }

    /// <summary>
    /// The first case lacks the key. The others break the name: capitals with a space, nothing at
    /// all, and a leading digit.
    /// </summary>
    [Theory]
    [InlineData("", "ad_impression")]
    [InlineData("k", "Ad Impression")]
    [InlineData("k", "")]
    [InlineData("k", "1st")]
    public async Task AnEventWithoutKeyOrWithABadNameIsRefused(string key, string name) =>
        Assert.Equal("10", await EventAsync(Server, key, name));

    [Fact]
    public async Task AnEventWithoutTheRequestKeyIsRefused() =>
        Assert.Equal("12", await Server.Client.PostWithoutHashAsync("kx_Analytics", ("key", "k9"), ("event", "x"), ("params", ""), ("hash", "0")));

    /// <summary>
    /// Pairs a file's content with the reply. The good document comes back character for character;
    /// 14 answers JSON that is cut off, a missing version, a version given as text, a value that is
    /// not a string, and an array as the root.
    /// </summary>
    public static TheoryData<string, string> Documents => new()
    {
        { """{"version":3,"values":{"AdsSettings":"{\"ShowAdIntersitialOnDeath\":false}"}}""", """{"version":3,"values":{"AdsSettings":"{\"ShowAdIntersitialOnDeath\":false}"}}""" },
        { """{"version":3,"values":{"AdsSettings":""", "14" },
        { """{"values":{}}""", "14" },
        { """{"version":"3","values":{}}""", "14" },
        { """{"version":1,"values":{"Internet":true}}""", "14" },
        { "[1]", "14" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public async Task TheOperatorsDocumentIsServedOnlyWhenItIsWellFormed(string document, string expected)
    {
        // The new directory keeps each case's file apart, and the file is complete before the
        // server that gets its path starts.
        var path = Path.Combine(Directory.CreateTempSubdirectory("vorn-remote-").FullName, "remote.json");
        await File.WriteAllTextAsync(path, document);
        await using var server = await store.StartServerAsync(o => o.RemoteSettingsFile = path);

        Assert.Equal(expected, await server.Client.PostAsync("kx_RemoteSettings"));
        // The caller sees only a code, so the log has to tell the operator that the document is
        // held back.
        if (expected == "14") Assert.Contains(server.Log.Lines, l => l.Contains("is not served"));
    }
}

public sealed class ServiceScriptTestsOnSqlite(SqliteStore store) : ServiceScriptTests(store), IClassFixture<SqliteStore>;

public sealed class ServiceScriptTestsOnPostgres(PostgresStore store) : ServiceScriptTests(store), IClassFixture<PostgresStore>;
