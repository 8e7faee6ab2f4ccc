using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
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

    /// <summary>
    /// The killer's client credits its kill of <paramref name="victim"/>: the kill-feed line to everybody, "Kills" and
    /// "Score", the headshot count of the match, the local-kill event and the mode's point.
    /// </summary>
    public static void CreditLocalKill(string victim, bool isHeadshot, string weaponName, int gunID)
    {
        if (GameNetwork.LocalPlayer is not { } local) return;
        kx_KillFeed.Instance?.SendKillMessageEvent(local.NickName, victim, gunID, local.GetPlayerTeam(), kx_KillFeed.TeamOf(victim), isHeadshot);
        local.PostKill(1);
        var manager = kx_GameManager.Instance;
        // The end-of-match summary shows the headshot kills of the match.
        if (isHeadshot && manager is not null) manager.Headshots++;
        kx_EventHandler.FireLocalKillEvent(new KillInfo(local.NickName, victim, weaponName, isHeadshot));
        local.PostScore(Score(isHeadshot, kx_GameData.Instance?.ScoreReward ?? new ScoreRewards()));
        manager?.OnLocalPlayerKill();
    }
}
