using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// Fires for a touch player: while an enemy is under the crosshair within the weapon's reach a bar fills over
/// <see cref="WaitToFireTime"/>; once full the weapon fires each frame it may. Nothing under the crosshair for more
/// than <see cref="LoseAfter"/> s empties the bar.
/// </summary>
public sealed class kx_AutoWeaponFire
{
    public const float LoseAfter = 0.22f;
    public const float KnifeRange = 3f;

    public float WaitToFireTime = 1f;
    public float ViewRange = 50f;
    public float SniperRangeMultiplier = 3f;

    /// <summary>The bar, 0..1.</summary>
    public float Progress { get; private set; }
    private float _unseenFor = float.PositiveInfinity;

    /// <summary>How far the crosshair looks for an enemy with this weapon; 0 for a grenade, which never fires by itself.</summary>
    public float RangeFor(GunType type) => type switch
    {
        GunType.Sniper => ViewRange * SniperRangeMultiplier,
        GunType.Knife => KnifeRange,
        GunType.Grenade => 0f,
        _ => ViewRange,
    };

    /// <summary>Whether a character of <paramref name="target"/> is an enemy of <paramref name="own"/>: anyone in a one-team mode.</summary>
    public static bool IsEnemy(Team target, Team own, bool oneTeamMode) => oneTeamMode || (target != own && target is Team.Team1 or Team.Team2);

    /// <summary>
    /// One frame: what the crosshair rests on (the team of the character there and its distance, or null) and the
    /// frame time. Answers whether the weapon fires this frame.
    /// </summary>
    public bool Update(GunType type, (Team team, float distance)? underCrosshair, Team own, bool oneTeamMode, float deltaTime)
    {
        bool onEnemy = underCrosshair is { } seen && seen.distance <= RangeFor(type) && IsEnemy(seen.team, own, oneTeamMode);
        if (!onEnemy)
        {
            _unseenFor += deltaTime;
            if (_unseenFor > LoseAfter) Progress = 0f;
            return false;
        }
        _unseenFor = 0f;
        Progress = WaitToFireTime <= 0f ? 1f : Math.Min(1f, Progress + deltaTime / WaitToFireTime);
        return Progress >= 1f;
    }
}
