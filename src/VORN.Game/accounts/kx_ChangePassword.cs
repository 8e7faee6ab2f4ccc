/*
 * Checks the typed passwords on the client first and hands only input that passes to the login
 * screen, which owns the request, its lock and its messages.
 */
using VORN.Engine.Core;
using VORN.Engine.UI;

namespace VORN.Game.Accounts;

/// <summary>Changing the password of the signed-in account.</summary>
public sealed class kx_ChangePassword : Behaviour
{
    public InputField? CurrentPassInput { get; set; }
    public InputField? NewPassInput { get; set; }
    public InputField? ReNewPassInput { get; set; }
    public kx_LoginPro? Login { get; set; }

    public void Open() => Login?.ChangePanel(kx_LoginPro.ChangePasswordPanel);

    /// <summary>The change button.</summary>
    public void ResetPassword()
    {
        if (Login is null) return;
        string current = CurrentPassInput?.Text ?? "", pass = NewPassInput?.Text ?? "";
        // A missing field counts as empty text, and a null result means the input passed.
        if (LoginChecks.ChangePassword(current, pass, ReNewPassInput?.Text ?? "") is { } problem)
        {
            Login.SetLogText(problem);
            return;
        }
        Login.ChangePassword(current, pass);
    }
}
