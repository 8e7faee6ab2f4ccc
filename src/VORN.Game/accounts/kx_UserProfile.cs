/*
 * Shows the signed-in account's record in text fields and carries two changes to the server, a new
 * nick name and a new password. The record flows one way: the database object raises OnUpdateData,
 * and OnLogin copies LocalUser into the texts. Each change begins in a button method that checks
 * the inputs locally and starts a routine, which posts the form, waits, and updates the database
 * object only after the server has accepted. Both routines share isRequesting, so one change at a
 * time can be under way. Refusals found locally or sent by the server appear through SetLog,
 * successes in the success window.
 */
using System.Collections;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.UI;
using VORN.Engine.Web;

namespace VORN.Game.Accounts;

/// <summary>
/// The signed-in player's profile outside the login screen: name, statistics, coins and play time, refreshed whenever
/// the account holder reports a confirmed change, the nick name change and the password change.
/// </summary>
public sealed class kx_UserProfile : Behaviour
{
    public const string PasswordMismatchText = "Password doesn't match!";
    public const string EmptyNickText = "Empty nick name";
    public const string ShortNickText = "Nick name should have 3 or more characters";
    public const string NickTakenText = "This nick name is taken, try another one.";
    public const string NewPasswordMismatchText = "New password doesn't match!";
    public const string ShortPasswordText = "Password should have {0} or more character";
    public const string PasswordChangedText = "Done: sign in with your new password from now on.";
    public const string NickChangedText = "Done: everybody sees your new nick name now.";
    public const float LogSeconds = 5f;
    private const int NickNameChange = 4;
    /// <summary>
    /// SetLog schedules and cancels the delayed clearing under this one name, so both calls must
    /// use the same string.
    /// </summary>
    private const string CleanLogName = "CleanLog";

    private static kx_UserProfile? _instance;

    public Text? ProfileNameText { get; set; }
    public Text? ScoreText { get; set; }
    public Text? KillsText { get; set; }
    public Text? DeathsText { get; set; }
    public Text? PlayTimeText { get; set; }
    public Text? CoinsText { get; set; }
    public Text? ClanText { get; set; }
    public Text? LogText { get; set; }
    public SceneObject? ChangeNameButton { get; set; }
    public SceneObject? SuccessWindow { get; set; }
    public InputField? CurrentPassNick { get; set; }
    public InputField? NewNickInput { get; set; }
    public InputField? CurrentPassInput { get; set; }
    public InputField? NewPassInput { get; set; }
    public InputField? RePassInput { get; set; }
    public Text? SuccessText { get; set; }
    public kx_DataBase? DataBase { get; set; }

    /// <summary>True while a nick name or password change is with the server.</summary>
    public bool isRequesting { get; private set; }

    /// <summary>
    /// The found object is kept while it is alive; once it is gone, or when none was found, the
    /// next read searches the scene again, inactive objects included. The result can therefore be
    /// null.
    /// </summary>
    public static kx_UserProfile? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_UserProfile>(includeInactive: true);

    protected override void OnStart()
    {
        // Comparing with true turns a missing settings object into false, so the button is hidden
        // unless the settings are there and allow the change.
        ChangeNameButton?.SetActive(kx_LoginProDataBase.Instance?.PlayerCanChangeNick == true);
        SuccessWindow?.SetActive(false);
    }

    protected override void OnEnable()
    {
        DataBase ??= kx_DataBase.Instance;
        // The event is static and would keep calling this panel after it is hidden, so OnDisable
        // must undo this subscription. Changes reported while the panel was disabled are missed,
        // which is why a signed-in record is read again right after subscribing.
        kx_DataBase.OnUpdateData += OnUpdateData;
        if (DataBase is { isLogged: true }) OnLogin();
    }

    protected override void OnDisable() => kx_DataBase.OnUpdateData -= OnUpdateData;

    /// <summary>
    /// The event's argument is ignored; OnLogin reads the record from DataBase.LocalUser, the same
    /// source used on enabling.
    /// </summary>
    private void OnUpdateData(LoginUserInfo _) => OnLogin();

    /// <summary>Fills the panel from the account holder's record.</summary>
    public void OnLogin()
    {
        // Without a record the texts keep what they showed before; they are not blanked.
        if (DataBase?.LocalUser is not { } user) return;
        SetText(ProfileNameText, user.NickName);
        SetText(ScoreText, Decimal(user.Score));
        SetText(KillsText, Decimal(user.Kills));
        SetText(DeathsText, Decimal(user.Deaths));
        SetText(CoinsText, Decimal(user.Coins));
        SetText(PlayTimeText, kx_DataBaseUtils.TimeFormat(user.PlayTime));
        // Hides the clan text's parent object, and with it whatever else sits under that parent,
        // on each refresh.
        ClanText?.Transform.Parent?.SceneObject.SetActive(false);
    }

    public void SetLog(string text)
    {
        SetText(LogText, text);
        // Drops the clearing still due for an earlier message. With messages at 0 s and 3 s, the
        // second would otherwise vanish at 5 s, after only 2 s; this way it stays until 8 s.
        CancelInvoke(CleanLogName);
        Invoke(CleanLogName, CleanLog, LogSeconds);
    }

