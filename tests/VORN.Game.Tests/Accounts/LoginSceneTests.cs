/*
 * Drives the login scene through its own forms and checks the panels, texts and flags it shows,
 * the remembered name in Preferences and the account server's answers. A typical test opens the
 * scene with ReadyScreen, passes through SignUp and SignIn, and then reads the screen. Requests
 * finish over several frames, so a test steps frames until isRequesting drops before it asserts on
 * an outcome. Settings, Preferences, kx_GameData.Instance and kx_DataBase.Instance are shared by
 * test and screen, so a value meant for the start-up has to be set before OpenScreen. ServerReply
 * goes round the screen and asks the server directly.
 */
using VORN.Accounts.Domain;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Content;
using VORN.Game.Content.Login;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Accounts;

/// <summary>The scene "Login" as built for the game, driven through its forms against the real account server.</summary>
[Collection(EngineCollection.Name)]
public sealed class LoginSceneTests : AccountServerTest
{
    /// <summary>
    /// Loads the scene at once but steps no frames, so the start-up requests are still open on
    /// return and the caller must wait for the state it needs.
    /// </summary>
    private static kx_LoginPro OpenScreen()
    {
        SceneManager.Register(LoginScene.Name, LoginScene.Build);
        SceneManager.LoadNow(LoginScene.Name);
        return SceneObject.FindObjectOfType<kx_LoginPro>()!;
    }

    /// <summary>
    /// Waits for an empty-handed ban check as well as the start-up. On a banned address IsCleared
    /// stays false and this wait would not end well, so the ban test opens its second screen with
    /// OpenScreen.
    /// </summary>
    private kx_LoginPro ReadyScreen()
    {
        kx_LoginPro screen = OpenScreen();
        FramesUntil(() => screen.HasStartedUp && screen.Ban!.IsCleared, "the start-up and the ban list");
        return screen;
    }

    /// <summary>
    /// Inactive objects are included because the forms of panels that are not showing are switched
    /// off. A form can therefore be fetched before its panel opens, but a missing one comes back as
    /// null and fails at its first use.
    /// </summary>
    private static T Form<T>() where T : class => SceneObject.FindObjectOfType<T>(includeInactive: true)!;

    /// <summary>
    /// Registers an account that is expected to be accepted, since success is asserted here. The
    /// e-mail field is left as the caller had it, so text from an earlier sign-up would be sent
    /// along.
    /// </summary>
    private void SignUp(kx_LoginPro screen, string user, string nick, string pass)
    {
        screen.ChangePanel(1);
        kx_SignUp form = Form<kx_SignUp>();
        form.UserNameInput!.Text = user;
        form.NickNameInput!.Text = nick;
        form.PasswordInput!.Text = pass;
        form.RePasswordInput!.Text = pass;
        form.SignUp();
        // If a form check refuses the entry, no request starts and this wait ends at once; the
        // text assertion below tells that case from a real registration.
        FramesUntil(() => !screen.isRequesting, "the sign-up");
        Assert.Equal("Registered successfully!", screen.LogText!.Content);
        Assert.Equal(kx_LoginPro.RegisteredPanel, screen.CurrentPanel);
    }

    /// <summary>
    /// Asserts nothing about the outcome, so it also serves sign-ins that are meant to fail. It
    /// needs isRequesting to drop in the end, which does not happen for a banned account.
    /// </summary>
    private void SignIn(kx_LoginPro screen, string user, string pass, bool remember)
    {
        screen.ChangePanel(kx_LoginPro.SignInPanel);
        Frames(20);
        kx_SignIn form = Form<kx_SignIn>();
        form.UserNameInput!.Text = user;
        form.PasswordInput!.Text = pass;
        form.RememberToggle!.IsOn = remember;
        form.SignIn();
        FramesUntil(() => !screen.isRequesting, "the sign-in");
    }

