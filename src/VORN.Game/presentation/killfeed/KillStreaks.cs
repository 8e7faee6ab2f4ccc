using System.Globalization;
using System.Text.Json.Serialization;
using VORN.Engine.Storage;
using VORN.Game.Match;

namespace VORN.KillStreak;

public enum KillNotifierTextType
{
    /// <summary>The entry's own name.</summary>
    KillName = 0,
    /// <summary>The ordinal count, such as 1ST KILL.</summary>
    KillCount = 1,
}

/// <summary>One step of a kill streak. <see cref="killID"/> and <see cref="info"/> are written when a kill reaches it.</summary>
public sealed class KillStreakInfo
{
    public string KillName = "Kill 0";
    /// <summary>Score added to the player for reaching this step; 0 for none.</summary>
    public int ExtraScore;
    /// <summary>Image name of the step's icon.</summary>
    public string KillIcon = "";
    /// <summary>Sound name of the step.</summary>
    public string KillClip = "";
    [JsonIgnore] public int killID;
    [JsonIgnore] public KillInfo? info;
}

/// <summary>The streak steps and the banner's timing, loaded once from the settings asset "KillNotifierData".</summary>
public sealed class kx_KillNotifierData
{
    public const string ResourceName = "KillNotifierData";
    private static kx_KillNotifierData? _instance;

    /// <summary>Entry i is for the (i+1)-th kill in a row; kills beyond the list use the last entry.</summary>
    public List<KillStreakInfo> KillsStreaks = [];
    public float TimeToShow = 3.0f;
    /// <summary>A new streak replaces the banner on screen at once.</summary>
    public bool OverrideOnNewStreak = true;
    public KillNotifierTextType killNotifierTextType = KillNotifierTextType.KillCount;

    /// <summary>The asset, or defaults without steps when it is missing (the loader logs why).</summary>
    public static kx_KillNotifierData Instance => _instance ??= SettingsAssets.Load<kx_KillNotifierData>(ResourceName) ?? new kx_KillNotifierData();

    /// <summary>Replaces the held asset (scene tests that author their own steps); null loads it again on next use.</summary>
    public static void Use(kx_KillNotifierData? data) => _instance = data;

    /// <summary>The entry for the <paramref name="killNumber"/>-th kill in a row, or null without entries.</summary>
    public KillStreakInfo? GetKillStreakInfo(int killNumber) =>
        KillsStreaks.Count == 0 ? null : KillsStreaks[Math.Clamp(killNumber - 1, 0, KillsStreaks.Count - 1)];

    /// <summary>The banner's text for an entry, in capitals.</summary>
    public string BannerText(KillStreakInfo entry) => (killNotifierTextType == KillNotifierTextType.KillCount
        ? string.Format(CultureInfo.InvariantCulture, "{0} Kill", kx_KillNotifierUtils.AddOrdinal(entry.killID))
        : entry.KillName).ToUpperInvariant();
}

public static class kx_KillNotifierUtils
{
    /// <summary>1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st...; zero and below are the bare number.</summary>
    public static string AddOrdinal(int num)
    {
        string number = num.ToString(CultureInfo.InvariantCulture);
        if (num <= 0) return number;
        if (num % 100 is 11 or 12 or 13) return number + "th";
        return number + (num % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
    }
}
