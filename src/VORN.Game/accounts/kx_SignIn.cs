/*
 * Connects the sign-in fields to kx_LoginPro and the preference store. OnWake restores the
 * remembered login name, SignIn checks the input and passes it on, and OnLogin fills the
 * statistics labels from the account record it is given.
 */
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Storage;
using VORN.Engine.UI;

namespace VORN.Game.Accounts;

/// <summary>The sign-in form: checks the fields, remembers the login name when asked, and shows the statistics after sign-in.</summary>
public sealed class kx_SignIn : Behaviour
{
    /// <summary>
    /// Holds the login name itself, despite the "bool" in the key; an empty string means nothing is
    /// remembered.
    /// </summary>
    public const string REMEMBER_KEY = "login.remember.bool";

    public InputField? UserNameInput { get; set; }
    public InputField? PasswordInput { get; set; }
    public Text? KillStatic { get; set; }
    public Text? Deathstatic { get; set; }
    public Text? ScoreStatic { get; set; }
    public Text? PlayTimeStatic { get; set; }
    public Text? CoinsText { get; set; }
    public Text? ClanNameText { get; set; }
    public Toggle? RememberToggle { get; set; }
    public kx_LoginPro? Login { get; set; }

    protected override void OnWake()
    {
        // One stored string restores both controls: any text ticks the toggle and fills the name,
        // an empty one clears both.
        string remembered = Preferences.GetString(REMEMBER_KEY);
        RememberToggle?.SetIsOnWithoutNotify(remembered.Length > 0);
        UserNameInput?.SetTextWithoutNotify(remembered);
    }

    /// <summary>
    /// Drops the typed password whenever the form is disabled.
    /// </summary>
    protected override void OnDisable() => PasswordInput?.SetTextWithoutNotify("");

    public void SignIn()
    {
        string user = UserNameInput?.Text ?? "", pass = PasswordInput?.Text ?? "";
        if (LoginChecks.SignIn(user, pass) is { } problem)
        {
            Login?.SetLogText(problem);
            return;
        }
        Login?.Login(user, pass);
        // Written once the local checks pass, without waiting for the server's answer. An unticked
        // or missing toggle stores "", which forgets an earlier name.
        Preferences.SetString(REMEMBER_KEY, RememberToggle?.IsOn == true ? user : "");
    }

    public void OnLogin(LoginUserInfo info)
    {
        SetText(KillStatic, info.Kills.ToString(CultureInfo.InvariantCulture));
        SetText(Deathstatic, info.Deaths.ToString(CultureInfo.InvariantCulture));
        SetText(ScoreStatic, info.Score.ToString(CultureInfo.InvariantCulture));
        SetText(CoinsText, info.Coins.ToString(CultureInfo.InvariantCulture));
        SetText(PlayTimeStatic, kx_DataBaseUtils.TimeFormat(info.PlayTime));
        ClanNameText?.Transform.Parent?.SceneObject.SetActive(false);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Content = value;
    }
}
