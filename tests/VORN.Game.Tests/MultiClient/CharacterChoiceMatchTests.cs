using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>The character a player chose for his team is what spawns, in his process and in every other client's.</summary>
public sealed class CharacterChoiceMatchTests
{
    private static object Character(string name, string team) => new { @do = "character", name, team };
    private static object Team(string team) => new { @do = "team", team };

    [Fact]
    public void EachPlayerSpawnsAsTheCharacterChosenForHisTeamOnEveryClient()
    {
        using var match = new ScriptedMatch();
        const string room = "characters";
        var properties = TdmRoom(300, 1);
        properties["rAt"] = false;
        // Ann chose for both teams and plays Team1: her Team1 choice spawns. Bob chose nothing: the first character does.
        match.Start("Ann", TimeSpan.Zero, Character("Ghost", "Team2"), Character("Warden", "Team1"), Create(room, properties), WaitFor("inMatch"),
            Team("Team1"), WaitFor("spawned"), WaitFor("characters", 2, 120), WaitFor("fewerPlayers", 2, 120), Quit());
        match.WaitForTeams(room, "Ann");
        match.Start("Bob", TimeSpan.Zero, Join(room), WaitFor("inMatch"), Team("Team2"), WaitFor("spawned"), WaitFor("characters", 2, 120), Quit());
        var reports = match.Finish();

        // Ann stays until Bob has left with his report, which holds both characters; hers then holds her own.
        Assert.Equal(["Ann Warden_Team1", "Bob Striker_Team2"], Built(reports["Bob"]));
        Assert.Equal(["Ann Warden_Team1"], Built(reports["Ann"]));
    }

    /// <summary>"owner template" of every character the client held.</summary>
    private static List<string> Built(VORN.Game.Network.Scripting.ClientReport report) =>
        report.Characters.Select(c => string.Join(' ', c.Split(' ').Take(2))).Order().ToList();
}
