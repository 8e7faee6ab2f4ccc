/*
 * Runs the lobby headless against a loopback room server that checks network tickets, with
 * accounts made through helpers inherited from AccountServerTest. The constructor points
 * RoomConnection's static settings at that server and registers the scenes before a test opens the
 * lobby, and Dispose puts the settings back. The tests follow a ticket from kx_DataBase into the
 * client's Ticket and UserId: accepted, renewed, refused, absent for a guest, and dropped when the
 * player leaves his account. Waits step one engine frame per poll, so the scene advances while a
 * test waits.
 */
using System.Net;
using System.Net.Sockets;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Content.Lobby;
using VORN.Game.Content.Match;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Services;
using VORN.Game.Tests.Accounts;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Lobby;

/// <summary>
/// The lobby against a room server that checks tickets, after the login screen on the real account server: a
/// signed-in player is online under his account's nick name, where friends look for him; a guest still plays.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LobbyTicketTests : AccountServerTest
{
    private readonly LoopbackRoom _net;

    /// <summary>
    /// The ticket life handed to the base constructor. One is the shortest whole number of minutes,
    /// which keeps the renewal test's wait small.
    /// </summary>
    private const int TicketMinutes = 1;
    /// <summary>
    /// The room server checks tickets with this, and the renewal test uses it to read the expiry
    /// out of a ticket.
    /// </summary>
    private static readonly NetworkTickets Tickets = NetworkTickets.Create(TicketKey, out _)!;

    public LobbyTicketTests() : base(TicketMinutes)
    {
        _net = new LoopbackRoom(kx_GameData.Instance!.GameVersion, tickets: Tickets);
        // A null here would make the game start its own embedded room server, as the embedded test
        // does on purpose.
        RoomConnection.ConfiguredServer = _net.EndPoint;
        RoomConnection.ApplicationId = LoopbackRoom.ApplicationId;
        SceneManager.Register(LobbyScene.Name, LobbyScene.Build);
        // Arena is enough: the guest test creates its room without touching the map picker, which
        // starts on Arena.
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        // The guest tests call PlayAsGuest and then wait for the lobby without loading it
        // themselves, so the login screen has to know this scene.
        Settings.OnLoginLoadLevel = LobbyScene.Name;
    }

    /// <summary>
    /// Read afresh on each use, so a wait's lambda follows a client that the lobby replaces. It
    /// needs a lobby that has already made one.
    /// </summary>
    private RoomClient Client => GameNetwork.Client!;

    private void Until(Func<bool> condition, string what) => _net.WaitFor(condition, what, () => Frames(1));

    private void OpenLobby()
    {
        SceneManager.LoadNow(LobbyScene.Name);
        UntilLobbyHome();
    }

    /// <summary>
    /// Accepts a missing client or UI as "not yet", because the first polls can come before the
    /// lobby has made them.
    /// </summary>
    private void UntilLobbyHome() =>
        Until(() => GameNetwork.Client is { InLobby: true } && kx_LobbyUI.Instance?.CurrentWindow == kx_LobbyUI.HomeWindow, "the lobby's home screen");

    [Fact]
    public void ASignedInPlayerConnectsWithHisTicketAndHisFriendsFindHimUnderHisNickName()
    {
        // The two spellings differ in their capital, so the UserId check below tells the nick name
        // from the login name.
        SignedUpAndIn("carla", "Carla", "secret1", out _);
        kx_DataBase database = kx_DataBase.Instance!;

        OpenLobby();

        // Checked first because the equality below would also hold if both sides were null.
        Assert.NotNull(database.NetworkTicket);
        Assert.Equal(database.NetworkTicket, Client.Ticket);
        Assert.Equal("Carla", Client.UserId);
        var friend = _net.Connect("Dora");
        Assert.True(friend.FindFriends(["Carla"]));
        _net.WaitFor(() => friend.Friends.Count == 1, "the friend query's answer");
        Assert.Equal(new FriendInfo("Carla", true, ""), friend.Friends[0]);
    }

    [Fact]
    public void TheTicketIsRenewedBeforeItExpiresSoALaterReconnectIsStillBelieved()
    {
        SignedUpAndIn("fred", "Fred", "secret1", out _);
        kx_DataBase database = kx_DataBase.Instance!;
        FramesUntil(() => database.NetworkTicket is not null, "the first ticket");
        string first = database.NetworkTicket!;
        // The expiry comes in whole Unix seconds. A ticket issued at second 100 runs out at 160,
        // and one issued after the sleep below at 161 or later, so the comparison can be strict.
        long firstExpiry = Tickets.Check(first, DateTimeOffset.UtcNow.ToUnixTimeSeconds()).ExpiresAt;

        // Half of the one-minute life, in game time; the expiry only changes once a wall-clock second has passed.
        Thread.Sleep(1100);
        FramesUntil(() => database.NetworkTicket != first, "the renewed ticket", seconds: 1f);

        var renewed = Tickets.Check(database.NetworkTicket, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.Equal((TicketStatus.Valid, "Fred"), (renewed.Status, renewed.UserId));
        Assert.True(renewed.ExpiresAt > firstExpiry);
        // The lobby is opened only now, so its connection is made while the database holds the
        // renewed ticket.
        OpenLobby();
        Assert.Equal("Fred", Client.UserId);
    }

    [Fact]
    public void ARefusedTicketLeavesThePlayerPlayingUnderAMadeUpId()
    {
        // A room server with a fresh key of its own cannot verify what the account server signed,
        // which forces the refusal.
        using var otherKey = new LoopbackRoom(kx_GameData.Instance!.GameVersion, tickets: NetworkTickets.Create(NetworkTickets.NewKey(), out _));
        RoomConnection.ConfiguredServer = otherKey.EndPoint;
        SignedUpAndIn("gina", "Gina", "secret1", out _);

        OpenLobby();

        Assert.True(Logged(VORN.Engine.Diagnostics.LogLevel.Warning, "refused the network ticket"));
        // After the refusal the client drops its copy of the ticket and connects without one, so
        // the server gives it a 32-character id instead of the nick name.
        Assert.Equal("", Client.Ticket);
        Assert.NotEqual("Gina", Client.UserId);
        Assert.Equal(32, Client.UserId.Length);
        // Only the client's copy is gone; the account still holds its ticket.
        Assert.NotNull(kx_DataBase.Instance!.NetworkTicket);
    }

    [Fact]
    public void InTheEmbeddedDefaultTheClientsAccountServerSignsWithTheKeyItsRoomServerChecks()
    {
        string folder = Path.Combine(ServerFolder, "embedded-default");
        RoomConnection.ConfiguredServer = null;
        try
        {
            string? signingKey = null;
            var settings = new kx_LoginProDataBase();
            // The callback captures the key from the server's options. Nothing else is needed from
            // this account server, so it is stopped at once.
            EmbeddedAccountServer.StartIfUnconfigured(settings, folder, kx_GameData.Instance!.GameVersion, o => signingKey = o.TicketKey)!.Stop();
            Assert.Equal(RoomConnection.EmbeddedTicketKey, signingKey);

            using var signedIn = EmbeddedClient("Hana", ticket: NetworkTickets.Create(signingKey, out _)!.Issue("Hana", DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60));
            // States Hana's id without a ticket to back it, so the server must give this client
            // another id.
            using var impostor = EmbeddedClient("Ivy", statedId: "Hana");
            Assert.Equal("Hana", signedIn.UserId);
            Assert.NotEqual("Hana", impostor.UserId);
        }
        finally
        {
            // Both clients are declared inside the try block, so they are disposed before the
            // embedded server stops.
            RoomConnection.StopEmbedded();
        }
    }

    /// <summary>A client of the room server the game starts itself, once connected.</summary>
    private RoomClient EmbeddedClient(string nickname, string ticket = "", string statedId = "")
    {
        var client = RoomConnection.CreateClient(kx_GameData.Instance!.GameVersion, "eu");
        // Name, ticket and stated id must be set before Connect; once connected, UserId holds what
        // the server decided.
        client.NickName = nickname;
        client.Ticket = ticket;
        client.UserId = statedId;
        Assert.True(client.Connect());
        // No scene drives this client, so the wait services it directly instead of stepping
        // frames.
        _net.WaitFor(() => client.State == ClientState.Connected, nickname + " connected", client.Service);
        return client;
    }

    [Fact]
    public void AGuestConnectsWithoutATicketUnderAnIdTheServerMakesUpAndStillPlays()
    {
        kx_LoginPro login = LoginScreen(out _);
        FramesUntil(() => login.HasStartedUp, "the start-up request");
        // A remembered name lets the lobby pass its name window and reach the home screen.
        Preferences.SetString(PropertiesKeys.RememberMe, "Eddie");
        login.PlayAsGuest();

        UntilLobbyHome();

        Assert.True(kx_DataBase.Instance!.isGuest);
        Assert.Null(kx_DataBase.Instance.NetworkTicket);
        Assert.Equal("", Client.Ticket);
        Assert.Equal("Eddie", Client.NickName);
        Assert.NotEqual("Eddie", Client.UserId);
        Assert.Equal(32, Client.UserId.Length);
        // Straight to the map, where the guest plays under that id.
        kx_GameData.Instance!.lobbyJoinMethod = LobbyJoinMethod.DirectToMap;
        kx_Lobby.Instance!.CreateRoom();
        Until(() => Client.InRoom && SceneManager.ActiveSceneName == "Arena", "the guest in his room's map");
    }

    /// <summary>
    /// The rows cover signing out in the lobby, and starting over from the login screen with or
    /// without a remembered guest name, each with the account's connection finished or still being
    /// made.
    /// </summary>
    [Theory]
    [InlineData(true, "", false)]
    [InlineData(false, "", false)]
    [InlineData(false, "Rita", false)]
    [InlineData(false, "", true)]
    [InlineData(false, "Rita", true)]
    public void AfterASignOutOrAGuestStartOverAnAccountThePlayerIsAGuestUnderAGuestName(bool signOutInTheLobby, string rememberedGuest,
        bool accountStillConnecting)
    {
        SignedUpAndIn("olga", "Olga", "secret1", out _);
        // The guest's coins on this machine. The account shows 1,000, so the figure in the top bar
        // tells whose balance is displayed.
        Preferences.SetInt(PropertiesKeys.UserCoins, 77);
        OpenLobby();
        kx_LobbyUI ui = kx_LobbyUI.Instance!;
        Assert.Equal(("Olga", "1,000"), (ui.PlayerNameText!.Content, ui.CoinsText!.Content));
        // A server slow to answer: the account's connection is still being made when the player leaves for the guest start.
        using var silentServer = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        if (accountStillConnecting)
        {
            Client.Disconnect();
            Until(() => Client.State == ClientState.Disconnected, "the account's first connection closed");
            // The socket is bound but never answers, so the connection stays half made with the
            // account's ticket still on the client.
            Assert.True(Client.ConnectTo((IPEndPoint)silentServer.Client.LocalEndPoint!));
            Assert.NotEqual("", Client.Ticket);
        }

        if (signOutInTheLobby)
        {
            kx_Lobby.Instance!.SignOut();
            kx_DataBase holder = kx_DataBase.Instance!;
            Assert.Equal((null, false, null), (holder.LocalUser, holder.isLogged, holder.NetworkTicket));
            Assert.Equal(kx_LobbyUI.PlayerNameWindow, ui.CurrentWindow);
            Assert.StartsWith("Guest ", ui.PlayerNameText.Content);
            Assert.Equal("77", ui.CoinsText.Content);
        }

        kx_LoginPro login = LoginScreen(out _);
        FramesUntil(() => login.HasStartedUp, "the start-up request");
        // No frame runs between this call and the preference written below, so the guest's name is
        // in place before the lobby loads.
        login.PlayAsGuest();
        // A name the player chose to remember in the lobby as a guest is his; the account's nick name never is.
        if (rememberedGuest.Length > 0) Preferences.SetString(PropertiesKeys.RememberMe, rememberedGuest);
        // The login screen loads the lobby at the end of the frame; the old lobby's screen is gone after that.
        Until(() => !SceneManager.IsLoadPending, "the lobby loaded by the login screen");
        if (rememberedGuest.Length == 0)
        {
            Until(() => kx_LobbyUI.Instance!.CurrentWindow == kx_LobbyUI.PlayerNameWindow && Client.State == ClientState.Disconnected, "the name window of a guest");
            // The login screen loaded a new lobby, so the earlier reference belongs to a screen
            // that is gone.
            ui = kx_LobbyUI.Instance!;
            Assert.StartsWith("Guest ", Client.NickName);
            Assert.Equal("77", ui.CoinsText!.Content);
            ui.EnterName(ui.NameField!);
        }
        ui = kx_LobbyUI.Instance!;
        Until(() => Client.InLobby && ui.CurrentWindow == kx_LobbyUI.HomeWindow, "the guest in the lobby");
        Assert.Null(kx_DataBase.Instance!.LocalUser);
        Assert.Equal("", Client.Ticket);
        Assert.NotEqual("Olga", Client.UserId);
        Assert.Equal(rememberedGuest.Length > 0 ? rememberedGuest : Client.NickName, ui.PlayerNameText!.Content);
        Assert.StartsWith(rememberedGuest.Length > 0 ? rememberedGuest : "Guest ", Client.NickName);
        // Dropping the account's connection is the lobby's own doing, never a lost connection.
        Assert.DoesNotContain(kx_LobbyUI.DisconnectWindow, ui.OpenPopups);
    }

    /// <summary>
    /// The client goes before its server. It is null when a test never opened the lobby, as in the
    /// embedded test. The RoomConnection settings are static and would otherwise leak into the next
    /// test.
    /// </summary>
    public override void Dispose()
    {
        GameNetwork.Client?.Dispose();
        _net.Dispose();
        RoomConnection.ConfiguredServer = null;
        RoomConnection.ApplicationId = "vorn";
        SettingsAssets.ClearCache();
        base.Dispose();
    }
}
