using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>
/// Three real clients, each its own process, entering a room through the lobby's waiting room (the join method the
/// game ships with) and going on to the map together when the master starts.
/// </summary>
public sealed class WaitingRoomMatchTests
{
    private static object Step(string what) => new { @do = what };

    private static Dictionary<string, object> Room() => new(TdmRoom(240, 1)) { ["rAt"] = false };

    [Fact]
    public void ThreePlayersMeetTwoGetReadyAndTheMastersStartTakesAllToTheMap()
    {
        using var match = new ScriptedMatch();
        object[] play = [WaitFor("inMatch"), WaitFor("spawned"), WaitFor("characters", 3), Quit()];
        match.Start("Ann", TimeSpan.Zero, [Step("guest"), WaitFor("inLobby"), Create("waiting", Room()), WaitFor("waitingRoom"), WaitFor("players", 3),
            WaitFor("readyPlayers", 2), Step("start"), .. play]);
        match.Start("Bob", TimeSpan.Zero, [Step("guest"), WaitFor("inLobby"), Join("waiting"), WaitFor("waitingRoom"), Step("ready"), .. play]);
        // The side a newcomer takes counts the sides already taken: Cid comes once Bob has his.
        match.WaitForTeams("waiting", "Ann", "Bob");
        // Cid changes his mind once: ready, not ready, ready again.
        match.Start("Cid", TimeSpan.Zero, [Step("guest"), WaitFor("inLobby"), Join("waiting"), WaitFor("waitingRoom"), Step("ready"), Step("ready"),
            Step("ready"), .. play]);
        var reports = match.Finish();

        Assert.All(reports.Values, r =>
        {
            Assert.Equal("Arena", r.Scene);
            Assert.Contains(r.Events, e => e.What == "scene loaded: Arena");
            Assert.Contains(r.Log, l => l.Contains("The master client started the match."));
            Assert.Equal(3, r.Players.Count);
        });
        // The waiting room put the three on the smaller side as they came: two and one.
        Assert.Equal(["Team1", "Team1", "Team2"], reports["Ann"].Players.Select(p => p.Properties["Team"]?.ToString()).Order());
    }
}
