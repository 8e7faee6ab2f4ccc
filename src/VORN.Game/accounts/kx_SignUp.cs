using VORN.Engine.Core;
using VORN.Engine.UI;

namespace VORN.Game.Accounts;

/// <summary>The sign-up form: keeps the login name to plain characters as it is typed and checks every field before sending.</summary>
public sealed class kx_SignUp : Behaviour
{
    public int MaxNameLenght { get; set; } = 15;
    public InputField? UserNameInput { get; set; }
    public InputField? NickNameInput { get; set; }
    public InputField? EmailInput { get; set; }
    public InputField? PasswordInput { get; set; }
    public InputField? RePasswordInput { get; set; }
    public kx_LoginPro? Login { get; set; }

    // The e-mail field stays when verification is off: an address is the only way to recover a forgotten password.
    protected override void OnWake()
    {
        if (UserNameInput is not null) UserNameInput.CharacterLimit = MaxNameLenght;
    }

    protected override void OnUpdate()
    {
        if (UserNameInput is null) return;
        string clean = LoginChecks.CleanLoginName(UserNameInput.Text);
        if (clean != UserNameInput.Text) UserNameInput.Text = clean;
    }

    public void SignUp()
    {
        if (kx_LoginProDataBase.Instance is not { } settings || Login is null) return;
        var entry = new SignUpEntry(UserNameInput?.Text ?? "", NickNameInput?.Text ?? "", PasswordInput?.Text ?? "",
            RePasswordInput?.Text ?? "", EmailInput?.Text.Trim() ?? "");
        if (LoginChecks.SignUp(entry, settings) is { } problem)
        {
            Login.SetLogText(problem);
            return;
        }
        Login.SinUp(entry.User, entry.Nick, entry.Password, entry.Email);
    }
}
