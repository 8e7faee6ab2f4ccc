using System.Numerics;
using VORN.Game.Match;

namespace VORN.Game.Bots;

/// <summary>What a bot does about its target at a given distance.</summary>
public enum TargetRange
{
    /// <summary>At or beyond the lose range.</summary>
    Lost,
    /// <summary>In sight beyond the look range: cover may be overridden.</summary>
    InSightFar,
    /// <summary>In sight between the follow and the look range.</summary>
    InSight,
    /// <summary>At or inside the follow range.</summary>
    CloseIn,
    /// <summary>A distance that fits none (not a number).</summary>
    Unknown,
}

/// <summary>A candidate target as the choice rules see it.</summary>
public readonly record struct TargetCandidate(float Distance, bool IsDead, bool IsBot, Team Team, float Angle = 0f);

/// <summary>The rules by which a bot picks, keeps and changes targets, and places its strafing steps.</summary>
public static class BotTargeting
{
    /// <summary>A candidate must be this much nearer than the current target to replace it.</summary>
    public const float CloserBy = 5f;
    /// <summary>... and within this angle of the bot's forward direction.</summary>
    public const float CloserAngle = 55f;
    /// <summary>A retaliating switch needs the attacker this much nearer than the current target.</summary>
    public const float RetaliateCloserBy = 7f;
    /// <summary>The target counts as in front within this sideways offset.</summary>
    public const float FrontHalfWidth = 2f;

    public static TargetRange RangeOf(float distance, float followRange, float lookRange, float loseRange)
    {
        if (distance >= loseRange) return TargetRange.Lost;
        if (distance > followRange && distance < lookRange) return TargetRange.InSight;
        if (distance <= followRange) return TargetRange.CloseIn;
        if (distance >= lookRange && distance < loseRange) return TargetRange.InSightFar;
        return TargetRange.Unknown;
    }

    /// <summary>
    /// The candidate a searching bot takes: every qualifying one in turn, so the last wins; -1 for none. Without
    /// teams any living candidate in sight qualifies; with teams only living enemy bots in sight.
    /// </summary>
    public static int SearchChoice(IReadOnlyList<TargetCandidate> candidates, bool teamMode, Team ownTeam, float lookRange)
    {
        int chosen = -1;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.IsDead || !(c.Distance < lookRange)) continue;
            if (teamMode && (!c.IsBot || c.Team == ownTeam)) continue;
            chosen = i;
        }
        return chosen;
    }

    /// <summary>
    /// A candidate (not the current target) that is more than 5 m nearer than the target, within the lose range and
    /// within 55 degrees of the bot's forward direction; the last such wins; -1 for none.
    /// </summary>
    public static int CloserEnemy(IReadOnlyList<TargetCandidate> candidates, int currentIndex, float currentDistance, float loseRange)
    {
        int chosen = -1;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (i == currentIndex) continue;
            var c = candidates[i];
            if (c.Distance < currentDistance - CloserBy && c.Distance <= loseRange && c.Angle < CloserAngle) chosen = i;
        }
        return chosen;
    }

    /// <summary>Whether a hit from an attacker makes the bot turn on it.</summary>
    public static bool Retaliates(bool hasTarget, bool attackerIsTarget, float attackerDistance, float targetDistance) =>
        !hasTarget || !attackerIsTarget && attackerDistance < targetDistance - RetaliateCloserBy;

    /// <summary>The target's position in the bot's own frame is in front when its sideways offset is under 2 m.</summary>
    public static bool InFront(Vector3 localPosition) => localPosition.X > -FrontHalfWidth && localPosition.X < FrontHalfWidth;

    /// <summary>
    /// Sideways step of a strafe, in metres along the bot's right: a whole number from -3 to 2 drawn from
    /// <paramref name="draw"/> in 0..4, never zero, so the bot always steps aside.
    /// </summary>
    public static int StrafeOffset(int draw) => draw switch
    {
        <= 0 => -3,
        1 => -2,
        2 => -1,
        3 => 1,
        _ => 2,
    };

    public const int StrafeDraws = 5;

    /// <summary>Unsigned angle in degrees between two directions on the ground plane.</summary>
    public static float FlatAngle(Vector3 forward, Vector3 toward)
    {
        var a = new Vector2(forward.X, forward.Z);
        var b = new Vector2(toward.X, toward.Z);
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f) return 0f;
        float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }
}
