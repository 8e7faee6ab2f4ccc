using System.Globalization;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>The texts of the banners that only the killer sees.</summary>
public static class LocalKillTexts
{
    /// <summary>The single banner: the victim, the praise, and the score lines (two for a headshot).</summary>
    public static (string name, string value, string extra) Individual(KillInfo info, ScoreRewards rewards)
    {
        string method = info.KillMethod.ToUpperInvariant();
        if (info.byHeadShot)
            return (info.Killed, kx_GameTexts.HeadShot.ToUpperInvariant(), string.Format(CultureInfo.InvariantCulture, "{0} <b>+{1}</b>\n{2} +{3}",
                method, rewards.ScorePerKill, kx_GameTexts.HeadShot.ToUpperInvariant(), rewards.ScorePerHeadShot));
        return (info.Killed, kx_GameTexts.KillingInAction.ToUpperInvariant(), string.Format(CultureInfo.InvariantCulture, "{0} <b>+{1}</b>", method, rewards.ScorePerKill));
    }

    /// <summary>One of the stacked banners: the headshot bonus, or the kill itself.</summary>
    public static (string name, string value) Multiple(KillInfo info, bool bonus, ScoreRewards rewards) => bonus
        ? (kx_GameTexts.HeatShotBonus, rewards.ScorePerHeadShot.ToString(CultureInfo.InvariantCulture))
        : (info.Killed, rewards.ScorePerKill.ToString(CultureInfo.InvariantCulture));

}
