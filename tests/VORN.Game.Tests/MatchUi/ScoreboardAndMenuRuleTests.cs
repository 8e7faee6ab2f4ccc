/*
 * Checks the score board's row order and the match menu's rules as plain functions. Each theory
 * hands its inputs straight to ScoreboardOrder or MenuRules and compares what comes back, so no
 * room or scene has to run. The Boards table is the only data kept outside the attributes.
 */
using VORN.Game.Match;
using VORN.Game.Presentation;

namespace VORN.Game.Tests.MatchUi;

public sealed class ScoreboardAndMenuRuleTests
{
    /// <summary>
    /// The fourth board has two ties at once, a with b at 7 and c with d at 0, and puts e's -3
    /// below zero.
    /// </summary>
    public static TheoryData<(string name, int score)[], string[]> Boards => new()
    {
        { [("a", 10), ("b", 30), ("c", 20)], ["b", "c", "a"] },
        // Equal scores by name, whatever order the rows were made in, so that every client shows the same board.
        { [("second", 5), ("first", 5)], ["first", "second"] },
        { [("first", 5), ("second", 5)], ["first", "second"] },
        { [("d", 0), ("b", 7), ("c", 0), ("a", 7), ("e", -3)], ["a", "b", "c", "d", "e"] },
        { [("solo", 1)], ["solo"] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void HighestScoreOnTopEqualScoresByName((string name, int score)[] rows, string[] expected) =>
        Assert.Equal(expected, ScoreboardOrder.TopDown(rows, r => r.score, r => r.name).Select(r => r.name));

    /// <summary>
    /// Each refused row differs from the allowed first one in a single flag.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    public void PauseKey(bool entered, bool finished, bool spectating, bool allowed) =>
        Assert.Equal(allowed, MenuRules.CanPause(entered, finished, spectating));

    [Theory]
    // With at most three changes: offered after the first join (0) and up to three further joins; not after the fourth.
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void TeamChangeOfferedUpToTheLimit(int changes, bool offered) =>
        Assert.Equal(offered, MenuRules.OffersTeamChange(canChangeTeam: true, modeHasTeams: true, changes, maxChangeTeamTimes: 3, autoTeam: false));

    /// <summary>
    /// No change is used up out of three, so the limit cannot be the reason for a refusal here.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void TeamChangeNeedsTheSettingTeamsAndManualSelection(bool canChange, bool teams, bool autoTeam) =>
        Assert.False(MenuRules.OffersTeamChange(canChange, teams, 0, 3, autoTeam));

    /// <summary>
    /// Ids outside 0 to 2, negative ones included, give Team.None.
    /// </summary>
    [Theory]
    [InlineData(0, Team.All)]
    [InlineData(1, Team.Team1)]
    [InlineData(2, Team.Team2)]
    [InlineData(3, Team.None)]
    [InlineData(-1, Team.None)]
    public void JoinButtons(int id, Team team) => Assert.Equal(team, MenuRules.TeamOfJoinButton(id));

    /// <summary>
    /// Button 7 stands for no class and keeps the current one.
    /// </summary>
    [Theory]
    [InlineData(0, PlayerClass.Support, PlayerClass.Assault)]
    [InlineData(1, PlayerClass.Assault, PlayerClass.Engineer)]
    [InlineData(2, PlayerClass.Assault, PlayerClass.Recon)]
    [InlineData(3, PlayerClass.Assault, PlayerClass.Support)]
    [InlineData(7, PlayerClass.Recon, PlayerClass.Recon)]
    public void ClassButtons(int button, PlayerClass current, PlayerClass chosen) => Assert.Equal(chosen, MenuRules.ClassOfButton(button, current));

    /// <summary>
    /// Teams split the places in half, rounding down (7 gives 3 each); without teams it is one
    /// against the rest, 10 - 1 = 9.
    /// </summary>
    [Theory]
    [InlineData(true, 10, "5 VS 5")]
    [InlineData(false, 10, "1 VS 9")]
    [InlineData(true, 7, "3 VS 3")]
    [InlineData(false, 2, "1 VS 1")]
    public void RoomHeader(bool teams, int maxPlayers, string header) => Assert.Equal(header, MenuRules.PlayersHeader(teams, maxPlayers));
}
