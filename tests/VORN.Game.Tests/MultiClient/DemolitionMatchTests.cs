using System.Globalization;
using VORN.Game.Network.Scripting;
using static VORN.Game.Tests.MultiClient.ReportNumbers;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>
/// Demolition matches between real clients, each its own process, Ann defending (Team1) and Bob attacking (Team2).
/// Every client must agree on the rounds' results, the team scores, the kills and deaths and the moment of the
/// explosion, also when the master's process dies with the bomb planted.
/// </summary>
public sealed class DemolitionMatchTests
{
    private static readonly Dictionary<string, object> Room = new()
    {
        ["rGm"] = "DM", ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = 150, ["rGpr"] = 1, ["rG"] = 2,
        ["rAt"] = true, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = false,
    };

    private static object Step(string what, string name = "", int timeout = 90) => new { @do = what, name, timeout };

    private static List<string> Lines(ClientReport report, string start) =>
        report.Log.Where(l => l.StartsWith("Info: " + start, StringComparison.Ordinal)).Select(l => l["Info: ".Length..]).ToList();

    /// <summary>The explosion's network time and its due time, as the client logged them.</summary>
    private static (double at, double due) Explosion(ClientReport report)
    {
        var exploded = Lines(report, "Bomb exploded at network time ");
        Assert.True(exploded.Count == 1, $"{report.Name} saw {exploded.Count} explosions; its bomb and round lines: " +
            string.Join(" | ", report.Log.Where(l => l.Contains("Bomb", StringComparison.Ordinal) || l.Contains("Demolition", StringComparison.Ordinal) || l.Contains("master", StringComparison.OrdinalIgnoreCase))));
        string line = exploded[0];
        string[] words = line.TrimEnd('.').Split(' ');
        return (double.Parse(words[5].TrimEnd(','), CultureInfo.InvariantCulture), double.Parse(words[^1], CultureInfo.InvariantCulture));
    }

    /// <summary>In the first round Bob plants in A and falls to Ann, and the bomb goes off; in the second he plants in B and Ann defuses it.</summary>
    [Fact]
    public void EveryClientAgreesOnAnExplodedAndADefusedRoundTheScoresAndTheKills()
    {
        using var match = new ScriptedMatch();
        match.Start("Ann", TimeSpan.Zero, Create("demo", Room), WaitFor("players", 2), WaitFor("newRound", 1),
            WaitFor("planted", 1, 120), new { @do = "score", name = "Bob" },
            WaitFor("roundsFinished", 1, 120), WaitFor("newRound", 2, 120), WaitFor("spawned"), WaitFor("planted", 1, 120),
            Step("defuse"), WaitFor("endOfMatch", 1, 120), Quit());
        // Automatic selection puts Bob on the other side only if he sees Ann's team when he chooses.
        match.WaitForTeams("demo", "Ann");
        match.Start("Bob", TimeSpan.Zero, Join("demo"), WaitFor("spawned", 1, 120), Step("pickBomb", timeout: 120),
            Step("plant", "A"), new { @do = "die", name = "Ann", timeout = 60 },
            WaitFor("roundsFinished", 1, 120), WaitFor("newRound", 2, 120), WaitFor("spawned"), Step("pickBomb"), Step("plant", "B"),
            WaitFor("endOfMatch", 1, 120), Quit());
        var reports = match.Finish();
        var (ann, bob) = (reports["Ann"], reports["Bob"]);

        string[] expected =
        [
            "Demolition round 1 won by Team2: 0 to 1, 1 to go.",
            "Demolition round 2 won by Team1: 1 to 1, 0 to go.",
        ];
        foreach (var report in new[] { ann, bob })
        {
            Assert.Equal("kx_Demolition", report.GameMode);
            Assert.Equal(expected, Lines(report, "Demolition round ").Where(l => l.Contains(" won by ", StringComparison.Ordinal)));
            Assert.Equal((1, 1), (Int(report.RoomProperties["rTs1"]), Int(report.RoomProperties["rTs2"])));
            Assert.Equal((1, 0), (Property(report, "Ann", "Kills"), Property(report, "Ann", "Deaths")));
            Assert.Equal((0, 1), (Property(report, "Bob", "Kills"), Property(report, "Bob", "Deaths")));
            Assert.Equal(2, Lines(report, "Bomb given to Bob.").Count);
            Assert.Equal(["A", "B"], Lines(report, "Bomb planted in ").Select(l => l.Split(' ')[3]));
            Assert.Equal(["Bomb defused by Ann."], Lines(report, "Bomb defused by "));
            Assert.True(report.Clock.EndOfMatchShown, report.Name);
        }
        Assert.Equal(("Team1", "Team2"), (ann.TeamsSeen["Ann"], ann.TeamsSeen["Bob"]));

        // The bomb went off once, at the same due time on both clients, in the frame that saw that time pass.
        var (annAt, annDue) = Explosion(ann);
        var (bobAt, bobDue) = Explosion(bob);
        Assert.Equal(annDue, bobDue, 3);
        foreach (var (at, due, name) in new[] { (annAt, annDue, "Ann"), (bobAt, bobDue, "Bob") })
            Assert.True(at >= due && at - due < 0.5, $"{name}: exploded at {at:0.000}, due at {due:0.000}");
    }

