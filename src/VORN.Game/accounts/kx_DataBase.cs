using System.Collections;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Engine.Timing;
using VORN.Engine.Web;
using VORN.Game.Match;
using VORN.Game.Progression;
using VORN.Net.Protocol;

namespace VORN.Game.Accounts;

/// <summary>
/// The one account holder of the session: it survives scene loads, says whether a player is signed in or a guest, and
/// writes statistics, play time and coins back to the account server with the session token of the sign-in.
/// Guests never write to the server.
/// </summary>
public sealed class kx_DataBase : Behaviour
{
    private const string BanCheckName = "BanComprobation";
    private const string TicketRenewalName = "RenewNetworkTicket";
    // A ticket is renewed when half its life is gone, so a reconnect never presents an expired one.
    private const float TicketRenewalShare = 0.5f;
    private const int StatisticsSave = 1, PlayTimeSave = 3, CoinsSave = 6;
    // The digest only has to keep the password out of memory dumps and logs; it is never written anywhere.
    private const int AccessTokenIterations = StaffPassword.MinimumIterations;

    private static kx_DataBase? _instance;
    private string? _sessionToken;
    private Routine? _ticketFetch;
    private Routine? _coinSave;

    public LoginUserInfo? LocalUser { get; private set; }
    public float StartPlayTime { get; private set; }
    public bool isLogged { get; private set; }
    public bool isSavingData { get; private set; }

    /// <summary>Salted one-way digest of the password typed at the last sign-in or password change.</summary>
    public string CacheAccessToken { get; private set; } = "";

    public kx_LoginProDataBase? Data { get; set; }
    public bool isGuest { get; set; }
    public int TasksRunning { get; private set; }
    public bool IsRunningTask => TasksRunning > 0;
    public bool HasSession => _sessionToken is not null;

    /// <summary>
    /// The account server's ticket that lets the room and chat servers admit this player under his nick name; null for
    /// guests, before it arrived, or when the server issues none. Kept in memory only: never logged or saved.
    /// </summary>
    public string? NetworkTicket { get; private set; }

    /// <summary>True while the ticket is being asked for; the lobby waits for it before it connects.</summary>
    public bool IsFetchingTicket => _ticketFetch is { IsRunning: true };

    /// <summary>Raised after the server confirmed a change of the record.</summary>
    public static event Action<LoginUserInfo>? OnUpdateData;

    /// <summary>Raised when the account's nick name changed; a fresh network ticket for it is being fetched by then.</summary>
    public static event Action<LoginUserInfo>? OnNickNameChange;

    public static kx_DataBase? Instance
    {
        get
        {
            if (_instance is null || !_instance.IsAlive) _instance = SceneObject.FindObjectOfType<kx_DataBase>();
            return _instance;
        }
    }

    /// <summary>A new holder on its own root object, kept across scene loads.</summary>
    public static kx_DataBase Create(kx_LoginProDataBase? settings)
    {
        var holder = new SceneObject("Account Holder");
        SceneObject.KeepAcrossScenes(holder);
        kx_DataBase database = holder.AddComponent<kx_DataBase>();
        database.Data = settings;
        return database;
    }

