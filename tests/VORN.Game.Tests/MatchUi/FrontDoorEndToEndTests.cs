using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using VORN.Engine.Storage;
using VORN.Engine.Web;
using VORN.Game.Accounts;
using VORN.Game.Network.Scripting;
using VORN.Game.Progression;
using VORN.Game.Services;
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Network.Support;
using static VORN.Game.Tests.MultiClient.ReportNumbers;

namespace VORN.Game.Tests.MatchUi;

/// <summary>
/// The whole road through the front door: headless clients sign up and in on the real account server (a guest plays
/// too), meet in a team deathmatch room on the real room server, fight until the match ends, and the account server
/// then holds each signed-in player's new kills, deaths, score, play time and coins; the guest's coins stay in his
/// preference store.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FrontDoorEndToEndTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-frontdoor-" + Guid.NewGuid().ToString("N"));
    private readonly kx_LoginProDataBase _settings = new() { RequiredEmailVerification = false, SecretKey = "front-door-key" };
    private readonly EmbeddedAccountServer _accounts;
    private readonly ScriptedMatch _match = new();

    public FrontDoorEndToEndTests()
    {
        _accounts = EmbeddedAccountServer.StartIfUnconfigured(_settings, _folder, kx_GameData.Instance!.GameVersion)
            ?? throw new InvalidOperationException("the account server did not start");
        _match.Environment[kx_LoginProDataBase.AddressVariable] = _settings.PhpHostPath;
        _match.Environment[kx_LoginProDataBase.KeyVariable] = _settings.SecretKey;
        _match.Environment[ContentVariable] = CheaperCoinsContent();
    }

    private const string ContentVariable = "VORN_CONTENT_DIR";
    // A short match earns a few hundred points; with coins this cheap every player earns some, so the coin saves run.
    private const int CoinScoreValue = 100;

    /// <summary>
    /// The shipped content with cheaper coins, for the clients of this match only; rooms are entered straight, as the
    /// match is the subject here (the waiting room has its own tests).
    /// </summary>
    private string CheaperCoinsContent()
    {
        string content = Path.Combine(_folder, "content");
        foreach (string file in Directory.EnumerateFiles(DataPaths.ContentRoot, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(content, Path.GetRelativePath(DataPaths.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        string gameData = Path.Combine(content, "settings", "GameData.json");
        var json = JsonNode.Parse(File.ReadAllText(gameData), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        json["VirtualCoins"]!["CoinScoreValue"] = CoinScoreValue;
        json["lobbyJoinMethod"] = nameof(LobbyJoinMethod.DirectToMap);
        File.WriteAllText(gameData, json.ToJsonString());
        return content;
    }

    public void Dispose()
    {
        _match.Dispose();
        _accounts.Stop();
        kx_GameData.Unload();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static object SignUp(string user, string nick) => new { @do = "signUp", name = user, nick, password = "secret-" + user };
    private static object SignIn(string user) => new { @do = "signIn", name = user, password = "secret-" + user };
    private static object Team(string team) => new { @do = "team", team };
    private static object Shoot(string target) => new { @do = "shoot", target, timeout = 60 };

    private const int Goal = 2;
    private const int AccountStartCoins = 1000;

    private static readonly object[] Ending = [ScriptedMatch.WaitFor("endOfMatch", timeout: 150), ScriptedMatch.WaitFor("accountIdle", timeout: 60), ScriptedMatch.Wait(0.5f)];

    // One fight at a time, each started by the last one's death, so that who kills whom is known: Ann kills Bob, Bob
    // (back from the dead) kills Cleo, Cleo (back too) kills Bob, which reaches her team's goal.
    private static readonly (string name, string team, int kills, int deaths)[] Fighters =
        [("Ann", "Team1", 1, 0), ("Bob", "Team2", 1, 2), ("Cleo", "Team1", 1, 1)];

    private static readonly (string victim, string killer)[] ShotDeaths = [("Bob", "Ann"), ("Cleo", "Bob"), ("Bob", "Cleo")];

    [Fact]
    public void SignedInPlayersTotalsReachTheAccountServerAndAGuestKeepsHisCoins()
    {
        var room = ScriptedMatch.TdmRoom(seconds: 180, roundStyle: 1);
        room["rG"] = Goal;
        room["rAt"] = false;
        object[] BackFromDeath() => [ScriptedMatch.WaitFor("deaths", 1, timeout: 150), ScriptedMatch.WaitFor("spawned", timeout: 30)];
        _match.Start("Ann", TimeSpan.Zero, [SignUp("ann", "Ann"), SignIn("ann"), ScriptedMatch.Create("door", room), ScriptedMatch.WaitFor("started"),
            Team("Team1"), ScriptedMatch.WaitFor("characters", 3), Shoot("Bob"), .. Ending]);
        _match.Start("Bob", TimeSpan.FromSeconds(2), [SignUp("bob", "Bob"), SignIn("bob"), ScriptedMatch.Join("door"), ScriptedMatch.WaitFor("started"),
            Team("Team2"), .. BackFromDeath(), Shoot("Cleo"), .. Ending]);
        _match.Start("Cleo", TimeSpan.FromSeconds(2), [new { @do = "guest" }, ScriptedMatch.Join("door"), ScriptedMatch.WaitFor("started"),
            Team("Team1"), .. BackFromDeath(), Shoot("Bob"), .. Ending]);
        var reports = _match.Finish();
        var data = kx_GameData.Instance!;
        Assert.Equal(reports.Values.Sum(r => r.EndOfMatch?.Kills), reports.Values.Sum(r => r.EndOfMatch?.Deaths));

        foreach (var (name, team, kills, deaths) in Fighters)
        {
            ClientReport report = reports[name];
            var summary = report.EndOfMatch ?? throw new InvalidOperationException(name + " saw no end-of-match totals");
            Assert.True(report.EndOfMatchScreenShown, name);
            Assert.Equal(team, report.TeamsSeen[name]);
            Assert.Equal((kills, deaths), (summary.Kills, summary.Deaths));
            // The screen's total is its parts, and its coins are that total in whole coins.
            bool won = team == "Team1";
            Assert.Equal(won, summary.Won);
            Assert.True(summary.Score >= kills * data.ScoreReward.ScorePerKill, $"{name} scored {summary.Score}");
            Assert.Equal(summary.Score + summary.SecondsPlayed * data.ScoreReward.ScorePerTimePlayed + (won ? data.ScoreReward.ScoreForWinMatch : 0), summary.Total);
            Assert.Equal(VORN.Game.Presentation.MatchSummary.CoinsFor(summary.Total, CoinScoreValue), summary.Coins);
            Assert.True(summary.Coins >= 1, $"{name}'s total {summary.Total}");
            // Every client ends with the same kills and deaths for everybody.
            foreach (var (other, _, _, _) in Fighters)
                Assert.Equal((kills, deaths), (Property(reports[other], name, "Kills"), Property(reports[other], name, "Deaths")));
        }

        // Real shots: each victim's own client took the killer's hits and died by his hand.
        foreach (var (victim, killer) in ShotDeaths)
        {
            var events = reports[victim].Events.Select(e => e.What).ToList();
            Assert.Contains(events, e => e.StartsWith($"hit: {victim} ", StringComparison.Ordinal) && e.EndsWith($" by {killer}", StringComparison.Ordinal));
        }
        foreach (var group in ShotDeaths.GroupBy(d => d.victim))
            Assert.Equal(group.Select(d => $"dead: {d.victim} by {d.killer}"), reports[group.Key].Events.Select(e => e.What).Where(e => e.StartsWith("dead: " + group.Key + " ", StringComparison.Ordinal)));

        // The goal, not the clock, ended the match.
        foreach (var report in reports.Values)
        {
            Assert.Equal((Goal, 1), (Int(report.RoomProperties["rTs1"]), Int(report.RoomProperties["rTs2"])));
            Assert.Equal(1, report.Clock.RoundsFinished);
            Assert.True(report.Clock.Remaining > 0f, $"{report.Name}: {report.Clock.Remaining} s left");
        }

        foreach (var (name, user) in new[] { ("Ann", "ann"), ("Bob", "bob") })
        {
            ClientReport report = reports[name];
            Assert.Equal(user, report.Account);
            var summary = report.EndOfMatch!;
            LoginUserInfo stored = ServerRecord(user);
            Assert.Equal((summary.Kills, summary.Deaths, summary.Total), (stored.Kills, stored.Deaths, stored.Score));
            Assert.Equal(AccountStartCoins + summary.Coins, stored.Coins);
            // The account counts from the match scene's start, the screen from the first spawn a little later.
            Assert.InRange(stored.PlayTime, summary.SecondsPlayed - 1, summary.SecondsPlayed + 30);
        }

        ClientReport guest = reports["Cleo"];
        Assert.Equal("guest", guest.Account);
        Assert.Equal(data.VirtualCoins.InitialCoins + guest.EndOfMatch!.Coins, guest.GuestCoins);
    }

    [Fact]
    public void CoinsEarnedInAMatchBuyAWeaponThatTheNextMatchSpawnsWithAndAnotherClientSees()
    {
        var data = kx_GameData.Instance!;
        const string Weapon = "SMG";
        var first = ScriptedMatch.TdmRoom(seconds: 180, roundStyle: 1);
        first["rG"] = 1;
        first["rAt"] = false;
        var second = ScriptedMatch.TdmRoom(seconds: 300, roundStyle: 1);
        second["rAt"] = false;
        object Holds(string player) => new { @do = "waitFor", condition = "holds", name = player, text = Weapon, timeout = 120 };
        // Ann earns her coins with the winning kill, spends them in the shop, puts the weapon in her class and plays again;
        // she stays until Bob, who joined the second match and saw the weapon in her hands, has left.
        _match.Start("Ann", TimeSpan.Zero, [SignUp("ann", "Ann"), SignIn("ann"), ScriptedMatch.Create("earn", first), ScriptedMatch.WaitFor("started"),
            Team("Team1"), ScriptedMatch.WaitFor("spawned"), new { @do = "score", name = "Zed" }, .. Ending, new { @do = "leave" },
            new { @do = "buy", name = Weapon }, new { @do = "equip", name = Weapon, @class = "Assault" },
            ScriptedMatch.Create("spend", second), ScriptedMatch.WaitFor("inMatch"), Team("Team1"), ScriptedMatch.WaitFor("spawned"), Holds("Ann"),
            ScriptedMatch.WaitFor("players", 2, timeout: 120), ScriptedMatch.WaitFor("fewerPlayers", 2, timeout: 120)]);
        _match.Start("Bob", TimeSpan.Zero, [new { @do = "guest" }, new { @do = "join", room = "spend", timeout = 200 }, ScriptedMatch.WaitFor("inMatch"),
            Team("Team2"), ScriptedMatch.WaitFor("spawned"), Holds("Ann")]);
        var reports = _match.Finish();

        ClientReport ann = reports["Ann"];
        // The shop charged the server's price to a balance that held the first match's coins, and the server agrees.
        int price = data.AllWeapons[data.GetWeaponID(Weapon)].Price;
        string bought = Assert.Single(ann.Events.Select(e => e.What), e => e.StartsWith("bought: ", StringComparison.Ordinal));
        var numbers = System.Text.RegularExpressions.Regex.Match(bought, @"^bought: (\S+) (\d+), coins (\d+) -> (\d+)$");
        Assert.True(numbers.Success, bought);
        var (before, after) = (int.Parse(numbers.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(numbers.Groups[4].Value, CultureInfo.InvariantCulture));
        Assert.True(before > AccountStartCoins, $"Ann held {before} coins in the shop, no more than an account starts with");
        Assert.Equal((Weapon, price, before - price), (numbers.Groups[1].Value, int.Parse(numbers.Groups[2].Value, CultureInfo.InvariantCulture), after));
        LoginUserInfo stored = ServerRecord("ann");
        Assert.Equal(after, stored.Coins);
        Assert.True(stored.ShopData?.isItemPurchase((int)ShopItemType.Weapon, data.GetWeaponID(Weapon)) == true, "the account server holds no purchase of the " + Weapon);
        // Her own character and Bob's copy of it both hold it.
        Assert.Contains(ann.Characters, c => c.StartsWith("Ann ", StringComparison.Ordinal) && c.EndsWith(" " + Weapon, StringComparison.Ordinal));
        Assert.Contains(reports["Bob"].Characters, c => c.StartsWith("Ann ", StringComparison.Ordinal) && c.EndsWith(" " + Weapon, StringComparison.Ordinal));
    }

    private LoginUserInfo ServerRecord(string user)
    {
        FormRequest request = AccountRequest.Post(_settings, URLType.Login, LoginRequests.SignIn(user, "secret-" + user));
        Assert.True(request.Wait(TimeSpan.FromSeconds(30)), "the sign-in request did not end");
        return SignInReply.Read(request.Text, out _, out string? error) ?? throw new InvalidOperationException(error + ": " + request.Text);
    }
}