    public void CleanLog() => SetText(LogText, "");

    /// <summary>The nick name change button: the password typed must be the account's, the new nick 3 characters or more.</summary>
    public void ChangeName()
    {
        // Does nothing, without a message, while a change is running or when the account, its
        // record or the settings are missing. The matched objects are passed on, so the routine
        // keeps working with them whatever DataBase is set to later.
        if (isRequesting || DataBase is not { isLogged: true, LocalUser: { } user, Data: { } settings } database) return;
        // Trimming comes before the length checks: a nick of spaces counts as empty, and " ab "
        // counts as 2 characters and is too short.
        string nick = NewNickInput?.Text.Trim() ?? "";
        if (!database.MatchesAccessToken(CurrentPassNick?.Text ?? "")) SetLog(PasswordMismatchText);
        else if (nick.Length == 0) SetLog(EmptyNickText);
        else if (nick.Length <= 2) SetLog(ShortNickText);
        else StartRoutine(SendNickName(database, settings, user, nick));
    }

    /// <summary>
    /// The password change button: the current password typed must be the account's (the server checks it again), the
    /// new one typed twice alike and as long as the settings ask.
    /// </summary>
    public void ChangePass()
    {
        if (isRequesting || DataBase is not { isLogged: true, LocalUser: { } user, Data: { } settings } database) return;
        // Passwords are taken untrimmed, unlike the nick name, so leading and trailing spaces are
        // part of them.
        string current = CurrentPassInput?.Text ?? "", replacement = NewPassInput?.Text ?? "";
        if (!database.MatchesAccessToken(current)) SetLog(PasswordMismatchText);
        else if (replacement != (RePassInput?.Text ?? "")) SetLog(NewPasswordMismatchText);
        else if (replacement.Length < settings.MinPasswordLenght)
            SetLog(string.Format(CultureInfo.InvariantCulture, ShortPasswordText, settings.MinPasswordLenght));
        else StartRoutine(SendPassword(database, settings, user, current, replacement));
    }

    private IEnumerator SendPassword(kx_DataBase database, kx_LoginProDataBase settings, LoginUserInfo user, string current, string replacement)
    {
        // Set before the wait so that both button methods turn further clicks away; the finally
        // block clears it on success and on each early exit alike.
        isRequesting = true;
        SuccessWindow?.SetActive(false);
        try
        {
            FormRequest request = AccountRequest.Post(settings, URLType.ChangePassword,
                database.AddSessionToken(LoginRequests.ChangePassword(settings, user.ID, current, replacement)));
            yield return request;
            if (AccountRequest.LogFailure(request, "Changing the password"))
            {
                SetLog(request.Error ?? "The account server did not answer.");
                yield break;
            }
            // An answered request can still be a refusal: only the word "success" counts, and any
            // other reply is logged and turned into a message for the player.
            if (!AccountRequest.IsWord(request, "success"))
            {
                Log.Warning($"Changing the password was refused: {request.Text.Trim()}");
                SetLog(LoginErrors.Describe(request.Text, out _));
                yield break;
            }
            // Must wait for the server's acceptance: later MatchesAccessToken checks should go by
            // the new password, but after a refusal the old one still holds.
            database.SetAccessToken(replacement);
            foreach (InputField? field in new[] { CurrentPassInput, NewPassInput, RePassInput }) field?.SetTextWithoutNotify("");
            ShowSuccess(PasswordChangedText);
        }
        finally
        {
            isRequesting = false;
        }
    }

    private void ShowSuccess(string text)
    {
        SetText(SuccessText, text);
        SuccessWindow?.SetActive(true);
    }

    private IEnumerator SendNickName(kx_DataBase database, kx_LoginProDataBase settings, LoginUserInfo user, string nick)
    {
        isRequesting = true;
        SuccessWindow?.SetActive(false);
        try
        {
            // The account is identified by its login name, which the hash is also built from; the
            // nick travels only as the new value.
            FormRequest request = AccountRequest.Post(settings, URLType.DataBase, database.AddSessionToken(new Dictionary<string, string>
            {
                ["name"] = user.LoginName,
                ["nick"] = nick,
                ["typ"] = Decimal(NickNameChange),
                ["hash"] = settings.RequestHash(user.LoginName),
            }));
            yield return request;
            if (AccountRequest.LogFailure(request, "Changing the nick name")) yield break;
            if (!AccountRequest.IsWord(request, "successcn"))
            {
                Log.Warning($"Changing the nick name was refused: {request.Text.Trim()}");
                // Code 3 gets this panel's own text for a taken nick. Any other code, or none,
                // falls through to the general description.
                int? code = LoginErrors.CodeOf(request.Text);
                SetLog(code == 3 ? NickTakenText : LoginErrors.Describe(request.Text, out _));
                yield break;
            }
            database.OnNickNameChanged(nick);
            CurrentPassNick?.SetTextWithoutNotify("");
            NewNickInput?.SetTextWithoutNotify("");
            ShowSuccess(NickChangedText);
        }
        finally
        {
            isRequesting = false;
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Content = value;
    }

    /// <summary>
    /// The invariant culture keeps the digits and sign the same on every machine, which matters
    /// because the nick name form sends its "typ" through here too.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
