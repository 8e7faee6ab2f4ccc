/*
 * Checks room creation by calling the lobby UI's change methods and setting its toggles, then
 * reading the result from the room list of a second client on the loopback server. LobbySceneTest
 * supplies the server, the waits and the remote players. The table-driven test turns action words
 * into UI calls through Do, lays the row's changes over Defaults and compares the whole property
 * set. The other tests cover the map preview, the modes on offer, choices that return after a
 * match, passwords, and level rooms and buttons.
 */
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Game.Content.Match;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Lobby;

/// <summary>Every option picker and toggle of room creation, down to the properties of the room the server holds.</summary>
[Collection(EngineCollection.Name)]
public sealed class RoomCreationTests : LobbySceneTest
{
    /// <summary>
    /// What the server lists when the player changes nothing. Times are in seconds, so 600 is ten
    /// minutes. The comparison covers the complete set, so a property added to the listing needs an
    /// entry here too.
    /// </summary>
    private static readonly Dictionary<string, object?> Defaults = new()
    {
        ["rTr"] = 600, ["rGm"] = "TDM", ["rLn"] = "Arena", ["rGpr"] = 1, ["rAt"] = false, ["rCsn"] = "Arena",
        ["rG"] = 50, ["rFf"] = false, ["rMp"] = 100, ["rPsw"] = "", ["rWb"] = false,
    };

    /// <summary>What the player does on the creation window, and the properties that differ from the first composed room.</summary>
    public static TheoryData<string, string[], Dictionary<string, object?>, byte, string> Choices => new()
    {
        { "nothing", [], new(), 6, "" },
        { "round time back from the first", ["time-"], new() { ["rTr"] = 1200 }, 6, "20 Minutes" },
        { "round time forward", ["time+"], new() { ["rTr"] = 300 }, 6, "5 Minutes" },
        { "map back wraps to the last", ["map+"], new() { ["rLn"] = "Ridge", ["rCsn"] = "Ridge" }, 6, "Ridge" },
        { "map forward", ["map-"], new() { ["rLn"] = "Outpost", ["rCsn"] = "Outpost" }, 6, "Outpost" },
        { "map forward twice", ["map-", "map-"], new() { ["rLn"] = "Foundry", ["rCsn"] = "Foundry" }, 6, "Foundry" },
        { "map forward past the last wraps", ["map-", "map-", "map-", "map-"], new(), 6, "Arena" },
        { "max players forward", ["players+"], new(), 2, "2 Players" },
        { "max players back", ["players-"], new(), 8, "8 Players" },
        { "max ping forward three times", ["ping+", "ping+", "ping+"], new() { ["rMp"] = 1000 }, 6, "1000 ms" },
        { "max ping back", ["ping-"], new() { ["rMp"] = 1000 }, 6, "1000 ms" },
        { "goal forward", ["goal+"], new() { ["rG"] = 100 }, 6, "100 Kills" },
        { "goal back", ["goal-"], new() { ["rG"] = 200 }, 6, "200 Kills" },
        { "free for all forces automatic teams", ["mode+"], new() { ["rGm"] = "FFA", ["rAt"] = true, ["rG"] = 20 }, 6, "Free For All" },
        { "a mode change resets the goal", ["goal+", "goal+", "mode+"], new() { ["rGm"] = "FFA", ["rAt"] = true, ["rG"] = 20 }, 6, "20 Kills" },
        { "mode back wraps to the last", ["mode-"], new() { ["rGm"] = "DM", ["rAt"] = true, ["rG"] = 3 }, 6, "Demolition" },
        { "capture the flag counts captures", ["mode+", "mode+"], new() { ["rGm"] = "CTF", ["rG"] = 3 }, 6, "3 Captures" },
        { "mode forward past the last playable one wraps", ["mode+", "mode+", "mode+", "mode+", "mode+", "mode+", "mode+"], new(), 6, "Team Death Match" },
        { "bots in team deathmatch", ["bots"], new() { ["rWb"] = true }, 6, "" },
        { "bots in free for all", ["bots", "mode+"], new() { ["rGm"] = "FFA", ["rAt"] = true, ["rG"] = 20, ["rWb"] = true }, 6, "" },
        { "friendly fire", ["friendly"], new() { ["rFf"] = true }, 6, "" },
        { "rounds", ["rounds"], new() { ["rGpr"] = 0 }, 6, "" },
        { "automatic teams", ["autoteam"], new() { ["rAt"] = true }, 6, "" },
    };

