using System.Globalization;
using VORN.Engine.Rendering;
using VORN.Game.Match;
using VORN.Game.Progression;
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.Modes;

/// <summary>
/// The elimination panel and the round's banner in a real window: Ann plays in hers, Bob and Cid headless. Bob falls in
/// the first round; Cid, who came in during it, plays the second with Ann and falls; then Ann does, and Recon wins.
/// </summary>
public sealed class EliminationWindowTests
{
    private static readonly Dictionary<string, object> Room = new()
    {
        ["rGm"] = "ELIM", ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = 120, ["rGpr"] = 1, ["rG"] = 3,
        ["rAt"] = true, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = false,
    };

    private static object Die(string killer) => new { @do = "die", name = killer, timeout = 60 };
    private static object Screenshot(string path) => new { @do = "screenshot", path };

    [Fact]
    public void ThePanelShowsTheStandingAndTheFallenAndTheBannerTheRoundsWinner()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"vorn-elim-shots-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        string panel = Path.Combine(folder, "panel.png"), banner = Path.Combine(folder, "banner.png");
        using (var match = new ScriptedMatch())
        {
            match.StartInWindow("Ann", TimeSpan.Zero, Create("elim", Room), WaitFor("players", 3, 120), WaitFor("newRound", 2, 120),
                WaitFor("started", timeout: 120), WaitFor("fallen", 1, 120), Screenshot(panel), Die("Bob"), WaitFor("roundsFinished", 2, 120),
                Screenshot(banner), Quit());
            // Automatic selection puts each newcomer on the smaller side only if he sees the others' teams as he chooses.
            match.WaitForTeams("elim", "Ann");
            // Bob ends the first round only once Cid, who comes in during it, holds a team: so Cid plays the second.
            // He stays until Ann has left (the room is then his), so that her last picture still shows him standing.
            match.Start("Bob", TimeSpan.Zero, Join("elim"), WaitFor("newRound", 1, 120), WaitFor("teams", 3, 120), Die("Ann"),
                WaitFor("roundsFinished", 2, 120), WaitFor("master", timeout: 120), Quit());
            match.WaitForTeams("elim", "Ann", "Bob");
            match.WaitForRoom("elim", watch => watch.CurrentRoom?.CustomProperties.GetValueOrDefault(PropertiesKeys.TimeState) is { } state
                && Convert.ToInt32(state, CultureInfo.InvariantCulture) == (int)RoomTimeState.Started, "the first round under way");
            match.Start("Cid", TimeSpan.Zero, Join("elim"), WaitFor("newRound", 1, 120), Die("Bob"), WaitFor("roundsFinished", 2, 120), Quit());
            match.Finish();
        }

        var data = kx_GameData.Instance!;
        var red = new Color(1f, 0f, 0f);
        var white = new Color(1f, 1f, 1f);
        // Under the clock, beside the scores: Ann standing in Delta's colour with Cid crossed out in red beyond her,
        // Bob standing in Recon's colour; no banner yet.
        var during = PngImage.Load(panel);
        Assert.Equal((1280, 720), (during.Width, during.Height));
        Assert.True(during.CountNear(data.Team1Color, 554, 68, 582, 104) > 300, "Ann's icon is not standing");
        Assert.True(during.CountNear(red, 524, 68, 554, 104) > 20, "Cid's icon is not crossed out");
        Assert.True(during.CountNear(data.Team2Color, 698, 68, 728, 104) > 300, "Bob's icon is not standing");
        Assert.True(during.CountNear(white, 400, 210, 880, 250) < 50, "a banner during the round");

        // After Ann's fall: both Delta icons crossed out, and the banner's winner line in white.
        var after = PngImage.Load(banner);
        Assert.Equal((1280, 720), (after.Width, after.Height));
        // Cid may have left by then, which moves the icons up; wherever Ann's is, it is crossed out.
        Assert.True(after.CountNear(red, 500, 68, 582, 104) > 20, "Ann's icon is not crossed out");
        Assert.True(after.CountNear(data.Team1Color, 500, 68, 582, 104) < 100, "a Delta icon still standing");
        Assert.True(after.CountNear(data.Team2Color, 698, 68, 728, 104) > 300, "Bob's icon is not standing");
        Assert.True(after.CountNear(white, 400, 210, 880, 250) > 200, "no winner line on the banner");
        if (Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") is null) Directory.Delete(folder, recursive: true);
    }
}