    protected override void OnWake()
    {
        Data ??= kx_LoginProDataBase.Instance;
        _instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>A successful sign-in: the record and the session token the server issued with it.</summary>
    public void OnLogin(LoginUserInfo info, string sessionToken)
    {
        LocalUser = info;
        _sessionToken = sessionToken;
        isLogged = true;
        isGuest = false;
        // A second sign-in in the same session keeps one repeating check, not two.
        CancelInvoke(BanCheckName);
        if (Data is { BanComprobationInMid: true } settings && settings.CheckBanEach > 0f)
            InvokeRepeating(BanCheckName, BanComprobation, settings.CheckBanEach, settings.CheckBanEach);
        if (info.IsStaff) kx_GameData.Instance?.AddStaffFromAccount(info.NickName, (int)info.UserStatus);
        // A ticket, or a request for one, of an earlier sign-in belongs to that account.
        ReplaceNetworkTicket();
    }

    /// <summary>The server took a new nick name for the account: the record, a ticket for that name, and the news for the lobby.</summary>
    public void OnNickNameChanged(string nick)
    {
        if (LocalUser is not { } user) return;
        user.NickName = nick;
        // The ticket held (or on its way) names the old nick, which is no longer this player's user id.
        ReplaceNetworkTicket();
        OnNickNameChange?.Invoke(user);
        FireUpdateData();
    }

    private void ReplaceNetworkTicket()
    {
        NetworkTicket = null;
        CancelInvoke(TicketRenewalName);
        StopRoutine(_ticketFetch);
        FetchNetworkTicket();
    }

    public void OnGuestLogin(LoginUserInfo info) => LocalUser = info;

    /// <summary>Forgets the signed-in account: its record, session, ticket and the checks and renewals running for it.</summary>
    public void SignOut()
    {
        LocalUser = null;
        _sessionToken = null;
        NetworkTicket = null;
        CacheAccessToken = "";
        isLogged = false;
        isGuest = false;
        StartPlayTime = 0f;
        CancelInvoke(BanCheckName);
        CancelInvoke(TicketRenewalName);
        StopRoutine(_ticketFetch);
    }

    public void SetAccessToken(string password) => CacheAccessToken = StaffPassword.Create(password, AccessTokenIterations);

    public bool MatchesAccessToken(string password) => StaffPassword.Matches(CacheAccessToken, password);

    /// <summary>Adds the session token to a form of the signed-in account.</summary>
    public Dictionary<string, string> AddSessionToken(Dictionary<string, string> form)
    {
        if (_sessionToken is not null) form[AccountRequest.TokenField] = _sessionToken;
        return form;
    }

    private bool CanWrite => isLogged && LocalUser is not null && !isGuest && Data is not null;

    // ---- network ticket -----------------------------------------------------------------------------------------

    /// <summary>Asks the account server for a fresh ticket, unless a request for one is already running.</summary>
    public void FetchNetworkTicket()
    {
        if (CanWrite && !IsFetchingTicket) _ticketFetch = StartRoutine(RequestNetworkTicket());
    }

    private IEnumerator RequestNetworkTicket()
    {
        LoginUserInfo user = LocalUser!;
        FormRequest request = AccountRequest.Post(Data!, URLType.NetworkTicket, AddSessionToken(new Dictionary<string, string>
        {
            ["name"] = user.LoginName,
            ["hash"] = Data!.RequestHash(user.LoginName),
        }));
        yield return request;
        if (AccountRequest.LogFailure(request, "Asking for the network ticket")) yield break;
        string ticket = request.Text.Trim();
        if (NetworkTickets.Stated(ticket) is not { } stated)
        {
            // Only the code is logged: a body that is not a ticket may still be close to one.
            LoginErrors.Describe(ticket, out int? code);
            Log.Warning($"The account server gave no network ticket (reply {code?.ToString(CultureInfo.InvariantCulture) ?? "unreadable"}); friends will not find this player online.");
            yield break;
        }
        NetworkTicket = ticket;
        float renewIn = Math.Max(1f, (stated.ExpiresAt - DateTimeOffset.UtcNow.ToUnixTimeSeconds()) * TicketRenewalShare);
        Invoke(TicketRenewalName, FetchNetworkTicket, renewIn);
    }

    // ---- play time ----------------------------------------------------------------------------------------------

    public void RecordTime() => StartPlayTime = Time.Elapsed;

    public void StopAndSaveTime()
    {
        if (LocalUser is null || isGuest || StartPlayTime <= 0f || !CanWrite) return;
        int seconds = (int)Math.Floor(Time.Elapsed - StartPlayTime);
        StartRoutine(SavePlayTime(seconds));
    }

    private IEnumerator SavePlayTime(int seconds)
    {
        TasksRunning++;
        try
        {
            LoginUserInfo user = LocalUser!;
            FormRequest request = AccountRequest.Post(Data!, URLType.DataBase, AddSessionToken(new Dictionary<string, string>
            {
                ["playTime"] = Decimal(seconds),
                ["name"] = user.LoginName,
                ["typ"] = Decimal(PlayTimeSave),
                ["hash"] = Data!.RequestHash(user.LoginName),
            }));
            yield return request;
            if (AccountRequest.LogFailure(request, "Saving the play time")) yield break;
            if (!AccountRequest.IsWord(request, "successpt"))
            {
                Log.Warning($"Saving the play time was refused: {request.Text.Trim()}");
                yield break;
            }
            user.PlayTime += seconds;
            FireUpdateData();
        }
        finally
        {
            TasksRunning--;
        }
    }

    // ---- statistics ---------------------------------------------------------------------------------------------

    /// <summary>Writes the current totals.</summary>
    public Routine? SaveData() => CanWrite ? StartSave() : null;

    /// <summary>Adds one match's numbers to the totals and writes them; null when nobody is signed in or for a guest.</summary>
    public Routine? SaveData(int score, int kills, int deaths)
    {
        if (!CanWrite) return null;
        LocalUser!.SetNewData(score, kills, deaths);
        return StartSave();
    }

    // A save already in flight carries older totals; the new ones go with the next save.
    private Routine? StartSave() => isSavingData ? null : StartRoutine(SaveStatistics());

    private IEnumerator SaveStatistics()
    {
        isSavingData = true;
        TasksRunning++;
        try
        {
            LoginUserInfo user = LocalUser!;
            var form = user.AddData([]);
            form["name"] = user.LoginName;
            form["typ"] = Decimal(StatisticsSave);
            form["hash"] = Data!.RequestHash(user.LoginName);
            FormRequest request = AccountRequest.Post(Data, URLType.DataBase, AddSessionToken(form));
            yield return request;
            if (AccountRequest.LogFailure(request, "Saving the statistics")) yield break;
            if (AccountRequest.IsWord(request, "success")) FireUpdateData();
            else Log.Warning($"Saving the statistics was refused: {request.Text.Trim()}");
        }
        finally
        {
            isSavingData = false;
            TasksRunning--;
        }
    }

    // ---- coins --------------------------------------------------------------------------------------------------

    /// <summary>Adds earned coins to the balance on the server.</summary>
    public void SaveNewCoins(int newCoins)
    {
        if (newCoins > 0 && CanWrite) QueueCoinSave(LocalUser!.Coins + newCoins);
    }

    /// <summary>Spends coins; false for guests, when nobody is signed in, or when the balance would not stay above 0.</summary>
    public bool SubtractCoins(int coins)
    {
        if (!CanWrite) return false;
        int balance = LocalUser!.Coins - coins;
        if (balance < 1)
        {
            Log.Warning($"Not enough coins: {LocalUser.Coins} held, {coins} asked.");
            return false;
        }
        QueueCoinSave(balance);
        return true;
    }

    /// <summary>Sets the balance on the server.</summary>
    public void SavenAllCoins(int Coins)
    {
        if (CanWrite) QueueCoinSave(Coins);
    }

    /// <summary>Sets the balance wherever the player's coins live: on the server, or in the preference store for a guest.</summary>
    public void SetGameCoins(int coins)
    {
        if (isGuest)
        {
            if (kx_GameData.Instance is { } registry) registry.VirtualCoins.SetNewCoins(coins);
            else Preferences.SetInt(PropertiesKeys.UserCoins, coins);
            return;
        }
        SavenAllCoins(coins);
    }

    // Balances are absolute, so saves go one after another: an older balance must never land last.
    private void QueueCoinSave(int balance) => _coinSave = StartRoutine(SaveCoins(balance, _coinSave));

    private IEnumerator SaveCoins(int balance, Routine? previous)
    {
        TasksRunning++;
        try
        {
            if (previous is { IsRunning: true }) yield return new WaitUntil(() => !previous.IsRunning);
            LoginUserInfo user = LocalUser!;
            string id = Decimal(user.ID);
            FormRequest request = AccountRequest.Post(Data!, URLType.DataBase, AddSessionToken(new Dictionary<string, string>
            {
                ["coins"] = Decimal(balance),
                ["name"] = id,
                ["typ"] = Decimal(CoinsSave),
                ["hash"] = Data!.RequestHash(id),
            }));
            yield return request;
            if (AccountRequest.LogFailure(request, "Saving the coins")) yield break;
            if (!AccountRequest.IsWord(request, "save"))
            {
                Log.Warning($"Saving the coins was refused: {request.Text.Trim()}");
                yield break;
            }
            user.Coins = balance;
            FireUpdateData();
        }
        finally
        {
            TasksRunning--;
        }
    }

    // ---- tokens and bans ----------------------------------------------------------------------------------------

    public void FireUpdateData()
    {
        if (LocalUser is not null) OnUpdateData?.Invoke(LocalUser);
    }

    public string GetUserToken() => Data is null ? "" : kx_DataBaseUtils.Md5Sum(Data.SecretKey).ToLowerInvariant();

    public string GetUserTokenComplete() => Data is null || LocalUser is null ? "" : Data.RequestHash(LocalUser.LoginName);

    /// <summary>One check whether the signed-in account was banned meanwhile; a ban sends the player to the first scene.</summary>
    public void BanComprobation()
    {
        if (CanWrite) StartRoutine(CheckBan());
    }

    private IEnumerator CheckBan()
    {
        FormRequest request = AccountRequest.Post(Data!, URLType.BanList, AddSessionToken(new Dictionary<string, string>
        {
            ["typ"] = "1",
            ["name"] = LocalUser!.LoginName,
        }));
        yield return request;
        if (AccountRequest.LogFailure(request, "The ban check"))
        {
            CancelInvoke(BanCheckName);
            yield break;
        }
        if (AccountRequest.IsWord(request, "yes")) kx_DataBaseUtils.LoadLevel(0);
    }

    /// <summary>Bans the signed-in player's own account, then goes back to the first scene whatever the reply.</summary>
    public void BanLocalUser(string reason)
    {
        if (CanWrite) StartRoutine(BanSelf(reason));
    }

    private IEnumerator BanSelf(string reason)
    {
        LoginUserInfo user = LocalUser!;
        FormRequest request = AccountRequest.Post(Data!, URLType.Ban, AddSessionToken(new Dictionary<string, string>
        {
            ["name"] = user.LoginName,
            ["reason"] = reason,
            ["myIP"] = user.IP,
            ["mBy"] = "Admin",
            ["type"] = "1",
            ["hash"] = Data!.RequestHash(user.LoginName),
        }));
        yield return request;
        if (!AccountRequest.LogFailure(request, "Banning the account"))
        {
            if (AccountRequest.IsWord(request, "success")) FireUpdateData();
            else Log.Warning($"Banning the account was refused: {request.Text.Trim()}");
        }
        kx_DataBaseUtils.LoadLevel(0);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