    [Fact]
    public void APlayerSignsUpAndInThroughTheFormsAndTheRememberedNameComesBack()
    {
        kx_LoginPro screen = ReadyScreen();
        Assert.True(screen.GuestButton!.Interactable);
        Assert.Equal(kx_LoginPro.SignInPanel, screen.CurrentPanel);
        Assert.True(screen.Panels[0].ActiveSelf);
        // Panel changes must switch the others off; a second active panel would pass the check on
        // Panels[0] alone.
        Assert.Equal(1, screen.Panels.Count(p => p.ActiveSelf));

        SignUp(screen, "frank", "Frankie", "secret1");
        SignIn(screen, "frank", "secret1", remember: true);
        Assert.True(screen.isLogin);
        // The login flag is set by now, but the account panel and its texts are given 30 more
        // frames to appear.
        Frames(30);
        Assert.Equal(kx_LoginPro.AccountPanel, screen.CurrentPanel);
        Assert.True(screen.Panels[kx_LoginPro.AccountPanel].ActiveSelf);
        Assert.Equal("Welcome <b>Frankie</b>", screen.LoginSuccessText!.Content);
        kx_SignIn signIn = Form<kx_SignIn>();
        // A new account starts with 1000 coins and nothing else. The tuple compares the five texts
        // in one go, so a failure shows them together.
        Assert.Equal(("0", "0", "0", "1000", "00h:00m"), (signIn.KillStatic!.Content, signIn.Deathstatic!.Content,
            signIn.ScoreStatic!.Content, signIn.CoinsText!.Content, signIn.PlayTimeStatic!.Content));
        Assert.False(screen.AdminPanelButon!.ActiveSelf);
        Assert.False(screen.GuestButton.SceneObject.ActiveSelf);
        // The login name "frank" is what is stored, not the nick name "Frankie" that the welcome
        // text uses.
        Assert.Equal("frank", Preferences.GetString(kx_SignIn.REMEMBER_KEY));

        // The account holder outlives the scene; the new form shows the remembered name and no password.
        kx_DataBase holder = kx_DataBase.Instance!;
        kx_LoginPro again = OpenScreen();
        Frames(2);
        Assert.Same(holder, kx_DataBase.Instance);
        Assert.Same(holder, again.DataBase);
        kx_SignIn form = Form<kx_SignIn>();
        Assert.True(form.RememberToggle!.IsOn);
        Assert.Equal("frank", form.UserNameInput!.Text);
        Assert.Equal("", form.PasswordInput!.Text);

        // The remembered name was readable after two frames, but another sign-in has to wait for
        // the start-up and ban checks of this new screen.
        FramesUntil(() => again.HasStartedUp && again.Ban!.IsCleared, "the second start-up");
        // Signing in with the toggle off overwrites the stored "frank" with an empty text, so the
        // third screen starts with the toggle off and a blank name.
        SignIn(again, "frank", "secret1", remember: false);
        Assert.Equal("", Preferences.GetString(kx_SignIn.REMEMBER_KEY));
        OpenScreen();
        Frames(2);
        Assert.False(Form<kx_SignIn>().RememberToggle!.IsOn);
        Assert.Equal("", Form<kx_SignIn>().UserNameInput!.Text);
    }

    [Fact]
    public void WithoutVerificationAnAddressGivenAtSignUpRecoversThePasswordAndAnAccountWithoutOneIsToldSo()
    {
        kx_LoginPro screen = ReadyScreen();
        screen.ChangePanel(1);
        Frames(20);
        kx_SignUp signUp = Form<kx_SignUp>();
        Assert.True(signUp.EmailInput!.Transform.Parent!.SceneObject.ActiveSelf);
        (signUp.UserNameInput!.Text, signUp.NickNameInput!.Text, signUp.EmailInput.Text) = ("nora", "Nora", "nora@");
        (signUp.PasswordInput!.Text, signUp.RePasswordInput!.Text) = ("secret1", "secret1");
        signUp.SignUp();
        // "nora@" has nothing after the sign, and the form refuses it by itself: no request is
        // open although no frame has passed.
        Assert.False(screen.isRequesting);
        Assert.Equal("The given email is not an email format.", screen.LogText!.Content);
        // The spaces around the address are deliberate. The recovery below gives it without them
        // and still matches.
        signUp.EmailInput.Text = " nora@example.org ";
        signUp.SignUp();
        FramesUntil(() => !screen.isRequesting, "the sign-up with an address");
        Assert.Equal("Registered successfully!", screen.LogText.Content);
        // SignUp does not touch this field, so without clearing it otto would be registered with
        // the text left from nora and would have an address after all.
        signUp.EmailInput.Text = "";
        SignUp(screen, "otto", "Otto", "secret1");

        // Requests a reset key and returns the status text. Which panel is showing afterwards
        // depends on the answer, so the callers check that themselves.
        string Recover(string user, string email)
        {
            screen.ChangePanel(kx_LoginPro.ResetRequestPanel);
            Frames(20);
            kx_ResetPassword reset = Form<kx_ResetPassword>();
            (reset.UsernameInput!.Text, reset.EmailInput!.Text) = (user, email);
            reset.SendEmail();
            FramesUntil(() => !screen.isRequesting, "the reset key request of " + user);
            return screen.LogText.Content;
        }
        Assert.Equal("Reset code has been sent to your Email-address", Recover("nora", "nora@example.org"));
        Assert.Equal(kx_LoginPro.ResetKeyPanel, screen.CurrentPanel);
        // otto gave no address at sign-up, so the one typed here cannot match; the refusal leaves
        // the screen on the request panel instead of moving on to the key panel.
        Assert.Equal(LoginErrors.NoResetAddressText, Recover("otto", "otto@example.org"));
        Assert.Equal(kx_LoginPro.ResetRequestPanel, screen.CurrentPanel);
    }

