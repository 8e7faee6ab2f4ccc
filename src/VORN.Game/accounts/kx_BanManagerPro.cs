/*
 * Lets staff look up an account and then ban it, unban it or change its status. Each action passes
 * a form builder and a reply callback to StartStaffRequest, which gets the finished form from Gate
 * and starts the StaffRequest routine to post it. A successful look-up fills CurrentUser, the
 * target of the other actions, so a search has to come first. The actions do not start while
 * isRequesting is set, and the record changes only after a reply that reports success.
 */
using System.Collections;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.UI;
using VORN.Engine.Web;

namespace VORN.Game.Accounts;

/// <summary>
/// The staff scene's account tools: look an account up by login name, ban it (its stored address with it) or lift the
/// ban, and change its status. The server carries each request out only for a staff account.
/// </summary>
public sealed class kx_BanManagerPro : Behaviour
{
    public const string NoUserText = "Don't have any user to ban";
    public const string NoReasonText = "Write an reason to ban this user.";
    /// <summary>
    /// These are values of the form's "type" field. LookUp and UnbanAccount are both 2 without
    /// clashing, because a look-up goes to the RequestUser script and the other three go to Ban.
    /// </summary>
    private const int BanAccount = 1, UnbanAccount = 2, ChangeStatusType = 3, LookUp = 2;

    public InputField? SearchInput { get; set; }
    public InputField? ReasonText { get; set; }
    public Text? UserNameText { get; set; }
    public Text? KillsText { get; set; }
    public Text? ScoreText { get; set; }
    public Text? DeathsText { get; set; }
    public Text? PlayTimeText { get; set; }
    public Text? IPText { get; set; }
    public Text? StatusText { get; set; }
    public Text? LogText { get; set; }
    /// <summary>Index 0 and 1 are the ban controls, 2 the unban control.</summary>
    public List<SceneObject> BanUI { get; } = [];
    /// <summary>One per status a look-up account can be given, in status order (normal user, admin, moderator).</summary>
    public List<Button> StatusButtons { get; } = [];
    public SceneObject? LoadingUI { get; set; }
    public kx_StaffGate? Gate { get; set; }

    /// <summary>
    /// Null until a look-up succeeds. Later replies change this same object, so its status follows
    /// each accepted ban, unban or status change.
    /// </summary>
    public LoginUserInfo? CurrentUser { get; private set; }
    /// <summary>
    /// Shared by all actions: StaffRequest sets and clears it, and the public methods test it
    /// before they start another request.
    /// </summary>
    public bool isRequesting { get; private set; }

    protected override void OnStart()
    {
        // Nothing can be banned or changed before an account is found, so these controls stay
        // hidden until ReadLookUp shows them.
        foreach (SceneObject control in BanUI) control.SetActive(false);
        foreach (Button button in StatusButtons) button.SceneObject.SetActive(false);
        LoadingUI?.SetActive(false);
    }

    public void Search()
    {
        string name = SearchInput?.Text.Trim() ?? "";
        if (name.Length == 0 || isRequesting) return;
        // The name is read before the request starts, so typing in the field afterwards does not
        // alter what is sent.
        StartStaffRequest(URLType.RequestUser, _ => new Dictionary<string, string> { ["name"] = name, ["type"] = Decimal(LookUp) }, ReadLookUp);
    }

