/*
 * Plays the clans scene end to end: the constructor starts an embedded account server in a
 * temporary folder and signs up three players, and Client then launches a game process per player.
 * Client writes a JSON script of steps, runs the game with it and returns the report the game
 * wrote. The processes share only the server, so clan changes reach another player through it
 * alone. The tests assert on the events and members in the reports, or on pixels of a screenshot
 * taken by a windowed client.
 */
using System.Text.Json;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Network.Scripting;
using VORN.Game.Progression;
using VORN.Game.Services;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.Accounts;

/// <summary>
/// The clans scene in real clients, each its own process, against one account server the test runs: players sign in
/// on the login screen and go to the clans through its clan button, as a player does.
/// </summary>
public sealed class ClanScreensTests : IDisposable
{
    private const string Pass = "secret1";
    private const string Clan = "Night Owls";
    /// <summary>
    /// The Guid gives each test instance its own folder, so the server data, scripts and reports of
    /// one test never meet another's.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-clans-" + Guid.NewGuid().ToString("N"));
    private readonly kx_LoginProDataBase _settings = new() { RequiredEmailVerification = false, SecretKey = "clans-key" };
    private readonly EmbeddedAccountServer _server;

    public ClanScreensTests()
    {
        // StartIfUnconfigured can return null, which is turned into an exception here so that no
        // test goes on without its server.
        _server = EmbeddedAccountServer.StartIfUnconfigured(_settings, _folder, kx_GameData.Instance!.GameVersion)
            ?? throw new InvalidOperationException("the account server did not start");
        DirectAccounts.SignUp(_settings, "ann", "Annie", Pass);
        DirectAccounts.SignUp(_settings, "bob", "Bobby", Pass);
        DirectAccounts.SignUp(_settings, "cleo", "Cleo", Pass);
    }

