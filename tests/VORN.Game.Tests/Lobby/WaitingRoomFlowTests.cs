/*
 * Plays the waiting room through with one full game client, reached through Client, Lobby, UI and
 * Screen, and bare room clients that stand in for the other players. Bare clients have no waiting
 * room logic, so the tests send their teams and ready events by hand. Each test opens the lobby,
 * creates or enters a room, and then waits on a condition after each step that has to cross the
 * network. Where something must not happen, the test waits for a later sign instead, such as a
 * warning or a subsequent write, before it checks that the state is unchanged.
 */
using VORN.Engine.Scenes;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Lobby;

/// <summary>The lobby's waiting room, the join method the game ships with, against bare clients of the same room.</summary>
[Collection(EngineCollection.Name)]
public sealed class WaitingRoomFlowTests : LobbySceneTest
{
    private static kx_WaitingRoom Room => kx_WaitingRoom.Instance!;
    private static kx_WaitingRoomUI Screen => Room.UI!;

    /// <summary>
    /// The actor number travels in the payload as well as in the event's sender, which lets a test
    /// send one player's mark from another player's client.
    /// </summary>
    private static Dictionary<string, object?> Ready(RoomClient player, bool ready) => new()
    {
        [PropertiesKeys.WaitingState] = ready ? 1 : 0, [PropertiesKeys.PlayerID] = player.LocalPlayer.ActorNumber,
    };

    /// <summary>
    /// A row can outlive its scene object or have no player yet, hence the checks before the name
    /// and the marker are read.
    /// </summary>
    private static bool ReadyMarked(string name) => Screen.Rows.Any(r => r.IsAlive && r.ThisPlayer?.NickName == name && r.ReadyMarker!.ActiveSelf);

    [Fact]
    public void ACreatedRoomWaitsInTheLobbyWhereReadyMarksReachEveryoneAndLeavingGoesHome()
    {
        OpenLobby();
        UI.RoomNameField!.Text = "Staging";
        Lobby.CreateRoom();
        Until(() => UI.CurrentWindow == kx_LobbyUI.WaitingRoomWindow, "the waiting room");
        Until(() => Client.CurrentRoom!.CustomProperties.ContainsKey(PropertiesKeys.WaitingState), "the waiting state written");
        Until(() => Client.LocalPlayer.GetPlayerTeam() == Team.Team1, "a team for the creator");
        // Leaves time for a scene change to show itself, so that the check after it means the room
        // really stays in the lobby.
        GameSeconds(0.5f);
        Assert.Equal(Content.Lobby.LobbyScene.Name, SceneManager.ActiveSceneName);
        // The creator is the master, who gets the start button in place of the ready button.
        Assert.True(Screen.StartButton!.SceneObject.ActiveSelf);
        Assert.False(Screen.ReadyButton!.SceneObject.ActiveSelf);

        var bob = Net.Join("Bob", "Staging");
        // As his waiting room would: the smaller side.
        Assert.True(bob.SetPlayerProperties(bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = nameof(Team.Team2) }));
        Until(() => Screen.Rows.Any(r => r.ThisPlayer?.NickName == "Bob"), "Bob's row");
        Assert.True(bob.RaiseEvent(PropertiesKeys.WaitingPlayerReadyEvent, Ready(bob, true), EventReceivers.All));
        Until(() => ReadyMarked("Bob"), "Bob's ready mark");

        // A newcomer is told who is ready already.
        var cid = Net.Join("Cid", "Staging");
        var cidSeen = new RoomRecorder();
        cid.AddCallbackTarget(cidSeen);
        // The list is sent by the game client's waiting room, so its frames have to run while the
        // bare client waits.
        Net.WaitFor(() => cidSeen.Events.Any(e => e.Code == PropertiesKeys.WaitingInitialSyncEvent), "the ready list for Cid", () => Frames(1));
        var sync = (IReadOnlyDictionary<string, object?>)cidSeen.Events.Single(e => e.Code == PropertiesKeys.WaitingInitialSyncEvent).Payload!;
        // Here the PlayerID key holds text, even for a single actor, whereas a ready event carries
        // a number under the same key.
        Assert.Equal(bob.LocalPlayer.ActorNumber.ToString(), sync[PropertiesKeys.PlayerID]);

