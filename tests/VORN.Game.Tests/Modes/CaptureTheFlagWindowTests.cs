using VORN.Engine.Rendering;
using VORN.Game.Progression;
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.Modes;

/// <summary>
/// A carried flag in a real window: Bob, headless, walks to Ann's flag and takes it; Ann, in her window, stands
/// north of her base looking south at him, and sees her team's flag on his back.
/// </summary>
public sealed class CaptureTheFlagWindowTests
{
    private static readonly Dictionary<string, object> Room = new()
    {
        ["rGm"] = "CTF", ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = 300, ["rGpr"] = 1, ["rG"] = 3,
        ["rAt"] = false, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = false,
    };

    private static object Team(string team) => new { @do = "team", team };
    private static object FlagWait(string condition, string team) => new { @do = "waitFor", condition, team, timeout = 120 };

    [Fact]
    public void TheCarriedFlagShowsOnTheRemoteCarriersBack()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"vorn-ctf-shots-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        string shot = Path.Combine(folder, "carried.png");
        using (var match = new ScriptedMatch())
        {
            match.StartInWindow("Ann", TimeSpan.Zero, Create("ctf-window", Room), Team("Team1"), WaitFor("players", 2),
                FlagWait("flagCarried", "Team1"), new { @do = "place", position = new[] { -17f, 0f, 7f }, yaw = 180f },
                new { @do = "ui", name = "none" }, new { @do = "screenshot", path = shot }, Quit());
            match.WaitForServer(s => s.Rooms > 0, "ctf-window created");
            // Bob keeps the flag until Ann has gone, which makes him the master.
            match.Start("Bob", TimeSpan.Zero, Join("ctf-window"), Team("Team2"), WaitFor("started"),
                new { @do = "moveTo", name = "FlagBase_Team1", timeout = 120 }, FlagWait("flagCarried", "Team1"), WaitFor("master", 1, 120), Quit());
            match.Finish();
        }

        var data = kx_GameData.Instance!;
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Delta's cloth high over the eye line, where only a flag on a carrier's back reaches (at its base the cloth
        // hangs about the eye line), in the middle of the view and below the panel.
        Assert.True(image.CountNear(data.Team1Color, 400, 140, 880, 290) > 800, "no Delta flag on Bob's back");
        if (Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") is null) Directory.Delete(folder, recursive: true);
    }

}
