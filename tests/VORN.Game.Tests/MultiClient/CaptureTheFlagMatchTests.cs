using VORN.Game.Network.Scripting;
using static VORN.Game.Tests.MultiClient.ReportNumbers;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>
/// A capture-the-flag match with a bot between three real clients, each its own process: Ann (the master) and her
/// team's bot against Bob and Cid. Cid walks to Ann's flag, takes it and backs off with it, and his process is
/// killed; Ann and Bob must see the same drop. Once her flag is home again Ann walks between the bases until her
/// team has the room's two captures, which end the match. Both clients must agree on every flag change, the flags,
/// the scores and the end.
/// </summary>
public sealed class CaptureTheFlagMatchTests
{
    private const int Goal = 2;

    private static readonly Dictionary<string, object> Room = new()
    {
        ["rGm"] = "CTF", ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = 600, ["rGpr"] = 1, ["rG"] = Goal,
        ["rAt"] = false, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = true,
    };

    private static object Team(string team) => new { @do = "team", team };
    private static object FlagWait(string condition, string team, int count = 1, int timeout = 120) => new { @do = "waitFor", condition, team, count, timeout };

    /// <summary>A walk to a base that ends early once Team1 has the goal of captures.</summary>
    private static object WalkTo(string marker) => new { @do = "moveTo", name = marker, timeout = 90, until = "captures", team = "Team1", count = Goal };

    [Fact]
    public void EveryClientAgreesOnTheFlagsThroughACarriersCrashAndTheCapturesThatEndTheMatch()
    {
        using var match = new ScriptedMatch();
        // Should Ann fall on the way, the flag she carries drops: so she walks between the bases until the captures are in.
        object[] rounds = Enumerable.Range(0, 6).SelectMany(_ => new[] { WalkTo("FlagBase_Team2"), WalkTo("FlagBase_Team1") }).ToArray();
        match.Start("Ann", TimeSpan.Zero, [new { @do = "create", room = "ctf", properties = Room, maxPlayers = 4 }, Team("Team1"),
            WaitFor("players", 3), FlagWait("flagDropped", "Team1", timeout: 150), FlagWait("flagHome", "Team1"), .. rounds,
            FlagWait("captures", "Team1", Goal, 200), WaitFor("endOfMatch", 1, 120), Quit()]);
        match.WaitForServer(s => s.Rooms > 0, "ctf created");
        match.Start("Bob", TimeSpan.Zero, Join("ctf"), Team("Team2"), FlagWait("flagDropped", "Team1", timeout: 150),
            FlagWait("captures", "Team1", Goal, 220), WaitFor("endOfMatch", 1, 120), Quit());
        match.WaitForTeams("ctf", "Ann", "Bob");
        // Cid takes Ann's flag and backs away with it into the field; then his process dies, as in a crash.
        match.Start("Cid", TimeSpan.Zero, Join("ctf"), Team("Team2"), WaitFor("started"),
            new { @do = "moveTo", name = "FlagBase_Team1", timeout = 120 }, FlagWait("flagCarried", "Team1"),
            new { @do = "move", y = -1f, seconds = 1.5f }, Kill());
        var reports = match.Finish("Cid");
        var (ann, bob) = (reports["Ann"], reports["Bob"]);

        // Every change the master made reached Bob, in the same order.
        Assert.Equal(ann.FlagChanges, bob.FlagChanges);
        var changes = ann.FlagChanges;
        int pickUp = changes.FindIndex(c => c.StartsWith("Flag Team1 PickUp by Cid ", StringComparison.Ordinal));
        Assert.True(pickUp >= 0, "no pick-up by Cid in:\n" + string.Join("\n", changes));
        // Cid's going dropped the flag he carried, where the master last saw him, for everybody alike.
        Assert.StartsWith("Flag Team1 Dropped by ", changes[pickUp + 1]);
        Assert.DoesNotContain("at (-17.00, 0.00, 0.00)", changes[pickUp + 1]);
        Assert.Equal(Goal, changes.Count(c => c.StartsWith("Flag Team2 Captured by Ann ", StringComparison.Ordinal)));
        Assert.Contains($"captures {Goal} to 0,", changes.Last(c => c.Contains(" Captured ", StringComparison.Ordinal)));

        foreach (var report in new[] { ann, bob })
        {
            Assert.Equal("kx_CaptureOfFlag", report.GameMode);
            Assert.Equal(ann.Flags, report.Flags);
            Assert.Equal($"captures {Goal} to 0", report.Flags.Last());
            Assert.Equal((Goal, 0), (Int(report.RoomProperties["rTs1"]), Int(report.RoomProperties["rTs2"])));
            // Ann never fires: her score is her captures'.
            Assert.Equal(Goal * 500, Property(report, "Ann", "Score"));
            Assert.True(report.Clock.EndOfMatchShown, report.Name);
            Assert.Equal(1, report.Clock.RoundsFinished);
            Assert.DoesNotContain(report.Players, p => p.NickName == "Cid");
            Assert.NotEmpty(report.Bots.Records);
        }
    }
}
