/*
 * Builds the login card's eight panels and connects their fields and buttons to the form
 * components and to the kx_LoginPro screen. A panel's place in the list from Build is the number
 * ChangePanel takes, so buttons move between panels by index. Most panels carry their own form,
 * but some share one: a later panel searches the common body for a form that an earlier panel
 * added. The build order therefore matters twice, for the indexes and for these searches.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Accounts;
using static VORN.Game.Content.Login.LoginWidgets;

namespace VORN.Game.Content.Login;

/// <summary>Builds the login card's panels in their index order and wires each form to its buttons and keys.</summary>
internal sealed class LoginPanels(kx_LoginPro screen, RectTransform body, kx_UserSupport support)
{
    /// <summary>
    /// Set by SignUpPanel during Build and null before it; ShowRefusedSignUp depends on it.
    /// </summary>
    private kx_SignUp? _signUp;

    /// <summary>
    /// The elements are evaluated from top to bottom, giving sign-in index 0, sign-up 1, not
    /// verified 2, account 3, registered 4, change password 5, reset request 6 and reset key 7.
    /// These must agree with the constants in kx_LoginPro. The account panel must come after
    /// sign-in, change password after account, and reset key after reset request, or their form
    /// searches find nothing.
    /// </summary>
    public List<SceneObject> Build() =>
    [
        SignInPanel(),
        SignUpPanel(),
        Notice("Not Verified Panel", "Verify your e-mail", "Your account is not active yet. Open the link we sent to your e-mail address, then sign in.", "Back to sign in", kx_LoginPro.SignInPanel),
        AccountPanel(),
        Notice("Registered Panel", "Account created", "Welcome to VORN! Your account is ready: sign in with your login name and password.", "Sign in", kx_LoginPro.SignInPanel),
        ChangePasswordPanel(),
        ResetRequestPanel(),
        ResetKeyPanel(),
    ];

    /// <summary>
    /// Adds the kx_SignIn form, which AccountPanel later looks up to give it the statistics texts.
    /// </summary>
    private SceneObject SignInPanel()
    {
        RectTransform column = Column(body, "Sign In Panel", "Sign in", "Welcome back, soldier.");
        var form = column.SceneObject.AddComponent<kx_SignIn>();
        form.Login = screen;
        form.UserNameInput = Field(column, "Login name", "Your login name", ContentType.Standard, "User Name");
        form.PasswordInput = Field(column, "Password", "Your password", ContentType.Password, "Password");
        form.RememberToggle = UiFactory.Toggle(column, "Remember my login name", name: "Remember");
        Height(form.RememberToggle.RectTransform, 28f);
        Primary(column, "Sign in", "Sign In Button").OnClick.AddListener(form.SignIn);
        // Enter in the login name moves on to the password, and Enter there signs in as the button
        // does. The submitted text is ignored because the form holds both fields itself.
        form.UserNameInput.OnSubmit.AddListener(_ => form.PasswordInput.Select());
        form.PasswordInput.OnSubmit.AddListener(_ => form.SignIn());
        Button guest = Secondary(column, "Play as guest", "Guest Button");
        guest.OnClick.AddListener(screen.PlayAsGuest);
        screen.GuestButton = guest;
        (Button signUp, Button forgot) = LinkRow(column, "Create an account", "Forgot password?", "Links");
        // The literal 1 is the sign-up panel's place in Build's list and has to change if that
        // order does.
        signUp.OnClick.AddListener(() => screen.ChangePanel(1));
        forgot.OnClick.AddListener(() => screen.ChangePanel(kx_LoginPro.ResetRequestPanel));
        Button terms = Link(column, "Terms of play", "Terms Link");
        terms.OnClick.AddListener(() => screen.ShowTerms(true));
        Height(terms.RectTransform, 24f);
        return column.SceneObject;
    }

    /// <summary>
    /// Creates the sign-up form and remembers it for ShowRefusedSignUp. Enter submits from the last
    /// field; in the others it has no handler here.
    /// </summary>
    private SceneObject SignUpPanel()
    {
        RectTransform column = Column(body, "Sign Up Panel", "Create an account");
        var form = column.SceneObject.AddComponent<kx_SignUp>();
        _signUp = form;
        form.Login = screen;
        form.UserNameInput = Field(column, "Login name", "Letters, digits and spaces", ContentType.Standard, "User Name");
        form.NickNameInput = Field(column, "Nick name", "The name other players see", ContentType.Standard, "Nick Name", 15);
        // The address is called optional when a database instance exists and does not require
        // verification. With no instance the pattern fails, and the hint speaks of the activation
        // link. This chooses the hint and nothing else.
        string emailHint = kx_LoginProDataBase.Instance is { RequiredEmailVerification: false }
            ? "Optional: needed to recover a forgotten password"
            : "Where we send the activation link";
        form.EmailInput = Field(column, "E-mail address", emailHint, ContentType.Email, "Email");
        form.PasswordInput = Field(column, "Password", "Your password", ContentType.Password, "Password");
        form.RePasswordInput = Field(column, "Repeat the password", "The same password again", ContentType.Password, "Re-Password");
        form.RePasswordInput.OnSubmit.AddListener(_ => form.SignUp());
        Primary(column, "Create account", "Sign Up Button").OnClick.AddListener(form.SignUp);
        (Button back, Button terms) = LinkRow(column, "‹ Back to sign in", "Terms of play", "Links");
        back.OnClick.AddListener(() => screen.ChangePanel(kx_LoginPro.SignInPanel));
        terms.OnClick.AddListener(() => screen.ShowTerms(true));
        return column.SceneObject;
    }

    /// <summary>
    /// Shows the signed-in player's numbers and the ways onward. It owns the kx_ChangePassword
    /// form, though the fields of that form are built on the next panel but one.
    /// </summary>
    private SceneObject AccountPanel()
    {
        RectTransform column = Column(body, "Account Panel", "Signed in");
        Text welcome = UiFactory.Label(column, "", 22f, name: "Welcome");
        Height(welcome.RectTransform, 34f);
        screen.LoginSuccessText = welcome;

        // The sign-in form receives the statistics texts, so it has to be under the body already.
        // Inactive objects are searched too; if none were found, the first assignment below would
        // throw.
        kx_SignIn signIn = body.SceneObject.GetComponentInChildren<kx_SignIn>(includeInactive: true)!;
        RectTransform stats = UiFactory.Element(column, "Statistics");
        // Six rows of 21 and five gaps of 4 need 146, so 150 just holds them; a seventh row needs
        // a larger height.
        Height(stats, 150f);
        var grid = stats.SceneObject.AddComponent<VerticalLayoutGroup>();
        grid.Spacing = 4f;
        signIn.KillStatic = Stat(stats, "Kills");
        signIn.Deathstatic = Stat(stats, "Deaths");
        signIn.ScoreStatic = Stat(stats, "Score");
        signIn.PlayTimeStatic = Stat(stats, "Play time");
        signIn.CoinsText = Stat(stats, "Coins");
        signIn.ClanNameText = Stat(stats, "Clan");

        Primary(column, "Continue", "Continue Button").OnClick.AddListener(screen.Continue);
        // Added here because this panel's button calls its Open method; ChangePasswordPanel finds
        // this same instance and gives it the input fields.
        var change = column.SceneObject.AddComponent<kx_ChangePassword>();
        change.Login = screen;
        RectTransform account = UiFactory.Element(column, "Account Row");
        Height(account, 40f);
        HalfOf(Secondary(account, "Change password", "Change Password Button"), left: true).OnClick.AddListener(change.Open);
        HalfOf(Secondary(account, "Support", "Support Button"), left: false).OnClick.AddListener(support.Show);
        RectTransform staff = UiFactory.Element(column, "Staff Row");
        Height(staff, 40f);
        Button admin = HalfOf(Secondary(staff, "Staff panel", "Admin Button"), left: true);
        admin.OnClick.AddListener(screen.LoadAdminPanel);
        Button clan = HalfOf(Secondary(staff, "Clans", "Clan Button"), left: false);
        clan.OnClick.AddListener(screen.LoadClanMenu);
        // The screen gets the buttons' scene objects, so it can show or hide them whole. Neither
        // is hidden here.
        screen.AdminPanelButon = admin.SceneObject;
        screen.ClanButton = clan.SceneObject;
        return column.SceneObject;
    }

    /// <summary>Lays a button over the left or the right half of its row.</summary>
    private static Button HalfOf(Button button, bool left)
    {
        // The halves end at 0.49 and begin at 0.51, which leaves 2% between them: in a row 500
        // wide, two buttons of 245 and a gap of 10.
        button.RectTransform.AnchorMin = new Vector2(left ? 0f : 0.51f, 0f);
        button.RectTransform.AnchorMax = new Vector2(left ? 0.49f : 1f, 1f);
        // With no size added, the button is exactly as large as the span between its anchors.
        button.RectTransform.SizeDelta = Vector2.Zero;
        return button;
    }

    /// <summary>One statistics row: its name on the left, the value (the returned text) on the right.</summary>
    private static Text Stat(RectTransform parent, string label)
    {
        RectTransform row = UiFactory.Element(parent, label + " Row");
        Height(row, 21f);
        Text name = UiFactory.Label(row, label, 16f, name: "Label");
        name.Color = Theme.MutedText;
        name.RectTransform.Stretch();
        // The dash stands until a value is set. Label and value both span the full row and are
        // kept apart by alignment, so a long value could reach the label.
        Text value = UiFactory.Label(row, "-", 16f, name: "Value");
        value.Style = FontStyle.Bold;
        value.Alignment = TextAlign.MiddleRight;
        value.RectTransform.Stretch();
        return value;
    }

    /// <summary>
    /// Adds no form of its own: it completes the one from the account panel, whose ResetPassword
    /// method does the change here.
    /// </summary>
    private SceneObject ChangePasswordPanel()
    {
        RectTransform column = Column(body, "Change Password Panel", "Change password");
        // Found because AccountPanel ran earlier in Build; moved before it, this would be null and
        // the next line would throw.
        var form = body.SceneObject.GetComponentInChildren<kx_ChangePassword>(includeInactive: true)!;
        form.CurrentPassInput = Field(column, "Current password", "The password you signed in with", ContentType.Password, "Current Password");
        form.NewPassInput = Field(column, "New password", "At least the minimum length", ContentType.Password, "New Password");
        form.ReNewPassInput = Field(column, "Repeat the new password", "The same password again", ContentType.Password, "Re-New Password");
        form.ReNewPassInput.OnSubmit.AddListener(_ => form.ResetPassword());
        Primary(column, "Change password", "Change Button").OnClick.AddListener(form.ResetPassword);
        Secondary(column, "Back", "Back Button").OnClick.AddListener(() => screen.ChangePanel(kx_LoginPro.AccountPanel));
        return column.SceneObject;
    }

    /// <summary>
    /// First step of the recovery. The kx_ResetPassword form added here serves both steps:
    /// SendEmail from this panel and ChangePassword from the reset key panel.
    /// </summary>
    private SceneObject ResetRequestPanel()
    {
        RectTransform column = Column(body, "Reset Request Panel", "Forgot password",
            "We send a reset key to the e-mail address of your account. An account made without one cannot be recovered.");
        var form = column.SceneObject.AddComponent<kx_ResetPassword>();
        form.Login = screen;
        form.UsernameInput = Field(column, "Login name", "The login name of your account", ContentType.Standard, "User Name");
        form.EmailInput = Field(column, "E-mail address", "The address of your account", ContentType.Email, "Email");
        form.EmailInput.OnSubmit.AddListener(_ => form.SendEmail());
        Primary(column, "Send reset key", "Send Button").OnClick.AddListener(form.SendEmail);
        Secondary(column, "Back to sign in", "Back Button").OnClick.AddListener(() => screen.ChangePanel(kx_LoginPro.SignInPanel));
        return column.SceneObject;
    }

    /// <summary>
    /// Second step of the recovery, filling the key and password fields of the form that the
    /// request panel created.
    /// </summary>
    private SceneObject ResetKeyPanel()
    {
        RectTransform column = Column(body, "Reset Key Panel", "Enter your reset key", "Open the link in the e-mail, then type the key it shows.");
        // Using the same instance keeps the login name and address fields of the first step
        // together with the key typed here.
        var form = body.SceneObject.GetComponentInChildren<kx_ResetPassword>(includeInactive: true)!;
        form.KeyInput = Field(column, "Reset key", "LS-… from the e-mail", ContentType.Standard, "Key");
        form.NewPassInput = Field(column, "New password", "At least the minimum length", ContentType.Password, "New Password");
        form.ReNewPassInput = Field(column, "Repeat the new password", "The same password again", ContentType.Password, "Re-New Password");
        form.ReNewPassInput.OnSubmit.AddListener(_ => form.ChangePassword());
        Primary(column, "Set new password", "Reset Button").OnClick.AddListener(form.ChangePassword);
        // Leads to the request step and not to sign-in, as Escape does through LoginKeys.BackFrom,
        // so another key can be asked for.
        Secondary(column, "Back", "Back Button").OnClick.AddListener(() => screen.ChangePanel(kx_LoginPro.ResetRequestPanel));
        return column.SceneObject;
    }

    /// <summary>
    /// Makes a panel with a message and one button, without a form. The target index is captured by
    /// the handler; both uses in Build lead to the sign-in panel.
    /// </summary>
    private SceneObject Notice(string name, string title, string text, string button, int target)
    {
        RectTransform column = Column(body, name, title);
        Line(column, text, 17f, "Text", 80f).Color = Theme.Text;
        Primary(column, button, "Button").OnClick.AddListener(() => screen.ChangePanel(target));
        return column.SceneObject;
    }

    /// <summary>The sign-up panel with an entry whose passwords differ, sent once: the refusal shows in the status line.</summary>
    public void ShowRefusedSignUp()
    {
        // Does nothing when Build has not run yet.
        if (_signUp is null) return;
        // Put on the screen's object and not on the sign-up panel, which LoginScene has already
        // hidden when it calls this.
        screen.SceneObject.AddComponent<RefusedSignUp>().Form = _signUp;
    }
}
