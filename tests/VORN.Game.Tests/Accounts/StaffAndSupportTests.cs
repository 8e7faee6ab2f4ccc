/*
 * Signs accounts in and out through the game's login scene and checks what the staff scene and the
 * support window then show. The constructor registers both scenes and creates bob, a normal user,
 * and ida, an admin, for the tests to share. A test changes roles with SignIn, which reloads the
 * login scene, and reaches the staff tools with OpenStaffScene, so components have to be looked up
 * again after such a load. Requests run across frames: an action that sends one is followed by a
 * wait on its busy flag before anything is asserted.
 */
using VORN.Accounts.Domain;
using VORN.Engine.Core;
using VORN.Engine.Scenes;
using VORN.Game.Accounts;
using VORN.Game.Content.Admin;
using VORN.Game.Content.Login;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Accounts;

/// <summary>
/// The staff scene and the support window as built for the game, against the real account server: staff ban and
/// unban a player and answer his ticket; the server alone decides who is staff.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StaffAndSupportTests : AccountServerTest
{
    /// <summary>
    /// Shared by both accounts, so SignIn needs only a login name and the direct server look-ups
    /// can sign in as either of them.
    /// </summary>
    private const string Pass = "secret1";

    /// <summary>
    /// xUnit builds a new instance for each test, so registration and accounts are prepared afresh
    /// every time. Promote takes only a login name, which is why ida is signed up before she is
    /// promoted.
    /// </summary>
    public StaffAndSupportTests()
    {
        SceneManager.Register(LoginScene.Name, LoginScene.Build);
        SceneManager.Register(AdminScene.Name, AdminScene.Build);
        SignUpDirect("bob", "Bobby", Pass);
        SignUpDirect("ida", "Ida Boss", Pass);
        Promote("ida", AccountStatus.Admin);
    }

    /// <summary>
    /// Inactive objects are searched too, so a component is found while its window is hidden. A
    /// missing one comes back as null despite the "!", and shows only when the caller first uses
    /// it.
    /// </summary>
    private static T Find<T>() where T : class => SceneObject.FindObjectOfType<T>(includeInactive: true)!;

    /// <summary>The login scene, once its ban list is in; the sign-in runs until the server answered it.</summary>
    private kx_LoginPro SignIn(string user)
    {
        SceneManager.LoadNow(LoginScene.Name);
        kx_LoginPro screen = Find<kx_LoginPro>();
        // Login is called only after this, so it cannot overlap the start-up requests. Ban is read
        // behind HasStartedUp, so the short circuit keeps it untouched until the screen is ready.
        FramesUntil(() => screen.HasStartedUp && screen.Ban!.IsChecked, "the start-up and the ban list");
        screen.Login(user, Pass);
        // A sign-in ends in one of two ways: isLogin turns true, or the account is known but the
        // ban panel is up. The name is compared so that a LocalUser left by the previous sign-in,
        // say ida before bob, does not end the wait.
        FramesUntil(() => screen.isLogin || kx_DataBase.Instance?.LocalUser?.LoginName == user && screen.Ban!.BannedUI!.ActiveSelf,
            "the sign-in of " + user);
        // After a success the screen may still be requesting, so the wait goes on until that ends.
        // A banned account has isLogin false and passes at once.
        FramesUntil(() => !screen.isRequesting || !screen.isLogin, "the end of the sign-in");
        return screen;
    }

    /// <summary>The staff scene for whoever is signed in, once its first requests have ended.</summary>
    private kx_StaffGate OpenStaffScene()
    {
        SceneManager.LoadNow(AdminScene.Name);
        Frames(2);
        // The two frames before this let the new components begin their requests. Without them a
        // flag that was not yet raised would pass for a finished request.
        FramesUntil(() => !Find<kx_DataBaseStatictics>().isRequesting && !Find<kx_SupportTicketManager>().isRequesting, "the staff scene's first answers");
        return Find<kx_StaffGate>();
    }

    /// <summary>
    /// Searches by login name ("bob"), not by the nickname shown afterwards ("Bobby"). It returns
    /// when the request has ended, whether or not an account was found, so the caller has to check
    /// the result.
    /// </summary>
    private void LookUp(kx_BanManagerPro accounts, string user)
    {
        accounts.SearchInput!.Text = user;
        accounts.Search();
        FramesUntil(() => !accounts.isRequesting, "the look-up of " + user);
    }

    /// <summary>
    /// Returns at once if the action before it sent no request, so the assertions that follow must
    /// prove the effect.
    /// </summary>
    private void Await(kx_BanManagerPro accounts, string what) => FramesUntil(() => !accounts.isRequesting, what);

    /// <summary>
    /// Follows one ban through four sign-ins: ida bans bob, bob is turned away, ida lifts the ban,
    /// bob gets in.
    /// </summary>
    [Fact]
    public void StaffBanAPlayerWhoseNextSignInShowsTheBanAndTheUnbanLetsHimIn()
    {
        SignIn("ida");
        kx_StaffGate gate = OpenStaffScene();
        Assert.False(gate.isRefused);
        var counts = Find<kx_DataBaseStatictics>();
        // Both accounts of the constructor count as players, the admin included, and nobody is
        // banned yet.
        Assert.Equal(("2", "0"), (counts.PlayersCountText!.Content, counts.BanPlayersCountText!.Content));

        var accounts = Find<kx_BanManagerPro>();
        LookUp(accounts, "bob");
        Assert.Equal("Bobby", accounts.CurrentUser!.NickName);
        Assert.Equal(("<b>Name:</b> Bobby", "<b>Status:</b> NormalUser"), (accounts.UserNameText!.Content, accounts.StatusText!.Content));
        // The first two controls belong to an account that may be banned and the third to one that
        // is banned, so the pattern flips to false, false, true after the ban.
        Assert.Equal([true, true, false], accounts.BanUI.Select(o => o.ActiveSelf));
        // The status buttons offer every status but the account's own.
        Assert.Equal([false, true, true], accounts.StatusButtons.Select(b => b.Interactable));

        // With no reason typed the ban stops before any request. No frame runs in between, so the
        // busy flag and the log text must be right as soon as the call returns.
        accounts.Ban();
        Assert.False(accounts.isRequesting);
        Assert.Equal(kx_BanManagerPro.NoReasonText, accounts.LogText!.Content);
        accounts.ReasonText!.Text = "cheating";
        accounts.Ban();
        Await(accounts, "the ban");
        Assert.Equal(("User banned.", "<b>Status:</b> Banned"), (accounts.LogText.Content, accounts.StatusText.Content));
        Assert.Equal([false, false, true], accounts.BanUI.Select(o => o.ActiveSelf));
        Assert.All(accounts.StatusButtons, b => Assert.False(b.SceneObject.ActiveSelf));

        kx_LoginPro banned = SignIn("bob");
        Assert.False(banned.isLogin);
        Assert.True(banned.Ban!.BannedUI!.ActiveSelf);
        // The text is put together from the typed reason and the nickname of the staff member,
        // "Ida Boss", not her login name.
        Assert.Equal("You has been permanently <b>banned</b> from the game due cheating by Ida Boss.", banned.Ban.BannedText!.Content);

        SignIn("ida");
        OpenStaffScene();
        accounts = Find<kx_BanManagerPro>();
        LookUp(accounts, "bob");
        // A banned account found later shows only the unban control.
        Assert.Equal([false, false, true], accounts.BanUI.Select(o => o.ActiveSelf));
        accounts.UnBan();
        Await(accounts, "the unban");
        Assert.Equal(("User UnBanned.", "<b>Status:</b> Normal User"), (accounts.LogText!.Content, accounts.StatusText!.Content));

        kx_LoginPro welcome = SignIn("bob");
        Assert.True(welcome.isLogin);
        // This login screen loaded its ban list after the unban, so the check reads the new list
        // and not a remembered one.
        Assert.False(welcome.Ban!.CheckBanAccount("bob"));
    }

    /// <summary>
    /// The second half signs in as the account just promoted, so its rights come from the status
    /// the server stored in the first half.
    /// </summary>
    [Fact]
    public void StaffMakeAPlayerModeratorAndAnAdminIsOutOfAModeratorsReach()
    {
        SignIn("ida");
        OpenStaffScene();
        var accounts = Find<kx_BanManagerPro>();
        LookUp(accounts, "bob");
        accounts.ChangeStatus((int)Status.Moderator);
        Await(accounts, "the status change");
        Assert.Equal("<b>Status:</b> Moderator", accounts.StatusText!.Content);
        // The disabled button moved from the first to the third, which makes the third one the
        // moderator's.
        Assert.Equal([true, true, false], accounts.StatusButtons.Select(b => b.Interactable));

        // The new moderator's own panel works, but an admin is not his to ban.
        SignIn("bob");
        Assert.False(OpenStaffScene().isRefused);
        accounts = Find<kx_BanManagerPro>();
        LookUp(accounts, "ida");
        accounts.ReasonText!.Text = "revenge";
        accounts.Ban();
        Await(accounts, "the refused ban");
        // The panel lets the moderator send the ban and the refusal arrives as an answer. It
        // concerns this one action, so the gate stays open, and ida's record is read from the
        // server to show that her status is unchanged.
        Assert.Equal("Your account is not allowed to do that.", accounts.LogText!.Content);
        Assert.False(Find<kx_StaffGate>().isRefused);
        Assert.Equal(Status.Admin, ServerRecord("ida", Pass).UserStatus);
    }

    /// <summary>
    /// One row signs in as bob, a normal user; the other loads the staff scene without any sign-in.
    /// Both must leave the counters at "-" and the ticket list empty, with only the refusal text
    /// telling them apart.
    /// </summary>
    [Theory]
    [InlineData(true, kx_StaffGate.NotStaffText)]
    [InlineData(false, kx_StaffGate.SignedOutText)]
    public void AnAccountTheServerDoesNotTakeAsStaffSeesTheRefusal(bool signedIn, string text)
    {
        if (signedIn) SignIn("bob");
        kx_StaffGate gate = OpenStaffScene();
        Assert.True(gate.isRefused);
        Assert.True(gate.RefusedUI!.ActiveSelf);
        Assert.Equal(text, gate.RefusedText!.Content);
        Assert.Equal("-", Find<kx_DataBaseStatictics>().PlayersCountText!.Content);
        Assert.Empty(Find<kx_SupportTicketManager>().Rows);
    }

    /// <summary>
    /// Takes a ticket through its whole life: sent, waiting, answered, read and closed, with a new
    /// sign-in at each change of person.
    /// </summary>
    [Fact]
    public void APlayersTicketIsAnsweredByStaffAndThePlayerReadsTheReplyAndClosesIt()
    {
        SignIn("bob");
        var support = Find<kx_UserSupport>();
        FramesUntil(() => !support.sending, "the check for an open ticket");
        Assert.False(support.LoginBlock!.ActiveSelf);
        Assert.False(support.ReplyWindow!.ActiveSelf);
        // Three characters of title and fourteen of message make the ticket sendable; one fewer does not.
        (support.TitleInput!.Text, support.ContentInput!.Text) = ("Bug", "13 characters");
        // Each sample text names its own length, so the two messages sit on either side of the
        // limit of 14. The title is then cut to two characters while the message stays long
        // enough, which shows that both limits must hold.
        Assert.False(support.SummitButton!.Interactable);
        support.ContentInput.Text = "14 characters!";
        Assert.True(support.SummitButton.Interactable);
        support.TitleInput.Text = "Bu";
        Assert.False(support.SummitButton.Interactable);
        (support.TitleInput.Text, support.ContentInput.Text) = ("Lost coins", "My coins were gone after the match.");
        support.Send();
        FramesUntil(() => !support.sending, "the ticket sent");
        Assert.Equal("Submitted!", Find<kx_LoginPro>().LogText!.Content);
        Assert.Equal((kx_UserSupport.AwaitingReplyText, "My coins were gone after the match."), (support.ReplyText!.Content, support.MessageText!.Content));
        Assert.False(support.CloseButton!.Interactable);
        // Back before the team answered: the ticket is there, waiting, and cannot be closed yet.
        SignIn("bob");
        support = Find<kx_UserSupport>();
        // The busy flag alone could be false before the check for a ticket has begun, so the wait
        // also asks for the window that the check opens.
        FramesUntil(() => !support.sending && support.ReplyWindow!.ActiveSelf, "the waiting ticket");
        Assert.Equal(kx_UserSupport.AwaitingReplyText, support.ReplyText!.Content);
        Assert.False(support.CloseButton!.Interactable);

        SignIn("ida");
        OpenStaffScene();
        var desk = Find<kx_SupportTicketManager>();
        kx_SupportTicket row = Assert.Single(desk.Rows);
        Assert.Equal(("Lost coins", "Bobby"), (row.TitleText!.Content, row.UserText!.Content));
        row.Select();
        Assert.Equal(("Lost coins", "Bobby", "My coins were gone after the match."), (desk.TitleText!.Content, desk.NameText!.Content, desk.MessageText!.Content));
        // An empty reply sends nothing: the busy flag is still false straight after the call.
        desk.Reply();
        Assert.False(desk.isRequesting);
        desk.ReplyInput!.Text = "We gave them back.";
        desk.Reply();
        FramesUntil(() => !desk.isRequesting, "the reply");
        Assert.Empty(desk.Rows);
        Assert.Null(desk.CurrentTicket);
        Assert.Equal(kx_SupportTicketManager.NoTicketsText, desk.EmptyText!.Content);

        SignIn("bob");
        support = Find<kx_UserSupport>();
        FramesUntil(() => !support.sending && support.ReplyWindow!.ActiveSelf, "the answered ticket");
        Assert.Equal(("We gave them back.", "My coins were gone after the match."), (support.ReplyText!.Content, support.MessageText!.Content));
        // The same button was disabled while the ticket waited; the staff's answer is what enables
        // it.
        Assert.True(support.CloseButton!.Interactable);
        support.CloseTicket();
        FramesUntil(() => !support.sending, "the ticket closed");
        Assert.Equal("Ticket Closed!", Find<kx_LoginPro>().LogText!.Content);
        Assert.False(support.ReplyWindow!.ActiveSelf);
        // A hidden window proves only what the client shows, so the ticket list is also read
        // directly with ida's account.
        Assert.Empty(DirectAccounts.Tickets(Settings, "ida", Pass));
    }

    /// <summary>
    /// Covers the other ending, where staff close a ticket without replying. The player is still
    /// shown it once and has to put it away himself.
    /// </summary>
    [Fact]
    public void ATicketStaffCloseShowsClosedToItsPlayerWhoPutsItAway()
    {
        SignIn("bob");
        var support = Find<kx_UserSupport>();
        FramesUntil(() => !support.sending, "the check for an open ticket");
        (support.TitleInput!.Text, support.ContentInput!.Text) = ("Name", "Please change my name to Bob.");
        support.Send();
        FramesUntil(() => !support.sending, "the ticket sent");

        SignIn("ida");
        OpenStaffScene();
        var desk = Find<kx_SupportTicketManager>();
        // Assert.Single returns the one row, which is selected so that CloseTicket has a current
        // ticket to act on.
        Assert.Single(desk.Rows).Select();
        desk.CloseTicket();
        FramesUntil(() => !desk.isRequesting, "the ticket closed by staff");
        Assert.Empty(desk.Rows);
        Assert.Equal(kx_SupportTicketManager.NoTicketsText, desk.EmptyText!.Content);
        // Loading the list again tells a ticket that is closed on the server from a row that was
        // only taken off the screen.
        desk.LoadTickets();
        FramesUntil(() => !desk.isRequesting, "the list again");
        Assert.Empty(desk.Rows);

        SignIn("bob");
        support = Find<kx_UserSupport>();
        FramesUntil(() => !support.sending && support.ReplyWindow!.ActiveSelf, "the ticket staff closed");
        Assert.Equal("Please change my name to Bob.", support.MessageText!.Content);
        Assert.Contains(kx_UserSupport.ClosedByStaffText, support.ReplyText!.Content);
        Assert.True(support.CloseButton!.Interactable);
        support.CloseTicket();
        FramesUntil(() => !support.sending, "the closed ticket put away");
        Assert.False(support.ReplyWindow!.ActiveSelf);

        SignIn("bob");
        support = Find<kx_UserSupport>();
        // This wait cannot ask for the reply window as the earlier ones do, since the window is
        // expected to stay hidden.
        FramesUntil(() => !support.sending, "the check once more");
        Assert.False(support.ReplyWindow!.ActiveSelf);
    }
}