    [Fact]
    public void AFormCheckFailureSendsNothingAndShowsTheText()
    {
        kx_LoginPro screen = ReadyScreen();
        screen.ChangePanel(1);
        kx_SignUp form = Form<kx_SignUp>();
        form.UserNameInput!.Text = "greta";
        form.NickNameInput!.Text = "greta";
        form.PasswordInput!.Text = "secret1";
        form.RePasswordInput!.Text = "secret1";
        form.SignUp();
        // Read before any frame is stepped: the check runs inside SignUp and stops it before a
        // request is made.
        Assert.False(screen.isRequesting);
        Assert.Equal("Nick name can't be same as Login Name.", screen.LogText!.Content);
        // Asks the server directly with the same name and password. A null record means the
        // sign-in was refused, so the failed form check created no account.
        Assert.Null(SignInReply.Read(ServerReply("greta", "secret1"), out _, out _));
    }

    [Fact]
    public void TheLoginNameFieldDropsStrayCharactersAsTheyAreTyped()
    {
        ReadyScreen().ChangePanel(1);
        Frames(20);
        kx_SignUp form = Form<kx_SignUp>();
        Assert.Equal(15, form.UserNameInput!.CharacterLimit);
        // These 14 characters fit the limit of 15, so what goes missing is dropped by the filter
        // and not by the length: "@", "-" and "." go, letters, digit and space stay, leaving 11.
        form.UserNameInput.Text = "h@ns-gr.uber 2";
        Frames(1);
        Assert.Equal("hnsgruber 2", form.UserNameInput.Text);
    }

    [Fact]
    public void AStaffAccountSeesTheStaffButtonAndGetsARegistryEntry()
    {
        kx_LoginPro screen = ReadyScreen();
        SignUp(screen, "ida", "Ida Boss", "secret1");
        // The account has to exist before it can be promoted, and the promotion must come before
        // the sign-in, which is where the client learns the status.
        Promote("ida", AccountStatus.Moderator);
        SignIn(screen, "ida", "secret1", remember: false);
        Assert.True(screen.AdminPanelButon!.ActiveSelf);
        // The registry entry is found by the nick name, not by the login name "ida". Single also
        // fails if the sign-in added the entry twice.
        GameTeamInfo staff = kx_GameData.Instance!.GameTeam.Single(t => t.UserName == "Ida Boss");
        Assert.Equal(Role.Moderator, staff.m_Role);
        Assert.Same(staff, kx_GameData.Instance.CurrentTeamUser);
    }

    [Fact]
    public void ABannedAccountIsLockedOutAndItsAddressLosesGuestPlay()
    {
        kx_LoginPro screen = ReadyScreen();
        SignUp(screen, "jack", "Jacky", "secret1");
        SignIn(screen, "jack", "secret1", remember: false);
        kx_DataBase.Instance!.BanLocalUser("testing the ban");
        // The ban leaves the login scene, which destroys this screen; that is the sign to wait
        // for, and the old screen is not used after it.
        FramesUntil(() => !screen.IsAlive, "the way back to the first scene");

        // The next login screen finds this address on the list: the notice shows and guests cannot play.
        kx_LoginPro next = OpenScreen();
        // IsCleared stays false for a listed address, so the wait looks for an entry in the list
        // instead of using ReadyScreen.
        FramesUntil(() => next.Ban!.BanList.Count > 0 && next.HasStartedUp, "the ban list");
        Frames(5);
        kx_BanSystem bans = next.Ban!;
        Assert.False(bans.IsCleared);
        Assert.False(next.GuestButton!.Interactable);
        Assert.True(bans.BannedUI!.ActiveSelf);
        Assert.Equal("You has been permanently <b>banned</b> from the game due testing the ban by System.", bans.BannedText!.Content);

        // The account itself is on the list too: its sign-in ends locked on the notice.
        bans.BannedUI.SetActive(false);
        // Login is called directly because the SignIn helper waits for isRequesting to drop, and
        // here it stays set.
        next.Login("jack", "secret1");
        FramesUntil(() => bans.BannedUI.ActiveSelf, "the account ban");
        // Another 60 frames show that the lock lasts and is not just a request about to finish.
        Frames(60);
        Assert.False(next.isLogin);
        Assert.True(next.isRequesting);
        Assert.True(next.LoadingUI!.ActiveSelf);
    }

