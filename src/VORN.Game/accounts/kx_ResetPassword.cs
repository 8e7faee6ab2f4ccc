/*
 * Drives the two steps of password recovery and leaves the requests themselves to kx_LoginPro.
 * SendEmail must come first: it stores the login name in user, and ChangePassword checks and sends
 * that stored name instead of reading the field again. In both steps LoginChecks returns null for
 * valid input or a problem text, which is shown in place of sending anything.
 */
using VORN.Engine.Core;
using VORN.Engine.UI;

namespace VORN.Game.Accounts;

/// <summary>Password recovery: asks for a reset key by e-mail, then sets a new password with that key.</summary>
public sealed class kx_ResetPassword : Behaviour
{
    public InputField? UsernameInput { get; set; }
    public InputField? EmailInput { get; set; }
    public InputField? KeyInput { get; set; }
    public InputField? NewPassInput { get; set; }
    public InputField? ReNewPassInput { get; set; }
    public kx_LoginPro? Login { get; set; }

    /// <summary>The login name kept from the key request.</summary>
    public string user { get; private set; } = "";

    public void SendEmail()
    {
        if (Login is null) return;
        user = UsernameInput?.Text ?? "";
        string email = EmailInput?.Text ?? "";
        if (LoginChecks.ResetKeyRequest(user, email) is { } problem)
        {
            Login.SetLogText(problem);
            return;
        }
        Login.RequestNewPassword(user, email);
    }

    public void ChangePassword()
    {
        if (Login is null) return;
        string pass = NewPassInput?.Text ?? "", key = KeyInput?.Text ?? "";
        if (LoginChecks.Reset(pass, ReNewPassInput?.Text ?? "", key, Login.GetKey(), user, out bool signedOut) is { } problem)
        {
            Login.SetLogText(problem);
            // When the check reports signedOut, the player goes back to the key request panel.
            if (signedOut) Login.ChangePanel(kx_LoginPro.ResetRequestPanel);
            return;
        }
        Login.SetLogText("");
        Login.ResetPassword(user, pass, key);
    }
}
