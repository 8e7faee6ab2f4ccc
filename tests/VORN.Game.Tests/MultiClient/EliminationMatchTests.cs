using VORN.Game.Network.Scripting;
using static VORN.Game.Tests.MultiClient.ReportNumbers;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>
/// An elimination match of three rounds between two real clients, each its own process: Ann shoots Bob in the first
/// round, Bob shoots Ann in the second, and the third runs out on the clock with both standing. Both clients must
/// agree on every round's result, the team scores and the kills and deaths.
/// </summary>
public sealed class EliminationMatchTests
{
    private const int RoundSeconds = 40;

    private static readonly Dictionary<string, object> Room = new()
    {
        ["rGm"] = "ELIM", ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = RoundSeconds, ["rGpr"] = 1, ["rG"] = 3,
        ["rAt"] = true, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = false,
    };

    private static object Shoot(string target) => new { @do = "shoot", target, timeout = 60 };

    /// <summary>The round results a client logged, as the master announced them.</summary>
    private static List<string> RoundResults(ClientReport report) => report.Log
        .Where(l => l.StartsWith("Info: Elimination round ", StringComparison.Ordinal) && l.Contains(" won by ", StringComparison.Ordinal))
        .Select(l => l["Info: ".Length..]).ToList();

    private static List<double> Times(ClientReport report, string what) =>
        report.Events.Where(e => e.What == what).Select(e => e.ServerTime).ToList();

    [Fact]
    public void EveryClientAgreesOnTheRoundsTheScoresAndTheKills()
    {
        using var match = new ScriptedMatch();
        // Each round start counts as a new round on the clients; the first starts once both teams have a player.
        match.Start("Ann", TimeSpan.Zero, Create("elim", Room), WaitFor("players", 2), WaitFor("newRound", 1), Shoot("Bob"),
            WaitFor("roundsFinished", 2, 120), WaitFor("endOfMatch", 1, 120), Quit());
        // Automatic selection puts Bob on the other side only if he sees Ann's team when he chooses.
        match.WaitForTeams("elim", "Ann");
        match.Start("Bob", TimeSpan.Zero, Join("elim"), WaitFor("roundsFinished", 1, 120), WaitFor("newRound", 2),
            WaitFor("spawned"), Shoot("Ann"), WaitFor("endOfMatch", 1, 120), Quit());
        var reports = match.Finish();
        var (ann, bob) = (reports["Ann"], reports["Bob"]);

        string[] expected =
        [
            "Elimination round 1 won by Team1: 1 to 0, 2 to go.",
            "Elimination round 2 won by Team2: 1 to 1, 1 to go.",
            "Elimination round 3 won by None: 1 to 1, 0 to go.",
        ];
        foreach (var report in new[] { ann, bob })
        {
            Assert.Equal("kx_Elimination", report.GameMode);
            Assert.Equal(expected, RoundResults(report));
            Assert.Equal((1, 1), (Int(report.RoomProperties["rTs1"]), Int(report.RoomProperties["rTs2"])));
            Assert.Equal(0, Int(report.RoomProperties["rG"]));
            foreach (var player in new[] { "Ann", "Bob" })
                Assert.Equal((1, 1), (Property(report, player, "Kills"), Property(report, player, "Deaths")));
            Assert.Equal(3, report.Clock.RoundsFinished);
            Assert.True(report.Clock.EndOfMatchShown, report.Name);
            // One death each: nobody came back during a round.
            Assert.Single(Times(report, "dead: Bob by Ann"));
            Assert.Single(Times(report, "dead: Ann by Bob"));
        }
        Assert.Equal(("Team1", "Team2"), (ann.TeamsSeen["Ann"], ann.TeamsSeen["Bob"]));

        // Bob, dead in the first round, came back only with the second, at least the wait between rounds later.
        double died = Times(bob, "dead: Bob by Ann")[0];
        double back = Times(bob, "appeared: Bob (own)").First(t => t > died);
        Assert.True(back - died >= 5.9, $"Bob was back {back - died:0.00} s after his death");
        // The third round ran to the end of its clock on both clients.
        foreach (var report in new[] { ann, bob })
            Assert.True(report.Clock.Remaining < 1f, $"{report.Name}: {report.Clock.Remaining} s left");
    }

    private static object Die(string killer) => new { @do = "die", name = killer, timeout = 60 };

