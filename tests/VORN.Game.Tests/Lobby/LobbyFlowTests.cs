/*
 * Drives the lobby scene as a player would while other clients host, fill and close rooms on a
 * test network, then checks the windows and texts on screen, the saved preferences and the
 * client's state. Tests that start inside the lobby call OpenLobby, add rooms with HostRoom and
 * act through UI, Lobby or Client. Results from the network come some frames later, so Until polls
 * for them, while Frames and GameSeconds run a fixed stretch, which is what a check that nothing
 * happened needs. Preferences, kick flags and the server address steer the lobby's start, so they
 * are set before the scene loads.
 */
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Engine.UI;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Presentation.Audio;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Lobby;

/// <summary>The lobby against other players: the live room list, quick match, private rooms, names, regions and notices.</summary>
[Collection(EngineCollection.Name)]
public sealed class LobbyFlowTests : LobbySceneTest
{
    /// <summary>
    /// Takes one list through empty, two open rooms, one full and one closed. A full room keeps its
    /// row but loses the join button, while a closed room loses its row although its host is still
    /// inside.
    /// </summary>
    [Fact]
    public void TheRoomListFollowsRoomsAsTheyOpenFillAndClose()
    {
        OpenLobby();
        UI.ChangeWindow(kx_LobbyUI.RoomListWindow);
        Assert.Equal(kx_GameTexts.NoRoomsCreated, UI.NoRoomsText!.Content);

        var ann = HostRoom("Ann", "Ann's arena");
        var bob = HostRoom("Bob", "Bob's outpost", maxPlayers: 2, map: "Outpost");
        // The hosts are separate clients, so their rooms reach this lobby's list some frames after
        // HostRoom returns. Comparing names before this wait could meet an empty or half-filled
        // list.
        Until(() => ListedRooms().Count == 2, "two rooms listed");
        Assert.Equal(["Ann's arena", "Bob's outpost"], ListedRooms());
        Assert.Equal("", UI.NoRoomsText.Content);

        var row = UI.CacheRoomList.Single(r => r.cacheInfo!.Name == "Bob's outpost");
        Assert.Equal(["Bob's outpost", "Outpost", "TDM", "1/2", "50 Kills", "200 ms"],
            new[] { row.RoomNameText, row.MapNameText, row.GameModeText, row.PlayersText, row.GoalText, row.PingText }.Select(t => t!.Content));
        Assert.True(row.JoinButton!.SceneObject.ActiveSelf);
        Assert.False(row.FullMarker!.ActiveSelf);
        Assert.False(row.PrivateMarker!.ActiveSelf);

        // A second player fills Bob's room: its row turns full.
        Assert.True(Net.Connect("Cid").JoinRoom("Bob's outpost"));
        // IsAlive keeps a destroyed row from satisfying the wait. The row is then looked up again,
        // because the one held from before may have been replaced when the list changed.
        Until(() => UI.CacheRoomList.Any(r => r.IsAlive && r.cacheInfo!.Name == "Bob's outpost" && r.cacheInfo.IsFull), "Bob's room full");
        row = UI.CacheRoomList.Single(r => r.cacheInfo!.Name == "Bob's outpost");
        Assert.Equal("2/2", row.PlayersText!.Content);
        Assert.False(row.JoinButton!.SceneObject.ActiveSelf);
        Assert.True(row.FullMarker!.ActiveSelf);

        // Ann closes her room; then leaves, which removes it for good.
        Assert.True(ann.SetRoomState(isOpen: false));
        Until(() => ListedRooms().SequenceEqual(["Bob's outpost"]), "the closed room gone");
        Assert.True(ann.LeaveRoom());
        // The closed room has already gone from the list, so there is no change to wait for when
        // Ann leaves. Settling the network and running two frames lets a late update show itself
        // if it would bring the row back.
        Net.Settle();
        Frames(2);
        Assert.Equal(["Bob's outpost"], ListedRooms());
        Assert.True(bob.IsConnected);
    }

    /// <summary>
    /// The server speaks version 0.9 and the lobby 1.0, so the connection ends in the disconnect
    /// notice. The two numbers are searched for separately, which leaves the wording around them
    /// free to change.
    /// </summary>
    [Fact]
    public void AServerOfAnotherVersionIsRefusedWithANoticeNamingBothVersions()
    {
        using var other = new LoopbackRoom("0.9");
        RoomConnection.ConfiguredServer = other.EndPoint;
        // A remembered name lets the lobby connect without stopping at the name window. Without it
        // the scene would wait for typing and never reach the version check.
        Preferences.SetString(PropertiesKeys.RememberMe, "Tester");
        SceneManager.LoadNow(Content.Lobby.LobbyScene.Name);
        Until(() => UI.OpenPopups.Contains(kx_LobbyUI.DisconnectWindow), "the disconnect notice");
        string notice = UI.DisconnectTexts[0].Content;
        Assert.Contains("1.0", notice);
        Assert.Contains("0.9", notice);
    }

