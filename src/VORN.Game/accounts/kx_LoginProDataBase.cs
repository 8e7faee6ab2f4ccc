using System.Globalization;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;

namespace VORN.Game.Accounts;

/// <summary>The account server's scripts, in the order the settings list them.</summary>
public enum URLType
{
    Login = 0,
    Register = 1,
    DataBase = 2,
    Ranking = 3,
    Init = 4,
    BanList = 5,
    Ban = 6,
    ResetPassword = 7,
    ChangePassword = 8,
    RequestUser = 9,
    Support = 10,
    Creator = 11,
    Clans = 12,
    Shop = 13,
    NetworkTicket = 14,
    RewardedAd = 15,
    Analytics = 16,
    RemoteSettings = 17,
}

/// <summary>
/// Account server settings, loaded once from the settings asset "LoginDataBasePro". The address and the request key
/// are never built in: an empty <see cref="PhpHostPath"/> means the client runs its own server (the embedded default),
/// and the environment variables <see cref="AddressVariable"/> and <see cref="KeyVariable"/> override both.
/// </summary>
public sealed class kx_LoginProDataBase
{
    public const string ResourceName = "LoginDataBasePro";
    public const string AddressVariable = "VORN_ACCOUNT_SERVER";
    public const string KeyVariable = "VORN_ACCOUNT_KEY";

    public string PhpHostPath = "";
    public string SecretKey = "";

    public string LoginPhp = "kx_Login";
    public string RegisterPhp = "kx_Register";
    public string DataBasePhp = "kx_DataBase";
    public string RankingPhp = "kx_Ranking";
    public string InitPhp = "kx_Init";
    public string BanListPhp = "kx_BanList";
    public string BanPhp = "kx_Ban";
    public string ResetPassword = "kx_ResetPassword";
    public string ChangePassword = "kx_ChangePassword";
    public string RequestUser = "kx_RequestUser";
    public string SupportPhp = "kx_Support";
    public string DataBaseCreator = "kx_DatabaseCreator";
    public string ClanPhp = "kx_Clan";
    public string ShopPhp = "kx_Shop";
    public string NetworkTicketPhp = "kx_NetworkTicket";
    public string RewardedAdPhp = "kx_RewardedAd";
    public string AnalyticsPhp = "kx_Analytics";
    public string RemoteSettingsPhp = "kx_RemoteSettings";

    public string OnLoginLoadLevel = "NextLevelName";
    public bool CheckGameVersion = true;
    public bool AutomaticallyLoadScene;
    public bool DetectBan = true;
    public bool RequiredEmailVerification = true;
    public bool CanRegisterSameEmail;
    public int MinPasswordLenght = 5;
    public bool FilterUserNames = true;
    public List<string> UserNameFilters = [];
    public bool BanComprobationInMid = true;
    public float CheckBanEach = 10f;
    public bool ForceLoginScene = true;
    public bool PlayerCanChangeNick = true;

    private static kx_LoginProDataBase? _instance;

    /// <summary>The settings with the environment's overrides applied; null (and logged) when the asset is missing.</summary>
    public static kx_LoginProDataBase? Instance
    {
        get
        {
            if (_instance is null && SettingsAssets.Load<kx_LoginProDataBase>(ResourceName) is { } loaded)
            {
                _instance = loaded;
                _instance.ApplyEnvironment();
            }
            return _instance;
        }
    }

    /// <summary>Replaces the held settings (tests, and the embedded start-up once its server listens).</summary>
    public static void Use(kx_LoginProDataBase? settings) => _instance = settings;

    /// <summary>True when an account server address is configured; otherwise the client starts its own.</summary>
    public bool HasServerAddress => !string.IsNullOrWhiteSpace(PhpHostPath);

    private void ApplyEnvironment()
    {
        if (Environment.GetEnvironmentVariable(AddressVariable) is { Length: > 0 } address) PhpHostPath = address;
        if (Environment.GetEnvironmentVariable(KeyVariable) is { Length: > 0 } key) SecretKey = key;
    }

    public string ScriptName(URLType type) => type switch
    {
        URLType.Login => LoginPhp,
        URLType.Register => RegisterPhp,
        URLType.DataBase => DataBasePhp,
        URLType.Ranking => RankingPhp,
        URLType.Init => InitPhp,
        URLType.BanList => BanListPhp,
        URLType.Ban => BanPhp,
        URLType.ResetPassword => ResetPassword,
        URLType.ChangePassword => ChangePassword,
        URLType.RequestUser => RequestUser,
        URLType.Support => SupportPhp,
        URLType.Creator => DataBaseCreator,
        URLType.Clans => ClanPhp,
        URLType.Shop => ShopPhp,
        URLType.NetworkTicket => NetworkTicketPhp,
        URLType.RewardedAd => RewardedAdPhp,
        URLType.Analytics => AnalyticsPhp,
        URLType.RemoteSettings => RemoteSettingsPhp,
        _ => "None",
    };

    /// <summary>The script's address: the host path with the script name and ".php" appended directly.</summary>
    public string GetUrl(URLType type)
    {
        string url = string.Format(CultureInfo.InvariantCulture, "{0}{1}.php", PhpHostPath, ScriptName(type));
        if (!Uri.IsWellFormedUriString(url, UriKind.Absolute))
            Log.Error("URL is not well formed, please check if your php script have the same name and have assign the host path.");
        return url;
    }

    /// <summary>The "hash" field: lower-case MD5 of the identifying values followed by the request key.</summary>
    public string RequestHash(string values) => kx_DataBaseUtils.Md5Sum(values + SecretKey).ToLowerInvariant();
}
