using System.Text.Json;
using VORN.Accounts.Domain;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Network.Scripting;
using VORN.Game.Progression;
using VORN.Game.Services;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.Accounts;

/// <summary>
/// The account screens in the real client's window, against an account server the test runs: a scripted player signs
/// in on the login screen and goes to the screen as a player would; each test keeps a screenshot.
/// </summary>
public sealed class AccountScreensWindowTests : IDisposable
{
    private const string Pass = "secret1";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-account-screens-" + Guid.NewGuid().ToString("N"));
    private readonly kx_LoginProDataBase _settings = new() { RequiredEmailVerification = false, SecretKey = "screens-key" };
    private readonly EmbeddedAccountServer _server;

    public AccountScreensWindowTests()
    {
        _server = EmbeddedAccountServer.StartIfUnconfigured(_settings, _folder, kx_GameData.Instance!.GameVersion)
            ?? throw new InvalidOperationException("the account server did not start");
    }

    public void Dispose()
    {
        _server.Stop();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static readonly string Shots = Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "vorn-account-shots");

    private void Account(string user, string nick, int kills = 0, int deaths = 0, int score = 0)
    {
        DirectAccounts.SignUp(_settings, user, nick, Pass);
        if (score > 0) DirectAccounts.SetStatistics(_settings, user, Pass, kills, deaths, score);
    }

    /// <summary>Signs <paramref name="user"/> in in the window, runs the steps, and answers the screenshot of the last frame.</summary>
    private PngImage Run(string shot, string user, params object[] steps)
    {
        string script = Path.Combine(_folder, shot + ".json"), report = Path.Combine(_folder, shot + ".report.json");
        Directory.CreateDirectory(Shots);
        string png = Path.Combine(Shots, "accounts-" + shot + ".png");
        File.Delete(png);
        File.WriteAllText(script, JsonSerializer.Serialize(new { timeLimit = 150, steps = (object[])[new { @do = "signIn", name = user, password = Pass }, .. steps] }));
        var environment = new Dictionary<string, string>
        {
            [kx_LoginProDataBase.AddressVariable] = _settings.PhpHostPath,
            [kx_LoginProDataBase.KeyVariable] = _settings.SecretKey,
            ["VORN_DATA_DIR"] = Path.Combine(_folder, "client-" + shot),
        };
        var result = GameProcess.Run(["--script", script, "--report", report, "--screenshot", png], window: true, TimeSpan.FromSeconds(180), environment);
        Assert.False(result.TimedOut, result.Output);
        Assert.True(File.Exists(report), result.Output);
        var seen = Json.FromJson<ClientReport>(File.ReadAllText(report))!;
        Assert.True(seen.Completed, string.Join("; ", seen.Failures) + "\n" + result.Output);
        Assert.DoesNotContain("[Error]", result.Output);
        Assert.True(File.Exists(png), "no screenshot\n" + result.Output);
        var image = PngImage.Load(png);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return image;
    }

    private static bool IsAccent((byte r, byte g, byte b) p) => p.r > 200 && p.g is > 100 and < 180 && p.b < 90;

    [Fact]
    public void TheHomeScreenLeadsASignedInPlayerToHisProfileAndTheRanking()
    {
        Account("ann", "Annie");
        PngImage shot = Run("home", "ann", new { @do = "ui", name = "home" });
        // The two cards under the room summary, each with its accent stripe on the left: gold for the profile, teal for the ranking.
        Assert.True(shot.Count(40, 575, 8, 60, p => p.r > 220 && p.g > 170 && p.b < 90) > 100, "no profile card");
        Assert.True(shot.Count(652, 575, 8, 60, p => p.r < 120 && p.g > 180 && p.b > 170) > 100, "no ranking card");
    }

    [Fact]
    public void TheProfileShowsTheAccountsNumbersAndTheNickNameAndPasswordForms()
    {
        Account("ann", "Annie", kills: 12, deaths: 5, score: 640);
        PngImage shot = Run("profile", "ann", new { @do = "ui", name = "profile" });
        // The statistics card on the left holds the big nick name and five bright value rows; the two forms' buttons side by side on the right.
        Assert.True(shot.MeanBrightness(70, 150, 300, 40) > shot.MeanBrightness(70, 620, 300, 40) + 10, "no nick name in the statistics card");
        Assert.True(shot.Count(630, 406, 230, 46, IsAccent) > 6000, "no nick name change button");
        Assert.True(shot.Count(935, 406, 230, 46, IsAccent) > 6000, "no password change button");
    }

    [Fact]
    public void TheRankingBoardListsTheAccountsBestFirst()
    {
        Account("ann", "Annie", kills: 3, deaths: 1, score: 300);
        Account("bob", "Bobby", kills: 2, deaths: 2, score: 200);
        Account("cleo", "Cleo", kills: 1, deaths: 3, score: 100);
        PngImage shot = Run("ranking", "bob", new { @do = "ui", name = "ranking" });
        // Three rows under the header, then the empty list; the rank numbers in the accent colour on the left.
        int rows = Enumerable.Range(0, 5).Count(i => shot.Count(70, 222 + i * 48, 60, 30, IsAccent) > 20);
        Assert.Equal(3, rows);
    }

    [Fact]
    public void ThePlayersTicketShowsTheTeamsReply()
    {
        Account("cleo", "Cleo");
        Account("ida", "Ida Boss");
        DirectAccounts.Promote(_folder, _settings, "ida", AccountStatus.Moderator);
        DirectAccounts.SendTicket(_settings, "cleo", "Cleo", Pass, "Lost coins", "My coins were gone after the last match.");
        Ticket ticket = Assert.Single(DirectAccounts.Tickets(_settings, "ida", Pass));
        DirectAccounts.Answer(_settings, "ida", Pass, ticket.ID, "We gave them back: look again.");
        PngImage shot = Run("ticket", "cleo", new { @do = "ui", name = "support" });
        // The window over the left half, its reply line in the accent colour.
        Assert.True(shot.Count(80, 400, 500, 140, IsAccent) > 200, "no reply in the accent colour");
    }

    [Fact]
    public void TheStaffPanelShowsAnAccountTheServerCountsAndATicket()
    {
        Account("bob", "Bobby", kills: 7, deaths: 9, score: 350);
        Account("cleo", "Cleo");
        Account("ida", "Ida Boss");
        DirectAccounts.Promote(_folder, _settings, "ida", AccountStatus.Admin);
        DirectAccounts.SendTicket(_settings, "cleo", "Cleo", Pass, "Stuck on a wall", "I could not get down from the wall in Outpost.");
        PngImage shot = Run("staff", "ida", new { @do = "staff", name = "bob" });
        // The red ban button under the account, and the four counts in the accent colour.
        Assert.True(shot.Count(70, 380, 400, 200, p => p.r > 180 && p.g < 110 && p.b < 100) > 2000, "no ban button");
        Assert.True(shot.Count(560, 140, 680, 50, IsAccent) > 300, "no server counts");
    }
}
