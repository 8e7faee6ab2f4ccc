using System.Collections;
using System.Globalization;
using System.Text.Json.Serialization;
using VORN.Engine.Rendering;
using VORN.Engine.Storage;

namespace VORN.Game.Progression;

/// <summary>
/// The designer-authored settings every subsystem reads, loaded once from the settings asset "GameData".
/// Apart from the staff user, the chat flag, the coin balance and staff entries added at sign-in, nothing changes after loading.
/// </summary>
public sealed class kx_GameData
{
    public const string ResourceName = "GameData";

    public bool UseLobbyChat = true;
    public bool UseVoiceChat = true;
    public bool BulletTracer;
    public bool DropGunOnDeath = true;
    public bool SelfGrenadeDamage = true;
    public bool CanFireWhileRunning = true;
    public bool HealthRegeneration = true;
    public bool ShowTeamMateHealthBar = true;
    public bool CanChangeTeam;
    public bool KillCamFollowEnemys = true;
    public bool ShowBlood = true;
    public bool DetectAFK;
    public bool MasterCanKickPlayers = true;
    public bool ArriveKitsCauseDamage = true;
    public bool CalculateNetworkFootSteps;
    public bool Lock60FPS = true;
    public bool ShowNetworkStats;
    public bool RememberPlayerName = true;
    public bool ShowWeaponLoadout = true;
    public bool useCountDownOnStart = true;
    public bool AutoWeaponFire;
    public AmmunitionType AmmoType = AmmunitionType.Bullets;
    public KillFeedWeaponShowMode killFeedWeaponShowMode = KillFeedWeaponShowMode.WeaponIcon;
    public LobbyJoinMethod lobbyJoinMethod = LobbyJoinMethod.WaitingRoom;
    public ScoreRewards ScoreReward = new();
    public VirtualCoin VirtualCoins = new();
    public string GameVersion = "1.0";
    public float AFKTimeLimit = 60f;
    public int CountDownTime = 7;
    public float PlayerRespawnTime = 5f;
    public int MaxChangeTeamTimes = 3;
    public string MainMenuScene = "MainMenu";
    public string OnDisconnectScene = "MainMenu";
    public Color highLightColor = new(0f, 1f, 0f, 1f);
    public List<SceneInfo> AllScenes = [];
    public List<kx_GunInfo> AllWeapons = [];
    /// <summary>The gun race's weapons by name, first to last; empty: every weapon but the grenades, in list order.</summary>
    public List<string> GunRaceOrder = [];
    public DefaultSettingsData DefaultSettings = new();
    public List<GameModesEnabled> gameModes = [];
    public string Team1Name = "Team1";
    public Color Team1Color = new(0f, 0f, 1f, 1f);
    public string Team2Name = "Team2";
    public Color Team2Color = new(0f, 1f, 0f, 1f);
    /// <summary>Template names of the networked player characters.</summary>
    public string Player1 = "";
    public string Player2 = "";
    /// <summary>Template names of the bot characters per team.</summary>
    public string BotTeam1 = "";
    public string BotTeam2 = "";
    public List<GameTeamInfo> GameTeam = [];
    [JsonIgnore] public GameTeamInfo? CurrentTeamUser;
    /// <summary>True while a chat input is open; gameplay input ignores keys meanwhile.</summary>
    [JsonIgnore] public bool isChating;

    private static kx_GameData? m_Data;
    private static bool isCaching;

    /// <summary>True once an asynchronous load has completed.</summary>
    public static bool isDataCached { get; private set; }

    /// <summary>The registry; loaded synchronously on first use unless an asynchronous load is running. Null when the asset is missing.</summary>
    public static kx_GameData? Instance
    {
        get
        {
            if (m_Data is null && !isCaching) m_Data = SettingsAssets.Load<kx_GameData>(ResourceName);
            return m_Data;
        }
    }

    /// <summary>A timed routine: loads the asset off the main thread and stores it once done.</summary>
    public static IEnumerator AsyncLoadData()
    {
        if (m_Data is null)
        {
            isCaching = true;
            var load = Task.Run(() => SettingsAssets.Load<kx_GameData>(ResourceName));
            while (!load.IsCompleted) yield return null;
            m_Data = load.IsCompletedSuccessfully ? load.Result : null;
            isCaching = false;
        }
        isDataCached = true;
    }

    /// <summary>Drops the held registry; the next <see cref="Instance"/> loads it again.</summary>
    public static void Unload()
    {
        m_Data = null;
        isDataCached = false;
    }

    /// <summary>Replaces the held registry (scene tests and tools that author their own content).</summary>
    public static void Use(kx_GameData? data) => m_Data = data;

    /// <summary>An id out of range gives the first weapon rather than an error.</summary>
    public kx_GunInfo GetWeapon(int ID) => ID >= 0 && ID < AllWeapons.Count ? AllWeapons[ID] : AllWeapons[0];

    /// <summary>Index of the first weapon with exactly this name, or -1.</summary>
    public int GetWeaponID(string gunName) => AllWeapons.FindIndex(w => string.Equals(w.Name, gunName, StringComparison.Ordinal));

    public string[] AllWeaponStringList() => AllWeapons.Select(w => w.Name).ToArray();

    public GameModesEnabled? GetModeInfo(Match.GameMode mode) => gameModes.Find(m => m.gameMode == mode);

    /// <summary>1: a staff name (ask for the password); 2: contains "[" or "{", which would break name markup; else 0.</summary>
    public int CheckPlayerName(string pName)
    {
        if (GameTeam.Exists(t => t.UserName == pName)) return 1;
        if (pName.Contains('[') || pName.Contains('{')) return 2;
        CurrentTeamUser = null;
        return 0;
    }

    /// <summary>The first staff entry with this name whose check value accepts the password becomes the current staff user.</summary>
    public bool CheckPasswordUse(string PName, string Pass)
    {
        foreach (var entry in GameTeam)
        {
            if (entry.UserName != PName || !StaffPassword.Matches(entry.PasswordCheck, Pass)) continue;
            CurrentTeamUser = entry;
            return true;
        }
        return false;
    }

    /// <summary>" &lt;color=#RRGGBBAA&gt;[Role]&lt;/color&gt;" for the proven staff user, else empty.</summary>
    public string RolePrefix => CurrentTeamUser is { } user
        ? string.Format(CultureInfo.InvariantCulture, " <color=#{1}>[{0}]</color>", user.m_Role, user.m_Color.ToHex().TrimStart('#'))
        : "";

    /// <summary>
    /// A signed-in administrator (status 1) or moderator (status 2) without a staff entry gets one, which becomes the
    /// current staff user. An existing entry of that name changes nothing.
    /// </summary>
    public void AddStaffFromAccount(string nickName, int status)
    {
        if (status is not (1 or 2) || GameTeam.Exists(t => t.UserName == nickName)) return;
        bool admin = status == 1;
        GameTeam.Add(new GameTeamInfo
        {
            UserName = nickName,
            m_Role = admin ? Role.Admin : Role.Moderator,
            m_Color = admin ? new Color(1f, 0f, 0f, 1f) : new Color(0f, 0f, 1f, 1f),
        });
        CurrentTeamUser = GameTeam[^1];
    }
}
