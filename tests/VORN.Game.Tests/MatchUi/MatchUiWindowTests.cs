using System.Text.Json;
using VORN.Engine.Storage;
using VORN.Game.Network.Scripting;
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.MatchUi;

/// <summary>
/// The match interface in the real client's window: a room on a test server, a window client and headless
/// players who score kills and die through the same calls the damage system makes. Each test saves a screenshot.
/// </summary>
public sealed class MatchUiWindowTests : IDisposable
{
    private readonly ScriptedMatch _match = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-matchui-" + Guid.NewGuid().ToString("N"));

    public MatchUiWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _match.Dispose();
        if (Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") is null && Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    public static string ShotFolder => Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") ?? "";

    private static object Step(string what, string name = "", bool headshot = false, int gun = 0) => new { @do = what, name, headshot, gun };

    /// <summary>Runs the window client's steps; answers its report and screenshot.</summary>
    private (ClientReport report, PngImage shot, string output) RunWindow(string test, object[] steps)
    {
        string script = Path.Combine(_folder, test + ".json");
        string report = Path.Combine(_folder, test + ".report.json");
        string shot = Path.Combine(ShotFolder.Length > 0 ? ShotFolder : _folder, test + ".png");
        File.WriteAllText(script, JsonSerializer.Serialize(new { steps = (object[])[new { @do = "connect", name = "Ann" }, .. steps], timeLimit = 150 }));
        var result = GameProcess.Run(["--script", script, "--report", report, "--server", _match.Server.EndPoint.ToString(), "--screenshot", shot],
            window: true, TimeSpan.FromSeconds(180));
        Assert.False(result.TimedOut, result.Output);
        Assert.True(File.Exists(report), result.Output);
        var seen = Json.FromJson<ClientReport>(File.ReadAllText(report))!;
        Assert.True(seen.Completed, string.Join("; ", seen.Failures) + "\n" + result.Output);
        Assert.True(File.Exists(shot), "no screenshot\n" + result.Output);
        return (seen, PngImage.Load(shot), result.Output);
    }

    private static Dictionary<string, object> Room(int seconds = 120) => ScriptedMatch.TdmRoom(seconds, roundStyle: 1);

