/*
 * Builds the waiting room's window, its two popups and the components that run them, and wires
 * them together by filling their fields. Build puts kx_WaitingRoomUI on the window and
 * kx_WaitingRoom on a scene object of its own, then links the second to the first. SettingsEditor
 * adds kx_WaitingRoomPro to the same window, while its popup hangs from the canvas. TeamList
 * supplies the transforms that hold player rows and PlayerRow a hidden template for them. After
 * building, control passes to those components through the button handlers.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Lobby;
using static VORN.Game.Content.Lobby.LobbyWidgets;

namespace VORN.Game.Content.Lobby;

/// <summary>The waiting room's window in the lobby's look: the room card on the left, the two team lists on the right.</summary>
internal static class WaitingRoomScreen
{
    /// <summary>
    /// Needs the lobby's Windows table to exist, as the window is entered there by name. The
    /// components are added before the widgets because the button handlers are bound to those very
    /// instances.
    /// </summary>
    public static void Build(RectTransform body, Canvas canvas, kx_LobbyUI lobby)
    {
        RectTransform window = Window(body, "Waiting Room");
        lobby.Windows[kx_LobbyUI.WaitingRoomWindow] = window.SceneObject;
        // Apart from its window, which is hidden until the room is joined.
        var logic = new SceneObject("Waiting Room Logic").AddComponent<kx_WaitingRoom>();
        var ui = window.SceneObject.AddComponent<kx_WaitingRoomUI>();
        logic.UI = ui;

        Image room = Panel(window, "Room", Card);
        room.RectTransform.AnchorMin = Vector2.Zero;
        // The card ends 10 before the 34% mark and the team area starts 10 after it. In a window
        // 1000 wide that is 0 to 330 and 350 to 1000, a gap of 20.
        room.RectTransform.AnchorMax = new Vector2(0.34f, 1f);
        room.RectTransform.OffsetMin = Vector2.Zero;
        room.RectTransform.OffsetMax = new Vector2(-10f, 0f);
        Muted(room, "WAITING ROOM", 13f).RectTransform.StretchTop(20f, 20f, 24f, 24f);
        ui.RoomNameText = Heading(room, "", 24f);
        // Markup in a room name is shown as plain characters, and a name too long for the card
        // ends in an ellipsis.
        ui.RoomNameText.RichText = false;
        ui.RoomNameText.Overflow = TextOverflow.Ellipsis;
        ui.RoomNameText.RectTransform.StretchTop(34f, 42f, 24f, 24f);
        // Shared with the local function below, which moves it down, so the order of the calls is
        // the order on the card.
        float y = 96f;
        // Adds a caption with its value 20 below it, then advances y by 58. The four calls land at
        // 96, 154, 212 and 270 and leave y at 328, from which the player count is placed at 334.
        // The returned text is empty until the UI component fills it.
        Text Line(string caption)
        {
            Muted(room, caption, 13f).RectTransform.StretchTop(20f, y, 24f, 24f);
            Text value = Heading(room, "", 19f);
            value.RectTransform.StretchTop(26f, y + 20f, 24f, 24f);
            y += 58f;
            return value;
        }
        ui.MapNameText = Line("MAP");
        ui.GameModeText = Line("MODE");
        ui.GoalText = Line("GOAL");
        ui.TimeText = Line("ROUND TIME");
        ui.PlayerCountText = Muted(room, "", 15f, "Player Count");
        ui.PlayerCountText.RectTransform.StretchTop(24f, y + 6f, 24f, 24f);

        Button leave = Button(room, "LEAVE", ui.LeaveRoom, primary: false);
        leave.RectTransform.Place(new Vector2(0f, 1f), new Vector2(110f, 46f), new Vector2(24f, -24f));
        ui.StartButton = Button(room, "START", ui.MasterStartTheGame);
        ui.StartButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(150f, 46f), new Vector2(-24f, -24f));
        ui.ReadyButton = Button(room, kx_WaitingRoomUI.ReadyCaption, ui.SetLocalReady, name: "Ready");
        // Lies exactly over the START button, and neither is hidden here: the UI component has to
        // decide which of the two is seen.
        ui.ReadyButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(150f, 46f), new Vector2(-24f, -24f));
        // Takes the caption from among the button's children so that it can be changed later;
        // inactive children count too, so the search does not depend on visibility.
        ui.ReadyButtonText = ui.ReadyButton.GetComponentInChildren<Text>(includeInactive: true);
        ui.Settings = SettingsEditor(room, canvas, window);

        RectTransform teams = UiFactory.Element(window, "Teams");
        teams.AnchorMin = new Vector2(0.34f, 0f);
        teams.AnchorMax = Vector2.One;
        teams.OffsetMin = new Vector2(10f, 0f);
        teams.OffsetMax = Vector2.Zero;
        // May be null, in which case the columns fall back to the titles "TEAM1" and "TEAM2" and
        // to the theme's accent and danger colours.
        var data = Progression.kx_GameData.Instance;
        ui.Team1List = TeamList(teams, "Team1", (data?.Team1Name ?? "Team1").ToUpperInvariant(), data?.Team1Color ?? Theme.Accent, 0f, 0.5f, out _);
        // For this team the whole column is kept besides its list, so that card, title and rows
        // can be handled as one.
        ui.Team2List = TeamList(teams, "Team2", (data?.Team2Name ?? "Team2").ToUpperInvariant(), data?.Team2Color ?? Danger, 0.5f, 1f, out var team2);
        ui.Team2Column = team2;
        // Parented to the window, not to a team list, so the template takes no place in either
        // list's layout.
        ui.RowTemplate = PlayerRow(window);

        Image loading = Popup(canvas, "Starting", new Vector2(460f, 170f), "MATCH STARTING", out RectTransform loadingRoot);
        ui.LoadingText = Heading(loading, "", 30f);
        ui.LoadingText.Color = Theme.Accent;
        ui.LoadingText.RectTransform.StretchTop(40f, 84f, 28f, 28f);
        // Keeps the popup's root instead of the inner panel, so that showing or hiding it takes
        // the whole popup along.
        ui.LoadingPanel = loadingRoot.SceneObject;
    }

    /// <summary>The master's button above the card's foot, and the editor it opens over the lobby.</summary>
    private static kx_WaitingRoomPro SettingsEditor(Image room, Canvas canvas, RectTransform window)
    {
        // Lives on the window and not in the popup, so the editor's component does not depend on
        // the popup being shown.
        var editor = window.SceneObject.AddComponent<kx_WaitingRoomPro>();
        editor.SettingsButton = Button(room, "ROOM SETTINGS", editor.OpenRoomSettings, primary: false, name: "Room Settings");
        editor.SettingsButton.RectTransform.AnchorMin = new Vector2(0f, 1f);
        editor.SettingsButton.RectTransform.AnchorMax = Vector2.One;
        // Spans the card's width from 136 to 90 above its foot. The buttons below reach up to 24 +
        // 46 = 70, which leaves 20 between them.
        editor.SettingsButton.RectTransform.OffsetMin = new Vector2(24f, -136f);
        editor.SettingsButton.RectTransform.OffsetMax = new Vector2(-24f, -90f);

        Image panel = Popup(canvas, "Room Settings Editor", new Vector2(600f, 520f), "ROOM SETTINGS", out RectTransform root);
        editor.Editor = root.SceneObject;
        // Insets are left, top, right and bottom. In the 520 high popup this leaves y 80 to 370,
        // so 290; less four gaps of 10, that is 50 for each of the five pickers.
        RectTransform pickers = UiFactory.Element(panel, "Pickers").Stretch(28f, 80f, 28f, 150f);
        var column = pickers.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10f;
        // The map picker's arrows run as the lobby's do.
        editor.MapText = Picker(pickers, "Map", () => editor.ChangeMap(true), () => editor.ChangeMap(false));
        // From here on the first handler passes false and the second true, the reverse of the map
        // picker; copy the right pattern when adding one.
        editor.ModeText = Picker(pickers, "Game mode", () => editor.ChangeGameMode(false), () => editor.ChangeGameMode(true));
        editor.GoalText = Picker(pickers, "Goal", () => editor.ChangeMaxKills(false), () => editor.ChangeMaxKills(true));
        editor.PlayersText = Picker(pickers, "Max players", () => editor.ChangeMaxPlayer(false), () => editor.ChangeMaxPlayer(true));
        editor.TimeText = Picker(pickers, "Round time", () => editor.ChangeRoundTime(false), () => editor.ChangeRoundTime(true));
        RectTransform toggles = UiFactory.Element(panel, "Toggles");
        // Begins 6 below the pickers' end at 370 and ends at 404; the status line follows at 412
        // to 434 and the buttons at 450.
        toggles.StretchTop(28f, 376f, 28f, 28f);
        var grid = toggles.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(260f, 28f);
        grid.Spacing = new Vector2(12f, 10f);
        // Two cells of 260 and a gap of 12 take 532 of the 544 the popup leaves, so both toggles
        // share one line.
        grid.Columns = 2;
        editor.FriendlyFireToggle = UiFactory.Toggle(toggles, "Friendly fire", theme: Theme, name: "Friendly fire");
        editor.BotsToggle = UiFactory.Toggle(toggles, "Fill with bots", theme: Theme, name: "Fill with bots");
        editor.StatusText = Muted(panel, "", 15f, "Status");
        editor.StatusText.Color = Danger;
        editor.StatusText.RectTransform.StretchTop(22f, 412f, 28f, 28f);
        Button save = Button(panel, "SAVE", () => editor.ConfirmRoomSettings(), name: "Save Settings");
        save.RectTransform.Place(new Vector2(1f, 1f), new Vector2(150f, 46f), new Vector2(-28f, -24f));
        Button cancel = Button(panel, "CANCEL", editor.CloseRoomSettings, primary: false, name: "Cancel Settings");
        // SAVE reaches 28 + 150 = 178 in from the right edge, so 194 leaves a gap of 16.
        cancel.RectTransform.Place(new Vector2(1f, 1f), new Vector2(130f, 46f), new Vector2(-194f, -24f));
        return editor;
    }

    /// <summary>
    /// Makes one team's column between two fractions of the parent's width. The returned transform
    /// is the row container, where player rows belong; the out parameter is the card around it.
    /// </summary>
    private static Transform TeamList(RectTransform parent, string name, string title, Color colour, float from, float to, out SceneObject column)
    {
        Image card = Panel(parent, name, Card);
        card.RectTransform.AnchorMin = new Vector2(from, 0f);
        card.RectTransform.AnchorMax = new Vector2(to, 1f);
        // Insets by 10 just the sides that meet another column. With 0 to 0.5 and 0.5 to 1 the
        // columns are 20 apart and flush with the outer edges.
        card.RectTransform.OffsetMin = new Vector2(from > 0f ? 10f : 0f, 0f);
        card.RectTransform.OffsetMax = new Vector2(to < 1f ? -10f : 0f, 0f);
        Image bar = UiFactory.Panel(card, colour, Theme, "Colour");
        bar.CornerRadius = 3f;
        bar.RectTransform.StretchTop(5f, 0f, 0f, 0f);
        Heading(card, title, 22f).RectTransform.StretchTop(32f, 18f, 24f, 24f);
        // Starts 14 below the title, which ends at 18 + 32 = 50.
        RectTransform rows = UiFactory.Element(card, "Rows").Stretch(16f, 64f, 16f, 16f);
        rows.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 6f;
        column = card.SceneObject;
        return rows.Transform;
    }

    /// <summary>
    /// Builds the template for a player's line. Its kx_WaitingPlayerUI holds references to the
    /// parts that differ between players, so whoever fills a row needs no search by name.
    /// </summary>
    private static SceneObject PlayerRow(Component parent)
    {
        Image row = Panel(parent, "Player Row", new Color(1f, 1f, 1f, 0.05f));
        row.CornerRadius = 6f;
        // Sets the height alone; the width of 0 is left to the list that holds the row.
        row.RectTransform.SizeDelta = new Vector2(0f, 44f);
        var entry = row.SceneObject.AddComponent<kx_WaitingPlayerUI>();
        entry.TeamColorImage = UiFactory.Panel(row, Color.White, Theme, "Team Colour");
        entry.TeamColorImage.CornerRadius = 3f;
        entry.TeamColorImage.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(6f, 28f), new Vector2(10f, 0f));
        entry.NameText = UiFactory.Label(row, "", 18f, Theme, "Name");
        entry.NameText.Style = FontStyle.Bold;
        // Names come from other players: shown as typed, never as markup.
        entry.NameText.RichText = false;
        entry.NameText.Wrap = false;
        entry.NameText.Overflow = TextOverflow.Ellipsis;
        // The right inset keeps long names clear of both tags: READY takes 14 to 84 from the right
        // edge and HOST 96 to 152, so 170 leaves 18 more.
        entry.NameText.RectTransform.Stretch(28f, 0f, 170f, 0f);
        Image master = Tag(row, "HOST", new Color(0.98f, 0.78f, 0.22f), "Master");
        master.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(56f, 22f), new Vector2(-96f, 0f));
        entry.MasterMarker = master.SceneObject;
        Image ready = Tag(row, "READY", Good, "Ready");
        ready.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(70f, 22f), new Vector2(-14f, 0f));
        entry.ReadyMarker = ready.SceneObject;
        // Keeps the template itself from appearing in the window as a player without a name.
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }
}
