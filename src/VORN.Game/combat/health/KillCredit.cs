using VORN.Game.Progression;

namespace VORN.Game.Combat;

/// <summary>What a kill is called and what it is worth.</summary>
public static class KillCredit
{
    /// <summary>The registry weapon's name for weapon causes; the cause's own name otherwise (a fall is "FallDamage").</summary>
    public static string WeaponName(DamageCause cause, int gunId, kx_GameData? data) =>
        cause is DamageCause.Player or DamageCause.Bot or DamageCause.Explosion && data is { AllWeapons.Count: > 0 }
            ? data.GetWeapon(gunId).Name
            : cause.ToString();

    public static int Score(bool headshot, ScoreRewards rewards) =>
        rewards.ScorePerKill + (headshot ? rewards.ScorePerHeadShot : 0);
}