    /// <summary>
    /// The sign is the bool passed to the UI, not a direction in the list. "map+" steps back, from
    /// Arena round to Ridge, while "time+" steps forward, from 600 to 300 seconds.
    /// </summary>
    private void Do(string action)
    {
        switch (action)
        {
            case "time-": UI.ChangeRoundTime(false); break;
            case "time+": UI.ChangeRoundTime(true); break;
            case "map+": UI.ChangeMap(true); break;
            case "map-": UI.ChangeMap(false); break;
            case "players+": UI.ChangeMaxPlayer(true); break;
            case "players-": UI.ChangeMaxPlayer(false); break;
            case "ping+": UI.ChangeMaxPing(true); break;
            case "ping-": UI.ChangeMaxPing(false); break;
            case "goal+": UI.ChangeMaxKills(true); break;
            case "goal-": UI.ChangeMaxKills(false); break;
            case "mode+": UI.ChangeGameMode(true); break;
            case "mode-": UI.ChangeGameMode(false); break;
            // The four toggles are set rather than flipped, so repeating one of these actions
            // changes nothing more.
            case "bots": UI.BotsToggle!.IsOn = true; break;
            case "friendly": UI.FriendlyFireToggle!.IsOn = true; break;
            case "rounds": UI.RoundsToggle!.IsOn = true; break;
            case "autoteam": UI.AutoTeamToggle!.IsOn = true; break;
            // A mistyped action in a table fails the test instead of passing as a step that did
            // nothing.
            default: throw new ArgumentException(action);
        }
    }

    [Theory]
    [MemberData(nameof(Choices))]
    public void EveryPickerEndsInTheRoomsProperties(string what, string[] actions, Dictionary<string, object?> changed, byte maxPlayers, string shown)
    {
        // The last wait expects the map's scene, which the waiting room would otherwise hold back.
        JoinRoomsDirectly();
        OpenLobby();
        UI.ChangeWindow(kx_LobbyUI.CreateRoomWindow);
        foreach (string action in actions) Do(action);
        // An empty text marks a row with no label to check, such as the toggles.
        if (shown.Length > 0)
        {
            // The text may match any of the six labels, so a row need not say which picker it
            // belongs to.
            string[] texts = [UI.MapText!.Content, UI.MaxPlayersText!.Content, UI.RoundTimeText!.Content, UI.GoalText!.Content,
                UI.MaxPingText!.Content, UI.GameModeText!.Content];
            Assert.Contains(shown, texts);
        }
        // The name field holds 40 characters at most.
        string name = "Picked " + what[..Math.Min(what.Length, 30)];
        UI.RoomNameField!.Text = name;
        var watcher = Player("Watcher");
        Lobby.CreateRoom();
        Until(() => watcher.RoomList.ContainsKey(name), "the watcher sees the new room");

        var listed = watcher.RoomList[name];
        // A copy, since Defaults is static and shared by all the rows.
        var expected = new Dictionary<string, object?>(Defaults);
        foreach (var (key, value) in changed) expected[key] = value;
        // Both sides are sorted by key because the sequences are compared position by position and
        // a dictionary promises no order.
        Assert.Equal(expected.OrderBy(p => p.Key), listed.CustomProperties.OrderBy(p => p.Key));
        Assert.Equal(maxPlayers, listed.MaxPlayers);
        Assert.False(listed.HasPassword);
        // The scene comes from the row's own expected map, so a changed map is also checked as the
        // place the creator lands.
        Until(() => SceneManager.ActiveSceneName == (string)expected["rLn"]!, "the creator is taken to the room's map");
    }

