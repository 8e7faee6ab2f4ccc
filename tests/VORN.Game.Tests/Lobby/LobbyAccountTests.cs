/*
 * Signs a player in through the login screen, opens the lobby scene and works its ranking and
 * profile windows as a user would. Accounts are first made directly on the server, and after each
 * request the test steps frames until the window is no longer requesting. Outcomes are read from
 * the window's texts and, for name and password changes, from the server's own record too. The
 * room server, the connection settings and the scene registrations are set up in the constructor,
 * before any sign-in, and Dispose puts the connection settings back.
 */
using VORN.Engine.Core;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Content.Lobby;
using VORN.Game.Content.Match;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Tests.Accounts;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Lobby;

/// <summary>
/// The lobby's account windows against the real account server and a room server that checks tickets: the ranking
/// board, and a nick name change that the room, the friends and a match then know.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LobbyAccountTests : AccountServerTest
{
    private const string Pass = "secret1";
    /// <summary>
    /// The room server checks tickets with this object, and the nick name test uses it again to
    /// read the ticket the client holds.
    /// </summary>
    private static readonly NetworkTickets Tickets = NetworkTickets.Create(TicketKey, out _)!;
    private readonly LoopbackRoom _net;

    public LobbyAccountTests()
    {
        // The room takes its version from kx_GameData.Instance, which must therefore be set by the
        // time this constructor body runs.
        _net = new LoopbackRoom(kx_GameData.Instance!.GameVersion, tickets: Tickets);
        RoomConnection.ConfiguredServer = _net.EndPoint;
        RoomConnection.ApplicationId = LoopbackRoom.ApplicationId;
        SceneManager.Register(LobbyScene.Name, LobbyScene.Build);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
    }

    /// <summary>
    /// Read from GameNetwork at each use, so a wait that spans a reconnect looks at the current
    /// client and not at one kept from before.
    /// </summary>
    private RoomClient Client => GameNetwork.Client!;
    private static kx_LobbyUI UI => kx_LobbyUI.Instance!;

    /// <summary>
    /// Runs one game frame between checks, so the lobby keeps working while the test waits on the
    /// network.
    /// </summary>
    private void Until(Func<bool> condition, string what) => _net.WaitFor(condition, what, () => Frames(1));

    /// <summary>
    /// Needs an account made with Pass. The login waits for the start-up request to end, and the
    /// lobby counts as open only when the client is in it, the home window is current and the
    /// loading screen is gone.
    /// </summary>
    private void SignInAndOpenLobby(string user)
    {
        kx_LoginPro login = LoginScreen(out _);
        FramesUntil(() => login.HasStartedUp, "the start-up request");
        login.Login(user, Pass);
        FramesUntil(() => login.isLogin && !login.isRequesting, "the sign-in of " + user);
        SceneManager.LoadNow(LobbyScene.Name);
        Until(() => Client.InLobby && UI.CurrentWindow == kx_LobbyUI.HomeWindow && !UI.LoadingScreen!.SceneObject.ActiveSelf, "the lobby's home screen");
    }

    /// <summary>
    /// The statistics are stored under the user's name and password, so the sign-up has to come
    /// first.
    /// </summary>
    private void Account(string user, string nick, int kills, int deaths, int score)
    {
        SignUpDirect(user, nick, Pass);
        DirectAccounts.SetStatistics(Settings, user, Pass, kills, deaths, score);
    }

    [Fact]
    public void TheRankingShowsThreePlayersBestScoreFirstAndThePlayersOwnPlace()
    {
        // Created in neither ascending nor descending score order (100, 300, 200), so the expected
        // order can't come from the order of creation.
        Account("cleo", "Cleo", kills: 1, deaths: 3, score: 100);
        Account("ann", "Annie", kills: 3, deaths: 1, score: 300);
        Account("bob", "Bobby", kills: 2, deaths: 2, score: 200);
        Promote("ann", VORN.Accounts.Domain.AccountStatus.Moderator);
        SignInAndOpenLobby("bob");

        UI.ChangeWindow(kx_LobbyUI.RankingWindow);
        var board = SceneObject.FindObjectOfType<kx_RankingPro>()!;
        // Gives the board time to begin its request; before that, Requesting could still be false
        // and the wait below would end at once.
        Frames(2);
        FramesUntil(() => !board.Requesting, "the ranking");
        // Each row reads place, name, score, kills, deaths, so Annie's 3 kills, 1 death and 300
        // points give "300 3 1".
        Assert.Equal(["1 Annie [Moderator] 300 3 1", "2 Bobby 200 2 2", "3 Cleo 100 1 3"],
            board.currentList.Select(r => $"{r.RankText!.Content} {r.PlayerNameText!.Content} {r.ScoreText!.Content} {r.KillsText!.Content} {r.DeathsText!.Content}"));
        Assert.Equal("Your place: <b>#2</b>", board.OwnPlaceLabel!.Content);

        // A refresh asks again and builds the rows anew.
        board.Refresh();
        // No frame has run since Refresh, so the list is emptied by the call itself and not by the
        // answer.
        Assert.Empty(board.currentList);
        FramesUntil(() => !board.Requesting, "the refreshed ranking");
        // Counts the row components in the scene: 3 and not 6 shows that the old rows were
        // removed.
        Assert.Equal(3, SceneObject.FindObjectsOfType<kx_RankingUIPro>().Length);
        UI.ChangeWindow(kx_LobbyUI.HomeWindow);
    }

    [Fact]
    public void ANickNameChangeIsRefusedForATakenNameAndTheNewNameIsWhatTheLobbyTheFriendsAndAMatchSee()
    {
        Account("ann", "Annie", 0, 0, 10);
        Account("bob", "Bobby", 4, 1, 90);
        SignInAndOpenLobby("bob");
        // The room knows the player by nick name, not by the login name "bob".
        Assert.Equal("Bobby", Client.UserId);

        UI.ChangeWindow(kx_LobbyUI.ProfileWindow);
        var profile = kx_UserProfile.Instance!;
        Frames(2);
        Assert.Equal(("Bobby", "4", "1", "90", "1000"), (profile.ProfileNameText!.Content, profile.KillsText!.Content, profile.DeathsText!.Content,
            profile.ScoreText!.Content, profile.CoinsText!.Content));
        Assert.True(profile.ChangeNameButton!.ActiveSelf);

        // Fills in the form, sends it and returns the message shown once no request is running. A
        // refusal made without a request passes the wait at once.
        string Change(string password, string nick)
        {
            profile.CurrentPassNick!.Text = password;
            profile.NewNickInput!.Text = nick;
            profile.ChangeName();
            FramesUntil(() => !profile.isRequesting, "the nick name change to " + nick);
            return profile.LogText!.Content;
        }
        // Each attempt has a single fault: a wrong password, a name of two letters, then a name
        // Annie already holds.
        Assert.Equal(kx_UserProfile.PasswordMismatchText, Change("wrong1", "Robert"));
        Assert.Equal(kx_UserProfile.ShortNickText, Change(Pass, "Rb"));
        Assert.Equal(kx_UserProfile.NickTakenText, Change(Pass, "Annie"));
        Assert.False(profile.SuccessWindow!.ActiveSelf);
        Assert.Equal("Bobby", ServerRecord("bob", Pass).NickName);

        Change(Pass, "Robert");
        Assert.True(profile.SuccessWindow.ActiveSelf);
        Assert.Equal("Robert", profile.ProfileNameText.Content);
        Assert.Equal("Robert", ServerRecord("bob", Pass).NickName);
        // Being in the lobby isn't enough, since that could still be the connection made as Bobby;
        // the new user id tells the two apart.
        Until(() => Client.InLobby && Client.UserId == "Robert", "the lobby connected again under the new name");
        Assert.Equal("Robert", UI.PlayerNameText!.Content);
        Assert.Contains(kx_LobbyUI.NoticeWindow, UI.OpenPopups);
        Assert.StartsWith("Your nick name is now Robert.", UI.NoticeText!.Content);
        // The "is var t" pattern matches any value and only names the check's result, so that
        // status and user id can be compared together.
        Assert.Equal((TicketStatus.Valid, "Robert"), (Tickets.Check(Client.Ticket, DateTimeOffset.UtcNow.ToUnixTimeSeconds()) is var t ? (t.Status, t.UserId) : default));

        var friend = _net.Connect("Dora");
        // Asks for both names, as the old one must have gone offline when the new one came online.
        Assert.True(friend.FindFriends(["Robert", "Bobby"]));
        _net.WaitFor(() => friend.Friends.Count == 2, "the friend query's answer");
        Assert.Equal([true, false], friend.Friends.Select(f => f.IsOnline));

        UI.ChangeWindow(kx_LobbyUI.HomeWindow);
        // Straight to the map, where the name is what a match sees.
        kx_GameData.Instance!.lobbyJoinMethod = LobbyJoinMethod.DirectToMap;
        kx_Lobby.Instance!.CreateRoom();
        Until(() => Client.InRoom && SceneManager.ActiveSceneName == "Arena", "Robert in his room's map");
        Assert.Equal("Robert", Client.LocalPlayer.NickName);
    }

    [Fact]
    public void APasswordChangeFromTheProfileIsCheckedThereAndByTheServerAndEndsTheAccountsOtherSessions()
    {
        Account("bob", "Bobby", 0, 0, 0);
        // Opened before the password change, so that the test can later show this token is
        // refused.
        string elsewhere = SessionToken("bob", Pass);
        SignInAndOpenLobby("bob");
        UI.ChangeWindow(kx_LobbyUI.ProfileWindow);
        Frames(2);
        var profile = kx_UserProfile.Instance!;

        string Change(string current, string replacement, string again)
        {
            (profile.CurrentPassInput!.Text, profile.NewPassInput!.Text, profile.RePassInput!.Text) = (current, replacement, again);
            profile.ChangePass();
            FramesUntil(() => !profile.isRequesting, "the password change");
            return profile.LogText!.Content;
        }
        Assert.Equal(kx_UserProfile.PasswordMismatchText, Change("wrong1", "fiver", "fiver"));
        Assert.Equal(kx_UserProfile.NewPasswordMismatchText, Change(Pass, "fiver", "fived"));
        // "four" has four characters and is refused, while "fiver" has exactly five and is
        // accepted below.
        Assert.Equal("Password should have 5 or more character", Change(Pass, "four", "four"));
        Assert.False(profile.SuccessWindow!.ActiveSelf);
        // Reading the record with the old password also proves that the refused attempts left it
        // in force.
        Assert.Equal("Bobby", ServerRecord("bob", Pass).NickName);

        Change(Pass, "fiver", "fiver");
        Assert.True(profile.SuccessWindow.ActiveSelf, "no success after the change: " + profile.LogText!.Content);
        Assert.Equal(kx_UserProfile.PasswordChangedText, profile.SuccessText!.Content);
        Assert.Equal(("", "", ""), (profile.CurrentPassInput!.Text, profile.NewPassInput!.Text, profile.RePassInput!.Text));
        Assert.Throws<InvalidOperationException>(() => ServerRecord("bob", Pass));
        Assert.Equal("Bobby", ServerRecord("bob", "fiver").NickName);
        // A session opened elsewhere before the change is over; this one goes on, under the new password's local check.
        Assert.NotEqual("success", DirectAccounts.Post(Settings, URLType.DataBase, new Dictionary<string, string>
        {
            ["kills"] = "1", ["deaths"] = "0", ["score"] = "5", ["name"] = "bob", ["typ"] = "1", ["hash"] = Settings.RequestHash("bob"),
            [AccountRequest.TokenField] = elsewhere,
        }));
        // The new password is long enough and repeated correctly, so only the outdated current
        // password can cause this refusal.
        Assert.Equal(kx_UserProfile.PasswordMismatchText, Change(Pass, "sixsix", "sixsix"));
        profile.CurrentPassNick!.Text = "fiver";
        profile.NewNickInput!.Text = "Robert";
        profile.ChangeName();
        // The name change goes through without another sign-in, which shows that this session
        // outlived the password change.
        FramesUntil(() => !profile.isRequesting, "the nick name change after the password change");
        Assert.Equal("Robert", ServerRecord("bob", "fiver").NickName);
    }

    [Fact]
    public void WithoutNickNameChangesTheProfileOffersNone()
    {
        // Set before the lobby is built, so the profile window already finds it when it opens.
        Settings.PlayerCanChangeNick = false;
        Account("bob", "Bobby", 4, 1, 90);
        SignInAndOpenLobby("bob");
        UI.ChangeWindow(kx_LobbyUI.ProfileWindow);
        Frames(2);
        var profile = kx_UserProfile.Instance!;
        Assert.Equal("Bobby", profile.ProfileNameText!.Content);
        Assert.False(profile.ChangeNameButton!.ActiveSelf);
    }

    public override void Dispose()
    {
        // The client goes before the room server it is connected to.
        GameNetwork.Client?.Dispose();
        _net.Dispose();
        // These settings are static and outlive the test; left alone, they would point later
        // connections at a server that is gone.
        RoomConnection.ConfiguredServer = null;
        RoomConnection.ApplicationId = "vorn";
        SettingsAssets.ClearCache();
        base.Dispose();
    }
}
