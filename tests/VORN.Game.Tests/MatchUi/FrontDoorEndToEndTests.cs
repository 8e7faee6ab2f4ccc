using VORN.Engine.Web;
using VORN.Game.Accounts;
using VORN.Game.Network.Scripting;
using VORN.Game.Progression;
using VORN.Game.Services;
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Network.Support;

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
    }

    public void Dispose()
    {
        _match.Dispose();
        _accounts.Stop();
        kx_GameData.Unload();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static object Step(string what, string name = "", bool headshot = false) => new { @do = what, name, headshot };
    private static object SignUp(string user, string nick) => new { @do = "signUp", name = user, nick, password = "secret-" + user };
    private static object SignIn(string user) => new { @do = "signIn", name = user, password = "secret-" + user };

    private static object[] Kills(string victim, int count) => Enumerable.Range(0, count).Select(_ => Step("score", victim, headshot: true)).ToArray();

    private static readonly object[] Ending = [ScriptedMatch.WaitFor("endOfMatch", timeout: 120), ScriptedMatch.WaitFor("accountIdle", timeout: 60), ScriptedMatch.Wait(0.5f)];

    [Fact]
    public void SignedInPlayersTotalsReachTheAccountServerAndAGuestKeepsHisCoins()
    {
        var room = ScriptedMatch.TdmRoom(seconds: 60, roundStyle: 1);
        room["rG"] = 25;
        // Ann and Cleo (the guest) score ten headshot kills each, enough for a coin; Bob dies a few times and scores once.
        _match.Start("Ann", TimeSpan.Zero, [SignUp("ann", "Ann"), SignIn("ann"), ScriptedMatch.Create("door", room), ScriptedMatch.WaitFor("players", 3),
            ScriptedMatch.WaitFor("started"), ScriptedMatch.Wait(5), .. Kills("Bob", 10), .. Ending]);
        _match.Start("Bob", TimeSpan.FromSeconds(3), [SignUp("bob", "Bob"), SignIn("bob"), ScriptedMatch.Join("door"), ScriptedMatch.WaitFor("started"),
            ScriptedMatch.Wait(5), Step("die", "Ann"), Step("die", "Cleo"), Step("score", "Cleo"), .. Ending]);
        _match.Start("Cleo", TimeSpan.FromSeconds(4), [Step("guest"), ScriptedMatch.Join("door"), ScriptedMatch.WaitFor("started"),
            ScriptedMatch.Wait(5), .. Kills("Bob", 10), .. Ending]);
        var reports = _match.Finish();

        foreach (var (name, user) in new[] { ("Ann", "ann"), ("Bob", "bob") })
        {
            ClientReport report = reports[name];
            Assert.Equal(user, report.Account);
            var summary = report.EndOfMatch ?? throw new InvalidOperationException(name + " saw no end-of-match totals");
            LoginUserInfo stored = ServerRecord(user);
            Assert.Equal((summary.Kills, summary.Deaths, summary.Total), (stored.Kills, stored.Deaths, stored.Score));
            Assert.Equal(1000 + summary.Coins, stored.Coins);
            Assert.InRange(stored.PlayTime, 10, 180);
        }
        Assert.Equal((10, 0), (reports["Ann"].EndOfMatch!.Kills, reports["Ann"].EndOfMatch!.Deaths));
        Assert.True(reports["Ann"].EndOfMatch!.Coins >= 1, "Ann's total " + reports["Ann"].EndOfMatch!.Total);
        Assert.Equal((1, 2), (reports["Bob"].EndOfMatch!.Kills, reports["Bob"].EndOfMatch!.Deaths));

        ClientReport guest = reports["Cleo"];
        Assert.Equal("guest", guest.Account);
        Assert.True(guest.EndOfMatch!.Coins >= 1, "Cleo's total " + guest.EndOfMatch.Total);
        Assert.Equal(1000 + guest.EndOfMatch.Coins, guest.GuestCoins);
    }

    private LoginUserInfo ServerRecord(string user)
    {
        FormRequest request = AccountRequest.Post(_settings, URLType.Login, LoginRequests.SignIn(user, "secret-" + user));
        Assert.True(request.Wait(TimeSpan.FromSeconds(30)), "the sign-in request did not end");
        return SignInReply.Read(request.Text, out _, out string? error) ?? throw new InvalidOperationException(error + ": " + request.Text);
    }
}