    // Pixels close to a colour inside a region of the 1280 x 720 frame.
    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(image.Pixel(x, y))) n++;
        return n;
    }

    [Fact]
    public void TheScoreboardListsEveryPlayerUnderHisTeam()
    {
        _match.Start("Bob", TimeSpan.FromSeconds(4), ScriptedMatch.Join("board"), ScriptedMatch.WaitFor("started"),
            Step("score", "Ann"), Step("score", "Cleo", headshot: true), ScriptedMatch.Wait(14));
        _match.Start("Cleo", TimeSpan.FromSeconds(5), ScriptedMatch.Join("board"), ScriptedMatch.WaitFor("started"), Step("score", "Bob"), ScriptedMatch.Wait(14));
        var (report, shot, output) = RunWindow("scoreboard", [ScriptedMatch.Create("board", Room()), ScriptedMatch.WaitFor("players", 3), ScriptedMatch.WaitFor("characters", 3), ScriptedMatch.WaitFor("started"),
            Step("score", "Bob"), Step("score", "Cleo"), Step("score", "Bob", headshot: true), ScriptedMatch.Wait(3), Step("ui", "scoreboard"), ScriptedMatch.Wait(2.5f)]);
        _match.Finish();

        Assert.Equal(3, report.Players.Count);
        Assert.Contains("Screenshot saved", output);
        // Every player has a row under his team, highest score on top; nobody is in the free-for-all list.
        var rows = report.Scoreboard["Team1"].Concat(report.Scoreboard["Team2"]).ToList();
        Assert.Equal(["Ann 205", "Bob 135", "Cleo 50"], rows.Order());
        foreach (var team in new[] { "Team1", "Team2" })
        {
            var scores = report.Scoreboard[team].Select(r => int.Parse(r.Split(' ')[1])).ToList();
            Assert.Equal(scores.OrderDescending(), scores);
        }
        Assert.Empty(report.Scoreboard["Players"]);
        // The two team bars in their colours above the columns.
        int blue = Count(shot, 160, 142, 630, 146, p => p.b > 180 && p.r < 90);
        int red = Count(shot, 650, 142, 1120, 146, p => p.r > 180 && p.b < 90);
        Assert.True(blue > 1000 && red > 1000, $"team bars: {blue} blue, {red} red pixels");
        Assert.True(shot.DistinctColours() > 150, $"{shot.DistinctColours()} colours");
    }

    [Fact]
    public void TheKillFeedShowsAHeadshotLineAndTheKillersBanner()
    {
        _match.Start("Bob", TimeSpan.FromSeconds(4), ScriptedMatch.Join("feed"), ScriptedMatch.WaitFor("started"), ScriptedMatch.Wait(1),
            Step("score", "Cleo", gun: 3), ScriptedMatch.Wait(12));
        var (report, shot, _) = RunWindow("killfeed", [ScriptedMatch.Create("feed", Room()), ScriptedMatch.WaitFor("players", 2), ScriptedMatch.WaitFor("started"),
            ScriptedMatch.Wait(2.5f), Step("score", "Bob", headshot: true, gun: 3), ScriptedMatch.Wait(1.2f)]);
        _match.Finish();

        // Newest first: Ann's headshot, then Bob's body kill of Cleo.
        Assert.Equal("Ann|Bob|headshot", report.KillFeed[0]);
        Assert.Equal("Bob|Cleo|", report.KillFeed[1]);
        // The local player's name is drawn in the highlight colour (green) in the feed, top right.
        int green = Count(shot, 800, 60, 1270, 110, p => p.g > 200 && p.r < 80 && p.b < 80);
        Assert.True(green > 40, $"{green} highlight pixels in the newest line");
        // The headshot mark's red sight ring next to the weapon.
        int red = Count(shot, 1040, 60, 1130, 110, p => p.r > 200 && p.g < 110 && p.b < 110);
        Assert.True(red > 20, $"{red} headshot mark pixels");
        // The banner in the middle: the headshot praise in the accent colour.
        int accent = Count(shot, 420, 420, 860, 560, p => p.r > 200 && p.g is > 100 and < 180 && p.b < 80);
        Assert.True(accent > 200, $"{accent} banner pixels");
        // The streak banner at the top: 1ST KILL in gold.
        int gold = Count(shot, 460, 100, 830, 190, p => p.r > 220 && p.g > 170 && p.b < 130);
        Assert.True(gold > 150, $"{gold} streak banner pixels");
    }

    [Fact]
    public void TheKillCamFollowsTheKillerWithItsPanel()
    {
        _match.Start("Bob", TimeSpan.FromSeconds(4), ScriptedMatch.Join("cam"), ScriptedMatch.WaitFor("started"), ScriptedMatch.Wait(14));
        var (report, shot, _) = RunWindow("killcam", [ScriptedMatch.Create("cam", Room()), ScriptedMatch.WaitFor("players", 2), ScriptedMatch.WaitFor("started"),
            ScriptedMatch.Wait(3), Step("die", "Bob", gun: 3), ScriptedMatch.Wait(1.6f)]);
        _match.Finish();

        Assert.True(report.KillCamShown);
        Assert.Contains(report.Players, p => p.NickName == "Ann" && p.Properties.TryGetValue("Deaths", out var d) && d?.ToString() == "1");
        // The world is drawn again through the kill camera (many colours), and the panel sits at the bottom.
        Assert.True(shot.DistinctColours() > 300, $"{shot.DistinctColours()} colours");
        int panel = Count(shot, 380, 530, 900, 610, p => p.r < 70 && p.g < 70 && p.b < 80);
        Assert.True(panel > 20000, $"{panel} dark panel pixels");
        // The killer's name on the panel in white.
        int name = Count(shot, 378, 548, 430, 575, p => p.r > 220 && p.g > 220 && p.b > 220);
        Assert.True(name > 40, $"{name} name pixels");
    }

    [Fact]
    public void TheKickVoteWindowShowsTheQuestionTheCountsAndTheKeys()
    {
        _match.Start("Bob", TimeSpan.Zero, ScriptedMatch.Join("vote"), ScriptedMatch.WaitFor("teams", 3), new { @do = "voteKick", target = "Cleo" },
            new { @do = "vote", yes = true }, ScriptedMatch.WaitFor("fewerPlayers", 3), ScriptedMatch.Quit());
        _match.Start("Cleo", TimeSpan.Zero, ScriptedMatch.Join("vote"), ScriptedMatch.WaitFor("teams", 3), ScriptedMatch.WaitFor("fewerPlayers", 3), ScriptedMatch.Quit());
        var (report, shot, _) = RunWindow("votekick", [ScriptedMatch.Create("vote", Room()), ScriptedMatch.WaitFor("teams", 3), ScriptedMatch.WaitFor("voteOpen"),
            ScriptedMatch.WaitFor("ballots"), ScriptedMatch.Wait(0.5f)]);
        _match.Finish();

        Assert.Contains(report.Log, l => l.Contains("Kick vote against Cleo asked for by Bob."));
        // The window at the left edge: the dark green yes box, the dark red no box beside it.
        int green = Count(shot, 30, 501, 162, 545, p => p.g < 90 && p.g - p.r > 12 && p.g - p.b > 6);
        int red = Count(shot, 170, 501, 302, 545, p => p.r < 90 && p.r - p.g > 12 && p.r - p.b > 10);
        Assert.True(green > 3000 && red > 3000, $"count boxes: {green} green, {red} red pixels");
        // Bob's ballot: a white 1 in the yes box, and the no box's 0.
        // (Light rather than pure white: the match's opening fade may still dim the frame.)
        int yesDigit = Count(shot, 120, 505, 160, 541, p => p.r > 170 && p.g > 170 && p.b > 170);
        Assert.True(yesDigit > 20, $"{yesDigit} pixels of the yes count");
        // The question in white above them.
        int question = Count(shot, 30, 465, 300, 493, p => p.r > 170 && p.g > 170 && p.b > 170);
        Assert.True(question > 100, $"{question} question pixels");
    }

    [Fact]
    public void TheEndOfMatchScreenTotalsTheMatch()
    {
        _match.Start("Bob", TimeSpan.FromSeconds(4), ScriptedMatch.Join("end"), ScriptedMatch.WaitFor("endOfMatch", timeout: 80));
        var (report, shot, _) = RunWindow("endofmatch", [ScriptedMatch.Create("end", Room(seconds: 15)), ScriptedMatch.WaitFor("players", 2), ScriptedMatch.WaitFor("started"),
            Step("score", "Bob"), Step("score", "Bob", headshot: true), ScriptedMatch.WaitFor("endOfMatch", timeout: 80), ScriptedMatch.Wait(1)]);
        _match.Finish();

        Assert.True(report.EndOfMatchScreenShown);
        Assert.Equal("KILLS: <b>2</b>", report.EndOfMatchLines[0]);
        Assert.Equal("DEATHS: <b>0</b>", report.EndOfMatchLines[1]);
        // 50 + 75 and the second kill's streak bonus of 10, less the headshot bonus of 25 shown on its own line.
        Assert.Equal("SCORE: <b>110</b>", report.EndOfMatchLines[2]);
        Assert.Equal("+0\n<size=9>COINS</size>", report.EndOfMatchLines[4]);
        // The card in the middle over a dimmed scene, with the gold coin bubble.
        int gold = Count(shot, 600, 350, 900, 560, p => p.r > 200 && p.g > 160 && p.b < 120);
        Assert.True(gold > 150, $"{gold} gold pixels");
    }

    [Fact]
    public void AHitShowsWhereItCameFromAndTheRedStaysAtTheEdges()
    {
        string shot = Path.Combine(ShotFolder.Length > 0 ? ShotFolder : _folder, "damage-direction.png");
        _match.StartInWindow("Ann", TimeSpan.Zero, ScriptedMatch.Create("hurt", Room()), ScriptedMatch.WaitFor("characters", 2, 120),
            new { @do = "hurt", name = "Bob", damage = 60 }, new { @do = "screenshot", path = shot }, ScriptedMatch.Quit());
        _match.WaitForTeams("hurt", "Ann");
        // Bob stays until Ann has left (the room is then his), so that his character stands there for her picture.
        _match.Start("Bob", TimeSpan.Zero, ScriptedMatch.Join("hurt"), ScriptedMatch.WaitFor("spawned"), ScriptedMatch.WaitFor("master", timeout: 120), ScriptedMatch.Quit());
        _match.Finish();

        var image = PngImage.Load(shot);
        bool Red((byte r, byte g, byte b) p) => p.r > 170 && p.g < 80 && p.b < 80;
        // The indicator's arc, somewhere on its ring round the centre.
        int arc = 0;
        for (int y = 190; y < 530; y++)
            for (int x = 470; x < 810; x++)
            {
                float d = MathF.Sqrt((x - 640) * (x - 640) + (y - 360) * (y - 360));
                if (d is > 138f and < 162f && Red(image.Pixel(x, y))) arc++;
            }
        Assert.True(arc > 30, $"{arc} indicator pixels on its ring");
        // The middle of the view is not tinted.
        int centreRed = Count(image, 560, 300, 720, 420, p => p.r > 120 && p.g < 60 && p.b < 60);
        Assert.True(centreRed < 200, $"{centreRed} red pixels in the middle of the view");
        // The crosshair is drawn at the centre.
        int white = Count(image, 600, 320, 680, 400, p => p.r > 220 && p.g > 220 && p.b > 220);
        Assert.True(white > 20, $"{white} crosshair pixels");
    }

    [Fact]
    public void ALevelReachedInTheMatchIsAnnouncedAndNamedOnTheEndCard()
    {
        _match.Start("Bob", TimeSpan.FromSeconds(4), ScriptedMatch.Join("rise"), ScriptedMatch.WaitFor("endOfMatch", timeout: 100));
        string notice = Path.Combine(ShotFolder.Length > 0 ? ShotFolder : _folder, "levelup-notice.png");
        // Without an account the level counts from this match's score alone: 500 reaches the second level, and
        // the kill after it announces it.
        var kills = Enumerable.Range(0, 9).SelectMany(_ => new[] { Step("score", "Bob"), ScriptedMatch.Wait(0.3f) }).ToArray();
        var (_, card, _) = RunWindow("levelup-card", [ScriptedMatch.Create("rise", Room(seconds: 25)), ScriptedMatch.WaitFor("players", 2), ScriptedMatch.WaitFor("started"),
            .. kills, new { @do = "screenshot", path = notice }, ScriptedMatch.WaitFor("endOfMatch", timeout: 100), ScriptedMatch.Wait(1)]);
        _match.Finish();

        static bool Gold((byte r, byte g, byte b) p) => p.r > 200 && p.g > 150 && p.g < 225 && p.b < 110;
        var shown = PngImage.Load(notice);
        int announced = Count(shown, 460, 228, 820, 304, Gold);
        Assert.True(announced > 60, $"{announced} gold pixels where the level-up notice shows");
        int named = Count(card, 270, 462, 710, 532, Gold);
        Assert.True(named > 60, $"{named} gold pixels on the end card's level-up line");
    }
}
