using System.Globalization;
using VORN.Game.Match;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Lobby;

/// <summary>What a new room is made of: its settings as chosen, before they become room properties.</summary>
public sealed record RoomRecipe(
    string Name, byte MaxPlayers, int Time, GameModesEnabled Mode, SceneInfo Scene, RoundStyle Style,
    bool AutoTeam, int Goal, bool FriendlyFire, int MaxPing, bool WithBots, string Password = "");

/// <summary>The options of a ready-made level room: the floor of "LevelInfo" and the option indexes it fixes.</summary>
public sealed record LevelRoom(int LevelInfoFloor, int SceneIndex, int TimeIndex, int GoalIndex)
{
    public const int ModeIndex = 0;
    public const int MaxPlayersIndex = 3;
}

/// <summary>Turns room recipes into room properties and options, and names and sets up the random and level rooms.</summary>
public static class LobbyRooms
{
    private static readonly LevelRoom[] Levels =
    [
        new(2, 0, 1, 0), new(3, 0, 1, 1), new(4, 1, 0, 0), new(5, 2, 1, 1), new(6, 3, 1, 1),
        new(7, 1, 1, 1), new(8, 0, 1, 1), new(9, 2, 0, 2), new(10, 3, 0, 2), new(10, 1, 0, 2),
    ];

    /// <summary>Level 1 to 10; null for any other.</summary>
    public static LevelRoom? Level(int level) => level is >= 1 and <= 10 ? Levels[level - 1] : null;

    public static bool ModeHasBots(GameMode mode) => mode is GameMode.TDM or GameMode.FFA or GameMode.CTF or GameMode.CP or GameMode.GR or GameMode.ELIM;

    /// <summary>
    /// The eleven lobby-listed properties. The password never becomes a property, which every client in the lobby
    /// could read: the server keeps it and checks it on join, and "rPsw" stays empty.
    /// </summary>
    public static Dictionary<string, object?> Properties(RoomRecipe recipe) => new()
    {
        [PropertiesKeys.TimeRoomKey] = recipe.Time,
        [PropertiesKeys.GameModeKey] = recipe.Mode.gameMode.ToString(),
        [PropertiesKeys.SceneNameKey] = recipe.Scene.RealSceneName,
        [PropertiesKeys.RoomRoundKey] = (int)recipe.Style,
        [PropertiesKeys.TeamSelectionKey] = recipe.Mode.AutoTeamSelection || recipe.AutoTeam,
        [PropertiesKeys.CustomSceneName] = recipe.Scene.ShowName,
        [PropertiesKeys.RoomGoal] = recipe.Goal,
        [PropertiesKeys.RoomFriendlyFire] = recipe.FriendlyFire,
        [PropertiesKeys.MaxPing] = recipe.MaxPing,
        [PropertiesKeys.RoomPassword] = "",
        [PropertiesKeys.WithBotsKey] = recipe.WithBots,
    };

    /// <summary>
    /// What the master's settings in the waiting room write to the room: the map, the mode when it changed, the round
    /// time, friendly fire, bots and the goal.
    /// </summary>
    public static Dictionary<string, object?> WaitingRoomChanges(RoomRecipe recipe, GameMode current)
    {
        var changes = new Dictionary<string, object?>
        {
            [PropertiesKeys.SceneNameKey] = recipe.Scene.RealSceneName,
            [PropertiesKeys.CustomSceneName] = recipe.Scene.ShowName,
            [PropertiesKeys.TimeRoomKey] = recipe.Time,
            [PropertiesKeys.RoomFriendlyFire] = recipe.FriendlyFire,
            [PropertiesKeys.WithBotsKey] = recipe.WithBots && ModeHasBots(recipe.Mode.gameMode),
            [PropertiesKeys.RoomGoal] = recipe.Goal,
        };
        if (recipe.Mode.gameMode != current) changes[PropertiesKeys.GameModeKey] = recipe.Mode.gameMode.ToString();
        return changes;
    }

    public static RoomOptions Options(RoomRecipe recipe) => new()
    {
        MaxPlayers = recipe.MaxPlayers,
        IsOpen = true,
        IsVisible = true,
        EmptyRoomTtlMs = 0,
        CleanupCacheOnLeave = true,
        PublishUserId = true,
        Password = recipe.Password,
        CustomProperties = Properties(recipe),
        PropertiesListedInLobby = PropertiesKeys.LobbyListedKeys,
        MasterOnlyKeys = PropertiesKeys.MasterOnlyKeys,
    };

    /// <summary>"[PUBLIC] " with the nickname's first two characters (fewer when it is shorter) and the number.</summary>
    public static string PublicRoomName(string nickName, int number) =>
        string.Create(CultureInfo.InvariantCulture, $"[PUBLIC] {nickName[..Math.Min(2, nickName.Length)]}{number}");

    /// <summary>"{goal} {goal name}" when the goal is 1 or more, else the goal name alone.</summary>
    public static string GoalFullName(int goal, string goalName) =>
        goal >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{goal} {goalName}") : goalName;

    public static string MinutesText(int seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60} Minutes");

    public static string MaxPingText(int ms) => ms == 0 ? Presentation.kx_GameTexts.NoLimit : string.Create(CultureInfo.InvariantCulture, $"{ms} ms");

    public static string MaxPlayersText(int players) => string.Create(CultureInfo.InvariantCulture, $"{players} {Presentation.kx_GameTexts.Players}");
}