    private void ReadLookUp(string body)
    {
        // Expected order: success marker, login name, kills, deaths, score, address, status, play
        // time, nick name. This differs from the sign-in record, so ParseFullData cannot read it.
        string[] f = body.Trim().Split('|');
        if (f.Length < 9 || !f[0].Contains("success", StringComparison.Ordinal))
        {
            Log.Info($"The account look-up found nothing: {body.Trim()}");
            // A numeric body becomes its known text, so "1" tells the user that the name does not
            // exist; other text is shown as an unknown error.
            SetText(LogText, LoginErrors.Describe(body, out _));
            return;
        }
        // The number is checked against the enum before the cast: 3 gives Banned, while an
        // undefined one such as 7 is treated as NormalUser.
        int status = kx_DataBaseUtils.ToInt(f[6]);
        var record = new LoginUserInfo
        {
            LoginName = f[1],
            Kills = kx_DataBaseUtils.ToInt(f[2]),
            Deaths = kx_DataBaseUtils.ToInt(f[3]),
            Score = kx_DataBaseUtils.ToInt(f[4]),
            IP = f[5],
            UserStatus = Enum.IsDefined((Status)status) ? (Status)status : Status.NormalUser,
            PlayTime = kx_DataBaseUtils.ToInt(f[7]),
            NickName = f[8],
        };
        ShowUserInfo(record);
        CurrentUser = record;
        SetText(LogText, "information obtained.");
        ShowBanControls(banned: record.UserStatus == Status.Banned);
        ShowStatusButtons(record.UserStatus);
    }

    public void ShowUserInfo(LoginUserInfo info)
    {
        SetText(UserNameText, Line("Name", info.NickName));
        SetText(KillsText, Line("Kills", Decimal(info.Kills)));
        SetText(DeathsText, Line("Deaths", Decimal(info.Deaths)));
        SetText(ScoreText, Line("Score", Decimal(info.Score)));
        SetText(IPText, Line("IP", info.IP));
        SetText(StatusText, Line("Status", info.UserStatus.ToString()));
        SetText(PlayTimeText, Line("Play Time", kx_DataBaseUtils.TimeFormat(info.PlayTime)));
    }

    public void Ban()
    {
        string reason = ReasonText?.Text.Trim() ?? "";
        // The missing account is reported before the missing reason, and a press during a running
        // request is ignored without a message. The callback captures user, so the reply is
        // applied to the record the form was built from.
        if (CurrentUser is not { } user) SetText(LogText, NoUserText);
        else if (reason.Length == 0) SetText(LogText, NoReasonText);
        else if (!isRequesting)
            StartStaffRequest(URLType.Ban, settings => new Dictionary<string, string>
            {
                ["name"] = user.LoginName,
                ["reason"] = reason,
                ["myIP"] = user.IP,
                ["mBy"] = "Admin",
                ["type"] = Decimal(BanAccount),
                ["hash"] = settings.RequestHash(user.LoginName),
            }, body => AfterBan(body, user, banned: true));
    }

    public void UnBan()
    {
        // Needs no reason and sends no address, unlike a ban; the account is identified by login
        // name alone.
        if (CurrentUser is not { } user) SetText(LogText, NoUserText);
        else if (!isRequesting)
            StartStaffRequest(URLType.Ban, settings => new Dictionary<string, string>
            {
                ["name"] = user.LoginName,
                ["mBy"] = "Admin",
                ["type"] = Decimal(UnbanAccount),
                ["hash"] = settings.RequestHash(user.LoginName),
            }, body => AfterBan(body, user, banned: false));
    }

    private void AfterBan(string body, LoginUserInfo user, bool banned)
    {
        // The whole trimmed body must be the word "success"; anything else leaves the record and
        // controls as they were and shows the refusal.
        if (body.Trim() != "success")
        {
            Log.Warning($"The {(banned ? "ban" : "unban")} of {user.LoginName} was refused: {body.Trim()}");
            SetText(LogText, LoginErrors.Describe(body, out _));
            return;
        }
        // Lifting a ban sets NormalUser here, whatever status the account had before it was
        // banned.
        user.UserStatus = banned ? Status.Banned : Status.NormalUser;
        SetText(StatusText, banned ? Line("Status", "Banned") : "<b>Status:</b> Normal User");
        SetText(LogText, banned ? "User banned." : "User UnBanned.");
        ShowBanControls(banned);
        ShowStatusButtons(user.UserStatus);
    }

