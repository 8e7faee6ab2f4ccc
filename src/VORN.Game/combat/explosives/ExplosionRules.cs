using VORN.Game.Match;

namespace VORN.Game.Combat;

/// <summary>Who an explosion may hurt and how much it takes at a distance.</summary>
public static class ExplosionRules
{
    /// <summary>Full at the centre, falling in a straight line to nothing at the radius; whole points only.</summary>
    public static int DistanceDamage(float explosionDamage, float radius, float distance)
    {
        if (!(radius > 0f) || !float.IsFinite(distance)) return 0;
        float damage = explosionDamage * (radius - distance) / radius;
        return (int)Math.Clamp(damage, 0f, Math.Max(0f, explosionDamage));
    }

    /// <summary>
    /// Whether a player's explosion may hurt <paramref name="isThrower"/> (the local player, who threw it) or another
    /// player: everybody else without teams, only the other team with teams, the thrower only with self-damage on.
    /// </summary>
    public static bool PlayerMayBeHurt(bool oneTeamMode, bool isThrower, bool selfDamage, Team playerTeam, Team throwerTeam)
    {
        if (isThrower) return selfDamage;
        return oneTeamMode || playerTeam != throwerTeam;
    }

    /// <summary>A bot's blast hurts everybody without teams, and the other team with teams.</summary>
    public static bool BotMayHurt(bool oneTeamMode, Team playerTeam, Team botTeam) => oneTeamMode || playerTeam != botTeam;
}
