using VORN.Game.Match;
using VORN.Net.Client;

namespace VORN.Game.Modes;

/// <summary>The scoring rules of the two kill-count modes, apart from the room they read.</summary>
public static class DeathmatchRules
{
    /// <summary>
    /// Whether a score has reached the room's goal. A room without a goal (0 or less) is ended by its clock alone:
    /// otherwise the scores' reset to 0 at the start of every round would end it at once.
    /// </summary>
    public static bool GoalReached(int goal, int score) => goal > 0 && score >= goal;

    public static bool TeamGoalReached(int goal, int team1, int team2) => GoalReached(goal, team1) || GoalReached(goal, team2);

    /// <summary>The side with more points; <see cref="Team.None"/> on a tie.</summary>
    public static Team WinnerTeam(int team1, int team2) => team1 > team2 ? Team.Team1 : team2 > team1 ? Team.Team2 : Team.None;

    /// <summary>The players by kills, highest first; equal kills keep the room's order.</summary>
    public static List<Player> ByKills(IEnumerable<Player> players) => players.OrderByDescending(p => p.GetKills()).ToList();
}
