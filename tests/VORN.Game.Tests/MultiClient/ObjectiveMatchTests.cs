using VORN.Game.Network.Scripting;
using static VORN.Game.Tests.MultiClient.ReportNumbers;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>
/// Cover point and gun race matches between two real clients, each its own process, in rooms filled with bots: each
/// plays to its goal, and both clients must agree on the scores, the points' owners and the winner.
/// </summary>
public sealed class ObjectiveMatchTests
{
    private static Dictionary<string, object> Room(string mode, int goal) => new()
    {
        ["rGm"] = mode, ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = 300, ["rGpr"] = 1, ["rG"] = goal,
        ["rAt"] = true, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = true,
    };

    private static object CreateFor(string room, Dictionary<string, object> properties) => new { @do = "create", room, properties, maxPlayers = 4 };

    private static List<string> Logged(ClientReport report, string start) =>
        report.Log.Where(l => l.StartsWith("Info: " + start, StringComparison.Ordinal)).Select(l => l["Info: ".Length..]).ToList();

    [Fact]
    public void ACoverPointMatchEndsAtItsScoreGoalAndEveryClientAgreesOnThePointsAndTheWinner()
    {
        const int goal = 30;
        using var match = new ScriptedMatch();
        // Ann (Delta) holds point A, walking back to it after every death, until the match is over; Bob (Raven) and a
        // bot a side fight meanwhile.
        match.Start("Ann", TimeSpan.Zero, CreateFor("cp", Room("CP", goal)), WaitFor("players", 2), WaitFor("spawned"),
            new { @do = "moveTo", name = "CaptureZone_A", until = "endOfMatch", hold = true, timeout = 200 }, Quit());
        // Automatic selection puts Bob on the other side only if he sees Ann's team when he chooses.
        match.WaitForTeams("cp", "Ann");
        match.Start("Bob", TimeSpan.Zero, Join("cp"), WaitFor("endOfMatch", 1, 200), Quit());
        var reports = match.Finish();
        var (ann, bob) = (reports["Ann"], reports["Bob"]);

        Assert.Equal(("Team1", "Team2"), (ann.TeamsSeen["Ann"], ann.TeamsSeen["Bob"]));
        int team1 = Int(ann.RoomProperties["rTs1"]);
        Assert.InRange(team1, goal, goal + 5);
        foreach (var report in new[] { ann, bob })
        {
            Assert.Equal("kx_CoverPoint", report.GameMode);
            Assert.Equal((team1, 0), (Int(report.RoomProperties["rTs1"]), Int(report.RoomProperties["rTs2"])));
            Assert.True(report.Objectives.SequenceEqual(["A Taked Team1", "B Untaked None"]), $"{report.Name}: {string.Join(", ", report.Objectives)}");
            Assert.Equal(["Cover point A taken by Team1."], Logged(report, "Cover point "));
            Assert.True(report.WinnerLine == "DELTA WON THIS ROUND!", $"{report.Name}: '{report.WinnerLine}'");
            Assert.True(report.Clock.EndOfMatchShown, report.Name);
            // The capture's own score, seen alike by both (kills may add to it).
            Assert.Equal(Property(ann, "Ann", "Score"), Property(report, "Ann", "Score"));
            Assert.True(Property(report, "Ann", "Score") >= 250, $"{report.Name} saw Ann's score {Property(report, "Ann", "Score")}");
            Assert.Equal(2, report.Bots.Records.Count);
        }
    }

    [Fact]
    public void AGunRaceEndsWithTheKillOfTheLastWeaponAndEveryClientNamesTheSameWinner()
    {
        using var match = new ScriptedMatch();
        object Kill() => new { @do = "score", name = "Bob" };
        match.Start("Ann", TimeSpan.Zero, CreateFor("gr", Room("GR", 1)), WaitFor("players", 2), WaitFor("spawned"), WaitFor("started", 1, 120),
            Kill(), Kill(), Kill(), Kill(), Kill(), Kill(), Kill(), Kill(), WaitFor("endOfMatch", 1, 120),
            // Bob's report must still list Ann: she stays until he has gone.
            WaitFor("fewerPlayers", 2, 120), Quit());
        // Automatic selection puts Bob on the other side only if he sees Ann's team when he chooses.
        match.WaitForTeams("gr", "Ann");
        match.Start("Bob", TimeSpan.Zero, Join("gr"), WaitFor("endOfMatch", 1, 200), Quit());
        var reports = match.Finish();
        var (ann, bob) = (reports["Ann"], reports["Bob"]);

        // Each kill put the next weapon of the race in Ann's hand at once; the eighth, with the knife, won the race.
        Assert.Equal(["M4", "AK47", "Burst Rifle", "Shotgun", "Sniper", "Pistol", "Knife", "Knife"],
            ann.Events.Where(e => e.What.StartsWith("holding: ", StringComparison.Ordinal)).Select(e => e.What["holding: ".Length..]));
        foreach (var report in new[] { ann, bob })
        {
            Assert.Equal("kx_GunRace", report.GameMode);
            Assert.True(Property(report, "Ann", "Kills") == 8, $"{report.Name} saw Ann's kills at {Property(report, "Ann", "Kills")}");
            Assert.True(report.WinnerLine == "ANN WON THIS ROUND!", $"{report.Name}: '{report.WinnerLine}'");
            Assert.Equal(1, report.Clock.RoundsFinished);
            Assert.True(report.Clock.EndOfMatchShown, report.Name);
        }
        // Everyone plays alone, so every free place has a bot, the same on both clients.
        Assert.NotEmpty(ann.Bots.Records);
        Assert.Equal(ann.Bots.Records.Select(b => b.Name).Order(), bob.Bots.Records.Select(b => b.Name).Order());
        // Bob never killed anyone, so his own race never moved on.
        Assert.Equal(["weapon 1/8"], bob.Objectives);
        Assert.Equal(0, Property(bob, "Bob", "Kills"));
    }
}
