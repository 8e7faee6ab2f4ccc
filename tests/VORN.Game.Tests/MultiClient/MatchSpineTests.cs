using VORN.Game.Network.Scripting;
using VORN.Net.Tests.Support;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>Three or four real clients, each its own process, playing a team deathmatch room on a loopback server.</summary>
public sealed class MatchSpineTests
{
    /// <summary>The remaining time <paramref name="b"/> showed at the real moment of <paramref name="a"/> (the clock runs one second per second).</summary>
    private static float RemainingAt(IReadOnlyList<ReportSample> b, ReportSample a)
    {
        var nearest = b.MinBy(s => Math.Abs(s.Wall - a.Wall))!;
        return nearest.Remaining - (float)(a.Wall - nearest.Wall);
    }

    private static List<ReportSample> Running(ClientReport report) =>
        report.Samples.Where(s => s.TimeState == "Started" && s.Remaining > 1f).ToList();

    private static void AssertClocksAgree(ClientReport a, ClientReport b, double from = 0, double to = double.MaxValue)
    {
        var mine = Running(a).Where(s => s.Wall >= from && s.Wall <= to).ToList();
        var theirs = Running(b);
        var compared = mine.Where(s => theirs.Any(t => Math.Abs(t.Wall - s.Wall) < 0.3) && Math.Abs(s.Reference - theirs.MinBy(t => Math.Abs(t.Wall - s.Wall))!.Reference) < 1f).ToList();
        Assert.True(compared.Count >= 8, $"{a.Name} and {b.Name} ran their clocks together for only {compared.Count} samples");
        double worst = compared.Max(s => Math.Abs(s.Remaining - RemainingAt(theirs, s)));
        Assert.True(worst < 0.1, $"{a.Name} and {b.Name} clocks differ by up to {worst:0.000} s");
    }

    [Fact]
    public void ThreeClientsPlayARoundThatRestartsWithRounds()
    {
        using var match = new ScriptedMatch();
        match.Start("Ann", TimeSpan.Zero, Create("tdm-rounds", TdmRoom(40, 0)), WaitFor("newRound"), Wait(2), Quit());
        match.Start("Bob", TimeSpan.Zero, Join("tdm-rounds"), WaitFor("newRound"), Wait(2), Quit());
        // Automatic selection counts the teams already taken: the last to choose must see both others' choices.
        match.WaitForTeams("tdm-rounds", "Ann", "Bob");
        match.Start("Cid", TimeSpan.Zero, Join("tdm-rounds"), WaitFor("newRound"), Wait(2), Quit());
        var reports = match.Finish();
        var (ann, bob, cid) = (reports["Ann"], reports["Bob"], reports["Cid"]);

        Assert.All(reports.Values, r => Assert.Equal("Arena", r.Scene));
        Assert.All(reports.Values, r => Assert.Equal(1, r.ActiveModeMarkers));
        Assert.True(ann.IsMaster);

        // Automatic selection puts the players on the smaller side, Team1 on a tie: 2 and 1. The master saw every
        // choice; the others saw the same ones, those made while they were in the room.
        Assert.Equal(["Team1", "Team1", "Team2"], ann.TeamsSeen.Values.Order());
        Assert.All(reports.Values, r => Assert.All(r.TeamsSeen, seen => Assert.Equal(ann.TeamsSeen[seen.Key], seen.Value)));

        // The master counted down from the registry's seven seconds.
        Assert.Equal([6, 5, 4, 3, 2, 1, 0], ann.Clock.Countdown);
        Assert.Contains(0, bob.Clock.Countdown);

        AssertClocksAgree(ann, bob);
        AssertClocksAgree(ann, cid);
        AssertClocksAgree(bob, cid);

        // Closed to newcomers in the last 30 s, on the master's word, and opened again for the next round.
        var firstClosed = ann.Samples.First(s => !s.RoomOpen && s.TimeState == "Started");
        Assert.InRange(firstClosed.Remaining, 25f, 30.01f);
        Assert.Contains(bob.Samples, s => !s.RoomOpen);
        Assert.True(ann.RoomOpen && ann.RoomVisible);

        Assert.All(reports.Values, r => Assert.True(r.Clock.RoundsFinished >= 1 && r.Clock.RoundsReset >= 1, $"{r.Name}: {r.Clock.RoundsFinished}/{r.Clock.RoundsReset}"));
        Assert.All(reports.Values, r => Assert.Equal("Rounds", r.Clock.RoundStyle));
        // The new round has a later start that every client adopted.
        Assert.True(ann.Clock.Reference > ann.Samples.First(s => s.TimeState == "Started" && s.Remaining > 1).Reference + 40);
        Assert.Equal(ann.Clock.Reference, bob.Clock.Reference);
        Assert.Equal(ann.Clock.Reference, cid.Clock.Reference);
    }