    [Fact]
    public void APasswordChangeNeedsASignInAndTheNewPasswordWorksAfterIt()
    {
        kx_LoginPro screen = ReadyScreen();
        kx_ChangePassword change = Form<kx_ChangePassword>();
        change.Open();
        change.CurrentPassInput!.Text = "secret1";
        change.NewPassInput!.Text = "better22";
        change.ReNewPassInput!.Text = "better22";
        change.ResetPassword();
        // The refusal is there without stepping frames, so the missing sign-in is noticed before a
        // request is made.
        Assert.Equal("Please login to change your password.", screen.LogText!.Content);

        SignUp(screen, "kate", "Katie", "secret1");
        SignIn(screen, "kate", "secret1", remember: false);
        change.Open();
        Frames(20);
        change.CurrentPassInput.Text = "secret1";
        change.NewPassInput.Text = "better22";
        change.ReNewPassInput.Text = "better22";
        change.ResetPassword();
        FramesUntil(() => !screen.isRequesting, "the change");
        Assert.Equal("Your password has been changed successfully.", screen.LogText.Content);
        // The client's own access token has to follow the change too, or it would still belong to
        // the old password.
        Assert.True(kx_DataBase.Instance!.MatchesAccessToken("better22"));
        Assert.Equal("kate", ServerRecord("kate", "better22").LoginName);
        // The server must also have let go of the old password: it answers with the bare code "2"
        // where an accepted sign-in would return a record.
        Assert.Equal("2", ServerReply("kate", "secret1").Trim());
    }

    [Fact]
    public void AnotherGameVersionShowsTheOutdatedNotice()
    {
        // Set before the scene opens because the version is compared during the start-up.
        kx_GameData.Instance!.GameVersion = "0.9-old";
        kx_LoginPro screen = OpenScreen();
        FramesUntil(() => screen.HasStartedUp, "the start-up");
        Assert.True(screen.IsOutdated);
        Assert.True(screen.OutdatedUI!.ActiveSelf);
    }

    [Fact]
    public void WithoutAnAccountServerTheStartUpChecksAreSkippedWithoutErrors()
    {
        // A scripted client that only plays matches has no account server; the test base fails on any error line.
        Settings.PhpHostPath = "";
        kx_LoginPro screen = OpenScreen();
        // ReadyScreen waits for IsCleared; here IsChecked is enough, which says that the ban step
        // is over.
        FramesUntil(() => screen.HasStartedUp && screen.Ban!.IsChecked, "the skipped start-up and ban list");
        Assert.True(Logged(VORN.Engine.Diagnostics.LogLevel.Info, "No account server is configured"));
        Assert.False(screen.IsOutdated);
    }

    [Fact]
    public void AnUnreachableServerIsLoggedAndTheScreenUnlocks()
    {
        // Announced before anything can fail, since an error line that was not expected fails the
        // test. Port 1 on the local machine stands for a server that does not answer.
        ExpectError("Connection refused (127.0.0.1:1)");
        Settings.PhpHostPath = "http://127.0.0.1:1/";
        kx_LoginPro screen = OpenScreen();
        FramesUntil(() => screen.HasStartedUp, "the failed start-up");
        Assert.True(Logged(VORN.Engine.Diagnostics.LogLevel.Error, "The start-up request failed"));
        // The helper returns only once isRequesting has dropped, so reaching the next line already
        // shows that a failed request unlocks the screen.
        SignIn(screen, "nobody", "secret1", remember: false);
        Assert.False(screen.isRequesting);
        Assert.False(screen.LoadingUI!.ActiveSelf);
        Assert.Equal("", screen.LogText!.Content);
        Assert.True(Logged(VORN.Engine.Diagnostics.LogLevel.Error, "Signing in failed"));
        FramesUntil(() => !screen.Ban!.CheckingBanUI!.ActiveSelf, "the ban overlay to close");
        // The ban list could not be read, so guest play stays closed even though the overlay is
        // gone.
        Assert.False(screen.GuestButton!.Interactable);
    }

