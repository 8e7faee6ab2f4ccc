/*
 * Takes one account through e-mail verification and a password reset, using the login screen for
 * the forms and the server's outbox folder for the mails. LastMail waits for a mail and decodes
 * it, and Open follows the link in it as the player would. The order matters: the first mail
 * activates the account, the second carries the reset key, and that key is accepted by the server
 * only after its link has been opened. ServerRecord confirms on the server what the screen
 * reports.
 */
using System.Text.RegularExpressions;
using VORN.Engine.Core;
using VORN.Engine.Scenes;
using VORN.Engine.Web;
using VORN.Game.Accounts;
using VORN.Game.Content.Login;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Accounts;

/// <summary>E-mail verification and password reset through the login screen, with the mails the server writes to its outbox.</summary>
[Collection(EngineCollection.Name)]
public sealed partial class PasswordRecoveryTests : AccountServerTest
{
    /// <summary>
    /// Takes everything up to the next white space, so the mail text must be decoded first: a soft
    /// line break inside the address would cut it short.
    /// </summary>
    [GeneratedRegex(@"https?://\S+")]
    private static partial Regex LinkPattern();

    /// <summary>
    /// Runs before the test body, so the setting is in place when Screen builds the scene.
    /// </summary>
    public PasswordRecoveryTests() => Settings.RequiredEmailVerification = true;

    private kx_LoginPro Screen()
    {
        SceneManager.Register(LoginScene.Name, LoginScene.Build);
        SceneManager.LoadNow(LoginScene.Name);
        var screen = SceneObject.FindObjectOfType<kx_LoginPro>()!;
        FramesUntil(() => screen.HasStartedUp, "the start-up");
        Frames(20);
        return screen;
    }

    private static T Form<T>() where T : class => SceneObject.FindObjectOfType<T>(includeInactive: true)!;

    /// <summary>The text of the newest outbox mail, with quoted-printable soft breaks and escapes undone.</summary>
    private string LastMail(int count)
    {
        string outbox = Path.Combine(ServerFolder, "outbox");
        // The count is the total since the server folder was made, not the number of new mails: 1
        // for the activation, 2 once the reset mail has joined it.
        FramesUntil(() => Directory.Exists(outbox) && Directory.GetFiles(outbox, "*.eml").Length >= count, $"mail {count}");
        // Mails created at the same moment are ordered by path, so the choice does not depend on
        // how the folder is listed.
        string file = Directory.GetFiles(outbox, "*.eml").OrderBy(File.GetCreationTimeUtc).ThenBy(f => f).Last();
        // Soft breaks go first. With "=3D" decoded first, an encoded equals sign at the end of a
        // line would look like a soft break and be lost.
        return File.ReadAllText(file).Replace("=\r\n", "").Replace("=\n", "").Replace("=3D", "=");
    }

    /// <summary>
    /// Follows the first link in the mail and insists on a successful answer; a mail without a link
    /// fails with its own text as the message.
    /// </summary>
    private static void Open(string mail)
    {
        string link = LinkPattern().Match(mail).Value;
        Assert.False(string.IsNullOrEmpty(link), mail);
        FormRequest request = FormRequest.Get(link);
        Assert.True(request.Wait(TimeSpan.FromSeconds(20)));
        Assert.True(request.Succeeded, request.Error);
    }

    [Fact]
    public void AnUnverifiedAccountIsSentToTheVerificationPanelAndAResetNeedsTheMailedKey()
    {
        kx_LoginPro screen = Screen();
        screen.ChangePanel(1);
        Frames(20);
        kx_SignUp signUp = Form<kx_SignUp>();
        Assert.True(signUp.EmailInput!.Transform.Parent!.SceneObject.ActiveSelf);
        (signUp.UserNameInput!.Text, signUp.NickNameInput!.Text, signUp.EmailInput.Text) = ("lena", "Lenny", "lena@example.org");
        (signUp.PasswordInput!.Text, signUp.RePasswordInput!.Text) = ("secret1", "secret1");
        signUp.SignUp();
        FramesUntil(() => !screen.isRequesting, "the sign-up");
        Assert.Equal("Registered successfully!", screen.LogText!.Content);

        screen.Login("lena", "secret1");
        FramesUntil(() => !screen.isRequesting, "the refused sign-in");
        Assert.Equal("Your account is not active yet, verify your email to activate.", screen.LogText.Content);
        Frames(20);
        Assert.Equal(kx_LoginPro.NotVerifiedPanel, screen.CurrentPanel);

        Open(LastMail(1));
        // The same name and password that were refused above now give a record, so opening the
        // link activated the account.
        Assert.Equal("lena", ServerRecord("lena", "secret1").LoginName);

        // The key request keeps the login name and mails the key the screen made.
        screen.ChangePanel(kx_LoginPro.ResetRequestPanel);
        Frames(20);
        kx_ResetPassword reset = Form<kx_ResetPassword>();
        (reset.UsernameInput!.Text, reset.EmailInput!.Text) = ("lena", "lena@example.org");
        reset.SendEmail();
        FramesUntil(() => !screen.isRequesting, "the key request");
        Assert.Equal("Reset code has been sent to your Email-address", screen.LogText.Content);
        // The key is made on the client, and the mail has to carry this very text, as the next
        // check shows.
        Assert.Matches("^LS-[A-Za-z0-9]{8}$", screen.GetKey());
        string mail = LastMail(2);
        Assert.Contains(screen.GetKey(), mail);
        Frames(20);
        Assert.Equal(kx_LoginPro.ResetKeyPanel, screen.CurrentPanel);

        // Before the mailed link is opened the server refuses even the right key.
        (reset.KeyInput!.Text, reset.NewPassInput!.Text, reset.ReNewPassInput!.Text) = (screen.GetKey(), "better22", "better22");
        reset.ChangePassword();
        FramesUntil(() => !screen.isRequesting, "the early reset");
        Assert.Equal("User or email is not found or they are not of the same account.", screen.LogText.Content);

        Open(mail);
        // The "LS-" prefix guarantees letters, so the lower-case form differs from the key
        // whatever the other characters are.
        reset.KeyInput.Text = screen.GetKey().ToLowerInvariant();
        reset.ChangePassword();
        // No frames are stepped here: the screen compares the key itself, with case, and refuses
        // before asking the server.
        Assert.Equal("Wrong Reset Key.", screen.LogText.Content);
        reset.KeyInput.Text = screen.GetKey();
        reset.ChangePassword();
        FramesUntil(() => !screen.isRequesting, "the reset");
        Assert.Equal("Success! Your Password has been changed!", screen.LogText.Content);
        Frames(20);
        Assert.Equal(kx_LoginPro.SignInPanel, screen.CurrentPanel);
        // The new password is tried on the server as well, since the success text alone would not
        // prove that it was stored.
        Assert.Equal("lena", ServerRecord("lena", "better22").LoginName);
    }
}