    /// <summary>
    /// The cache holds both rooms, but the SND one gets no row and is not counted, so the room
    /// count reads 1 and not 2.
    /// </summary>
    [Fact]
    public void ARoomInAModeThisGameCannotPlayIsNotListed()
    {
        OpenLobby();
        HostRoom("Ann", "Bombs", mode: GameMode.SND);
        HostRoom("Bob", "Deathmatch");
        // Waiting until the cache holds two rooms shows that the missing row was filtered out.
        // Waiting for one row alone would also pass while Ann's room had yet to arrive.
        Until(() => UI.cachedRoomList.Count == 2 && ListedRooms().Count == 1, "the room list");
        Assert.Equal(["Deathmatch"], ListedRooms());
        Assert.Equal("1", UI.RoomCountText!.Content);
    }

    /// <summary>
    /// The only open room is in a mode that cannot be played, and quick match does not pick from
    /// the filtered list, so it gets in. The client then has to leave by itself, explain why and
    /// stay in the lobby scene.
    /// </summary>
    [Fact]
    public void AQuickMatchThatLandsInARoomOfAModeThisGameCannotPlayLeavesItAndSaysWhy()
    {
        OpenLobby();
        HostRoom("Ann", "Bombs", mode: GameMode.SND);
        UI.AutoMatch();
        Until(() => UI.OpenPopups.Contains(kx_LobbyUI.NoticeWindow), "the notice");
        Assert.Equal(kx_LobbyUI.UnplayableModeText, UI.NoticeText!.Content);
        // The notice can appear before the room has been left and the fade has ended, so both are
        // awaited here. A black screen left active would cover the lobby.
        Until(() => Client.InLobby && !UI.BlackScreen!.SceneObject.ActiveSelf, "back in the lobby, uncovered");
        Assert.Equal(Content.Lobby.LobbyScene.Name, SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// The template stays inactive under its own reference while each copy is active, so making a
    /// row includes switching it on. Rows must also hang directly under RoomListPanel.
    /// </summary>
    [Fact]
    public void RowsAreTemplateCopiesUnderTheScrollList()
    {
        OpenLobby();
        HostRoom("Ann", "One");
        HostRoom("Bob", "Two");
        Until(() => ListedRooms().Count == 2, "two rooms listed");
        Assert.All(UI.CacheRoomList, r => Assert.Same(UI.RoomListPanel, r.Transform.Parent));
        Assert.False(UI.RoomTemplate!.ActiveSelf);
        Assert.All(UI.CacheRoomList, r => Assert.True(r.SceneObject.ActiveSelf));
    }

    [Fact]
    public void TheRoomThisClientJustCreatedIsNotInItsOwnList()
    {
        OpenLobby();
        // Set by hand in place of creating a room. The list goes by name alone, so Ann's room is
        // hidden although another client hosts it, and the cache still counts it.
        Lobby.justCreatedRoomName = "Mine";
        HostRoom("Ann", "Mine");
        HostRoom("Bob", "Theirs");
        Until(() => UI.cachedRoomList.Count == 2, "both rooms cached");
        Assert.Equal(["Theirs"], ListedRooms());
    }

    /// <summary>
    /// The host counts as a player, so a room for one is full from the start. Private and full
    /// rooms have to be passed over, which is why those cases end in a new room just as the empty
    /// one does.
    /// </summary>
    public static TheoryData<string, string[], string?> QuickMatches => new()
    {
        // what is open, the rooms (name:max:password), the room quick match must enter (null: a new public one)
        { "nothing", [], null },
        { "only a private room", ["Locked:8:pw"], null },
        { "only a full room", ["Packed:1:"], null },
        { "an open room", ["Open:8:"], "Open" },
        { "an open room beside a private one", ["Locked:8:pw", "Open:8:"], "Open" },
    };

    /// <summary>
    /// Follows quick match from the request, through the three-second search and the waiting room,
    /// to the loaded map. The two outcomes differ in who is master: a joined room is started by its
    /// host, a created one by this client.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuickMatches))]
    public void QuickMatchJoinsAnOpenRoomOrCreatesOne(string what, string[] rooms, string? expected)
    {
        OpenLobby();
        var hosts = new Dictionary<string, RoomClient>();
        foreach (string hosted in rooms)
        {
            // "Open:8:" splits into "Open", "8" and an empty password. The last colon is needed
            // even without a password, since parts[2] would otherwise be out of range.
            string[] parts = hosted.Split(':');
            hosts[parts[0]] = HostRoom("Host" + parts[0], parts[0], byte.Parse(parts[1]), parts[2]);
        }
        UI.AutoMatch();
        // The second request arrives while the first search is running. It must neither cancel
        // that search nor fail, and the checks below still find it under way.
        UI.AutoMatch();
        Assert.True(Lobby.isSeekingMatch);
        Assert.Contains(kx_LobbyUI.SeekingMatchWindow, UI.OpenPopups);
        // Stops half a second short of the three-second wait, so a join made too early is caught
        // here.
        GameSeconds(2.5f);
        Assert.False(Client.InRoom, what + ": the join waits three seconds");
        Until(() => !Lobby.isSeekingMatch, what + ": the random join asked");
        Assert.DoesNotContain(kx_LobbyUI.SeekingMatchWindow, UI.OpenPopups);
        Until(() => Client.InRoom, what + ": in a room");
        string room = Client.CurrentRoom!.Name;
        if (expected is not null) Assert.Equal(expected, room);
        else
        {
            // The name is built from the first two letters of the nickname Tester and a number of
            // one to four digits, for example "[PUBLIC] Te42".
            Assert.Matches(@"^\[PUBLIC\] Te\d{1,4}$", room);
            Assert.True(Client.LocalPlayer.IsMasterClient);
            Assert.True(Logged(LogLevel.Info, "No games to join found on matchmaking, creating one."));
            var props = Client.CurrentRoom.CustomProperties;
            // Both sides are sorted because the order of the keys does not matter. WaitingState is
            // filtered out, so the comparison holds whether or not the waiting room has already
            // written it.
            Assert.Equal(PropertiesKeys.LobbyListedKeys.Order(), props.Keys.Where(k => k != PropertiesKeys.WaitingState).Order());
            Assert.Equal(1, props["rGpr"]);
            Assert.Equal(false, props["rFf"]);
            Assert.Equal(100, props["rMp"]);
            Assert.Equal(true, props["rWb"]);
            // The property value is typed as object, so the scene names are cast to match. Any
            // scene in the game data will do, since the test cannot know which map was picked.
            Assert.Contains(props["rLn"], kx_GameData.Instance!.AllScenes.Select(s => (object)s.RealSceneName));
        }
        // The waiting room the game ships with, then the map once the room's master starts.
        Until(() => UI.CurrentWindow == kx_LobbyUI.WaitingRoomWindow, what + ": the waiting room");
        var waiting = kx_WaitingRoom.Instance!;
        if (expected is not null)
        {
            // Someone else is master here, so this client is offered the ready button. The host is
            // a bare RoomClient with no waiting room screen, so it starts the match by writing the
            // Started state into the room's properties.
            Assert.True(waiting.UI!.ReadyButton!.SceneObject.ActiveSelf);
            Assert.True(hosts[expected].SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.WaitingState] = (int)WaitingState.Started }));
        }
        else
        {
            // A mode that needs company waits for a second player before the start is usable.
            if (kx_WaitingRoom.RequiredPlayers >= 2)
            {
                Assert.False(waiting.UI!.StartButton!.Interactable, what + ": the start before a second player");
                Assert.True(Net.Connect("Mate").JoinRoom(room));
            }
            // The start button becomes usable only after the new player has reached this client,
            // so it is awaited before the start is called.
            Until(() => waiting.UI!.StartButton is { Interactable: true }, what + ": the start usable");
            waiting.UI!.MasterStartTheGame();
        }
        // The expected map is read from the room itself, so the same check serves a joined room
        // and one just created with a map picked by the lobby.
        string map = (string)Client.CurrentRoom.CustomProperties["rLn"]!;
        Until(() => SceneManager.ActiveSceneName == map, what + ": the room's map loaded");
    }

    /// <summary>
    /// Both ways of getting a room must end in the same notice, with no search left running and no
    /// black screen over the lobby.
    /// </summary>
    [Theory]
    [InlineData("quick match")]
    [InlineData("create")]
    public void WithoutAConnectionRoomsAreNotAskedForAndThePlayerIsTold(string what)
    {
        OpenLobby();
        Client.Disconnect();
        Until(() => Client.State == ClientState.Disconnected, "disconnected");
        if (what == "quick match")
        {
            UI.AutoMatch();
            // Runs past the three-second search, so the attempt is over when the checks are made.
            // Creating a room gets no extra frames, so its notice has to be up as soon as the call
            // returns.
            GameSeconds(3.2f);
        }
        else UI.CreateRoom();
        Assert.Contains(kx_LobbyUI.NoticeWindow, UI.OpenPopups);
        Assert.Equal(kx_LobbyUI.NotReadyText, UI.NoticeText!.Content);
        Assert.False(Lobby.isSeekingMatch);
        Assert.False(UI.BlackScreen!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The comparison is exact: a capital letter or a trailing space makes the password wrong, so
    /// the typed text must not be trimmed or changed in case before it is sent. The empty entry is
    /// the only one turned down at once.
    /// </summary>
    public static TheoryData<string, bool, bool, string> PasswordAnswers => new()
    {
        // typed, answer at once, let in, message shown when not
        { "hunter2", true, true, "" },
        { "hunter3", true, false, kx_LobbyUI.WrongPasswordText },
        { "Hunter2", true, false, kx_LobbyUI.WrongPasswordText },
        { "hunter2 ", true, false, kx_LobbyUI.WrongPasswordText },
        { "", false, false, kx_LobbyUI.WrongPasswordText },
    };

    [Theory]
    [MemberData(nameof(PasswordAnswers))]
    public void ThePasswordPromptLetsInOnlyTheExactPassword(string typed, bool answer, bool joined, string message)
    {
        // With this set, entering a room leads straight to its map, without the waiting room in
        // between.
        JoinRoomsDirectly();
        OpenLobby();
        HostRoom("Ann", "Vault", password: "hunter2");
        UI.ChangeWindow(kx_LobbyUI.RoomListWindow);
        Until(() => ListedRooms().Count == 1, "the private room listed");
        var row = UI.CacheRoomList[0];
        Assert.True(row.PrivateMarker!.ActiveSelf);
        row.EnterRoom();
        Assert.Contains(kx_LobbyUI.RoomPasswordWindow, UI.OpenPopups);
        Assert.Equal("Vault", UI.PasswordRoomName!.Content);
        Assert.False(Client.InRoom);

        // The return value says that the password was passed on, not that it was right: "hunter3"
        // returns true here and is refused later by the server.
        Assert.Equal(answer, Lobby.SetRoomPassworld(typed));
        if (joined)
        {
            Until(() => Client.InRoom, "let in");
            Until(() => SceneManager.ActiveSceneName == "Arena", "the room's map loaded");
            return;
        }
        // An empty entry never gets as far as the server, so there is no reply to wait for and its
        // message is checked directly below.
        if (answer) Until(() => UI.PasswordMessage!.Content == message, "refused by the server");
        // Half a second more gives a late join the chance to show itself and the fade time to
        // lift. The prompt must still be open, so the player can try again.
        GameSeconds(0.5f);
        Assert.False(Client.InRoom);
        Assert.Equal(message, UI.PasswordMessage!.Content);
        Assert.Contains(kx_LobbyUI.RoomPasswordWindow, UI.OpenPopups);
        Assert.False(UI.BlackScreen!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Covers two refusals that come from the call itself: no room has been chosen yet, and the
    /// chosen room is full. In the second the password is correct, so being full has to win over a
    /// right answer.
    /// </summary>
    [Fact]
    public void APasswordForAFullRoomOrNoRoomIsRefused()
    {
        OpenLobby();
        Assert.False(Lobby.SetRoomPassworld("anything"));
        Assert.True(Logged(LogLevel.Info, "Checking room is not assigned more!"));

        HostRoom("Ann", "Tiny", maxPlayers: 1, password: "pw");
        Until(() => UI.cachedRoomList.Count == 1, "the room cached");
        // A full room's row hides its join button, so the test calls EnterRoom directly to bring
        // up the prompt.
        UI.CacheRoomList[0].EnterRoom();
        Assert.False(Lobby.SetRoomPassworld("pw"));
        Assert.Equal(kx_LobbyUI.RoomFullText, UI.PasswordMessage!.Content);
        GameSeconds(0.3f);
        Assert.False(Client.InRoom);
    }

    [Fact]
    public void AnOpenRoomIsJoinedAtOnceAndItsMapLoaded()
    {
        JoinRoomsDirectly();
        OpenLobby();
        // Other rooms in these tests lead to the Arena map, so a room set to Outpost shows that
        // the map comes from the room's own settings and not from a default.
        HostRoom("Ann", "Welcome", map: "Outpost");
        Until(() => ListedRooms().Count == 1, "listed");
        UI.CacheRoomList[0].EnterRoom();
        Until(() => Client.InRoom, "joined");
        Until(() => SceneManager.ActiveSceneName == "Outpost", "the map loaded");
        Assert.True(Logged(LogLevel.Info, "We have joined a room."));
    }

    /// <summary>
    /// Two clients may be connected under one name, and the clash arises only on entering a room
    /// where that name is already in use. The join has by then darkened the screen, so the refusal
    /// must also uncover it.
    /// </summary>
    [Fact]
    public void AJoinRefusedForATakenNameFadesBackAndSaysWhy()
    {
        OpenLobby("Ann");
        HostRoom("Ann", "Twins");
        Until(() => ListedRooms().Count == 1, "listed");
        UI.CacheRoomList[0].EnterRoom();
        Until(() => UI.OpenPopups.Contains(kx_LobbyUI.NoticeWindow), "the notice");
        Assert.Equal(kx_LobbyUI.JoinFailedText(ErrorCode.NicknameTaken), UI.NoticeText!.Content);
        GameSeconds(0.5f);
        Assert.False(UI.BlackScreen!.SceneObject.ActiveSelf);
        Assert.False(Client.InRoom);
    }

    public static TheoryData<string, string> KickNotices => new()
    {
        { "preference", LobbyNotices.Kicked },
        { "ping", LobbyNotices.PingKick },
        { "afk", LobbyNotices.AfkKick },
    };

    /// <summary>
    /// Each cause is raised by its own route: a saved preference, a call on the network events, or
    /// a flag on them. All are set before the lobby opens, because its start turns them into a
    /// notice.
    /// </summary>
    [Theory]
    [MemberData(nameof(KickNotices))]
    public void TheLobbyTellsOnceWhyThePlayerWasPutOut(string cause, string window)
    {
        if (cause == "preference") Preferences.SetInt(PropertiesKeys.KickKey, 1);
        if (cause == "ping") kx_NetworkEvents.Instance.OnPingKick();
        if (cause == "afk") kx_NetworkEvents.Instance.hasAFKKick = true;
        OpenLobby();
        Assert.Equal([window], UI.OpenPopups);
        UI.HidePopup(window);

        // Loads the lobby a second time with nothing new raised. The list of pop-ups stays empty
        // only if showing the notice also cleared its cause.
        SceneManager.LoadNow(LobbyScene());
        Until(() => UI.CurrentWindow == kx_LobbyUI.HomeWindow, "home again");
        Assert.Empty(UI.OpenPopups);
    }

    private static string LobbyScene() => Content.Lobby.LobbyScene.Name;

    /// <summary>
    /// Plays the whole route of a kick: the host's event arrives in the room, the client leaves,
    /// and the reason has to last through the scene change until the lobby can show it.
    /// </summary>
    [Fact]
    public void AKickInARoomShowsTheKickedNoticeBackInTheLobby()
    {
        OpenLobby();
        var ann = HostRoom("Ann", "Strict");
        Until(() => ListedRooms().Count == 1, "listed");
        UI.CacheRoomList[0].EnterRoom();
        Until(() => Client.InRoom && ann.CurrentRoom!.PlayerCount == 2, "joined");
        // The match scene pauses the queue until its manager starts; the kick has to get through either way.
        Client.IsMessageQueueRunning = true;
        // The event is addressed by actor number, which Ann finds by nickname in her own view of
        // the room. That is why the wait above also asks for two players on her side.
        var tester = ann.CurrentRoom!.Players.Values.Single(p => p.NickName == "Tester");
        Assert.True(ann.RaiseEvent(PropertiesKeys.KickPlayerEvent, null, EventReceivers.Actors, reliable: true, targetActors: [tester.ActorNumber]));
        Until(() => !Client.InRoom, "kicked out", timeoutMs: 60000);
        SceneManager.LoadNow(LobbyScene());
        Until(() => UI.CurrentWindow == kx_LobbyUI.HomeWindow, "back in the lobby");
        Assert.Equal([LobbyNotices.Kicked], UI.OpenPopups);
    }

    [Fact]
    public void AFirstVisitAsksForANameAndConnectsWithIt()
    {
        // Loads the scene directly, since OpenLobby enters under a name and would skip the window
        // tested here. The client must stay disconnected until a name is given.
        SceneManager.LoadNow(LobbyScene());
        Until(() => UI.CurrentWindow == kx_LobbyUI.PlayerNameWindow, "the name window");
        Assert.Matches(@"^Guest \d{1,4}$", UI.NameField!.Text);
        Assert.Equal(ClientState.Disconnected, Client.State);
        // The starting coins are shown with thousands separators in the invariant culture, so 1000
        // would read "1,000" whatever the machine's language.
        Assert.Equal((kx_GameData.Instance!.VirtualCoins.InitialCoins).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), UI.CoinsText!.Content);

        UI.NameField.Text = "Newcomer";
        // With the toggle on, the name is saved under RememberMe as well as PlayerName. RememberMe
        // is the key that lets a later visit connect without asking.
        UI.RememberToggle!.IsOn = true;
        UI.EnterName(UI.NameField);
        Until(() => Client.InLobby && UI.CurrentWindow == kx_LobbyUI.HomeWindow, "connected under the new name");
        Assert.Equal("Newcomer", Client.NickName);
        Assert.Equal("Newcomer", Preferences.GetString(PropertiesKeys.PlayerName));
        Assert.Equal("Newcomer", Preferences.GetString(PropertiesKeys.RememberMe));
        Assert.Equal("Newcomer", UI.PlayerNameText!.Content);
        Assert.Matches(@"^QuendalRoom \d{2,3}$", UI.RoomNameField!.Text);
    }

    public static TheoryData<string, string, string> TypedNames => new()
    {
        // typed name, field afterwards, window or pop-up it leads to
        { "Bad{name}", "", kx_LobbyUI.PlayerNameWindow },
        { "[clan] x", "", kx_LobbyUI.PlayerNameWindow },
        { "Chief", "Chief", kx_LobbyUI.UserPasswordWindow },
        { "   ", "   ", kx_LobbyUI.PlayerNameWindow },
    };

    /// <summary>
    /// None of these names may connect by itself. Brackets and braces empty the field, a staff name
    /// leads to the password pop-up, and a name of blanks is left as typed with the window still
    /// open.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypedNames))]
    public void TypedNamesAreCheckedBeforeConnecting(string typed, string fieldAfter, string shown)
    {
        // The name counts as staff only once it is in GameTeam, so it is added before the name is
        // entered. The lowest permitted iteration count keeps the password check quick.
        kx_GameData.Instance!.GameTeam.Add(new GameTeamInfo { UserName = "Chief", PasswordCheck = StaffPassword.Create("s3cret", StaffPassword.MinimumIterations) });
        SceneManager.LoadNow(LobbyScene());
        Until(() => UI.CurrentWindow == kx_LobbyUI.PlayerNameWindow, "the name window");
        UI.NameField!.Text = typed;
        UI.EnterName(UI.NameField);
        // A connection would need some frames to begin, so the disconnected state below means
        // something only after this pause.
        GameSeconds(0.3f);
        Assert.Equal(fieldAfter, UI.NameField.Text);
        Assert.True(UI.CurrentWindow == shown || UI.OpenPopups.Contains(shown), $"{shown} is not on screen");
        Assert.Equal(ClientState.Disconnected, Client.State);
    }

    /// <summary>
    /// The wrong password is answered within the call and leaves the client disconnected. The right
    /// one empties the field at once and only then is the connection awaited.
    /// </summary>
    [Fact]
    public void AStaffNameConnectsOnlyWithItsPassword()
    {
        kx_GameData.Instance!.GameTeam.Add(new GameTeamInfo { UserName = "Chief", PasswordCheck = StaffPassword.Create("s3cret", StaffPassword.MinimumIterations) });
        SceneManager.LoadNow(LobbyScene());
        Until(() => UI.CurrentWindow == kx_LobbyUI.PlayerNameWindow, "the name window");
        UI.NameField!.Text = "Chief";
        UI.EnterName(UI.NameField);
        UI.UserPasswordField!.Text = "guess";
        UI.EnterPassword(UI.UserPasswordField);
        Assert.Equal(kx_LobbyUI.WrongStaffPasswordText, UI.UserPasswordMessage!.Content);
        Assert.Equal(ClientState.Disconnected, Client.State);

        UI.UserPasswordField.Text = "s3cret";
        UI.EnterPassword(UI.UserPasswordField);
        Assert.Equal("", UI.UserPasswordField.Text);
        Until(() => Client.InLobby, "connected as staff");
        Assert.Equal("Chief", Client.NickName);
    }

    /// <summary>
    /// The lobby starts in usw, so each case is a real change. The entry numbers follow the
    /// drop-down's order, in which 0 is eu and 9 is in.
    /// </summary>
    [Theory]
    [InlineData(4, "au")]
    [InlineData(6, "sa")]
    [InlineData(0, "eu")]
    [InlineData(9, "in")]
    public void ChangingTheRegionReconnectsThereAndRemembersIt(int entry, string region)
    {
        OpenLobby();
        Assert.Equal("usw", Client.Region);
        UI.RegionDropdown!.Value = entry;
        // The client was already in a lobby before the change, so InLobby alone could pass at
        // once. Asking for the new region as well makes the wait span the reconnection.
        Until(() => Client.InLobby && Client.Region == region, "in the lobby of " + region);
        Assert.Equal(region, Preferences.GetString(PropertiesKeys.Region));
        Assert.True(Logged(LogLevel.Info, "Changing server!"));

        // The next visit starts in the saved region, with the drop-down showing it.
        Client.Dispose();
        // Drops the disposed client, so the next OpenLobby has to make a new one and can know the
        // region only from the saved preference.
        VORN.Game.Network.GameNetwork.Use(null);
        OpenLobby();
        Assert.Equal(region, Client.Region);
        Assert.Equal(entry, UI.RegionDropdown!.Value);
    }

    [Fact]
    public void BackFromAMatchTheLobbyRejoinsUnderTheSameName()
    {
        JoinRoomsDirectly();
        OpenLobby();
        HostRoom("Ann", "Round one");
        Until(() => ListedRooms().Count == 1, "listed");
        UI.CacheRoomList[0].EnterRoom();
        Until(() => SceneManager.ActiveSceneName == "Arena", "in the match");
        // The match scene left the queue paused for its load; leaving goes back to the lobby with it still paused.
        Client.IsMessageQueueRunning = false;
        Assert.True(Client.LeaveRoom());
        SceneManager.LoadNow(LobbyScene());
        Until(() => Client.InLobby && UI.CurrentWindow == kx_LobbyUI.HomeWindow, "home again");
        Assert.Equal("Tester", Client.NickName);
        // The room is in the list again, so messages are being handled after the pause and the
        // reloaded lobby has a working list, not just its home window.
        Assert.Equal(["Round one"], ListedRooms());
    }

    /// <summary>
    /// Counted in game time, so the network's speed does not matter: the lobby asks for the connection in its first
    /// frames, and once it is in the lobby nothing but a short fade stands between the player and the room list.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLobbyConnectsAtOnceAndUncoversAsSoonAsItIsIn(bool backFromAMatch)
    {
        JoinRoomsDirectly();
        if (backFromAMatch)
        {
            OpenLobby();
            HostRoom("Ann", "Round one");
            Until(() => ListedRooms().Count == 1, "listed");
            UI.CacheRoomList[0].EnterRoom();
            Until(() => SceneManager.ActiveSceneName == "Arena", "in the match");
            Assert.True(Client.LeaveRoom());
            Until(() => !Client.InRoom, "out of the room");
        }
        else Preferences.SetString(PropertiesKeys.RememberMe, "Quick");
        SceneManager.LoadNow(LobbyScene());
        float waited = 0f;
        // A client that does not exist yet counts as not having asked. Each frame adds 0.02 s, so
        // the limit of 0.2 s allows about ten frames before the test fails.
        while (Game.Network.GameNetwork.Client is null or { State: ClientState.Disconnected })
        {
            Frames(1);
            waited += 0.02f;
            Assert.True(waited < 0.2f, "the lobby has not asked for a connection after " + waited + " s of game time");
        }
        Until(() => Client.InLobby, "in the lobby");
        // The count starts again here, which leaves the time spent connecting out of the second
        // limit.
        waited = 0f;
        // The condition adds 0.02 s each time it is asked, so the sum matches game time only while
        // Until runs one such frame per check. The limit of 0.6 s is about thirty checks.
        Until(() =>
        {
            waited += 0.02f;
            return UI.CurrentWindow == kx_LobbyUI.HomeWindow && !UI.BlackScreen!.SceneObject.ActiveSelf && !UI.LoadingScreen!.SceneObject.ActiveSelf;
        }, "the room list uncovered");
        Assert.True(waited <= 0.6f, $"the lobby stayed covered for {waited} s of game time after joining it");
    }

    [Fact]
    public void ANameTypedAndEnteredFromTheKeyboardConnects()
    {
        SceneManager.LoadNow(LobbyScene());
        Until(() => UI.CurrentWindow == kx_LobbyUI.PlayerNameWindow, "the name window");
        // The field must have the focus without a click, because the typed keys go to whatever is
        // focused.
        Assert.True(UI.NameField!.IsFocused);
        // The field starts with a suggested guest name. Clearing it first keeps the typed text
        // from being added to that name.
        UI.NameField.SetTextWithoutNotify("");
        var input = (Engine.Devices.ScriptedInput)Engine.Devices.Input.Source;
        input.Type("Keys");
        // Two frames let the typed letters reach the field before Return submits it.
        Frames(2);
        input.Tap(Engine.Devices.KeyCode.Return);
        Until(() => Client.InLobby && UI.CurrentWindow == kx_LobbyUI.HomeWindow, "connected from the keyboard");
        Assert.Equal("Keys", Client.NickName);
    }

    /// <summary>
    /// Signing out brings back the name window within the same scene, and a second name must
    /// connect from there without a reload.
    /// </summary>
    [Fact]
    public void SigningOutForgetsTheNameAndAsksForOne()
    {
        OpenLobby();
        Lobby.SignOut();
        Until(() => Client.State == ClientState.Disconnected, "disconnected");
        Assert.Equal("", Preferences.GetString(PropertiesKeys.RememberMe));
        Assert.Equal(kx_LobbyUI.PlayerNameWindow, UI.CurrentWindow);
        Assert.True(Logged(LogLevel.Info, "Disconnect from cloud!"));
        // This disconnection was asked for, so it must not raise the notice that a lost connection
        // does.
        Assert.DoesNotContain(kx_LobbyUI.DisconnectWindow, UI.OpenPopups);

        UI.NameField!.Text = "Second";
        UI.EnterName(UI.NameField);
        Until(() => Client.InLobby, "connected again");
        Assert.Equal("Second", Client.NickName);
    }

    [Fact]
    public void ALostConnectionShowsItsCause()
    {
        OpenLobby();
        // Takes the test network away from a connected client, so the loss comes from outside and
        // not from a call to Disconnect. The notice must then give a cause and the log a warning.
        Net.Dispose();
        Until(() => UI.OpenPopups.Contains(kx_LobbyUI.DisconnectWindow), "the disconnect notice", 20000);
        Assert.Contains("CAUSE: ", UI.DisconnectTexts[0].Content);
        Assert.True(Logged(LogLevel.Warning, "Failed to connect to server, cause: "));
    }

    /// <summary>
    /// Each press undoes one layer: the first closes the pop-up and leaves the window beneath it as
    /// it was, and the second leaves that window for home.
    /// </summary>
    [Fact]
    public void EscapeClosesThePopupThenGoesHome()
    {
        OpenLobby();
        UI.ChangeWindow(kx_LobbyUI.CreateRoomWindow);
        UI.ShowNotice("hello");
        var input = (Engine.Devices.ScriptedInput)Engine.Devices.Input.Source;
        input.Tap(Engine.Devices.KeyCode.Escape);
        Frames(2);
        Assert.Empty(UI.OpenPopups);
        Assert.Equal(kx_LobbyUI.CreateRoomWindow, UI.CurrentWindow);
        input.Tap(Engine.Devices.KeyCode.Escape);
        Frames(2);
        Assert.Equal(kx_LobbyUI.HomeWindow, UI.CurrentWindow);
    }

    [Fact]
    public void TheSettingsScreenReadsAndWritesThePreferences()
    {
        // The settings screen takes its values when the lobby opens, so the preferences come
        // first. The sensitivities, the quality level and the frame rate switch are left unset to
        // show their defaults.
        Preferences.SetFloat(PropertiesKeys.Volume, 0.25f);
        Preferences.SetFloat(PropertiesKeys.BackgroundVolume, 0.4f);
        Preferences.SetInt(PropertiesKeys.WeaponFov, 72);
        Preferences.SetInt(PropertiesKeys.InvertVertical, 1);
        Preferences.SetInt(PropertiesKeys.CameraMotion, 0);
        OpenLobby();
        var settings = UI.Settings!;
        // Controls are found by preference key. Single fails the test if a key is missing or used
        // twice.
        Slider Slider(string key) => settings.Sliders.Single(s => s.Key == key).Slider;
        Toggle Toggle(string key) => settings.Toggles.Single(t => t.Key == key).Toggle;
        var defaults = kx_GameData.Instance!.DefaultSettings;
        // The values are compared in the order of the sliders, so adding or moving one means
        // changing both lists here. The quality slider's value is an index into
        // GraphicsQuality.Names.
        Assert.Equal([0.25f, 0.4f, defaults.DefaultSensitivity, defaults.DefaultSensitivityAim, 72f, defaults.DefaultQualityLevel], settings.Sliders.Select(s => s.Slider.Value));
        // Each slider shows its value beside it.
        Assert.Equal(["25%", "40%", "5.0", "2.0", "72", GraphicsQuality.Names[defaults.DefaultQualityLevel]], settings.Sliders.Select(s => s.Value.Content));
        Assert.Equal(0.4f, kx_AudioController.Instance!.MaxBackgroundVolume);
        Assert.Equal([defaults.DefaultShowFrameRate, true, false, false], settings.Toggles.Select(t => t.Toggle.IsOn));

        UI.ChangeWindow(kx_LobbyUI.SettingsWindow);
        Slider(PropertiesKeys.Volume).Value = 0.8f;
        // The field of view is stored as a whole number, so 55.4 on the slider is saved as 55.
        Slider(PropertiesKeys.WeaponFov).Value = 55.4f;
        Slider(PropertiesKeys.BackgroundVolume).Value = 0.1f;
        // The lobby's music follows its slider at once.
        Assert.Equal(0.1f, kx_AudioController.Instance.MaxBackgroundVolume, 3);
        Toggle(PropertiesKeys.InvertHorizontal).IsOn = true;
        Toggle(PropertiesKeys.CameraMotion).IsOn = true;
        UI.SaveSettings();
        Assert.Equal(0.8f, Preferences.GetFloat(PropertiesKeys.Volume), 3);
        Assert.Equal(55, Preferences.GetInt(PropertiesKeys.WeaponFov));
        Assert.Equal(1, Preferences.GetInt(PropertiesKeys.InvertHorizontal));
        Assert.Equal(1, Preferences.GetInt(PropertiesKeys.CameraMotion));
        Assert.Equal(kx_LobbyUI.HomeWindow, UI.CurrentWindow);
    }

    [Fact]
    public void ARewardAddsFiveHundredCoinsToAGuest()
    {
        OpenLobby();
        // The balance is changed after the lobby has opened, so 40 plus 500 gives 540 only if the
        // reward reads the saved coins and not a figure kept from the start.
        Preferences.SetInt(PropertiesKeys.UserCoins, 40);
        Lobby.RewardCoinsToPlayer();
        Assert.Equal(540, Preferences.GetInt(PropertiesKeys.UserCoins));
        Assert.Equal("540", UI.CoinsText!.Content);
        Assert.Contains(kx_LobbyUI.CoinsRewardWindow, UI.OpenPopups);
        Assert.True(Logged(LogLevel.Info, "500 coins Awarded"));
    }
}