    [Fact]
    public void ThePreviewDrawsTheChosenMapFromAbove()
    {
        // Announces the error that showing the unknown map logs at the end of the test.
        ExpectError("Map 'NoSuchMap' could not be read");
        OpenLobby();
        // The lobby is on its home screen and the creation window is not open, so the search has
        // to include inactive objects.
        var plan = Engine.Core.SceneObject.FindObjectOfType<Content.Lobby.MapPlanView>(includeInactive: true)!;
        var seen = new List<(string, int)>();
        // Each pass checks the current map and then steps on, so the four passes see Arena first
        // and Ridge last.
        for (int i = 0; i < 4; i++)
        {
            var scene = Lobby.GetSelectedScene()!;
            var map = Content.Maps.MapLoader.Load(scene.RealSceneName)!;
            Assert.Equal(map.Name, plan.Shown!.Name);
            seen.Add((plan.Shown.Name, plan.PieceCount));
            // The bomb sites, the bomb's start place, both teams' flag bases and the capture zones are drawn too: at least two sites on every map.
            Assert.True(map.BombZones.Count >= 2 && map.BombStart is not null, $"{map.Name}: {map.BombZones.Count} bomb sites");
            Assert.Equal(2, map.FlagBases.Select(f => f.Team).Distinct().Count());
            // One piece for each element of the map, with the lone 1 standing for the bomb's start
            // place.
            Assert.Equal(map.Geometry.Count + map.SpawnPoints.Count + map.BombZones.Count + 1 + map.FlagBases.Count + map.CaptureZones.Count, plan.PieceCount);
            Assert.Equal(scene.ShowName.ToUpperInvariant(), UI.MapPreviewText!.Content);
            // False is the forward direction for maps.
            UI.ChangeMap(false);
        }
        Assert.Equal(["Arena", "Outpost", "Foundry", "Ridge"], seen.Select(s => s.Item1));
        // An unknown map must empty the plan, not leave the previous map's pieces on show.
        plan.Show("NoSuchMap");
        Assert.Null(plan.Shown);
        Assert.Equal(0, plan.PieceCount);
    }

    [Fact]
    public void TheModePickerOffersOnlyModesWhoseMatchLogicExistsWithTheBotsChoiceWhereTheyHaveBots()
    {
        OpenLobby();
        var seen = new List<(string mode, bool bots)>();
        // Records before stepping, so one pass per offered mode lists each of them once, starting
        // from the preselected Team Death Match.
        for (int i = 0; i < Lobby.GameModes.Count; i++)
        {
            // Whether the bots toggle is visible, not whether it is on; it is hidden for DM alone.
            seen.Add((Lobby.GetSelectedGameMode()!.gameMode.ToString(), UI.BotsToggle!.SceneObject.ActiveSelf));
            UI.ChangeGameMode(true);
        }
        Assert.Equal([("TDM", true), ("FFA", true), ("CTF", true), ("CP", true), ("GR", true), ("ELIM", true), ("DM", false)], seen);
        // The registry's flag and the match's logics must say the same, or a room could be made that nobody can play.
        var withLogic = kx_GameData.Instance!.gameModes.Select(m => m.gameMode)
            .Where(mode => MatchModeLogics.TryAdd(mode, new Engine.Core.SceneObject("Marker " + mode))).ToList();
        // The filter keeps the registry's order, so this compares the order of the modes as well
        // as their presence.
        Assert.Equal(withLogic, Lobby.GameModes.Select(m => m.gameMode));
    }

    [Fact]
    public void TheLastChoicesComeBackAfterTheMatchButNotThePassword()
    {
        JoinRoomsDirectly();
        OpenLobby();
        // The mode has to change before the goal, because a mode change resets the goal: Free For
        // All starts at 20 kills and one step makes it 30. The other pickers each move one step
        // from the first composed room.
        foreach (string action in new[] { "map-", "mode+", "goal+", "players+", "time+", "ping+", "bots", "friendly", "rounds", "autoteam" }) Do(action);
        UI.RoomNameField!.Text = "Kept choices";
        UI.RoomPasswordField!.Text = "hunter2";
        // Taken before the room is created, because the lobby scene is replaced by the map
        // afterwards.
        RoomRecipe chosen = Lobby.ComposedRoom()!;
        Lobby.CreateRoom();
        Until(() => SceneManager.ActiveSceneName == "Outpost", "the creator in the room's map");
        Assert.True(Client.LeaveRoom());
        Until(() => !Client.InRoom, "out of the room");

        SceneManager.LoadNow(Content.Lobby.LobbyScene.Name);
        Until(() => Client.InLobby && UI.CurrentWindow == kx_LobbyUI.HomeWindow, "the lobby again");
        RoomRecipe again = Lobby.ComposedRoom()!;
        // Compares the whole recipe, so a new field is covered without further work. The name is
        // exempt, and the password must come back empty.
        Assert.Equal(chosen with { Name = again.Name, Password = "" }, again);
        Assert.Equal(("Outpost", "Free For All", "30 Kills", "2 Players", "5 Minutes", "200 ms"), (UI.MapText!.Content, UI.GameModeText!.Content,
            UI.GoalText!.Content, UI.MaxPlayersText!.Content, UI.RoundTimeText!.Content, UI.MaxPingText!.Content));
        Assert.Equal((true, true, true, true), (UI.BotsToggle!.IsOn, UI.FriendlyFireToggle!.IsOn, UI.RoundsToggle!.IsOn, UI.AutoTeamToggle!.IsOn));
        Assert.Equal("", UI.RoomPasswordField!.Text);
        // Writes the preferences out first, so the file read next holds the current values.
        Assert.True(Preferences.Save());
        Assert.DoesNotContain("hunter2", File.ReadAllText(Preferences.FilePath!));
    }