    /// <summary>
    /// The argument is the number of a Status value, sent as it is and cast back on success: 2 asks
    /// for Moderator.
    /// </summary>
    public void ChangeStatus(int newstatus)
    {
        if (CurrentUser is not { } user || isRequesting) return;
        // Blocks a second choice while this one is pending; ShowStatusButtons makes the buttons
        // usable again when the reply is handled.
        foreach (Button button in StatusButtons) button.Interactable = false;
        StartStaffRequest(URLType.Ban, settings => new Dictionary<string, string>
        {
            ["name"] = user.LoginName,
            ["status"] = Decimal(newstatus),
            ["type"] = Decimal(ChangeStatusType),
            ["hash"] = settings.RequestHash(user.LoginName),
        }, body =>
        {
            // Success is recognised by "update" anywhere in the body, not by the exact word a ban
            // expects. On a refusal the buttons are redrawn from the unchanged status.
            if (!body.Contains("update", StringComparison.Ordinal))
            {
                SetText(LogText, LoginErrors.Describe(body, out _));
                ShowStatusButtons(user.UserStatus);
                return;
            }
            user.UserStatus = (Status)newstatus;
            ShowStatusButtons(user.UserStatus);
            SetText(StatusText, Line("Status", user.UserStatus.ToString()));
        });
    }

    /// <summary>Leaves the staff scene.</summary>
    public void LoadLevel(string name) => kx_DataBaseUtils.LoadLevel(name);

    // Ban controls for an account that is not banned, the unban control for one that is.
    private void ShowBanControls(bool banned)
    {
        // With banned true, controls 0 and 1 are hidden and 2 is shown; with false it is the
        // reverse. The list order therefore matters.
        for (int i = 0; i < BanUI.Count; i++) BanUI[i].SetActive(i == 2 ? banned : !banned);
    }

    // A banned account keeps no status to change; any other shows every status but its own as a choice.
    private void ShowStatusButtons(Status status)
    {
        for (int i = 0; i < StatusButtons.Count; i++)
        {
            StatusButtons[i].SceneObject.SetActive(status != Status.Banned);
            // The button index is compared with the enum number, so the list must follow the enum
            // order. For an Admin (1), button 1 is disabled while 0 and 2 can be chosen.
            StatusButtons[i].Interactable = i != (int)status;
        }
    }

    private void StartStaffRequest(URLType script, Func<kx_LoginProDataBase, Dictionary<string, string>> fields, Action<string> onReply)
    {
        // The fields come as a function because the request hash needs the settings, which only
        // the gate hands out here. When there is no gate or it declines, nothing is sent and
        // isRequesting stays false.
        if (Gate is null || !Gate.TryForm(fields, out kx_LoginProDataBase? settings, out var form)) return;
        StartRoutine(StaffRequest(settings, script, form, onReply));
    }

    private IEnumerator StaffRequest(kx_LoginProDataBase settings, URLType script, Dictionary<string, string> form, Action<string> onReply)
    {
        isRequesting = true;
        LoadingUI?.SetActive(true);
        // The finally block also runs on the early exit after a failed request and when a callback
        // throws; without it the flag would stay set and block all later actions.
        try
        {
            FormRequest request = AccountRequest.Post(settings, script, form);
            yield return request;
            // A transport or HTTP failure ends here, so the callbacks only ever parse the body of
            // a request that succeeded.
            if (AccountRequest.LogFailure(request, "The staff request")) yield break;
            // A look-up is refused to any account that is not staff; a ban may also be refused for its target alone.
            if (script == URLType.RequestUser && kx_StaffGate.Refuses(request.Text)) Gate?.Refuse(request.Text);
            else onReply(request.Text);
        }
        finally
        {
            LoadingUI?.SetActive(false);
            isRequesting = false;
        }
    }

    private static string Line(string name, string value) => string.Format(CultureInfo.InvariantCulture, "<b>{0}:</b> {1}", name, value);

    private static void SetText(Text? text, string value)
    {
        // Labels are optional: one that was not assigned is skipped, and the action carries on
        // without it.
        if (text is not null) text.Content = value;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