        // Each player marks himself only: Cid cannot take Bob's mark away, nor give one to the master.
        Assert.True(cid.RaiseEvent(PropertiesKeys.WaitingPlayerReadyEvent, Ready(bob, false), EventReceivers.All));
        Assert.True(cid.RaiseEvent(PropertiesKeys.WaitingPlayerReadyEvent, Ready(Client, true), EventReceivers.All));
        // The warning awaited belongs to the second of Cid's two events. Once it is logged, the
        // forged cancel for Bob, sent earlier, has been handled too, and the checks on Bob's mark
        // mean something.
        Until(() => Logged(Engine.Diagnostics.LogLevel.Warning, $"for actor {Client.LocalPlayer.ActorNumber} ignored"), "Cid's marks for others refused");
        Assert.True(ReadyMarked("Bob"));
        Assert.Equal([bob.LocalPlayer.ActorNumber], Room.readyPlayers.Actors);

        // The same cancel that was ignored from Cid takes effect when Bob sends it himself.
        Assert.True(bob.RaiseEvent(PropertiesKeys.WaitingPlayerReadyEvent, Ready(bob, false), EventReceivers.All));
        Until(() => !ReadyMarked("Bob") && Room.readyPlayers.Actors.Count == 0, "Bob's mark gone");

        Screen.LeaveRoom();
        Until(() => UI.CurrentWindow == kx_LobbyUI.HomeWindow && Client.InLobby, "back on the home screen");
        Assert.Empty(Screen.Rows);
    }

    [Fact]
    public void AMasterWhoLeavesHandsTheStartOverAndItsStartTakesTheRoomToTheMap()
    {
        OpenLobby();
        var ann = HostRoom("Ann", "Handover");
        Until(() => ListedRooms().Count == 1, "listed");
        // Index 0 is sure to be Ann's room only because the wait above saw exactly one room
        // listed.
        UI.CacheRoomList[0].EnterRoom();
        Until(() => UI.CurrentWindow == kx_LobbyUI.WaitingRoomWindow, "the waiting room");
        Until(() => Screen.ReadyButton!.SceneObject.ActiveSelf && !Screen.StartButton!.SceneObject.ActiveSelf, "the ready button, not the start button");
        Until(() => Client.LocalPlayer.GetPlayerTeam() == Team.Team1, "the smaller side (Ann has none)");
        Screen.SetLocalReady();
        Until(() => ReadyMarked("Tester"), "the own ready mark");
        Assert.Equal("CANCEL", Screen.ReadyButtonText!.Content);

        // The room's settings are the master's: no button for anybody else, and nothing written when asked.
        var settings = Screen.Settings!;
        Assert.False(settings.SettingsButton!.SceneObject.ActiveSelf);
        settings.OpenRoomSettings();
        Assert.False(settings.IsOpen);
        // Asked directly, without the hidden button, the editor still refuses: it neither opens
        // nor confirms for a player who is not the master.
        Assert.False(settings.ConfirmRoomSettings());

        // Ann was the only other player, so her leaving makes the local client master. The button
        // must be interactable as well as visible, which shows that one player is enough to start
        // this mode.
        Assert.True(ann.LeaveRoom());
        Until(() => Client.LocalPlayer.IsMasterClient && Screen.StartButton!.SceneObject.ActiveSelf && Screen.StartButton.Interactable, "the start button handed over");
        Assert.True(settings.SettingsButton.SceneObject.ActiveSelf, "the settings handed over with the start");
        Screen.MasterStartTheGame();
        Until(() => SceneManager.ActiveSceneName == "Arena", "the map loaded", timeoutMs: 30_000);
    }

    [Fact]
    public void TheMastersSettingsBecomeTheRoomsForEveryClientAndNobodyElseWritesThem()
    {
        OpenLobby();
        (Lobby.CurrentScene, Lobby.CurrentGameMode, Lobby.CurrentGameGoal, Lobby.players, Lobby.r_Time) = (0, 0, 0, 0, 0);
        UI.RoomNameField!.Text = "Tuning";
        Lobby.CreateRoom();
        Until(() => UI.CurrentWindow == kx_LobbyUI.WaitingRoomWindow && Client.CurrentRoom!.CustomProperties.ContainsKey(PropertiesKeys.WaitingState), "the waiting room");
        Until(() => Client.LocalPlayer.GetPlayerTeam() == Team.Team1, "a team for the creator");
        var bob = Net.Join("Bob", "Tuning");
        Net.Join("Cid", "Tuning");
        // Three players are needed below, where a limit of 2 has to be refused for being under the
        // present count.
        Until(() => Client.CurrentRoom!.PlayerCount == 3, "Bob and Cid in the room");

        var editor = Screen.Settings!;
        Assert.True(editor.SettingsButton!.SceneObject.ActiveSelf);
        editor.OpenRoomSettings();
        Assert.True(editor.IsOpen);
        // These are the texts for the selections that were all set to 0 before the room was
        // created, so the editor opens on the room's own values.
        Assert.Equal(("Arena", "50 Kills", "6 Players", "10 MINUTES"), (editor.MapText!.Content, editor.GoalText!.Content, editor.PlayersText!.Content, editor.TimeText!.Content));
        // Forward through the map, the mode (which starts its goals over), a goal, the player limit back round to 8, a shorter round.
        // A limit below the players in the room is not taken.
        editor.ChangeMaxPlayer(true);
        Assert.Equal("2 Players", editor.PlayersText.Content);
        Assert.False(editor.ConfirmRoomSettings());
        Assert.True(editor.IsOpen);
        Assert.Equal("3 players are in the room already.", editor.StatusText!.Content);
        // Takes back the step to 2 before the other settings change; the second call with false
        // further down then ends on 8.
        editor.ChangeMaxPlayer(false);
        editor.ChangeMap(false);
        editor.ChangeGameMode(true);
        editor.ChangeMaxKills(true);
        editor.ChangeMaxPlayer(false);
        editor.ChangeRoundTime(true);
        editor.FriendlyFireToggle!.IsOn = true;
        editor.BotsToggle!.IsOn = true;
        Assert.Equal(("Outpost", "30 Kills", "8 Players", "5 MINUTES"), (editor.MapText.Content, editor.GoalText.Content, editor.PlayersText.Content, editor.TimeText.Content));
        Assert.True(editor.ConfirmRoomSettings());
        Assert.False(editor.IsOpen);

        var expected = new Dictionary<string, object?>
        {
            ["rLn"] = "Outpost", ["rCsn"] = "Outpost", ["rGm"] = "FFA", ["rG"] = 30, ["rTr"] = 300, ["rFf"] = true, ["rWb"] = true,
        };
        // Both strings list the keys in the order of the expected table, so they can be compared
        // whole. Values are compared by their text, and a key the room lacks shows as nothing
        // after the equals sign instead of throwing.
        string Seen(RoomClient client) => string.Join(", ", expected.Keys.Select(k => $"{k}={client.CurrentRoom!.CustomProperties.GetValueOrDefault(k)}"))
            + $", max={client.CurrentRoom!.MaxPlayers}";
        string wanted = string.Join(", ", expected.Select(e => $"{e.Key}={e.Value}")) + ", max=8";
        Until(() => Seen(bob) == wanted, "Bob sees the new settings");
        // The waiting room words the same values differently from the editor: 300 seconds is "5
        // MINUTES" there and "5:00" here.
        Until(() => Screen.MapNameText!.Content == "OUTPOST" && Screen.GoalText!.Content == "30 KILLS" && Screen.TimeText!.Content == "5:00",
            "the master's waiting room shows them");
        Assert.Equal("3 PLAYERS (8 MAX)", Screen.PlayerCountText!.Content);
        // The master stood on Team1 under the old mode; the change of mode has to move him without
        // any action of his own.
        Until(() => Client.LocalPlayer.GetPlayerTeam() == Team.All, "the master on the one side a free-for-all has");

        // Bob's own writes of the settings are refused by the room server; his player property after them arrives.
        Assert.True(bob.SetRoomProperties(new Dictionary<string, object?> { ["rLn"] = "Ridge", ["rGm"] = "TDM", ["rTr"] = 1200, ["rWb"] = false }));
        Assert.False(bob.SetRoomState(maxPlayers: 2), "the player limit is the master's even on Bob's own client");
        // The refused room write returned true on Bob's client, so its return value proves
        // nothing, and a refusal gives no change to wait for. This later write serves as the
        // marker: when it arrives, the earlier one has had its chance to arrive as well.
        Assert.True(bob.SetPlayerProperties(bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TotalScore] = 7 }));
        Until(() => Client.CurrentRoom!.GetPlayer(bob.LocalPlayer.ActorNumber)?.CustomProperties.GetValueOrDefault(PropertiesKeys.TotalScore) is 7, "Bob's later write");
        Assert.Equal(wanted, Seen(Client));
    }
}