    [Fact]
    public void AGuestGoesOnToTheNextSceneAndAMissingSceneLeavesTheScreenUsable()
    {
        ExpectError("\"NoSuchScene\" to load after the login is not part of this game");
        kx_LoginPro screen = ReadyScreen();
        Settings.OnLoginLoadLevel = "NoSuchScene";
        screen.PlayAsGuest();
        Frames(60);
        Assert.True(kx_DataBase.Instance!.isGuest);
        Assert.True(Logged(VORN.Engine.Diagnostics.LogLevel.Error, "\"NoSuchScene\""));
        // The fade has to be taken back when the scene is missing; otherwise the screen would stay
        // covered.
        Assert.Equal(0f, screen.FadeAlpha!.Alpha);

        Settings.OnLoginLoadLevel = "Next";
        SceneManager.Register("Next", () => new SceneObject("Next Marker"));
        // Continue goes on with the guest session from the first attempt, so PlayAsGuest is not
        // needed again.
        screen.Continue();
        FramesUntil(() => SceneObject.Find("Next Marker") is not null, "the next scene");
        Assert.True(kx_DataBase.Instance!.isGuest);
    }

    [Fact]
    public void TheScreenWorksFromTheKeyboard()
    {
        kx_LoginPro screen = ReadyScreen();
        SignUp(screen, "mona", "Mona Lisa", "secret1");
        screen.ChangePanel(kx_LoginPro.SignInPanel);
        Frames(20);
        var keys = (ScriptedInput)Input.Source;
        kx_SignIn form = Form<kx_SignIn>();
        // The panel focuses the name field by itself. The typing below goes to whatever has the
        // focus, so this has to hold first.
        Assert.True(form.UserNameInput!.IsFocused);
        keys.Type("mona");
        // One frame after each input lets the screen take it in before the next one; Tab has to
        // move the focus before the password is typed.
        Frames(1);
        keys.Tap(KeyCode.Tab);
        Frames(1);
        Assert.True(form.PasswordInput!.IsFocused);
        keys.Type("secret1");
        Frames(1);
        keys.Tap(KeyCode.Return);
        Frames(1);
        Assert.True(screen.isRequesting);
        FramesUntil(() => screen.isLogin && !screen.isRequesting, "the sign-in");
        Assert.Equal("Sign In success!", screen.LogText!.Content);

        // Escape steps back: change password to the account panel, and the terms close.
        Form<kx_ChangePassword>().Open();
        Frames(20);
        keys.Tap(KeyCode.Escape);
        Frames(20);
        Assert.Equal(kx_LoginPro.AccountPanel, screen.CurrentPanel);
        screen.ShowTerms(true);
        // With the terms open, Escape closes them and goes no further: the panel beneath stays the
        // same.
        keys.Tap(KeyCode.Escape);
        Frames(2);
        Assert.False(screen.TermsAndConditions!.ActiveSelf);
        Assert.Equal(kx_LoginPro.AccountPanel, screen.CurrentPanel);
    }

    /// <summary>
    /// Each row gives a panel and the one Escape leads to, with -1 where there is no way back. From
    /// the reset key it takes two steps to the sign-in, by way of the reset request.
    /// </summary>
    [Theory]
    [InlineData(kx_LoginPro.SignInPanel, -1)]
    [InlineData(1, kx_LoginPro.SignInPanel)]
    [InlineData(kx_LoginPro.NotVerifiedPanel, kx_LoginPro.SignInPanel)]
    [InlineData(kx_LoginPro.AccountPanel, -1)]
    [InlineData(kx_LoginPro.RegisteredPanel, kx_LoginPro.SignInPanel)]
    [InlineData(kx_LoginPro.ChangePasswordPanel, kx_LoginPro.AccountPanel)]
    [InlineData(kx_LoginPro.ResetRequestPanel, kx_LoginPro.SignInPanel)]
    [InlineData(kx_LoginPro.ResetKeyPanel, kx_LoginPro.ResetRequestPanel)]
    public void EscapeLeadsBackToThePanelBefore(int panel, int back) => Assert.Equal(back, LoginKeys.BackFrom(panel));

    [Fact]
    public void TheGameOpensOnTheLoginSceneAndABanLeadsBackToIt()
    {
        Assert.Equal(LoginScene.Name, GameScenes.StartScene);
        Assert.Equal(LoginScene.Name, GameScenes.Names.First());
    }

    /// <summary>
    /// Sends a sign-in without the screen and returns the raw reply, so the screen's state is
    /// untouched. It blocks for up to 20 seconds and leaves judging the reply to the caller.
    /// </summary>
    private string ServerReply(string user, string pass)
    {
        var request = AccountRequest.Post(Settings, URLType.Login, LoginRequests.SignIn(user, pass));
        Assert.True(request.Wait(TimeSpan.FromSeconds(20)));
        return request.Text;
    }
}
