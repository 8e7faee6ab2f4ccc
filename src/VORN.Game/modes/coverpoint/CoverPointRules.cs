using System.Globalization;
using VORN.Game.Match;
using VORN.Game.Presentation;

namespace VORN.Game.Modes;

/// <summary>The cover point's numbers apart from the room: tickets, the score bars and the capture bar's count.</summary>
public static class CoverPointRules
{
    /// <summary>What <paramref name="team"/> scores in one tick: <paramref name="perPoint"/> for each point it owns.</summary>
    public static int Tickets(IEnumerable<kx_CPBaseInfo> points, Team team, int perPoint) => perPoint * points.Count(p => p.TeamOwner == team);

    /// <summary>A score as the panel shows it: never below 0 nor past the goal (when there is one).</summary>
    public static int Shown(int score, int goal) => goal > 0 ? Math.Clamp(score, 0, goal) : Math.Max(0, score);

    /// <summary>How full a team's score bar is: its score as a part of the goal.</summary>
    public static float BarFill(int score, int goal) => goal > 0 ? Shown(score, goal) / (float)goal : 0f;

    /// <summary>The whole seconds the capture bar still counts down, the one under way included.</summary>
    public static int SecondsLeft(float progress, float secondsToTake) => (int)MathF.Floor(secondsToTake - progress * secondsToTake) + 1;

    /// <summary>The feed line of a point taken: the team's name in its colour.</summary>
    public static string TakenLine(Team team, string point) => string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color> has taken {2} point",
        KillFeedLineLook.Hex(team.GetTeamColor()), team.GetTeamName(), point);
}
