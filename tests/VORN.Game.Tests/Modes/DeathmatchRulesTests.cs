/*
 * Pins down the scoring rules of the kill-count modes on bare numbers: when a score ends the
 * round, and which team is ahead.
 */
using VORN.Game.Match;
using VORN.Game.Modes;

namespace VORN.Game.Tests.Modes;

public sealed class DeathmatchRulesTests
{
    /// <summary>
    /// A score past the goal counts too, 57 of 50 for example, while a goal of 0 or less is never
    /// reached, so 12 points against 0 play on.
    /// </summary>
    [Theory]
    [InlineData(50, 49, false)]
    [InlineData(50, 50, true)]
    [InlineData(50, 57, true)]
    [InlineData(1, 1, true)]
    [InlineData(0, 0, false)]
    [InlineData(0, 12, false)]
    [InlineData(-5, 3, false)]
    public void AScoreReachesAPositiveGoalOnly(int goal, int score, bool reached) =>
        Assert.Equal(reached, DeathmatchRules.GoalReached(goal, score));

    [Theory]
    [InlineData(50, 50, 0, true)]
    [InlineData(50, 3, 50, true)]
    [InlineData(50, 49, 49, false)]
    [InlineData(0, 0, 0, false)]
    public void EitherTeamReachingTheGoalEndsTheRound(int goal, int team1, int team2, bool reached) =>
        Assert.Equal(reached, DeathmatchRules.TeamGoalReached(goal, team1, team2));

    [Theory]
    [InlineData(10, 7, Team.Team1)]
    [InlineData(7, 10, Team.Team2)]
    [InlineData(49, 49, Team.None)]
    [InlineData(0, 0, Team.None)]
    public void TheSideWithMorePointsWinsAndATieHasNoWinner(int team1, int team2, Team winner) =>
        Assert.Equal(winner, DeathmatchRules.WinnerTeam(team1, team2));
}
