using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Game.Accounts;

namespace VORN.Game.Content.Login;

/// <summary>Escape steps back on the login card: from any other panel to the one it was reached from, and closes the terms.</summary>
public sealed class LoginKeys : Behaviour
{
    public kx_LoginPro? Login { get; set; }

    /// <summary>Where Escape leads from each panel; -1 stays.</summary>
    public static int BackFrom(int panel) => panel switch
    {
        kx_LoginPro.ChangePasswordPanel => kx_LoginPro.AccountPanel,
        kx_LoginPro.ResetKeyPanel => kx_LoginPro.ResetRequestPanel,
        kx_LoginPro.SignInPanel or kx_LoginPro.AccountPanel => -1,
        _ => kx_LoginPro.SignInPanel,
    };

    protected override void OnUpdate()
    {
        if (Login is null || !Input.GetKeyDown(KeyCode.Escape) || Login.isRequesting) return;
        if (Login.TermsAndConditions is { ActiveSelf: true })
        {
            Login.ShowTerms(false);
            return;
        }
        int back = BackFrom(Login.CurrentPanel);
        if (back >= 0) Login.ChangePanel(back);
    }
}