    public void Dispose()
    {
        // The order matters: the server stops first, then the pooled SQLite connections are
        // closed, because they can keep the database file open and make deleting the folder fail.
        _server.Stop();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static object Open() => new { @do = "clan", name = "open" };
    private static object Act(string name, string text = "") => new { @do = "clan", name, text };
    /// <summary>
    /// The limits are nested: 120 for a wait, 200 for the script and 240 seconds for the process. A
    /// wait that never comes true can therefore be reported by the client before the process is
    /// ended from outside.
    /// </summary>
    private static object WaitFor(string condition, int count = 1) => new { @do = "waitFor", condition, count, timeout = 120 };

    /// <summary>
    /// The run name makes the script, report, data folder and screenshot names, so two clients in
    /// one test need different run names.
    /// </summary>
    private Task<ClientReport> Client(string run, string user, bool window, params object[] steps)
    {
        string script = Path.Combine(_folder, run + ".json"), report = Path.Combine(_folder, run + ".report.json");
        // Sign-in and opening the clans scene are put before the given steps, so callers list only
        // what happens inside the scene.
        File.WriteAllText(script, JsonSerializer.Serialize(new { timeLimit = 200, steps = (object[])[new { @do = "signIn", name = user, password = Pass }, Open(), .. steps] }));
        // The client learns the server's address and key from its environment. A data folder of
        // its own keeps clients that run at the same time from sharing local files.
        var environment = new Dictionary<string, string>
        {
            [kx_LoginProDataBase.AddressVariable] = _settings.PhpHostPath,
            [kx_LoginProDataBase.KeyVariable] = _settings.SecretKey,
            ["VORN_DATA_DIR"] = Path.Combine(_folder, "client-" + run),
        };
        // Only a windowed run takes a screenshot; the others run headless.
        string[] args = ["--script", script, "--report", report, .. window ? ["--screenshot", Shot(run)] : new[] { "--headless" }];
        // The blocking process run goes to a pool thread, so a test can start two clients and
        // await them together.
        return Task.Run(() =>
        {
            // The checks go from the broadest failure to the narrowest: timeout, missing report,
            // failed step, logged error. The first three attach the process output, since the
            // report may be missing or say too little.
            var result = GameProcess.Run(args, window, TimeSpan.FromSeconds(240), environment);
            Assert.False(result.TimedOut, $"{run} timed out\n{result.Output}");
            Assert.True(File.Exists(report), $"{run} wrote no report\n{result.Output}");
            var seen = Json.FromJson<ClientReport>(File.ReadAllText(report))!;
            Assert.True(seen.Completed, $"{run}: {string.Join("; ", seen.Failures)}\n{result.Output}");
            Assert.DoesNotContain("[Error]", result.Output);
            return seen;
        });
    }

    private static string Shot(string run)
    {
        // VORN_KEEP_SHOTS redirects the pictures to a chosen folder. Neither that folder nor the
        // default one lies in _folder, so the pictures outlive Dispose.
        string folder = Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "vorn-clan-shots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, "clans-" + run + ".png");
    }

    /// <summary>
    /// Picks the events that start with the prefix and cuts it off: "clan members: Bobby LEADER"
    /// gives "Bobby LEADER".
    /// </summary>
    private static IEnumerable<string> Said(ClientReport report, string prefix) =>
        report.Events.Select(e => e.What).Where(w => w.StartsWith(prefix, StringComparison.Ordinal)).Select(w => w[prefix.Length..]);

    [Fact]
    public async Task AClanMadeByOnePlayerIsJoinedByASecondBothListTheMembersAndALeavingLeaderHandsOver()
    {
        // This client has ended before the next one starts, so what Cleo and Bob find afterwards
        // comes from the server.
        var founded = await Client("found", "ann", window: false, Act("create", Clan), Act("show"));
        Assert.Equal(["Annie LEADER"], founded.ClanMembers);

        var taken = await Client("taken", "cleo", window: false, Act("create", Clan));
        Assert.Contains("Clan name taken", Said(taken, "clan: "));
        Assert.Empty(taken.ClanMembers);

        // Ann in her clan while Bob finds it and joins; both then see the two of them, and when Ann leaves Bob leads.
        var ann = Client("ann", "ann", window: false, WaitFor("clanMembers", 2), Act("show"), Act("leave"));
        // Ann waits for two members before she leaves; otherwise she could go as the last member
        // and leave Bob no clan to join. Bob lists the members once while Ann is there and again
        // once he leads, which explains his two texts below. His own leave then empties the clan.
        var bob = Client("bob", "bob", window: false, Act("join", Clan), WaitFor("clanMembers", 2), Act("show"), WaitFor("clanLeader"), Act("show"), Act("leave"));
        var (annSaw, bobSaw) = (await ann, await bob);
        Assert.Equal("Annie LEADER, Bobby MEMBER", Said(annSaw, "clan members: ").Single());
        Assert.Equal(["Annie LEADER, Bobby MEMBER", "Bobby LEADER"], Said(bobSaw, "clan members: "));
        Assert.Empty(annSaw.ClanMembers);
        Assert.Empty(bobSaw.ClanMembers);

        // Its last member gone, the clan is gone: its name is free again.
        var again = await Client("again", "cleo", window: false, Act("create", Clan), Act("show"));
        Assert.Equal(["Cleo LEADER"], again.ClanMembers);
    }

    [Fact]
    public async Task AFoundClansCardOffersAPlayerWithoutAClanTheWayIn()
    {
        // Ann only founds the clan. The picture is taken by Cleo, who has none and so is offered
        // the way in.
        await Client("found-card", "ann", window: false, Act("create", Clan));
        await Client("card", "cleo", window: true, Act("find", Clan));
        var image = PngImage.Load(Shot("card"));
        // The regions below are fixed pixel positions, so they mean something only at this picture
        // size.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The card in the middle over the dimmed top clans, its JOIN button in the accent colour.
        Assert.True(image.Count(380, 480, 520, 60, p => p.r > 200 && p.g is > 100 and < 180 && p.b < 90) > 2000, "no join button on the card");
        // Compares a patch of the list at the left with a patch inside the card, so it depends on
        // no absolute brightness.
        Assert.True(image.MeanBrightness(60, 150, 200, 200) < image.MeanBrightness(400, 200, 480, 200), "the list behind the card is not dimmed");
    }

    [Fact]
    public async Task TheOwnClanScreenShowsItsFactsAndMembers()
    {
        await Client("found-shot", "bob", window: false, Act("create", Clan));
        await Client("join-shot", "cleo", window: false, Act("join", Clan));
        // Bob's client starts after Cleo's join has completed, so both members are there to be
        // drawn.
        await Client("screen", "bob", window: true, Act("show"));
        var image = PngImage.Load(Shot("screen"));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Two member rows in the middle card, their ranks in the accent colour, and the clan's name over the facts.
        int rows = Enumerable.Range(0, 4).Count(i => image.Count(636, 165 + i * 48, 70, 30, p => p.r > 200 && p.g is > 100 and < 180 && p.b < 90) > 20);
        // Four row positions, 48 pixels apart, are sampled, and one counts when it holds more than
        // 20 accent pixels. Exactly two therefore also proves the third and fourth empty.
        Assert.Equal(2, rows);
        // The name's patch must be brighter by more than 10 than an equally large patch lower in
        // the same column.
        Assert.True(image.MeanBrightness(64, 118, 150, 30) > image.MeanBrightness(64, 500, 150, 30) + 10, "no clan name over the facts");
    }
}
