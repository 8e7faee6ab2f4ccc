/*
 * Runs two scripted matches in which Bob asks for a vote against Cid, once with Ann's support and
 * once without it. Each client gets its steps in advance and runs them in order, with the WaitFor
 * steps keeping the three in line with each other. Finish then hands back one report per client,
 * and the tests judge the outcome from the logs, scenes and popups in those reports.
 */
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>Three real clients, each its own process, voting on kicking one of them in a team deathmatch room.</summary>
public sealed class KickVoteMatchTests
{
    private static object VoteKick(string target) => new { @do = "voteKick", target };
    private static object Vote(bool yes) => new { @do = "vote", yes };
    private static object ForgeKick(string target) => new { @do = "forgeKick", target };
    private static object Guest() => new { @do = "guest" };

    [Fact]
    public void AVoteStartedByOnePlayerPassesWithASecondYesAndTheTargetIsBackInTheLobbyWithTheNotice()
    {
        using var match = new ScriptedMatch();
        // Cid comes from the lobby into a match that is already on.
        match.JoinRoomsDirectly();
        // Ann's yes is the second one beside Bob's, and it carries the vote. She waits for all
        // three teams first, so that Cid is in the room when it starts.
        match.Start("Ann", TimeSpan.Zero, Create("kick-vote", TdmRoom(240, 1)), WaitFor("teams", 3), Vote(true), WaitFor("fewerPlayers", 3), Quit());
        match.Start("Bob", TimeSpan.Zero, Join("kick-vote"), WaitFor("teams", 3), VoteKick("Cid"), Vote(true), WaitFor("fewerPlayers", 3), Quit());
        // Cid casts no vote and quits only after the notice has come up, so his report still shows
        // the lobby with its popup.
        match.Start("Cid", TimeSpan.Zero, Guest(), Join("kick-vote"), WaitFor("teams", 3), WaitFor("kickedNotice", timeout: 120), Quit());
        var reports = match.Finish();
        var (ann, bob, cid) = (reports["Ann"], reports["Bob"], reports["Cid"]);

        Assert.All(new[] { ann, bob }, r =>
        {
            Assert.Contains(r.Log, l => l.Contains("Kick vote against Cid asked for by Bob."));
            Assert.Contains(r.Log, l => l.EndsWith("over: Passed."));
            Assert.Equal("Arena", r.Scene);
        });
        Assert.Equal("MainMenu", cid.Scene);
        Assert.Contains("kicked", cid.LobbyPopups);
        Assert.Contains(cid.Log, l => l.Contains("Kicked from the room by the master client."));
        // The notice belongs to the target alone: a kick that also reached a voter would show in
        // that voter's log.
        Assert.DoesNotContain(ann.Log, l => l.Contains("Kicked from the room"));
        Assert.DoesNotContain(bob.Log, l => l.Contains("Kicked from the room"));
    }

    [Fact]
    public void AKickForgedByOneClientAloneKicksNobody()
    {
        using var match = new ScriptedMatch();
        // Cid comes from the lobby into a match that is already on.
        match.JoinRoomsDirectly();
        match.Start("Ann", TimeSpan.Zero, Create("kick-forged", TdmRoom(240, 1)), WaitFor("teams", 3), WaitFor("votesClosed", timeout: 120), WaitFor("players", 3), Quit());
        // Bob has no vote step here: he asks for the vote and then forges the kick while it is
        // still open.
        match.Start("Bob", TimeSpan.Zero, Join("kick-forged"), WaitFor("teams", 3), VoteKick("Cid"), ForgeKick("Cid"), WaitFor("votesClosed", timeout: 120), Quit());
        match.Start("Cid", TimeSpan.Zero, Guest(), Join("kick-forged"), WaitFor("teams", 3), WaitFor("votesClosed", timeout: 120), WaitFor("players", 3), Quit());
        var reports = match.Finish();
        var (ann, bob, cid) = (reports["Ann"], reports["Bob"], reports["Cid"]);

        // Bob's one yes counted once on every client; with two voters that is no majority, and the time ran out.
        Assert.All(reports.Values, r => Assert.Contains(r.Log, l => l.EndsWith("over: TimedOut.")));
        // Two separate refusals are checked: Ann's client turns down a vote, and Cid's client
        // ignores a kick whose sender is not the master.
        Assert.Contains(ann.Log, l => l.Contains("may not vote (again)"));
        Assert.Contains(cid.Log, l => l.Contains("who is not the master client, ignored."));
        Assert.DoesNotContain(cid.Log, l => l.Contains("Kicked from the room"));
        // Still in the match scene, with three players listed and no popup, Cid shows the reverse
        // of the kicked player's report.
        Assert.Equal("Arena", cid.Scene);
        Assert.Equal(3, cid.Players.Count);
        Assert.Empty(cid.LobbyPopups);
    }
}
