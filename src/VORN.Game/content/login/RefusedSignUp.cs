using VORN.Engine.Core;
using VORN.Game.Accounts;

namespace VORN.Game.Content.Login;

/// <summary>Opens the sign-up panel with an entry whose passwords differ and presses the button once (for screenshots of the refusal).</summary>
public sealed class RefusedSignUp : Behaviour
{
    public kx_SignUp? Form { get; set; }

    protected override void OnStart()
    {
        if (Form?.Login is not { } login) return;
        login.ChangePanel(1);
        Form.UserNameInput!.Text = "sharpshooter";
        Form.NickNameInput!.Text = "Sharp Shooter";
        Form.EmailInput!.Text = "sharp@example.org";
        Form.PasswordInput!.Text = "secret1";
        Form.RePasswordInput!.Text = "secret2";
        Form.SignUp();
    }
}
