using VORN.Engine.Rendering;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Net.Client;

namespace VORN.Game.Progression;

/// <summary>One level: it applies from <see cref="ScoreNeeded"/> on; its badge is drawn in <see cref="IconColor"/>.</summary>
public sealed class LevelInfo
{
    public string Name = "Level";
    public int ScoreNeeded;
    public Color IconColor = Color.White;
}

/// <summary>
/// The level table, loaded once from the settings asset "LevelManager". A level is never stored: it is worked out
/// from a score whenever it is shown, and identified by its index in <see cref="Levels"/>.
/// </summary>
public sealed class kx_LevelManager
{
    public const string ResourceName = "LevelManager";
    private static kx_LevelManager? _instance;

    /// <summary>Lowest first; the thresholds are expected to rise and the first to be 0.</summary>
    public List<LevelInfo> Levels = [];
    /// <summary>Other players' levels count the score of the running match too.</summary>
    public bool UpdateLevelsInMidGame = true;

    /// <summary>The asset, or an empty table when it is missing (the loader logs why).</summary>
    public static kx_LevelManager Instance => _instance ??= SettingsAssets.Load<kx_LevelManager>(ResourceName) ?? new kx_LevelManager();

    /// <summary>Replaces the held table (tests that author their own); null loads the asset again on next use.</summary>
    public static void Use(kx_LevelManager? table) => _instance = table;

    /// <summary>The last level whose threshold the score reaches; a score below every threshold is level 0.</summary>
    public int GetLevelID(int score)
    {
        if (Levels.Count == 0) return 0;
        if (Levels[^1].ScoreNeeded <= score) return Levels.Count - 1;
        int firstAbove = Levels.FindIndex(l => l.ScoreNeeded > score);
        return Math.Max(0, firstAbove - 1);
    }

    public int GetLevelID() => GetLevelID(GetSavedScore());

    /// <summary>The signed-in account's saved total score; 0 for a guest or without an account holder.</summary>
    public static int GetSavedScore() => kx_DataBase.Instance?.LocalUser?.Score ?? 0;

    public static int GetRuntimeLocalScore() => GetSavedScore() + (GameNetwork.LocalPlayer?.GetPlayerScore() ?? 0);

    public int GetRuntimeLevelID() => GetLevelID(GetRuntimeLocalScore());

    /// <summary>The level index of any player in the room, from the total the player published at match entry.</summary>
    public int GetPlayerLevelID(Player player)
    {
        int score = RoomValues.Count(player.CustomProperties, PropertiesKeys.TotalScore);
        if (UpdateLevelsInMidGame) score += player.GetPlayerScore();
        return GetLevelID(score);
    }
}
