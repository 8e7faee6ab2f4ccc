/*
 * Builds the whole lobby scene in code: the camera, a controller object, and a canvas whose
 * kx_LobbyUI component receives the controls. Each Build method creates one part of the screen,
 * stores what must be reached later on that component, and wires the buttons to its methods.
 * Windows go into ui.Windows and pop-ups into ui.Popups under fixed names, and navigation uses
 * those names. Parts are added from back to front, so the order of calls in LobbyScene.Build
 * decides what covers what. LobbyWindowAtStart is an optional helper that opens one chosen window
 * or pop-up after the home screen is reached.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Engine.UI;
using VORN.Game.Content.Audio;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Presentation;
using VORN.Game.Presentation.Audio;
using VORN.Game.Social.Chat;
using VORN.Game.Social.Friends;
using static VORN.Game.Content.Lobby.LobbyWidgets;

namespace VORN.Game.Content.Lobby;

/// <summary>
/// The lobby scene: the controller, and its screen at 1280x720 (scaled for other sizes): a top bar with the player,
/// coins, region and settings; the home, room list, room creation, levels, settings and player name windows; the
/// password prompts, notices and kick pop-ups; and the loading and black screens over everything.
/// Set VORN_LOBBY_WINDOW to a window name ("room list", "create room"...) to open it once the lobby is reached, and
/// VORN_LOBBY_PRESS to the caption of a button in that window to press it then.
/// </summary>
public static class LobbyScene
{
    public const string Name = "MainMenu";
    public const string WindowVariable = "VORN_LOBBY_WINDOW";
    public const string PressVariable = "VORN_LOBBY_PRESS";

    /// <summary>
    /// The left and right edges of the room table's columns, as fractions of the width. The header
    /// and the rows both read them, so titles and values line up. Each end equals the next start,
    /// for example 0.30 between room and map, and both arrays need one entry per title. The last
    /// column, 0.85 to 0.985, holds the join button.
    /// </summary>
    private static readonly float[] ColumnStarts = [0.02f, 0.30f, 0.44f, 0.54f, 0.63f, 0.76f, 0.85f];
    private static readonly float[] ColumnEnds = [0.30f, 0.44f, 0.54f, 0.63f, 0.76f, 0.85f, 0.985f];

    /// <summary>
    /// Creates the scene's objects in the order they depend on each other: the lobby component
    /// before the interface, the interface before the windows that register with it, and the covers
    /// after all that they must hide.
    /// </summary>
    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().BackgroundColor = Backdrop;

        // Stays open until Build returns, so everything from here on is put together inside this
        // one scope, including the optional start helper. Only the camera is made before it.
        using var scope = new ConstructionScope();
        var controller = new SceneObject("Lobby");
        controller.AddComponent<kx_Lobby>();
        controller.AddComponent<kx_AudioController>().BackgroundClipLoading = LobbyMusic.Clip;

        Canvas canvas = UiFactory.Canvas("Lobby Canvas");
        kx_LobbyUI ui = canvas.SceneObject.AddComponent<kx_LobbyUI>();
        BuildBackground(canvas);
        Image bar = BuildTopBar(canvas, ui);
        // The area shared by all windows. On the 1280 by 720 screen it is 1200 by 592: 40 is left
        // free at each side, 96 at the top and 32 at the bottom. The bar is 72 high, so 24 remains
        // between it and the windows. The fixed offsets in the windows count on this size.
        RectTransform body = UiFactory.Element(canvas, "Windows").Stretch(40f, 96f, 40f, 32f);
        BuildHome(body, ui);
        BuildRoomList(body, ui);
        BuildCreateRoom(body, ui);
        BuildLevels(body, ui);
        BuildSettings(body, ui);
        BuildPlayerName(body, ui);
        AccountWindows.Build(body, ui);
        WaitingRoomScreen.Build(body, canvas, ui);
        LoadoutWindow.Build(body, ui);
        ShopWindow.Build(body, ui);
        CharacterWindow.Build(body, ui);
        BuildStatistics(canvas, ui);
        // The arguments are evaluated first, so the friend list and the chat panel exist before
        // the buttons that open them. They go onto the canvas after the windows and before the
        // pop-ups, which therefore lie over them.
        BuildSocialButtons(bar, FriendListPanel.Build(canvas), LobbyChatPanel.Build(controller, canvas));
        BuildPopups(canvas, ui);
        BuildCovers(canvas, ui);
        // An unset or empty variable adds no helper at all. The button's variable is read only
        // when a window is given, and a missing one becomes an empty string, which presses
        // nothing.
        if (Environment.GetEnvironmentVariable(WindowVariable) is { Length: > 0 } window)
        {
            var atStart = canvas.SceneObject.AddComponent<LobbyWindowAtStart>();
            atStart.Window = window;
            atStart.Press = Environment.GetEnvironmentVariable(PressVariable) ?? "";
        }
    }

    /// <summary>
    /// The backdrop is the first child of the canvas and so lies behind the rest. It is no raycast
    /// target, so it takes no pointer input.
    /// </summary>
    private static void BuildBackground(Canvas canvas)
    {
        Image back = UiFactory.Panel(canvas, Backdrop, Theme, "Background");
        back.CornerRadius = 0f;
        back.RaycastTarget = false;
        back.RectTransform.Stretch();
    }

    /// <summary>
    /// Builds the bar and returns it, because the friends and chat buttons are added to it later,
    /// once their panels exist. The controls on the right are placed from the right edge inwards,
    /// each offset counting the widths before it. Settings ends at 40 + 120 = 160, so the region
    /// list starts at 176, after a gap of 16. Widening one control means moving all those to its
    /// left.
    /// </summary>
    private static Image BuildTopBar(Canvas canvas, kx_LobbyUI ui)
    {
        Image bar = UiFactory.Panel(canvas, new Color(0.07f, 0.08f, 0.11f, 0.98f), Theme, "Top Bar");
        bar.CornerRadius = 0f;
        bar.RectTransform.StretchTop(72f);
        Text title = Heading(bar, "VORN", 36f);
        title.Color = Theme.Accent;
        title.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(130f, 50f), new Vector2(40f, 0f));
        Text subtitle = Muted(bar, "LOBBY", 15f);
        subtitle.Style = FontStyle.Bold;
        subtitle.Wrap = false;
        subtitle.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(100f, 30f), new Vector2(160f, 3f));

        Button settings = Button(bar, "SETTINGS", () => ui.ChangeWindow(kx_LobbyUI.SettingsWindow), primary: false);
        settings.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(120f, 40f), new Vector2(-40f, 0f));

        Dropdown region = UiFactory.Dropdown(bar, LobbyRegions.DropdownLabels(), Theme, "Region");
        region.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(250f, 40f), new Vector2(-176f, 0f));
        region.MaxVisibleItems = 8;
        // The listener is attached after the labels are in place. The handler has to read a choice
        // in the order in which LobbyRegions.DropdownLabels lists the regions.
        region.OnValueChanged.AddListener(ui.ChangeServerCloud);
        ui.RegionDropdown = region;

        Image coins = Panel(bar, "Coins", new Color(0.16f, 0.14f, 0.09f));
        coins.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(150f, 40f), new Vector2(-442f, 0f));
        Image coin = UiFactory.Panel(coins, new Color(0.98f, 0.78f, 0.22f), Theme, "Coin");
        coin.CornerRadius = 9f;
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(18f, 18f), new Vector2(12f, 0f));
        // Shows 0 until the real balance is written to it. The left inset of 38 keeps the number
        // clear of the coin, which ends at 12 + 18 = 30.
        ui.CoinsText = UiFactory.Label(coins, "0", 18f, Theme, "Coins Text");
        ui.CoinsText.Style = FontStyle.Bold;
        ui.CoinsText.Alignment = TextAlign.MiddleRight;
        ui.CoinsText.RectTransform.Stretch(38f, 0f, 14f, 0f);

        ui.PlayerNameText = UiFactory.Label(bar, "", 18f, Theme, "Player Name");
        ui.PlayerNameText.Style = FontStyle.Bold;
        // The name is shown as typed, so markup inside it has no effect. With wrapping off, a name
        // wider than 170 ends in an ellipsis and does not run into the badge.
        ui.PlayerNameText.RichText = false;
        ui.PlayerNameText.Wrap = false;
        ui.PlayerNameText.Overflow = TextOverflow.Ellipsis;
        ui.PlayerNameText.Alignment = TextAlign.MiddleRight;
        ui.PlayerNameText.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(170f, 40f), new Vector2(-646f, 0f));
        ui.LevelBadge = kx_LevelBadge.Build(bar, 34f);
        // Relies on kx_LevelBadge.Build having set the shield. Its 34 wide square sits between the
        // coins, which end at 592 from the right, and the name, which starts at 646.
        ui.LevelBadge.Shield!.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(34f, 34f), new Vector2(-604f, 0f));
        return bar;
    }

    /// <summary>The friends and chat buttons left of the player's name; the chat's shows once the chat is connected.</summary>
    private static void BuildSocialButtons(Image bar, kx_FriendListUI friends, kx_LobbyChat chat)
    {
        // Continues the row of the top bar: the name ends at 646 + 170 = 816 from the right, so
        // this button starts at 826 and the chat's at 936.
        Button friendsButton = Button(bar, "FRIENDS", friends.SetShow, primary: false);
        friendsButton.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(100f, 40f), new Vector2(-826f, 0f));
        Button chatButton = Button(bar, "CHAT", chat.SetShow, primary: false);
        chatButton.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(80f, 40f), new Vector2(-936f, 0f));
        // Hands the button's object to the chat, which can then show or hide it as its connection
        // changes.
        chat.ChatButton = chatButton.SceneObject;
    }

    /// <summary>
    /// Builds the window the lobby returns to. From top to bottom it holds the greeting, the small
    /// buttons on the right, the large quick match card beside four smaller ones, and a strip with
    /// the number of open rooms.
    /// </summary>
    private static void BuildHome(RectTransform body, kx_LobbyUI ui)
    {
        RectTransform home = Window(body, "Home");
        ui.Windows[kx_LobbyUI.HomeWindow] = home.SceneObject;
        Text welcome = Heading(home, "Ready for the next fight?", 34f);
        welcome.RectTransform.StretchTop(48f, 16f);
        Text line = Muted(home, "Jump into a match right away, pick a room from the list, or set up your own.", 17f);
        line.RectTransform.StretchTop(28f, 66f);
        Button loadout = Button(home, "LOADOUT", () => ui.ChangeWindow(kx_ClassCustomize.WindowName), primary: false);
        loadout.RectTransform.Place(new Vector2(1f, 0f), new Vector2(150f, 44f), new Vector2(-166f, 30f));
        Button shop = Button(home, "SHOP", () => ui.ChangeWindow(kx_ShopManager.WindowName), primary: false);
        shop.RectTransform.Place(new Vector2(1f, 0f), new Vector2(150f, 44f), new Vector2(0f, 30f));
        Button characters = Button(home, "CHARACTERS", () => ui.ChangeWindow(kx_PlayerSelectorLobby.WindowName), primary: false);
        characters.RectTransform.Place(new Vector2(1f, 0f), new Vector2(150f, 44f), new Vector2(-332f, 30f));
        Button rewarded = Button(home, "+500 COINS (AD)", ui.CallRewardedAd, primary: false);
        rewarded.RectTransform.Place(new Vector2(1f, 0f), new Vector2(190f, 44f), new Vector2(-498f, 30f));
        // The object is kept so that the button can be shown later; until then it stays hidden. It
        // is the leftmost of the small buttons, so hiding it leaves no hole in the row.
        ui.RewardedAdButton = rewarded.SceneObject;
        rewarded.SceneObject.SetActive(false);

        Button quick = CardButton(home, "QUICK MATCH", "Joins an open room at random, or starts a new one when none is waiting.", Theme.Accent, ui.AutoMatch);
        // The card takes the left 49 percent of the width and runs from 122 to 322, the same
        // height as the two rows of small cards beside it.
        quick.RectTransform.AnchorMin = new Vector2(0f, 0f);
        quick.RectTransform.AnchorMax = new Vector2(0.49f, 0f);
        quick.RectTransform.OffsetMin = new Vector2(0f, 122f);
        quick.RectTransform.OffsetMax = new Vector2(0f, 322f);
        Text go = Heading(quick, "PLAY NOW  >", 20f);
        go.Color = Theme.Accent;
        go.RectTransform.Place(new Vector2(0f, 1f), new Vector2(240f, 30f), new Vector2(28f, -22f));

        (string title, string text, Color accent, Action click)[] cards =
        [
            ("BROWSE ROOMS", "Every open room, updated live.", new Color(0.3f, 0.6f, 0.95f), () => ui.ChangeWindow(kx_LobbyUI.RoomListWindow)),
            ("CREATE ROOM", "Your map, mode, goal and rules.", Good, () => ui.ChangeWindow(kx_LobbyUI.CreateRoomWindow)),
            ("LEVELS", "Ten ready-made rooms to work through.", new Color(0.75f, 0.45f, 0.95f), () => ui.ChangeWindow(kx_LobbyUI.LevelsWindow)),
            ("CHANGE NAME", "Play under another name.", new Color(0.6f, 0.63f, 0.7f), () => ui.ChangeWindow(kx_LobbyUI.PlayerNameWindow)),
        ];
        // Places the four cards in two columns and two rows, filled row by row. The remainder of i
        // by 2 picks the column and the whole-number division picks the row. For i = 3 the left
        // edge is 0.51 + 0.25 = 0.76 and the top is 122 + 104 = 226, so the card ends at 1.00 and
        // 322. A fifth card would start at 330 and run into the room summary at 346.
        for (int i = 0; i < cards.Length; i++)
        {
            Button card = CardButton(home, cards[i].title, cards[i].text, cards[i].accent, cards[i].click);
            float x0 = 0.51f + i % 2 * 0.25f;
            card.RectTransform.AnchorMin = new Vector2(x0, 0f);
            card.RectTransform.AnchorMax = new Vector2(x0 + 0.24f, 0f);
            float y = 122f + i / 2 * 104f;
            card.RectTransform.OffsetMin = new Vector2(0f, y);
            card.RectTransform.OffsetMax = new Vector2(0f, y + 96f);
        }

        Image rooms = Panel(home, "Room Summary", Card);
        rooms.RectTransform.AnchorMin = new Vector2(0f, 0f);
        rooms.RectTransform.AnchorMax = new Vector2(1f, 0f);
        rooms.RectTransform.OffsetMin = new Vector2(0f, 346f);
        rooms.RectTransform.OffsetMax = new Vector2(0f, 440f);
        // Left empty here; the number of rooms is written to it later. It has its own text, apart
        // from the line beside it, so that only the number needs to change.
        ui.RoomCountText = Heading(rooms, "", 40f);
        ui.RoomCountText.Color = Theme.Accent;
        ui.RoomCountText.Alignment = TextAlign.MiddleCenter;
        ui.RoomCountText.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(110f, 60f), new Vector2(20f, 0f));
        Text roomsLine = Heading(rooms, "ROOMS OPEN RIGHT NOW", 18f);
        roomsLine.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(420f, 30f), new Vector2(140f, -12f));
        Text keys = Muted(rooms, "Tab moves between fields, Enter confirms, Escape goes back.", 14f);
        keys.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(520f, 24f), new Vector2(140f, 16f));
        Button browse = Button(rooms, "SEE THE LIST", () => ui.ChangeWindow(kx_LobbyUI.RoomListWindow), primary: false);
        browse.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(170f, 42f), new Vector2(-24f, 0f));
    }

    /// <summary>
    /// Builds the table of open rooms: fixed column titles, a scrolling list that starts without
    /// rows, a notice for when there are none, and a hidden row that serves as the template.
    /// </summary>
    private static void BuildRoomList(RectTransform body, kx_LobbyUI ui)
    {
        Image panel = CardWindow(body, "Room List", "ROOMS", "Rooms appear, fill up and close as it happens.", out RectTransform window);
        ui.Windows[kx_LobbyUI.RoomListWindow] = window.SceneObject;
        Button create = Button(panel, "CREATE ROOM", () => ui.ChangeWindow(kx_LobbyUI.CreateRoomWindow));
        create.RectTransform.Place(new Vector2(1f, 0f), new Vector2(170f, 42f), new Vector2(-28f, 22f));
        Button back = Button(panel, "BACK", () => ui.ChangeWindow(kx_LobbyUI.HomeWindow), primary: false);
        back.RectTransform.Place(new Vector2(1f, 0f), new Vector2(110f, 42f), new Vector2(-210f, 22f));

        RectTransform header = UiFactory.Element(panel, "Header");
        // Cells take their edges as fractions of their own parent's width. The side insets here
        // therefore have to fit the width of the rows in the scroll view below, or titles and
        // values drift apart.
        header.StretchTop(26f, 92f, 28f, 38f);
        string[] titles = ["ROOM", "MAP", "MODE", "PLAYERS", "GOAL", "MAX PING", ""];
        for (int i = 0; i < titles.Length; i++)
        {
            Text cell = Cell(Muted(header, titles[i], 13f, "Column " + i), ColumnStarts[i], ColumnEnds[i]);
            cell.Style = FontStyle.Bold;
            cell.Wrap = false;
        }
        ScrollView list = UiFactory.ScrollView(panel, out RectTransform content, Theme, 4f, "Room Scroll");
        list.RectTransform.Stretch(24f, 122f, 24f, 24f);
        // The scroll view's content is what the rows belong under, not the scroll view itself.
        ui.RoomListPanel = content.Transform;
        // A child of the scroll view and not of its content, so it is not laid out as a row and
        // can fill the visible area.
        ui.NoRoomsText = Muted(list, kx_GameTexts.NoRoomsCreated, 17f, "No Rooms");
        ui.NoRoomsText.Alignment = TextAlign.MiddleCenter;
        ui.NoRoomsText.RectTransform.Stretch(40f, 0f, 40f, 0f);
        ui.RoomTemplate = RoomRow(panel);
    }

    /// <summary>
    /// Builds the row that stands as the pattern for a room and returns its object. The kx_RoomInfo
    /// on it holds references to its texts, button and markers. A new changing part needs a field
    /// there as well as a control here.
    /// </summary>
    private static SceneObject RoomRow(Component parent)
    {
        RectTransform row = UiFactory.Element(parent, "Room Row");
        row.SizeDelta = new Vector2(0f, 48f);
        Image stripe = row.SceneObject.AddComponent<Image>();
        stripe.Color = Color.Clear;
        stripe.CornerRadius = 6f;
        var entry = row.SceneObject.AddComponent<kx_RoomInfo>();
        // Makes the text of one column from the shared edges, so it stands under the title with
        // the same number. Text that is too long is cut with an ellipsis, since a second line
        // would not suit a row 48 high.
        Text Column(int i, bool bold = false, bool fromPlayers = false)
        {
            Text cell = Cell(UiFactory.Label(row, "", 16f, Theme, "Column " + i), ColumnStarts[i], ColumnEnds[i]);
            cell.Wrap = false;
            cell.Overflow = TextOverflow.Ellipsis;
            if (bold) cell.Style = FontStyle.Bold;
            // Names come from other players: shown as typed, never as markup.
            cell.RichText = !fromPlayers;
            return cell;
        }
        entry.RoomNameText = Column(0, bold: true, fromPlayers: true);
        entry.MapNameText = Column(1, fromPlayers: true);
        entry.GameModeText = Column(2);
        entry.PlayersText = Column(3);
        entry.GoalText = Column(4);
        entry.PingText = Column(5);
        entry.GoalText.Color = entry.PingText.Color = Theme.MutedText;

        Button join = Button(row, "JOIN", entry.EnterRoom, name: "Join");
        Cell(join, ColumnStarts[6], ColumnEnds[6], 7f);
        entry.JoinButton = join;
        // Shares the last column with the join button. Both are stored on the entry so that a full
        // room can show the marker in the button's place.
        entry.FullMarker = Cell(Tag(row, "FULL", Danger, "Full"), ColumnStarts[6], ColumnEnds[6], 11f).SceneObject;
        Image padlock = Tag(row, "PRIVATE", new Color(0.98f, 0.78f, 0.22f), "Private");
        // Anchored to the end of the first column with its pivot on the right, so it ends 8 before
        // the map column starts. It lies over the tail of the room's name.
        padlock.RectTransform.Place(new Vector2(ColumnEnds[0], 0.5f), new Vector2(64f, 20f), new Vector2(-8f, 0f), new Vector2(1f, 0.5f));
        entry.PrivateMarker = padlock.SceneObject;
        // The template itself must not appear as a room, so it stays inactive. It also hangs on
        // the panel, outside the list's content.
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    /// <summary>
    /// Builds the form for a new room, with the rules on the left 56 percent and the map, name and
    /// password on the right. Each control reports its change to ui at once, so the create button
    /// passes no values of its own.
    /// </summary>
    private static void BuildCreateRoom(RectTransform body, kx_LobbyUI ui)
    {
        RectTransform window = Window(body, "Create Room");
        ui.Windows[kx_LobbyUI.CreateRoomWindow] = window.SceneObject;

        Image options = Panel(window, "Options", Card);
        options.RectTransform.AnchorMin = Vector2.Zero;
        options.RectTransform.AnchorMax = new Vector2(0.56f, 1f);
        options.RectTransform.OffsetMin = Vector2.Zero;
        options.RectTransform.OffsetMax = new Vector2(-10f, 0f);
        Heading(options, "CREATE A ROOM", 26f).RectTransform.StretchTop(36f, 20f, 28f, 28f);
        RectTransform pickers = UiFactory.Element(options, "Pickers").Stretch(28f, 72f, 28f, 20f);
        var column = pickers.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10f;
        // A picker gets two callbacks and returns the text that shows the current value. The map
        // passes true first and false second, the other way round from the rows below, so check
        // the handler's use of the flag before copying a row.
        ui.MapText = Picker(pickers, "Map", () => ui.ChangeMap(true), () => ui.ChangeMap(false));
        ui.GameModeText = Picker(pickers, "Game mode", () => ui.ChangeGameMode(false), () => ui.ChangeGameMode(true));
        ui.GoalText = Picker(pickers, "Goal", () => ui.ChangeMaxKills(false), () => ui.ChangeMaxKills(true));
        ui.MaxPlayersText = Picker(pickers, "Max players", () => ui.ChangeMaxPlayer(false), () => ui.ChangeMaxPlayer(true));
        ui.RoundTimeText = Picker(pickers, "Round time", () => ui.ChangeRoundTime(false), () => ui.ChangeRoundTime(true));
        ui.MaxPingText = Picker(pickers, "Max ping", () => ui.ChangeMaxPing(false), () => ui.ChangeMaxPing(true));
        RectTransform toggles = UiFactory.Element(pickers, "Toggles");
        // The height must be set by hand to fit the grid: two rows of 28 and a gap of 10 make 66.
        // A fifth toggle would start a third row and need 104.
        toggles.SizeDelta = new Vector2(0f, 66f);
        var grid = toggles.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(300f, 28f);
        grid.Spacing = new Vector2(12f, 10f);
        grid.Columns = 2;
        ui.AutoTeamToggle = Toggle(toggles, "Automatic teams", ui.ChangeAutoTeamSelection);
        ui.FriendlyFireToggle = Toggle(toggles, "Friendly fire", ui.ChangeFriendlyFire);
        ui.RoundsToggle = Toggle(toggles, "Play in rounds", ui.ChangeGamePerRound);
        ui.BotsToggle = Toggle(toggles, "Fill with bots", ui.ChangeWithBots);

        Image side = Panel(window, "Room", Card);
        side.RectTransform.AnchorMin = new Vector2(0.56f, 0f);
        side.RectTransform.AnchorMax = Vector2.One;
        side.RectTransform.OffsetMin = new Vector2(10f, 0f);
        side.RectTransform.OffsetMax = Vector2.Zero;
        ui.MapPreview = UiFactory.Panel(side, Secondary, Theme, "Map Preview");
        ui.MapPreview.CornerRadius = 8f;
        ui.MapPreview.RectTransform.StretchTop(200f, 24f, 24f, 24f);
        Image planBack = UiFactory.Panel(ui.MapPreview, new Color(0f, 0f, 0f, 0.35f), Theme, "Plan Back");
        planBack.RaycastTarget = false;
        // The square plan sits inside the preview, which is 200 high: 184 plus a margin of 8 above
        // and below. The plan itself is 172, with 6 left free on each side of its backing.
        planBack.RectTransform.Place(Vector2.Zero, new Vector2(184f, 184f), new Vector2(8f, 8f), Vector2.Zero);
        RectTransform planArea = UiFactory.Element(planBack, "Plan");
        planArea.Place(Vector2.Zero, new Vector2(172f, 172f), new Vector2(6f, 6f), Vector2.Zero);
        // Stores the Show method of this very component as a delegate, so ui can have a map drawn
        // without knowing MapPlanView.
        ui.PreviewMap = planArea.SceneObject.AddComponent<MapPlanView>().Show;
        ui.MapPreviewText = Heading(ui.MapPreview, "", 30f);
        ui.MapPreviewText.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        // The left inset of 216 clears the plan, which ends at 8 + 184 = 192, and leaves 24
        // between them.
        ui.MapPreviewText.RectTransform.Stretch(216f, 0f, 16f, 0f);

        Muted(side, "ROOM NAME", 13f).RectTransform.StretchTop(20f, 246f, 24f, 24f);
        ui.RoomNameField = UiFactory.InputField(side, "Room name", ContentType.Standard, Theme, "Room Name");
        ui.RoomNameField.CharacterLimit = 40;
        ui.RoomNameField.RectTransform.StretchTop(42f, 268f, 24f, 24f);
        // The name is passed on with each change, not when the room is created. The password field
        // below works the same way.
        ui.RoomNameField.OnValueChanged.AddListener(ui.ChangeRoomName);
        Muted(side, "PASSWORD (EMPTY FOR AN OPEN ROOM)", 13f).RectTransform.StretchTop(20f, 324f, 24f, 24f);
        ui.RoomPasswordField = UiFactory.InputField(side, "No password", ContentType.Password, Theme, "Room Password");
        ui.RoomPasswordField.CharacterLimit = 24;
        ui.RoomPasswordField.RectTransform.StretchTop(42f, 346f, 24f, 24f);
        ui.RoomPasswordField.OnValueChanged.AddListener(ui.ChangeRoomPassword);
        // Enter in the password field creates the room. The submitted text is ignored, because the
        // change listener above already passes it on.
        ui.RoomPasswordField.OnSubmit.AddListener(_ => ui.CreateRoom());

        Button create = Button(side, "CREATE", ui.CreateRoom);
        create.RectTransform.Place(new Vector2(1f, 1f), new Vector2(170f, 46f), new Vector2(-24f, -24f));
        Button back = Button(side, "BACK", () => ui.ChangeWindow(kx_LobbyUI.HomeWindow), primary: false);
        back.RectTransform.Place(new Vector2(1f, 1f), new Vector2(110f, 46f), new Vector2(-210f, -24f));
    }

    /// <summary>
    /// Makes a toggle in the lobby's theme, uses the label as its object name too, and attaches the
    /// handler after the toggle is built.
    /// </summary>
    private static Toggle Toggle(Component parent, string label, Action<bool> changed)
    {
        Toggle toggle = UiFactory.Toggle(parent, label, theme: Theme, name: label);
        toggle.OnValueChanged.AddListener(changed);
        return toggle;
    }

    /// <summary>
    /// Builds the level buttons in their starting state, with the first open and the rest locked,
    /// and gives them to kx_LevelSelection.
    /// </summary>
    private static void BuildLevels(RectTransform body, kx_LobbyUI ui)
    {
        Image panel = CardWindow(body, "Levels", "LEVELS", "Win a level to open the next one.", out RectTransform window);
        ui.Windows[kx_LobbyUI.LevelsWindow] = window.SceneObject;
        RectTransform buttons = UiFactory.Element(panel, "Level Buttons").Stretch(28f, 100f, 28f, 90f);
        var grid = buttons.SceneObject.AddComponent<GridLayoutGroup>();
        // Five columns inside the card's padding.
        grid.CellSize = new Vector2(208f, 110f);
        grid.Spacing = new Vector2(18f, 18f);
        grid.Columns = 5;
        var selection = buttons.SceneObject.AddComponent<kx_LevelSelection>();
        // Counts from 1 so the number matches the caption. The buttons are added in order, so
        // level 1 is at index 0 of LevelButtons and level 10 at index 9. The card on the home
        // window says there are ten, so change both together. At five columns they fill two rows,
        // 2 x 110 + 18 = 238 high.
        for (int level = 1; level <= 10; level++)
        {
            Button button = UiFactory.Button(buttons, "LEVEL " + level, Theme, "Level " + level);
            ((Image)button.TargetGraphic!).Color = level == 1 ? Theme.Accent : Secondary;
            // Light lettering on the dim button, so a locked level stays readable.
            if (level > 1 && button.GetComponentInChildren<Text>(includeInactive: true) is { } caption) caption.Color = Theme.Text;
            // Only the first level is open from the start.
            button.Interactable = level == 1;
            selection.LevelButtons.Add(button);
        }
        Button back = Button(panel, "BACK", () => ui.ChangeWindow(kx_LobbyUI.HomeWindow), primary: false);
        back.RectTransform.Place(new Vector2(1f, 1f), new Vector2(110f, 42f), new Vector2(-28f, -24f));
    }

    /// <summary>
    /// Puts the shared settings controls into a lobby window and adds the buttons. BACK only
    /// changes the window; passing the settings on for saving is left to SAVE.
    /// </summary>
    private static void BuildSettings(RectTransform body, kx_LobbyUI ui)
    {
        Image panel = CardWindow(body, "Settings", "SETTINGS", null, out RectTransform window);
        ui.Windows[kx_LobbyUI.SettingsWindow] = window.SceneObject;
        // The settings panel the match's options page uses too.
        ui.Settings = SettingsPanelBuilder.Build(UiFactory.Element(panel, "Controls").Stretch(28f, 80f, 28f, 90f), Theme);
        Button save = Button(panel, "SAVE", ui.SaveSettings);
        save.RectTransform.Place(new Vector2(1f, 1f), new Vector2(140f, 42f), new Vector2(-28f, -24f));
        Button back = Button(panel, "BACK", () => ui.ChangeWindow(kx_LobbyUI.HomeWindow), primary: false);
        back.RectTransform.Place(new Vector2(1f, 1f), new Vector2(110f, 42f), new Vector2(-184f, -24f));
        // The lobby is looked up at the moment of the click, and without one the click does
        // nothing.
        Button signOut = Button(panel, "SIGN OUT", () => kx_Lobby.Instance?.SignOut(), primary: false);
        signOut.RectTransform.Place(new Vector2(0f, 1f), new Vector2(130f, 42f), new Vector2(28f, -24f));
    }

    /// <summary>
    /// Builds the form in which the player enters a name, with a toggle for remembering it. The
    /// play button and the Enter key lead to the same EnterName call.
    /// </summary>
    private static void BuildPlayerName(RectTransform body, kx_LobbyUI ui)
    {
        RectTransform window = Window(body, "Player Name");
        ui.Windows[kx_LobbyUI.PlayerNameWindow] = window.SceneObject;
        Image panel = Panel(window, "Panel", Card);
        panel.RectTransform.Place(new Vector2(0.5f, 0.45f), new Vector2(520f, 330f));
        Heading(panel, "CHOOSE YOUR NAME", 26f).RectTransform.StretchTop(36f, 26f, 32f, 32f);
        Muted(panel, "Other players see you under this name.", 15f).RectTransform.StretchTop(22f, 64f, 32f, 32f);
        ui.NameField = UiFactory.InputField(panel, "Player name", ContentType.Standard, Theme, "Name Field");
        ui.NameField.CharacterLimit = 24;
        ui.NameField.RectTransform.StretchTop(46f, 104f, 32f, 32f);
        // The local variable ties the handlers to this field itself, so they do not depend on what
        // ui.NameField holds later. The password pop-ups do the same.
        InputField field = ui.NameField;
        field.OnSubmit.AddListener(_ => ui.EnterName(field));
        ui.RememberToggle = Toggle(panel, "Remember me", b => kx_Lobby.Instance?.SetRememberMe(b));
        ui.RememberToggle.RectTransform.StretchTop(28f, 166f, 32f, 32f);
        Button play = Button(panel, "PLAY", () => ui.EnterName(field));
        play.RectTransform.Place(new Vector2(1f, 1f), new Vector2(160f, 46f), new Vector2(-32f, -28f));
        // The account button leads to the login scene, so it is built only when that scene exists.
        // Otherwise the corner stays empty and a name is the only thing asked for.
        if (SceneManager.Exists(kx_Lobby.LoginScene))
        {
            Button account = Button(panel, "SIGN IN OR SIGN UP", () => kx_Lobby.Instance?.OpenSignupScene(), primary: false);
            account.RectTransform.Place(new Vector2(0f, 1f), new Vector2(220f, 46f), new Vector2(32f, -28f));
        }
    }

    /// <summary>
    /// Builds the small panel of network figures in the bottom right corner of the canvas. It
    /// belongs to no window, so changing windows does not hide it by itself.
    /// </summary>
    private static void BuildStatistics(Canvas canvas, kx_LobbyUI ui)
    {
        RectTransform holder = UiFactory.Element(canvas, "NetworkStatisticsUI");
        holder.Place(new Vector2(1f, 1f), new Vector2(300f, 150f), new Vector2(-40f, -40f));
        var statistics = holder.SceneObject.AddComponent<kx_NetworkStatistics>();
        Image panel = Panel(holder, "Statistics", Card);
        panel.RectTransform.Stretch();
        // The component sits on the holder, while Root is the panel inside it. Switching Root off
        // therefore hides the figures without deactivating the component's own object.
        statistics.Root = panel.SceneObject;
        RectTransform lines = UiFactory.Element(panel, "Lines").Stretch(16f, 12f, 16f, 12f);
        lines.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 4f;
        // Makes one line, 20 high, for the layout group to stack. Five lines and four gaps of 4
        // take 116 of the 126 that the insets leave, so a sixth line needs a taller holder.
        Text Line(string name)
        {
            Text text = UiFactory.Label(lines, "", 14f, Theme, name);
            text.RectTransform.SizeDelta = new Vector2(0f, 20f);
            return text;
        }
        statistics.RoomsText = Line("Rooms");
        statistics.OnlineText = Line("Online");
        statistics.PlayingText = Line("Playing");
        statistics.InLobbyText = Line("In Lobby");
        statistics.PingText = Line("Ping");
        statistics.PingImage = UiFactory.Panel(panel, Good, Theme, "Ping Bar");
        // Makes the bar show its value by how much of its 120 width is filled, so the ping can be
        // shown without resizing it.
        statistics.PingImage.FillMethod = FillMethod.Horizontal;
        statistics.PingImage.RectTransform.Place(new Vector2(1f, 1f), new Vector2(120f, 8f), new Vector2(-16f, -20f));
        ui.StatisticsPanel = holder.SceneObject;
    }

    /// <summary>
    /// Builds the pop-ups and registers each under the name used to show and hide it. The password
    /// prompts and the match search have their own content; the plain notices come from Message.
    /// </summary>
    private static void BuildPopups(Canvas canvas, kx_LobbyUI ui)
    {
        Image staff = Popup(canvas, "User Password", new Vector2(480f, 280f), "STAFF SIGN-IN", out RectTransform staffRoot);
        ui.Popups[kx_LobbyUI.UserPasswordWindow] = staffRoot.SceneObject;
        Muted(staff, "This name belongs to the team. Enter its password.", 15f).RectTransform.StretchTop(22f, 66f, 28f, 28f);
        ui.UserPasswordField = UiFactory.InputField(staff, "Password", ContentType.Password, Theme, "Staff Password");
        ui.UserPasswordField.RectTransform.StretchTop(44f, 100f, 28f, 28f);
        InputField staffField = ui.UserPasswordField;
        // The handler is given the field itself and not the submitted text, so Enter and the SIGN
        // IN button make the same call.
        staffField.OnSubmit.AddListener(_ => ui.EnterPassword(staffField));
        ui.UserPasswordMessage = UiFactory.Label(staff, "", 15f, Theme, "Message");
        ui.UserPasswordMessage.Color = Danger;
        ui.UserPasswordMessage.RectTransform.StretchTop(22f, 152f, 28f, 28f);
        Button signIn = Button(staff, "SIGN IN", () => ui.EnterPassword(staffField));
        signIn.RectTransform.Place(new Vector2(1f, 1f), new Vector2(140f, 42f), new Vector2(-28f, -24f));
        Button cancel = Button(staff, "CANCEL", () => ui.HidePopup(kx_LobbyUI.UserPasswordWindow), primary: false);
        cancel.RectTransform.Place(new Vector2(1f, 1f), new Vector2(120f, 42f), new Vector2(-182f, -24f));

        Image room = Popup(canvas, "Room Password", new Vector2(480f, 290f), "PRIVATE ROOM", out RectTransform roomRoot);
        ui.Popups[kx_LobbyUI.RoomPasswordWindow] = roomRoot.SceneObject;
        ui.PasswordRoomName = Muted(room, "", 16f, "Room Name");
        // The room's name comes from another player, so it is shown as typed and not read as
        // markup.
        ui.PasswordRoomName.RichText = false;
        ui.PasswordRoomName.RectTransform.StretchTop(24f, 66f, 28f, 28f);
        ui.JoinPasswordField = UiFactory.InputField(room, "Room password", ContentType.Password, Theme, "Join Password");
        ui.JoinPasswordField.RectTransform.StretchTop(44f, 102f, 28f, 28f);
        InputField joinField = ui.JoinPasswordField;
        // Here the handler takes the text. Enter passes the submitted text, and the JOIN button
        // reads the field when it is clicked.
        joinField.OnSubmit.AddListener(ui.OnEnterPassworld);
        ui.PasswordMessage = UiFactory.Label(room, "", 15f, Theme, "Message");
        ui.PasswordMessage.Color = Danger;
        ui.PasswordMessage.RectTransform.StretchTop(22f, 156f, 28f, 28f);
        Button join = Button(room, "JOIN", () => ui.OnEnterPassworld(joinField.Text));
        join.RectTransform.Place(new Vector2(1f, 1f), new Vector2(140f, 42f), new Vector2(-28f, -24f));
        Button leave = Button(room, "CANCEL", () => ui.HidePopup(kx_LobbyUI.RoomPasswordWindow), primary: false);
        leave.RectTransform.Place(new Vector2(1f, 1f), new Vector2(120f, 42f), new Vector2(-182f, -24f));

        Message(canvas, ui, kx_LobbyUI.NoticeWindow, "NOTICE", "", out Text notice);
        // The notice is registered with an empty body. Keeping the text lets one pop-up serve for
        // different messages.
        ui.NoticeText = notice;
        Message(canvas, ui, LobbyNotices.Kicked, "KICKED", "The room's host removed you from the match.", out _);
        Message(canvas, ui, LobbyNotices.PingKick, "PING TOO HIGH", "Your connection was too slow for the room's ping limit, so you were taken out of the match.", out _);
        Message(canvas, ui, LobbyNotices.AfkKick, "AWAY TOO LONG", "You were taken out of the match for not moving for too long.", out _);
        // The amount is only text here, and showing the pop-up pays nothing. It also appears in
        // the caption of the home window's ad button, so change both together. The colour is that
        // of the coin in the top bar: FA, C7 and 38 are 250, 199 and 56 of 255, or about 0.98,
        // 0.78 and 0.22.
        Message(canvas, ui, kx_LobbyUI.CoinsRewardWindow, "REWARD", "<color=#FAC738><b>+500 COINS</b></color> were added to your balance.", out _);
        Image disconnect = Message(canvas, ui, kx_LobbyUI.DisconnectWindow, "DISCONNECTED", "", out Text cause);
        // The cause of a lost connection is shown in every text of this list, so this one is added
        // to the list and not assigned to a field.
        ui.DisconnectTexts.Add(cause);
        // Hides the pop-up first and then goes to the main menu, so the old message does not stay
        // over what follows. OK, in the opposite corner, only closes the pop-up.
        Button retry = Button(disconnect, "RECONNECT", () =>
        {
            ui.HidePopup(kx_LobbyUI.DisconnectWindow);
            kx_Lobby.Instance?.GoToMainMenu();
        });
        retry.RectTransform.Place(new Vector2(0f, 1f), new Vector2(160f, 42f), new Vector2(28f, -24f));

        // This pop-up gets no button from this method, so it has to be hidden by the code that
        // runs the search.
        Image seeking = Popup(canvas, "Seeking Match", new Vector2(460f, 170f), "FINDING A MATCH", out RectTransform seekingRoot);
        ui.Popups[kx_LobbyUI.SeekingMatchWindow] = seekingRoot.SceneObject;
        Muted(seeking, "Looking for an open room...", 16f).RectTransform.StretchTop(24f, 80f, 28f, 28f);
    }

    /// <summary>
    /// Builds a notice with a text and an OK button and registers it under the given window name.
    /// It returns the panel so that a caller can add another button, as the disconnect notice does,
    /// and hands out the text so that it can be changed later. The title also serves as the
    /// pop-up's object name.
    /// </summary>
    private static Image Message(Canvas canvas, kx_LobbyUI ui, string window, string title, string text, out Text body)
    {
        Image panel = Popup(canvas, title, new Vector2(500f, 260f), title, out RectTransform root);
        ui.Popups[window] = root.SceneObject;
        body = UiFactory.Label(panel, text, 17f, Theme, "Message");
        body.Alignment = TextAlign.UpperLeft;
        // The bottom inset of 80 clears the button, whose top edge is 24 + 42 = 66 above the
        // panel's bottom.
        body.RectTransform.Stretch(28f, 74f, 28f, 80f);
        Button ok = Button(panel, "OK", () => ui.HidePopup(window));
        ok.RectTransform.Place(new Vector2(1f, 1f), new Vector2(120f, 42f), new Vector2(-28f, -24f));
        return panel;
    }

    /// <summary>
    /// Adds the two full-screen covers, which must stay the last children of the canvas to lie over
    /// windows and pop-ups. The black one comes second and so covers the loading screen too. Each
    /// gets a CanvasGroup, through which it can be faded together with its contents.
    /// </summary>
    private static void BuildCovers(Canvas canvas, kx_LobbyUI ui)
    {
        Image loading = UiFactory.Panel(canvas, new Color(0.04f, 0.05f, 0.07f, 0.92f), Theme, "Loading Screen");
        loading.CornerRadius = 0f;
        loading.RectTransform.Stretch();
        ui.LoadingScreen = loading.SceneObject.AddComponent<CanvasGroup>();
        ui.LoadingText = Heading(loading, kx_GameTexts.LoadingLocalContent, 26f);
        ui.LoadingText.Alignment = TextAlign.MiddleCenter;
        ui.LoadingText.RectTransform.Stretch();
        // The loading screen starts inactive. The black screen below is left active, so the lobby
        // is covered from the start until the interface takes that cover away.
        loading.SceneObject.SetActive(false);

        Image black = UiFactory.Panel(canvas, Color.Black, Theme, "Black Screen");
        black.CornerRadius = 0f;
        black.RectTransform.Stretch();
        ui.BlackScreen = black.SceneObject.AddComponent<CanvasGroup>();
    }
}

/// <summary>
/// Opens one window as soon as the lobby has reached its home screen, and presses one of its buttons if asked (window
/// tests look at each window, and at what a button leads to).
/// </summary>
internal sealed class LobbyWindowAtStart : Behaviour
{
    /// <summary>
    /// The name to open. It is looked up among the windows first, and a name not found there is
    /// taken as a pop-up's.
    /// </summary>
    public string Window { get; set; } = "";
    /// <summary>The caption of the window's button to press once it is open; empty presses none.</summary>
    public string Press { get; set; } = "";

    /// <summary>
    /// Checks each frame until the lobby interface exists and shows its home window, then acts
    /// once. A player name or loading step that comes before the home window only delays it.
    /// </summary>
    protected override void OnUpdate()
    {
        if (kx_LobbyUI.Instance is not { CurrentWindow: kx_LobbyUI.HomeWindow } ui) return;
        // Switched off before anything is opened, so the action is not repeated in the next frame
        // or when the player comes back to the home window.
        Enabled = false;
        // A name that is no window goes to ShowPopup, and the method ends there, so Press has no
        // effect on a pop-up.
        if (!ui.Windows.TryGetValue(Window, out var window))
        {
            ui.ShowPopup(Window);
            return;
        }
        ui.ChangeWindow(Window);
        // The window is opened first and then searched for the button. Press is compared with the
        // name of the button's object, with case counting, and not with the caption on screen: the
        // button that reads MAKE FAVOURITE is named Make Favourite. The first match is used, and
        // with none nothing happens. The click event is raised directly, without pointer input.
        if (Press.Length > 0 && window.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == Press) is { } button)
            button.OnClick.Invoke();
    }
}
