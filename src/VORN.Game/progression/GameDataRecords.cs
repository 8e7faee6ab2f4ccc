using System.Globalization;
using System.Text.Json.Serialization;
using VORN.Engine.Rendering;
using VORN.Engine.Storage;
using VORN.Game.Match;

namespace VORN.Game.Progression;

public enum GunType
{
    Shotgun = 0,
    Machinegun = 1,
    Sniper = 2,
    Pistol = 3,
    Burst = 4,
    Grenade = 5,
    Knife = 6,
}

public enum AmmunitionType
{
    Clips = 0,
    Bullets = 1,
}

public enum KillFeedWeaponShowMode
{
    WeaponName = 0,
    WeaponIcon = 1,
}

public enum LobbyJoinMethod
{
    DirectToMap = 1,
    WaitingRoom = 2,
}

public enum OnRoundStartedSpawn
{
    SpawnAfterSelectTeam = 0,
    WaitUntilRoundFinish = 1,
}

public enum OnPlayerDie
{
    SpawnAfterDelay = 0,
    SpawnAfterRoundFinish = 1,
}

public enum Role
{
    Admin = 0,
    Moderator = 1,
}

/// <summary>One weapon; its id is its index in the registry's weapon list.</summary>
public sealed class kx_GunInfo
{
    public string Name = "";
    public GunType Type = GunType.Machinegun;
    public int Damage;
    public float FireRate = 0.1f;
    public float ReloadTime = 2.5f;
    public int Range;
    public int Accuracy;
    public int Weight;
    public int Price;
    /// <summary>Template name of the pickup dropped or thrown for this weapon.</summary>
    public string PickUpPrefab = "";
    /// <summary>Image name of the weapon's icon.</summary>
    public string GunIcon = "";
}

/// <summary>One game mode and its rules.</summary>
public sealed class GameModesEnabled
{
    public string ModeName = "";
    public GameMode gameMode = GameMode.TDM;
    public bool isEnabled = true;
    public bool AutoTeamSelection;
    public int RequiredPlayersToStart = 1;
    public int[] GameGoalsOptions = [50, 100, 150, 200];
    public string GoalName = "Kills";
    public OnRoundStartedSpawn onRoundStartedSpawn = OnRoundStartedSpawn.SpawnAfterSelectTeam;
    public OnPlayerDie onPlayerDie = OnPlayerDie.SpawnAfterDelay;

    /// <summary>The goal value and its unit, "100 Kills"; <paramref name="goalID"/> must index the options.</summary>
    public string GetGoalFullName(int goalID) => string.Create(CultureInfo.InvariantCulture, $"{GameGoalsOptions[goalID]} {GoalName}");
}

public sealed class ScoreRewards
{
    public int ScorePerKill = 50;
    /// <summary>Added on top of the kill score.</summary>
    public int ScorePerHeadShot = 25;
    public int ScoreForWinMatch = 100;
    /// <summary>Per whole second played.</summary>
    public int ScorePerTimePlayed = 3;
}

public sealed class VirtualCoin
{
    public int InitialCoins = 1000;
    public int CoinScoreValue = 1000;
    [JsonIgnore] public int UserCoins;

    /// <summary>The guest balance from the preference store; a new guest starts with <see cref="InitialCoins"/>.</summary>
    public void LoadCoins() => UserCoins = Preferences.GetInt(PropertiesKeys.UserCoins, InitialCoins);

    /// <summary>Adds earned coins to the guest balance and stores the sum.</summary>
    public void SetCoins(int coins) => SetNewCoins(UserCoins + coins);

    /// <summary>Replaces the guest balance and stores it.</summary>
    public void SetNewCoins(int coins)
    {
        UserCoins = coins;
        Preferences.SetInt(PropertiesKeys.UserCoins, coins);
    }
}

/// <summary>A playable map: its menu name and the scene it loads.</summary>
public sealed class SceneInfo
{
    public string ShowName = "";
    public string RealSceneName = "";
    /// <summary>Image name of the menu preview.</summary>
    public string Preview = "";
}

/// <summary>First-run values of the player's settings, used while a preference key has never been written.</summary>
public sealed class DefaultSettingsData
{
    public float DefaultSensitivity = 5.0f;
    public float DefaultSensitivityAim = 2.0f;
    public int DefaultQualityLevel = 3;
    public int DefaultAnisoTropic = 2;
    public float DefaultVolume = 1.0f;
    public int DefaultWeaponFoV = 60;
    public bool DefaultShowFrameRate;
    public bool DefaultMotionBlur = true;
}

/// <summary>A staff member. The password is held only as a salted digest (<see cref="StaffPassword"/>).</summary>
public sealed class GameTeamInfo
{
    public string UserName = "";
    public Role m_Role = Role.Moderator;
    public string PasswordCheck = "";
    public Color m_Color = Color.White;
}
