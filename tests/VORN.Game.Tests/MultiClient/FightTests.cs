using System.Globalization;
using VORN.Game.Network.Scripting;
using VORN.Game.Progression;
using static VORN.Game.Tests.MultiClient.ReportNumbers;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>
/// Two real clients, each its own process, fight to the room's kill goal on a loopback server: Ann aims at Bob and
/// fires her real weapon until he is dead, twice; both clients' views of the fight are compared.
/// </summary>
public sealed class FightTests
{
    private const int Goal = 2;

    private static Dictionary<string, object> Room(string mode) => new()
    {
        ["rGm"] = mode, ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = 150, ["rGpr"] = 1, ["rG"] = Goal,
        ["rAt"] = true, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = false,
    };

    private static object Shoot(string target, int timeout = 60) => new { @do = "shoot", target, timeout };

    private sealed record Hit(double Time, string Name, float Damage, float Health);

    private static List<Hit> Hits(ClientReport report, string name) => report.Events
        .Where(e => e.What.StartsWith($"hit: {name} ", StringComparison.Ordinal))
        .Select(e =>
        {
            string[] parts = e.What.Split(' ');
            return new Hit(e.ServerTime, name, float.Parse(parts[2], CultureInfo.InvariantCulture), float.Parse(parts[4], CultureInfo.InvariantCulture));
        }).ToList();

    private static List<double> Times(ClientReport report, string what) =>
        report.Events.Where(e => e.What == what).Select(e => e.ServerTime).ToList();

    private static (ClientReport ann, ClientReport bob) Fight(string mode)
    {
        using var match = new ScriptedMatch();
        string room = "fight-" + mode.ToLowerInvariant();
        // Bob's body in the scene, not just Bob in the room (the test's watch passes through the room too).
        match.Start("Ann", TimeSpan.Zero, Create(room, Room(mode)), WaitFor("characters", 2), WaitFor("spawned"),
            Shoot("Bob"), Shoot("Bob"), WaitFor("endOfMatch"), Quit());
        // Automatic selection puts Bob on the other side only if he sees Ann's team when he chooses.
        match.WaitForTeams(room, "Ann");
        match.Start("Bob", TimeSpan.Zero, Join(room), WaitFor("spawned"), WaitFor("deaths", Goal, 150), WaitFor("endOfMatch"), Quit());
        var reports = match.Finish();
        return (reports["Ann"], reports["Bob"]);
    }

    private static void AssertTheyAgreeOnTheFight(ClientReport ann, ClientReport bob)
    {
        var data = kx_GameData.Instance!;
        // Every client applies the same damage messages: the same hits on Bob, in the same order, everywhere.
        var seenByAnn = Hits(ann, "Bob");
        var seenByBob = Hits(bob, "Bob");
        Assert.NotEmpty(seenByBob);
        // The match's last shot may still be on its way when one of them ends at the end of the match.
        Assert.InRange(seenByAnn.Count - seenByBob.Count, -1, 1);
        for (int i = 0; i < Math.Min(seenByBob.Count, seenByAnn.Count); i++)
        {
            Assert.Equal(seenByBob[i].Damage, seenByAnn[i].Damage, 0.1f);
            // Regeneration reaches other copies in reports at most every 2 s (3 points a second).
            Assert.InRange(seenByAnn[i].Health - seenByBob[i].Health, -6.5f, 6.5f);
        }
        Assert.Empty(Hits(ann, "Ann"));
        Assert.Empty(Hits(bob, "Ann"));

        // Two deaths of Bob on both sides, each credited to Ann.
        Assert.Equal(Goal, Times(ann, "dead: Bob by Ann").Count);
        Assert.Equal(Goal, Times(bob, "dead: Bob by Ann").Count);

        // The victim's client counted the deaths, the killer's the kills and the score; both see the same numbers.
        foreach (var report in new[] { ann, bob })
        {
            Assert.Equal((Goal, 0), (Property(report, "Bob", "Deaths"), Property(report, "Bob", "Kills")));
            Assert.Equal((Goal, 0), (Property(report, "Ann", "Kills"), Property(report, "Ann", "Deaths")));
            // Each kill scores its points, a headshot or a kill streak adds to them.
            Assert.True(Property(report, "Ann", "Score") >= Goal * data.ScoreReward.ScorePerKill, $"{report.Name}: Ann scored {Property(report, "Ann", "Score")}");
            Assert.Equal(0, Property(report, "Bob", "Score"));
        }
        Assert.Equal(Property(ann, "Ann", "Score"), Property(bob, "Ann", "Score"));

        // After the first death Bob's own client brought him back after the respawn time, and Ann saw him return.
        double died = Times(bob, "dead: Bob by Ann")[0];
        double back = Times(bob, "appeared: Bob (own)").First(t => t > died);
        Assert.InRange(back - died, data.PlayerRespawnTime - 0.05, data.PlayerRespawnTime + 0.6);
        double seenBack = Times(ann, "appeared: Bob").First(t => t > died);
        // Each client stamps events with its own estimate of the server's clock; on a loaded machine the two
        // estimates can be a few frames apart, so "before" is allowed by that much.
        Assert.InRange(seenBack - back, -0.3, 0.5);

        // The goal, not the clock, ended the one-match room on both clients.
        foreach (var report in new[] { ann, bob })
        {
            Assert.True(report.Clock.EndOfMatchShown, report.Name);
            Assert.Equal(1, report.Clock.RoundsFinished);
            Assert.Equal("Finishing", report.MatchState);
            Assert.True(report.Clock.Remaining > 30f, $"{report.Name}: {report.Clock.Remaining} s left");
        }
    }

    [Fact]
    public void InTeamDeathmatchTheKillsReachTheTeamScoreAndTheGoalEndsTheMatch()
    {
        var (ann, bob) = Fight("TDM");
        // Bob chose after Ann had: he sees her team as he enters, not as a change, so the players' teams are compared.
        foreach (var report in new[] { ann, bob })
            Assert.Equal(("Team1", "Team2"), (TeamOf(report, "Ann"), TeamOf(report, "Bob")));
        AssertTheyAgreeOnTheFight(ann, bob);
        foreach (var report in new[] { ann, bob })
        {
            Assert.Equal(Goal, Int(report.RoomProperties["rTs1"]));
            Assert.Equal(0, Int(report.RoomProperties["rTs2"]));
            Assert.Equal("kx_TeamDeathMatch", report.GameMode);
        }
    }

    [Fact]
    public void InFreeForAllTheKillGoalEndsTheMatch()
    {
        var (ann, bob) = Fight("FFA");
        Assert.Equal(("All", "All"), (ann.TeamsSeen["Ann"], bob.TeamsSeen["Bob"]));
        AssertTheyAgreeOnTheFight(ann, bob);
        foreach (var report in new[] { ann, bob })
        {
            Assert.Equal("kx_FreeForAll", report.GameMode);
            Assert.Equal(0, Int(report.RoomProperties.GetValueOrDefault("rTs1")));
        }
    }
}