    [Fact]
    public void WhenTheMasterIsKilledAfterThePlantTheBombStillEndsTheRoundUnderTheNewMaster()
    {
        var room = new Dictionary<string, object>(Room) { ["rG"] = 2 };
        using var match = new ScriptedMatch();
        // Ann (Team1) and Bob (Team2) open the first round; Cid (Team1) comes in during it and waits for the second.
        // Bob falls before any plant: the defenders' round. In the second Bob plants in A and Ann's process dies.
        match.Start("Ann", TimeSpan.Zero, Create("demo-master", room), WaitFor("players", 3, 120), WaitFor("newRound", 2, 120),
            WaitFor("planted", 1, 120), Kill());
        // Automatic selection puts Bob on the other side only if he sees Ann's team when he chooses.
        match.WaitForTeams("demo-master", "Ann");
        match.Start("Bob", TimeSpan.Zero, Join("demo-master"), WaitFor("teams", 3, 120), WaitFor("spawned"),
            new { @do = "die", name = "Ann", timeout = 60 }, WaitFor("roundsFinished", 1, 120), WaitFor("newRound", 2, 120), WaitFor("spawned"),
            Step("pickBomb"), Step("plant", "A"), WaitFor("endOfMatch", 1, 150), Quit());
        match.Start("Cid", TimeSpan.FromSeconds(5), Join("demo-master"), WaitFor("roundsFinished", 1, 120), WaitFor("endOfMatch", 1, 150), Quit());
        var reports = match.Finish("Ann");
        var (bob, cid) = (reports["Bob"], reports["Cid"]);

        string[] expected =
        [
            "Demolition round 1 won by Team1: 1 to 0, 1 to go.",
            "Demolition round 2 won by Team2: 1 to 1, 0 to go.",
        ];
        foreach (var report in new[] { bob, cid })
        {
            Assert.Equal(expected, Lines(report, "Demolition round ").Where(l => l.Contains(" won by ", StringComparison.Ordinal)));
            Assert.Equal((1, 1), (Int(report.RoomProperties["rTs1"]), Int(report.RoomProperties["rTs2"])));
            Assert.Equal(1, Property(report, "Bob", "Deaths"));
            Assert.True(report.Clock.EndOfMatchShown, report.Name);
            Assert.DoesNotContain(report.Players, p => p.NickName == "Ann");
        }
        Assert.Equal(("Team2", "Team1"), (bob.TeamsSeen["Bob"], bob.TeamsSeen["Cid"]));
        Assert.True(bob.IsMaster || cid.IsMaster);
        var (bobAt, bobDue) = Explosion(bob);
        var (cidAt, cidDue) = Explosion(cid);
        Assert.Equal(bobDue, cidDue, 3);
        Assert.True(bobAt >= bobDue && cidAt >= cidDue, $"exploded at {bobAt:0.000} and {cidAt:0.000}, due at {bobDue:0.000}");
    }
}