    [Fact]
    public void OverALossyLinkTheCountdownEndsAtZeroOnTheMastersClock()
    {
        using var match = new ScriptedMatch();
        // A quarter of the datagrams lost each way, for the master and for the player who joins.
        using var annLink = new LossyLink(match.Server.EndPoint, seed: 25, dropChance: 0.25, holdChance: 0);
        using var bobLink = new LossyLink(match.Server.EndPoint, seed: 52, dropChance: 0.25, holdChance: 0);
        match.StartVia(annLink.EndPoint, "Ann", TimeSpan.Zero, Create("tdm-lossy", TdmRoom(60, 1)), WaitFor("started"), WaitFor("players", 2), Wait(3), Quit());
        match.StartVia(bobLink.EndPoint, "Bob", TimeSpan.Zero, Join("tdm-lossy"), WaitFor("started"), Wait(3), Quit());
        var reports = match.Finish();
        var (ann, bob) = (reports["Ann"], reports["Bob"]);
        Assert.True(annLink.Dropped > 0 && bobLink.Dropped > 0, "the links should have lost datagrams");

        Assert.Equal([6, 5, 4, 3, 2, 1, 0], ann.Clock.Countdown);
        Assert.All(reports.Values, r => Assert.True(r.Clock.Countdown.All(c => c >= 0), $"{r.Name} counted {string.Join(", ", r.Clock.Countdown)}"));

        // One count a second on the master's clock, and the round starts at its zero (a count is recorded in the frame
        // it is shown or the next, so never before the start); the player takes that start.
        static double CountAt(ClientReport report, int count) => report.Events.Single(e => e.What == $"countdown: {count}").ServerTime;
        Assert.InRange(CountAt(ann, 0) - CountAt(ann, 6), 5.5, 8.0);
        Assert.InRange(ann.Clock.Reference - CountAt(ann, 0), -1.0, 0.05);
        Assert.Equal(ann.Clock.Reference, bob.Clock.Reference);
    }

    [Fact]
    public void AOneMatchRoomEndsOnTheEndOfMatchScreen()
    {
        using var match = new ScriptedMatch();
        match.Start("Ann", TimeSpan.Zero, Create("tdm-one", TdmRoom(32, 1)), WaitFor("endOfMatch"), Quit());
        match.Start("Bob", TimeSpan.Zero, Join("tdm-one"), WaitFor("endOfMatch"), Quit());
        var reports = match.Finish();
        Assert.All(reports.Values, r =>
        {
            Assert.Equal("OneMacht", r.Clock.RoundStyle);
            Assert.True(r.Clock.EndOfMatchShown);
            Assert.Equal(1, r.Clock.RoundsFinished);
            Assert.Equal(0, r.Clock.RoundsReset);
            Assert.Equal("Finishing", r.MatchState);
        });
        AssertClocksAgree(reports["Ann"], reports["Bob"]);
    }

    [Fact]
    public void WhenTheMastersProcessDiesTheClockGoesOnAndANewcomerAdoptsIt()
    {
        using var match = new ScriptedMatch();
        // Ann dies with both others in the room: on a slow machine a late Cid would find Bob master already.
        match.Start("Ann", TimeSpan.Zero, Create("tdm-crash", TdmRoom(90, 0)), WaitFor("started"), WaitFor("players", 3), Wait(4), Kill());
        match.Start("Bob", TimeSpan.Zero, Join("tdm-crash"), WaitFor("started"), Wait(30), Quit());
        match.Start("Cid", TimeSpan.Zero, Join("tdm-crash"), WaitFor("started"), Wait(30), Quit());
        // The newcomer comes once the server has dropped the dead master: it can only learn the clock from the others.
        match.WaitForServer(s => s.PlayersInRooms == 3, "Ann, Bob and Cid in the room");
        match.WaitForServer(s => s.PlayersInRooms == 2, "the server dropped Ann");
        match.Start("Dan", TimeSpan.Zero, Join("tdm-crash"), WaitFor("started"), Wait(4), Quit());
        var reports = match.Finish(withoutReport: "Ann");
        var (bob, cid, dan) = (reports["Bob"], reports["Cid"], reports["Dan"]);

        // Ann dropped without a word; the server chose one of the others and both were told the same. (At the end
        // both may be master: whoever quits last inherits the room from the other.)
        static string FirstNewMaster(ClientReport report) =>
            report.Events.First(e => e.What.StartsWith("new master: ", StringComparison.Ordinal)).What["new master: ".Length..];
        string master = FirstNewMaster(bob);
        Assert.Contains(master, new[] { "Bob", "Cid" });
        Assert.Equal(master, FirstNewMaster(cid));
        Assert.Contains(bob.Events, e => e.What == "player left: Ann");
        // Dan joined a room that had already lost its master: he never saw her go, nor the master change.
        double annLeft = bob.Events.First(e => e.What == "player left: Ann").ServerTime;
        double danJoined = dan.Events.First(e => e.What == "joined room tdm-crash").ServerTime;
        Assert.True(danJoined > annLeft, $"Dan joined at {danJoined:0.00} s, Ann left at {annLeft:0.00} s");
        Assert.DoesNotContain(dan.Events, e => e.What == "player left: Ann" || e.What.StartsWith("new master: ", StringComparison.Ordinal));

        // No jump: the end of the round stays where it was, across the change of master.
        var running = Running(bob);
        double end0 = running[0].Wall + running[0].Remaining;
        Assert.All(running, s => Assert.InRange(s.Wall + s.Remaining - end0, -0.1, 0.1));
        Assert.Equal(running[0].Reference, bob.Clock.Reference);

        // The newcomer took the published start time and shows the same clock.
        Assert.Equal(bob.Clock.Reference, dan.Clock.Reference);
        Assert.Equal("Started", dan.Clock.TimeState);
        AssertClocksAgree(dan, bob);
        AssertClocksAgree(dan, cid);
        Assert.Contains(dan.TeamsSeen, t => t.Key == "Dan");
    }
}
