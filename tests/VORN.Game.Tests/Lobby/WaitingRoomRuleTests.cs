using VORN.Game.Lobby;
using VORN.Game.Match;

namespace VORN.Game.Tests.Lobby;

/// <summary>The waiting room's ready list as ready events and the master's list arrive, and its start and team rules.</summary>
public sealed class WaitingRoomRuleTests
{
    /// <summary>A sequence: "3+" is actor 3's ready event, "3-" his cancel, "=3,5" the master's list for a newcomer.</summary>
    private static ReadyPlayers Replay(string sequence)
    {
        var ready = new ReadyPlayers();
        foreach (string item in sequence.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (item[0] == '=') ready.AddSynced(item[1..]);
            else ready.Apply(int.Parse(item[..^1]), item[^1] == '+');
        }
        return ready;
    }

    [Theory]
    [InlineData("3+ 3-", "")]
    [InlineData("3+ 3+", "3")]
    [InlineData("3+ 3- 3+", "3")]
    [InlineData("5+ 3+ 5-", "3")]
    [InlineData("3- 3+", "3")]
    // A newcomer hears a ready event before the master's list that already holds that player.
    [InlineData("5+ =3,5", "5,3")]
    [InlineData("=3,5 3-", "5")]
    [InlineData("=", "")]
    [InlineData("=3,,x,-1,5", "3,5")]
    public void ReadyEventsAndTheMastersListMeetWithoutDuplicates(string sequence, string expected)
    {
        var ready = Replay(sequence);
        Assert.Equal(expected, ready.SyncText());
        Assert.Equal(ready.Actors.Count, ready.Actors.Distinct().Count());
    }

    [Theory]
    [InlineData(true, 1, 1, true)]
    [InlineData(true, 3, 1, true)]
    [InlineData(true, 2, 3, false)]
    [InlineData(true, 3, 3, true)]
    [InlineData(false, 8, 1, false)]
    [InlineData(false, 8, 3, false)]
    public void OnlyTheMasterStartsAndOnlyWithThePlayersTheModeNeeds(bool master, int players, int required, bool expected) =>
        Assert.Equal(expected, WaitingRoomRules.CanStart(master, players, required));

    [Theory]
    [InlineData(2, 8, 3, "2 OF 3 PLAYERS (8 MAX)")]
    [InlineData(2, 8, 1, "2 PLAYERS (8 MAX)")]
    public void ThePlayerCountNamesTheNumberNeededWhenThereIsOne(int players, int max, int required, string expected) =>
        Assert.Equal(expected, WaitingRoomRules.PlayerCount(players, max, required));

    [Theory]
    [InlineData(false, 2, 1, Team.Team2)]
    [InlineData(false, 1, 1, Team.Team1)]
    [InlineData(false, 0, 1, Team.Team1)]
    [InlineData(true, 2, 0, Team.All)]
    public void ANewcomerTakesTheSmallerSide(bool oneTeam, int team1, int team2, Team expected) =>
        Assert.Equal(expected, WaitingRoomRules.AutoTeam(oneTeam, team1, team2));
}
