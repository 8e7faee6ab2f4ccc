using VORN.Engine.Rendering;
using VORN.Game.Match;
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.Modes;

/// <summary>The cover point's capture and the gun race panel in a real window, at 1280x720.</summary>
public sealed class ObjectiveWindowTests
{
    private static Dictionary<string, object> Room(string mode, int goal) => new()
    {
        ["rGm"] = mode, ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = 300, ["rGpr"] = 1, ["rG"] = goal,
        ["rAt"] = true, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = false,
    };

    private static object Screenshot(string path) => new { @do = "screenshot", path };

    private static string Shot(string name)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"vorn-objective-shots-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    /// <summary>Copies the shot to the folder named by VORN_KEEP_SHOTS, when set, to be looked at.</summary>
    private static void Keep(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        Directory.Delete(Path.GetDirectoryName(shot)!, recursive: true);
    }

    private static Func<(byte r, byte g, byte b), bool> Near(Color colour) =>
        p => Math.Abs(p.r - colour.R * 255) + Math.Abs(p.g - colour.G * 255) + Math.Abs(p.b - colour.B * 255) < 60;

    [Fact]
    public void APointBeingTakenShowsItsRingItsProgressAndTheCaptureBar()
    {
        string shot = Shot("capture.png");
        using (var match = new ScriptedMatch())
        {
            // Ann walks into point A, looks down at its ring and waits for half of the bar.
            match.StartInWindow("Ann", TimeSpan.Zero, Create("cp-window", Room("CP", 200)), WaitFor("spawned"),
                new { @do = "moveTo", name = "CaptureZone_A", timeout = 90 }, new { @do = "look", x = 0, y = -110, seconds = 0.3 },
                WaitFor("capture", 45, 60), Screenshot(shot), Quit());
            Assert.Equal(["A Taking None", "B Untaked None"], match.Finish()["Ann"].Objectives);
        }
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Around Ann on the ground: the white ring of a point nobody owns, inside it Delta's arc of the progress.
        Assert.True(image.Count(0, 100, 1280, 380, Near(Color.White)) > 10_000, "no white ring");
        // Delta's blue, lightened by the floor under the see-through arc.
        Assert.True(image.Count(0, 100, 1280, 380, p => p.b > 200 && p.b - p.r > 90) > 10_000, "no Delta arc");
        // Under the scores, the 6 px capture bar about half full (its count aside).
        int bar = image.Count(496, 164, 288, 8, Near(new Color(1f, 0.85f, 0.2f)));
        Assert.InRange(bar, 288 * 6 * 0.35, 288 * 6 * 0.8);
        Keep(shot, "coverpoint-capture.png");
    }

    [Fact]
    public void AfterAKillTheGunRacePanelShowsTheNextWeapon()
    {
        string shot = Shot("promotion.png");
        using (var match = new ScriptedMatch())
        {
            match.StartInWindow("Ann", TimeSpan.Zero, Create("gr-window", Room("GR", 1)), WaitFor("spawned"), WaitFor("started", 1, 60),
                new { @do = "score", name = "Zed" }, new { @do = "ui", name = "none" }, WaitFor("kills", 1), WaitFor("uncovered"), Screenshot(shot), Quit());
            var ann = match.Finish()["Ann"];
            Assert.Contains(ann.Events, e => e.What == "holding: M4");
            Assert.Equal(["weapon 2/8"], ann.Objectives);
        }
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The light panel under the clock, its two lines written in dark letters.
        Assert.True(image.Count(500, 66, 280, 52, p => p.r > 200 && p.g > 200 && p.b > 200) > 8_000, "no gun race panel");
        Assert.True(image.Count(500, 66, 280, 52, p => p.r < 90 && p.g < 90 && p.b < 90) > 150, "no lines on the panel");
        Keep(shot, "gunrace-promotion.png");
    }
}