    [Fact]
    public void APrivateRoomKeepsItsPasswordOnTheServerOnly()
    {
        OpenLobby();
        UI.RoomNameField!.Text = "Secret base";
        UI.RoomPasswordField!.Text = "hunter2";
        // The watcher joins the lobby before the room exists and judges it purely by what the
        // server lists to others.
        var watcher = Player("Watcher");
        Lobby.CreateRoom();
        Until(() => watcher.RoomList.ContainsKey("Secret base"), "the watcher sees the private room");
        var listed = watcher.RoomList["Secret base"];
        Assert.True(listed.HasPassword);
        Assert.DoesNotContain(listed.CustomProperties.Values, v => v is string s && s.Contains("hunter2"));
        // The property is still listed but empty; other players learn only from HasPassword that a
        // password is needed.
        Assert.Equal("", listed.CustomProperties["rPsw"]);
    }

    /// <summary>
    /// The level reached becomes the next level, at most 10, and never drops. Level 4 from 0 gives
    /// 5 and level 10 from 0 stays at 10, while level 3 leaves a 7 and level 10 leaves a 12 as they
    /// were.
    /// </summary>
    public static TheoryData<int, int, int, string, string> LevelRooms => new()
    {
        // level, "LevelInfo" before, after, map (the level table's fourth map), time
        { 1, 0, 2, "Arena", "300" },
        { 3, 7, 7, "Outpost", "600" },
        { 4, 0, 5, "Foundry", "300" },
        { 5, 0, 6, "Ridge", "300" },
        { 10, 0, 10, "Outpost", "600" },
        { 10, 12, 12, "Outpost", "600" },
    };

    [Theory]
    [MemberData(nameof(LevelRooms))]
    public void LevelRoomsRaiseTheLevelReachedAndUseTheirTable(int level, int before, int after, string map, string time)
    {
        // Stored before the lobby opens, so the lobby starts with the progress the row describes.
        Preferences.SetInt(kx_Lobby.LevelInfoKey, before);
        OpenLobby();
        var watcher = Player("Watcher");
        UI.CreateSelectedLevel(level);
        Assert.Equal(after, Preferences.GetInt(kx_Lobby.LevelInfoKey));
        Until(() => watcher.RoomList.Values.Any(r => r.Name.StartsWith("[PUBLIC] Te", StringComparison.Ordinal)), "the level room is listed");
        // The start of the name is enough to find the room, with "Te" from the player name Tester.
        // Single also fails the test if two such rooms were made.
        var room = watcher.RoomList.Values.Single(r => r.Name.StartsWith("[PUBLIC] Te", StringComparison.Ordinal));
        // Eight players and bots switched on set a level room apart from the first composed room,
        // which has six and no bots.
        Assert.Equal(8, room.MaxPlayers);
        Assert.Equal(map, room.CustomProperties["rLn"]);
        Assert.Equal(int.Parse(time), room.CustomProperties["rTr"]);
        Assert.Equal("TDM", room.CustomProperties["rGm"]);
        Assert.Equal(1, room.CustomProperties["rGpr"]);
        Assert.Equal(true, room.CustomProperties["rWb"]);
    }

    [Fact]
    public void LevelButtonsOpenUpToTheLastLevelWon()
    {
        // A stored 3 opens the first three of the ten buttons, as the array at the end shows.
        Preferences.SetInt(kx_LevelSelection.LevelSelectedKey, 3);
        OpenLobby();
        UI.ChangeWindow(kx_LobbyUI.LevelsWindow);
        // Gives the newly opened window frames to run in before its buttons are read.
        Frames(2);
        var selection = Engine.Core.SceneObject.FindObjectOfType<kx_LevelSelection>()!;
        Assert.Equal([true, true, true, false, false, false, false, false, false, false], selection.LevelButtons.Select(b => b.Interactable));
    }
}
