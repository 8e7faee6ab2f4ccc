using VORN.Engine.Storage;

namespace VORN.Game.Match;

/// <summary>The vocabulary shared by every client: room and player property keys, raised-event codes, preference keys.</summary>
public static class PropertiesKeys
{
    public const string CompanyName = "VORN";
    public const string ProductName = "VORN";

    // Room properties
    public const string TimeRoomKey = "rTr";
    public const string GameModeKey = "rGm";
    public const string SceneNameKey = "rLn";
    public const string CustomSceneName = "rCsn";
    public const string RoomRoundKey = "rGpr";
    public const string RoomGoal = "rG";
    public const string TeamSelectionKey = "rAt";
    public const string RoomFriendlyFire = "rFf";
    public const string MaxPing = "rMp";
    public const string RoomPassword = "rPsw";
    public const string WithBotsKey = "rWb";
    public const string Team1Score = "rTs1";
    public const string Team2Score = "rTs2";
    public const string TimeState = "rTs";
    public const string StartTimeKey = "RoomTime";
    public const string WaitingState = "WaitingState";
    /// <summary>Of each player's points sent to the master, how many were added (see <see cref="TeamPointTotals"/>).</summary>
    public const string TeamPointTotals = "rTpc";

    /// <summary>The keys the lobby's room list shows, in this order.</summary>
    public static readonly IReadOnlyList<string> LobbyListedKeys =
        [TimeRoomKey, GameModeKey, SceneNameKey, RoomRoundKey, TeamSelectionKey, CustomSceneName, RoomGoal, RoomFriendlyFire, MaxPing, RoomPassword, WithBotsKey];

    /// <summary>
    /// The keys only the master client writes once the room exists (the match state, the round clock, round results
    /// and team points, the waiting room's start and settings); the room server refuses anybody else's write of them.
    /// </summary>
    public static readonly IReadOnlyList<string> MasterOnlyKeys =
        [TimeState, StartTimeKey, RoomGoal, Team1Score, Team2Score, WaitingState, TeamPointTotals, SceneNameKey, CustomSceneName, GameModeKey, TimeRoomKey, RoomFriendlyFire, WithBotsKey];

    // Player properties
    public const string TeamKey = "Team";
    public const string KillsKey = "Kills";
    public const string DeathsKey = "Deaths";
    public const string ScoreKey = "Score";
    public const string UserRole = "UserRole";
    public const string TotalScore = "TotalScore";

    // Keys inside waiting-room event payloads
    public const string PlayerID = "playerID";
    // Key inside a team point's payload: the sender's running total of points sent
    public const string PointsSentKey = "n";

    // Raised-event codes
    public const byte KickPlayerEvent = 101;
    public const byte WaitingPlayerReadyEvent = 102;
    public const byte WaitingInitialSyncEvent = 103;
    public const byte WaitingStartGame = 104;
    public const byte ChatEvent = 105;
    public const byte KillFeedEvent = 106;
    public const byte DemolitionEvent = 107;
    public const byte DMBombEvent = 108;
    /// <summary>To the master client: the sender scored a point for its own team (its payload: the sender's running total).</summary>
    public const byte TeamPointEvent = 109;

    // Preference keys
    public const string KickKey = "Kick";
    public const string UserCoins = "vorn.coins";
    public const string WeaponFov = "vorn.weapon.fov";
    public const string QualityLevel = "vorn.settings.quality";
    public const string AnisoLevel = "vorn.settings.aniso";
    public const string Volume = "vorn.settings.volume";
    public const string BackgroundVolume = "vorn.settings.backvolume";
    public const string Sensitivity = "vorn.settings.sensitivity";
    public const string TouchButtonSize = "vorn.settings.touch.size";
    public const string TouchOpacity = "vorn.settings.touch.opacity";
    public const string TouchLookSensitivity = "vorn.settings.touch.look";
    public const string TouchLeftHanded = "vorn.settings.touch.lefthanded";
    public const string SensitivityAim = "vorn.settings.sensitivity.aim";
    public const string FrameRate = "vorn.settings.framerate";
    public const string InvertVertical = "vorn.settings.imv";
    public const string InvertHorizontal = "vorn.settings.imh";
    public const string CameraMotion = "vorn.settings.motion";
    public const string MuteVoiceChat = "vorn.settings.mutevoicechat";
    public const string PushToTalk = "vorn.settings.pushtotalk";
    public const string MotionBlur = "vorn.settings.motionb";
    public const string Ssao = "vorn.settings.ssao";
    public const string Region = "vorn.lobby.region";
    public const string PlayerName = "vorn.game.username";
    public const string RememberMe = "vorn.game.rememberme";
    /// <summary>Followed directly by a <see cref="Team"/> member name.</summary>
    public const string OperatorsPrefix = "vorn.operators";
    public const string FavouriteTeam = "vorn.operators.favteam";
    public static string PlayerClassKey => ProductName + ".playerclass";

    public static string GetUniqueKey(string key) => $"{CompanyName}.{ProductName}.{key}";

    public static bool GetBoolPrefs(string key, bool defaultValue) => Preferences.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetBoolPrefs(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);
}
