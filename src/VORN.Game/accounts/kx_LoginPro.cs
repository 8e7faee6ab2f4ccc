/*
 * Runs the login screen as routines around one lock. OnStart shows the sign-in panel and starts
 * the version check, which also learns the player's address and runs outside the lock. Each
 * account action takes the lock with TryLock, posts its form in SignInRequest or SimpleRequest,
 * and gives the lock back with Unlock when the reply has been handled. A sign-in passes the record
 * and session token to the kx_DataBase holder, which outlives this scene, then either loads the
 * next scene or shows the account panel. Guests skip the server and go straight to the scene load.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using VORN.Engine.Animation;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Engine.Web;
using VORN.Game.Progression;

namespace VORN.Game.Accounts;

/// <summary>
/// The login screen: checks the game version, signs the player in or up, recovers or changes a password, lets a
/// guest play, and loads the next scene behind a fade. Every request it sends runs one at a time.
/// </summary>
public sealed class kx_LoginPro : Behaviour
{
    /// <summary>
    /// These are positions in Panels, so the list has to be filled in this order; ChangePanelAnim
    /// shows the entry whose index equals the id.
    /// </summary>
    public const int SignInPanel = 0, NotVerifiedPanel = 2, AccountPanel = 3, RegisteredPanel = 4, ChangePasswordPanel = 5,
        ResetRequestPanel = 6, ResetKeyPanel = 7;
    public const string ChangeState = "change";
    public const string AdminScene = "AdminPanel", ClanScene = "ClanMenu";
    private const string GuestPurchasesKey = kx_ShopUserData.GuestPurchasesKey;

    public List<SceneObject> Panels { get; set; } = [];
    public SceneObject? LoadingUI { get; set; }
    /// <summary>Makes the account holder when none exists yet.</summary>
    public Func<kx_DataBase>? DataBasePrefab { get; set; }
    public SceneObject? TermsAndConditions { get; set; }
    public SceneObject? AdminPanelButon { get; set; }
    public SceneObject? ClanButton { get; set; }
    public SceneObject? OutdatedUI { get; set; }
    public Animator? PanelAnim { get; set; }
    public Text? LogText { get; set; }
    public Text? LoginSuccessText { get; set; }
    public CanvasGroup? FadeAlpha { get; set; }
    public Button? GuestButton { get; set; }
    public UiEvent OnLogin { get; } = new();

    public bool isRequesting { get; private set; }
    public kx_DataBase? DataBase { get; private set; }
    /// <summary>
    /// Belongs to this screen object and not to the session: it turns true only after a sign-in
    /// here has passed the ban check, and ChangePassword requires it.
    /// </summary>
    public bool isLogin { get; private set; }
    /// <summary>
    /// The same object the account holder keeps as LocalUser, so a nick name or coin balance
    /// changed there shows here as well.
    /// </summary>
    public LoginUserInfo? LocalUserInfo { get; private set; }
    public kx_BanSystem? Ban { get; private set; }
    public kx_SignIn? SignIn { get; private set; }

    /// <summary>
    /// The key of the latest reset request, empty until one is made.
    /// </summary>
    private string lastKey = "";
    /// <summary>
    /// Stays empty when the start-up request is skipped, fails or is malformed. Sign-in copies it
    /// into the record and sign-up sends it with the form.
    /// </summary>
    private string currentIP = "";

    /// <summary>The panel shown last (or being changed to).</summary>
    public int CurrentPanel { get; private set; } = -1;

    /// <summary>True once the start-up request has ended, whatever its outcome (the address is known by then).</summary>
    public bool HasStartedUp { get; private set; }

    /// <summary>True once the version check found this copy of the game outdated.</summary>
    public bool IsOutdated { get; private set; }

    private kx_LoginProDataBase? Settings => kx_LoginProDataBase.Instance;

    public string GetKey() => lastKey;
    public string CurrentIp() => currentIP;

    protected override void OnWake()
    {
        // A holder that survived from an earlier scene is reused, which keeps its session. The
        // result can still be null, so sign-in and guest play try again.
        DataBase = kx_DataBase.Instance ?? DataBasePrefab?.Invoke();
        Ban = SceneObject.FindObjectOfType<kx_BanSystem>(includeInactive: true);
        SignIn = SceneObject.GetComponentInChildren<kx_SignIn>(includeInactive: true);
        if (GuestButton is not null) GuestButton.Interactable = false;
        AdminPanelButon?.SetActive(false);
        ClanButton?.SetActive(false);
    }

    protected override void OnStart()
    {
        ChangePanel(SignInPanel);
        LoadingUI?.SetActive(false);
        StartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        try
        {
            yield return null;
            yield return VersionCheck();
        }
        finally
        {
            // Set in the finally block because VersionCheck has several early exits, and code
            // waiting for the start-up to end must be released after each of them.
            HasStartedUp = true;
        }
    }

    private IEnumerator VersionCheck()
    {
        // The game data comes first because the comparison below reads the version from its
        // registry and is skipped when there is none.
        if (kx_GameData.Instance is null && !kx_GameData.isDataCached) yield return kx_GameData.AsyncLoadData();
        if (Settings is not { } settings)
        {
            Log.Error($"The account settings \"{kx_LoginProDataBase.ResourceName}\" are missing; the login screen cannot reach the server.");
            yield break;
        }
        if (!settings.HasServerAddress)
        {
            // A scripted client that only plays matches runs without one; there is nothing to check against.
            Log.Info("No account server is configured: the version check and the ban list are skipped.");
            yield break;
        }
        FormRequest request = AccountRequest.Get(settings, URLType.Init);
        yield return request;
        if (AccountRequest.LogFailure(request, "The start-up request")) yield break;
        if (!LoginRequests.ReadStartup(request.Text, out string ip, out string version))
        {
            Log.Error($"The start-up reply is malformed: {request.Text.Trim()}");
            yield break;
        }
        currentIP = ip;
        // Plain text inequality, with no ordering of versions: "1.10" against "1.9" counts as
        // outdated, and so does the reverse.
        if (settings.CheckGameVersion && kx_GameData.Instance is { } registry && registry.GameVersion != version)
        {
            IsOutdated = true;
            OutdatedUI?.SetActive(true);
            Ban?.HideCheckingOverlay();
            Log.Warning($"This game is version {registry.GameVersion}; the account server wants {version}.");
        }
    }

    // ---- panels, texts and scenes -------------------------------------------------------------------------------

    public void ChangePanel(int id) => StartRoutine(ChangePanelAnim(id));

    private IEnumerator ChangePanelAnim(int id)
    {
        // Set before the wait, so a change still waiting can see that a newer one has replaced it.
        CurrentPanel = id;
        if (PanelAnim is not null)
        {
            PanelAnim.Play(ChangeState, 0, 0f);
            // The panels swap halfway through the animation. The wait uses real time, so a paused
            // or slowed game clock does not hold it up.
            yield return new WaitSecondsRealtime(PanelAnim.GetCurrentStateInfo().Length / 2f);
        }
        // With a change to 5 followed at once by one to 3, the first wakes to find 3 here and
        // leaves the panels to the second.
        if (CurrentPanel != id) yield break; // a later change overtook this one
        // An id without an entry in the list hides every panel.
        for (int i = 0; i < Panels.Count; i++) Panels[i].SetActive(i == id);
    }

    public void ShowTerms(bool active) => TermsAndConditions?.SetActive(active);

    public void SetLogText(string text)
    {
        if (LogText is not null) LogText.Content = text;
    }

    public void Continue()
    {
        if (Settings is { } settings) StartRoutine(LoadSceneSecuence(settings.OnLoginLoadLevel));
    }

    /// <summary>
    /// Fades to black, then loads the scene. Without a FadeAlpha the load follows at once.
    /// </summary>
    private IEnumerator LoadSceneSecuence(string scene)
    {
        if (FadeAlpha is not null)
        {
            FadeAlpha.SceneObject.SetActive(true);
            while (FadeAlpha.Alpha < 1f)
            {
                // Two units of alpha per unscaled second make a full fade last about half a
                // second. The cap lands on exactly 1, which ends the loop.
                FadeAlpha.Alpha = Math.Min(1f, FadeAlpha.Alpha + Time.UnscaledDelta * 2f);
                yield return null;
            }
        }
        if (!SceneManager.Exists(scene))
        {
            // Stay on the screen rather than leave the player under a black fade.
            Log.Error($"The scene \"{scene}\" to load after the login is not part of this game.");
            if (FadeAlpha is not null) FadeAlpha.Alpha = 0f;
            yield break;
        }
        kx_DataBaseUtils.LoadLevel(scene);
    }

    public void LoadAdminPanel() => kx_DataBaseUtils.LoadLevel(AdminScene);
    public void LoadClanMenu() => kx_DataBaseUtils.LoadLevel(ClanScene);
    public void RestartGame() => SceneManager.ReloadActiveScene();

    /// <summary>Shows a refusal of the server; an unverified account also gets the verification panel.</summary>
    public void ErrorType(string body)
    {
        SetLogText(LoginErrors.Describe(body, out int? code));
        if (code == LoginErrors.NotVerified) ChangePanel(NotVerifiedPanel);
    }

    /// <summary>
    /// Takes the request lock, or returns false and changes nothing when a request is running or
    /// the settings are missing. After true, the caller must start a routine that ends in Unlock.
    /// It also clears the message text, so a message set before this call is lost.
    /// </summary>
    private bool TryLock([NotNullWhen(true)] out kx_LoginProDataBase? settings)
    {
        settings = Settings;
        if (isRequesting || settings is null) return false;
        isRequesting = true;
        LoadingUI?.SetActive(true);
        SetLogText("");
        return true;
    }

    private void Unlock()
    {
        LoadingUI?.SetActive(false);
        isRequesting = false;
    }

    // ---- sign-in ------------------------------------------------------------------------------------------------

    public void Login(string user, string pass)
    {
        if (TryLock(out kx_LoginProDataBase? settings)) StartRoutine(SignInRequest(settings, user, pass));
    }

    private IEnumerator SignInRequest(kx_LoginProDataBase settings, string user, string pass)
    {
        FormRequest request = AccountRequest.Post(settings, URLType.Login, LoginRequests.SignIn(user, pass));
        yield return request;
        if (AccountRequest.LogFailure(request, "Signing in") || !SignInReply.IsSuccess(request.Text))
        {
            // Only a request that got through has a server reply to explain; a transport failure
            // has just been logged by LogFailure.
            if (request.Succeeded) ErrorType(request.Text);
            Unlock();
            yield break;
        }
        if (SignInReply.Read(request.Text, out string? token, out string? error) is not { } record)
        {
            Log.Error($"The sign-in reply was not understood: {error}");
            SetLogText("The account server sent an incomplete account record; please try again.");
            Unlock();
            yield break;
        }
        // The address comes from the start-up reply; kx_DataBase later sends it along when the
        // account is banned.
        record.IP = currentIP;
        DataBase ??= kx_DataBase.Instance ?? DataBasePrefab?.Invoke();
        // Stores the record and session token in the holder and starts its network ticket request,
        // so the session exists before the ban check below.
        DataBase?.OnLogin(record, token!);
        DataBase?.SetAccessToken(pass);
        LocalUserInfo = record;
        SignIn?.OnLogin(record);
        GuestButton?.SceneObject.SetActive(false);
        SetLogText("Sign In success!");

        // Leaving without Unlock keeps isRequesting true, so TryLock turns down every later
        // request on this screen. isLogin also stays false and the OnLogin event is not raised.
        if (settings.DetectBan && Ban is not null && Ban.CheckBanAccount(record.LoginName)) yield break; // stays locked

        // Set before the event, so its listeners already see the player as signed in.
        isLogin = true;
        OnLogin.Invoke();
        // The lock is still held during this second, so no other request can start while the
        // success text shows.
        yield return new WaitSecondsRealtime(1f);
        // Continue only starts the fade routine; the Unlock at the end does not wait for the scene
        // to load.
        if (settings.AutomaticallyLoadScene) Continue();
        else
        {
            if (LoginSuccessText is not null) LoginSuccessText.Content = string.Format(CultureInfo.InvariantCulture, "Welcome <b>{0}</b>", record.NickName);
            if (record.IsStaff) AdminPanelButon?.SetActive(true);
            ClanButton?.SetActive(true);
            ChangePanel(AccountPanel);
        }
        Unlock();
    }

    // ---- sign-up ------------------------------------------------------------------------------------------------

    public void SinUp(string user, string nick, string pass, string email)
    {
        if (!TryLock(out kx_LoginProDataBase? settings)) return;
        // Without loaded game data the account is requested with 0 starting coins.
        int coins = kx_GameData.Instance?.VirtualCoins.InitialCoins ?? 0;
        var entry = new SignUpEntry(user, nick, pass, pass, email);
        StartRoutine(SimpleRequest(settings, URLType.Register, LoginRequests.SignUp(settings, entry, coins, currentIP), "Signing up",
            () =>
            {
                ChangePanel(RegisteredPanel);
                SetLogText("Registered successfully!");
            }));
    }

    // ---- password reset and change ------------------------------------------------------------------------------

    public void RequestNewPassword(string user, string email)
    {
        if (!TryLock(out kx_LoginProDataBase? settings)) return;
        // The game makes the key itself: "LS-" plus 8 random characters, 11 in all. It is replaced
        // only once the lock is held, so a second press during a request cannot overwrite the key
        // already sent.
        lastKey = "LS-" + kx_DataBaseUtils.GenerateKey(8);
        StartRoutine(SimpleRequest(settings, URLType.ResetPassword, LoginRequests.ResetKey(settings, user, email, lastKey), "Asking for a reset key",
            () =>
            {
                SetLogText("Reset code has been sent to your Email-address");
                // The reset panel opens only after the server reported success. For an account
                // mismatch this request shows its own text in place of the general error.
                ChangePanel(ResetKeyPanel);
            }, mismatchText: LoginErrors.NoResetAddressText));
    }

    /// <summary>Sets a new password with the key the player typed (the server checks it against the one it mailed).</summary>
    public void ResetPassword(string user, string pass, string key)
    {
        if (!TryLock(out kx_LoginProDataBase? settings)) return;
        StartRoutine(SimpleRequest(settings, URLType.ResetPassword, LoginRequests.Reset(settings, user, pass, key), "Resetting the password",
            () =>
            {
                SetLogText("Success! Your Password has been changed!");
                ChangePanel(SignInPanel);
            }));
    }

    public void ChangePassword(string pass, string newpass)
    {
        // A running request is checked first, so the login hint cannot overwrite its messages.
        // TryLock comes only after the login check, because a return after it would need an
        // Unlock.
        if (isRequesting || Settings is null) return;
        if (!isLogin || LocalUserInfo is null || DataBase is null)
        {
            SetLogText("Please login to change your password.");
            return;
        }
        if (!TryLock(out kx_LoginProDataBase? settings)) return;
        // The callback uses this copy, so the new digest goes to the same holder whose session
        // token went into the form.
        kx_DataBase database = DataBase;
        var form = database.AddSessionToken(LoginRequests.ChangePassword(settings, LocalUserInfo.ID, pass, newpass));
        StartRoutine(SimpleRequest(settings, URLType.ChangePassword, form, "Changing the password",
            () =>
            {
                // Updated only on success: after a refusal the old password is still valid, and
                // MatchesAccessToken must keep accepting it.
                database.SetAccessToken(newpass);
                SetLogText("Your password has been changed successfully.");
                ChangePanel(AccountPanel);
            }));
    }

    /// <summary>
    /// Posts a form whose reply is "success" or an error code; the screen is locked until it ends. A request may say
    /// in its own words what a mismatch of name and account means for it.
    /// </summary>
    private IEnumerator SimpleRequest(kx_LoginProDataBase settings, URLType script, Dictionary<string, string> form, string what, Action onSuccess,
        string? mismatchText = null)
    {
        FormRequest request = AccountRequest.Post(settings, script, form);
        yield return request;
        if (!AccountRequest.LogFailure(request, what))
        {
            // "success" may stand anywhere in the reply, in lower case, and is looked for before
            // any error code. The callback runs with the lock still held, so it cannot start
            // another locked request.
            if (request.Text.Contains("success", StringComparison.Ordinal)) onSuccess();
            else if (mismatchText is not null && LoginErrors.CodeOf(request.Text) == LoginErrors.AccountMismatch) SetLogText(mismatchText);
            else ErrorType(request.Text);
        }
        Unlock();
    }

    // ---- guest --------------------------------------------------------------------------------------------------

    public void PlayAsGuest()
    {
        DataBase ??= kx_DataBase.Instance ?? DataBasePrefab?.Invoke();
        if (DataBase is null) return;
        // A guest never plays on under an account signed in earlier in this session.
        if (DataBase.isLogged) DataBase.SignOut();
        // Purchases a guest made earlier are read back from the preference store. Without any, no
        // guest record is handed over.
        if (Preferences.HasKey(GuestPurchasesKey))
        {
            var guest = new LoginUserInfo();
            guest.ParseOfflineFullData(Preferences.GetString(GuestPurchasesKey));
            DataBase.OnGuestLogin(guest);
        }
        // With this flag kx_DataBase refuses its server writes, and SetGameCoins keeps the balance
        // on the device.
        DataBase.isGuest = true;
        kx_GameData.Instance?.VirtualCoins.LoadCoins();
        // Takes no lock, as no request is sent; without account settings no scene is loaded.
        Continue();
    }
}
