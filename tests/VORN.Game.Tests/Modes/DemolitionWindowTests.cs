using VORN.Engine.Rendering;
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.Modes;

/// <summary>
/// The bomb's panel in a real window: Ann defends in hers, Bob attacks headless. Bob plants the bomb in B; Ann, a few
/// metres from it (Bob steps back), sees it with its timer, then defuses for three seconds (the bar drained to two fifths), lets
/// go, and defuses it for good.
/// </summary>
public sealed class DemolitionWindowTests
{
    private static readonly Dictionary<string, object> Room = new()
    {
        ["rGm"] = "DM", ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = 150, ["rGpr"] = 1, ["rG"] = 1,
        ["rAt"] = true, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = false,
    };

    [Fact]
    public void ThePlantedBombShowsItsTimerAndADefuseDrainsTheBar()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"vorn-demolition-shots-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        string planted = Path.Combine(folder, "planted.png"), defusing = Path.Combine(folder, "defusing.png");
        using (var match = new ScriptedMatch())
        {
            match.StartInWindow("Ann", TimeSpan.Zero, Create("demo", Room), WaitFor("players", 2), WaitFor("newRound", 1), WaitFor("planted", 1, 120),
                new { @do = "place", position = new[] { -14f, 1f, -11f }, yaw = 149f }, new { @do = "ui", name = "none" }, Wait(1f),
                new { @do = "screenshot", path = planted },
                new { @do = "defuse", seconds = 3f, path = defusing, timeout = 60 }, new { @do = "defuse", timeout = 60 },
                WaitFor("roundsFinished", 1, 60), Quit());
            // Automatic selection puts Bob with the attackers only if he sees Ann's side when he chooses.
            match.WaitForTeams("demo", "Ann");
            match.Start("Bob", TimeSpan.Zero, Join("demo"), WaitFor("spawned", 1, 120), new { @do = "pickBomb", timeout = 120 },
                new { @do = "plant", name = "B", timeout = 60 }, new { @do = "move", y = -1f, seconds = 1.5f }, WaitFor("roundsFinished", 1, 120), Quit());
            var reports = match.Finish();
            Assert.All(reports.Values, r => Assert.Contains("Info: Bomb defused by Ann.", r.Log));
        }

        // Under the round panel: the site and the seconds left, in red.
        var withTimer = PngImage.Load(planted);
        Assert.Equal((1280, 720), (withTimer.Width, withTimer.Height));
        Assert.True(Count(withTimer, new Color(1f, 0.25f, 0.2f), 460, 225, 820, 262) > 100, "no timer under the planted notice");
        Assert.True(Count(withTimer, new Color(1f, 0.75f, 0.2f), 475, 405, 805, 430) < 50, "a progress bar before any defusing");

        // Three of the five seconds done: the bar holds two fifths of its 320 pixels, 14 high.
        var withBar = PngImage.Load(defusing);
        int fill = Count(withBar, new Color(1f, 0.75f, 0.2f), 475, 405, 805, 430);
        Assert.InRange(fill, 0.3 * 320 * 14, 0.5 * 320 * 14);
        if (Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") is null) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Pixels of the box near <paramref name="colour"/>.</summary>
    private static int Count(PngImage image, Color colour, int left, int top, int right, int bottom)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (Math.Abs(r - colour.R * 255) + Math.Abs(g - colour.G * 255) + Math.Abs(b - colour.B * 255) < 60) count++;
            }
        return count;
    }
}