    [Fact]
    public void WhenTheMasterIsKilledMidRoundTheRoundStillEndsByItsRuleUnderTheNewMaster()
    {
        using var match = new ScriptedMatch();
        // Ann (Team1) and Bob (Team2) open the first round; Cid (Team1) comes in during it and waits for the second.
        match.Start("Ann", TimeSpan.Zero, Create("elim-master", Room), WaitFor("players", 3), WaitFor("newRound", 1), WaitFor("started"), Kill());
        // Automatic selection puts Bob on the other side only if he sees Ann's team when he chooses.
        match.WaitForTeams("elim-master", "Ann");
        match.Start("Bob", TimeSpan.Zero, Join("elim-master"), WaitFor("roundsFinished", 1, 120), WaitFor("newRound", 3, 120),
            Die("Cid"), WaitFor("endOfMatch", 1, 120), Quit());
        match.Start("Cid", TimeSpan.FromSeconds(5), Join("elim-master"), WaitFor("roundsFinished", 1, 120), WaitFor("newRound", 1, 120),
            Die("Bob"), WaitFor("endOfMatch", 1, 120), Quit());
        var reports = match.Finish("Ann");
        var (bob, cid) = (reports["Bob"], reports["Cid"]);

        // Ann's going leaves her side with nobody standing; the new master ends the round for Recon.
        string[] expected =
        [
            "Elimination round 1 won by Team2: 0 to 1, 2 to go.",
            "Elimination round 2 won by Team2: 0 to 2, 1 to go.",
            "Elimination round 3 won by Team1: 1 to 2, 0 to go.",
        ];
        foreach (var report in new[] { bob, cid })
        {
            Assert.Equal(expected, RoundResults(report));
            Assert.Equal((1, 2), (Int(report.RoomProperties["rTs1"]), Int(report.RoomProperties["rTs2"])));
            // The scripted deaths land on the victims alone, so only the deaths are counted.
            Assert.Equal((1, 1), (Property(report, "Bob", "Deaths"), Property(report, "Cid", "Deaths")));
            Assert.True(report.Clock.EndOfMatchShown, report.Name);
            Assert.DoesNotContain(report.Players, p => p.NickName == "Ann");
        }
        Assert.Equal(("Team2", "Team1"), (bob.TeamsSeen["Bob"], bob.TeamsSeen["Cid"]));
        Assert.True(bob.IsMaster || cid.IsMaster);
    }

    [Fact]
    public void WithBotsEveryRoundEndsByItsRuleAndBothClientsAgreeOnItAndOnTheBots()
    {
        var room = new Dictionary<string, object>(Room) { ["rWb"] = true };
        using var match = new ScriptedMatch();
        // Six places: Ann and Bob take one each, two bots a side keep the others; the bots fight the rounds out.
        match.Start("Ann", TimeSpan.Zero, new { @do = "create", room = "elim-bots", properties = room, maxPlayers = 6 },
            WaitFor("players", 2), WaitFor("endOfMatch", 1, 200), Quit());
        // Automatic selection puts Bob on the other side only if he sees Ann's team when he chooses.
        match.WaitForTeams("elim-bots", "Ann");
        match.Start("Bob", TimeSpan.Zero, Join("elim-bots"), WaitFor("endOfMatch", 1, 200), Quit());
        var reports = match.Finish();
        var (ann, bob) = (reports["Ann"], reports["Bob"]);

        var results = RoundResults(ann);
        Assert.Equal(3, results.Count);
        Assert.Equal(results, RoundResults(bob));
        int team1 = results.Count(r => r.Contains(" won by Team1:", StringComparison.Ordinal));
        int team2 = results.Count(r => r.Contains(" won by Team2:", StringComparison.Ordinal));
        foreach (var report in new[] { ann, bob })
        {
            Assert.Equal((team1, team2), (Int(report.RoomProperties["rTs1"]), Int(report.RoomProperties["rTs2"])));
            Assert.True(report.Clock.EndOfMatchShown, report.Name);
            Assert.Equal(4, report.Bots.Records.Count);
            foreach (var player in new[] { "Ann", "Bob" })
                Assert.Equal((Property(ann, player, "Kills"), Property(ann, player, "Deaths")), (Property(report, player, "Kills"), Property(report, player, "Deaths")));
        }
        // Every client holds the same bot records: the same kills and deaths for each bot.
        Assert.Equal(ann.Bots.Records.OrderBy(b => b.Name).Select(b => (b.Name, b.Team, b.Kills, b.Deaths)),
            bob.Bots.Records.OrderBy(b => b.Name).Select(b => (b.Name, b.Team, b.Kills, b.Deaths)));
        // A bot dies at most once a round.
        Assert.All(ann.Bots.Records, b => Assert.InRange(b.Deaths, 0, 3));
    }
}
