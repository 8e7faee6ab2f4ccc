/*
 * Creates the whole match interface in code and records its parts in one kx_UIReferences
 * component. Build adds that component first, then runs one builder for each area; most of them
 * take the canvas and the component, store what they create in its fields and bind buttons to its
 * methods. Elements that start out of sight pass through Hidden, which switches them off and
 * returns the object to be stored. Box, Label, Button, Row and Cell give the areas a common look.
 * Anchors run from (0, 0) at the top left to (1, 1) at the bottom right, so a negative Y offset
 * lifts an element from the bottom edge.
 */
using System.Numerics;
using VORN.Engine.Animation;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.KillStreak;

namespace VORN.Game.Content.Match;

/// <summary>
/// Builds the match interface on three canvases: the menu, scoreboard and match notices; the end-of-match screen
/// above them; and the black fade above everything. Laid out for 1280 x 720 and scaled to the window.
/// </summary>
public static class MatchInterface
{
    private static readonly Color Glass = new(0.05f, 0.06f, 0.08f, 0.78f);
    private static readonly Color Strip = new(0.03f, 0.035f, 0.05f, 0.9f);
    /// <summary>
    /// White at 5 percent only lightens what lies behind it, so the same colour works for
    /// scoreboard rows and for the end-of-match statistics on different backgrounds.
    /// </summary>
    private static readonly Color RowColour = new(1f, 1f, 1f, 0.05f);
    private static readonly Color Gold = new(1f, 0.8f, 0.3f);
    /// <summary>
    /// Read from UiTheme.Default on each use, but the builders copy the colours into elements, so a
    /// later change of theme does not reach what is already built.
    /// </summary>
    private static UiTheme Theme => UiTheme.Default;

    /// <summary>Mounts every view under <paramref name="root"/>; the room menu and the spectator camera go on the clock's object.</summary>
    public static kx_UIReferences Build(SceneObject root, SceneObject clockObject)
    {
        Canvas canvas = UiFactory.Canvas("Match Canvas", sortOrder: 10);
        canvas.Transform.SetParent(root.Transform, false);
        // Must exist before the first builder runs: the builders write into it and bind click
        // handlers to this very instance.
        var ui = root.AddComponent<kx_UIReferences>();

        BuildNotices(canvas, ui);
        BuildKillFeed(canvas, ui);
        BuildChat(canvas, ui);
        BuildKillBanners(canvas, ui);
        BuildLevelNotice(canvas);
        BuildKillCam(canvas, ui);
        BuildTopMenu(canvas, ui);
        // Runs before BuildBottomMenu, so Team1UI and Team2UI hold the scoreboard's colour bars
        // first and the join buttons after them.
        BuildScoreboard(canvas, ui);
        BuildBottomMenu(canvas, ui);
        BuildOptions(canvas, ui);
        BuildDialogs(canvas, ui);
        BuildEndOfMatch(root);
        BuildFade(root, ui);

        var feed = root.AddComponent<kx_KillFeed>();
        feed.UIReference = ui;
        root.AddComponent<kx_KillStreakManager>();
        var menu = clockObject.AddComponent<kx_RoomMenu>();
        clockObject.AddComponent<kx_ChatRoom>();
        // The camera and its controller share one object under the clock's object, and both start
        // disabled, so this camera does not draw over the player's view. The room menu receives
        // the controller, which is its way to reach them.
        var spectator = new SceneObject("SpectatorCamera");
        spectator.Transform.SetParent(clockObject.Transform, false);
        var spectatorView = spectator.AddComponent<Camera>();
        spectatorView.Clear = CameraClear.Sky;
        spectatorView.Enabled = false;
        var spectatorCamera = spectator.AddComponent<kx_SpectatorCamera>();
        spectatorCamera.Enabled = false;
        menu.SpectatorCamera = spectatorCamera;
        root.AddComponent<kx_AFK>();
        return ui;
    }

    // ---- small builders ----

    private static Image Box(Component parent, string name, Color colour, float radius = 6f)
    {
        Image image = UiFactory.Panel(parent, colour, name: name);
        // A radius of 0 gives square corners, used for full-width strips, icons and full-screen
        // covers; the default of 6 suits small panels.
        image.CornerRadius = radius;
        return image;
    }

    private static Text Label(Component parent, string name, string content, float size, TextAlign align = TextAlign.MiddleLeft, FontStyle style = FontStyle.Regular)
    {
        Text text = UiFactory.Label(parent, content, size, name: name);
        text.Alignment = align;
        text.Style = style;
        // Labels stay on one line unless the caller turns wrapping on again, as the chat text
        // does. Long names therefore need an Overflow setting or enough width.
        text.Wrap = false;
        text.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        return text;
    }

    /// <summary>
    /// Shares its name with the Button type: followed by arguments it means this method, elsewhere
    /// the type. The size given here is what a Row uses, while buttons outside a row are placed
    /// afterwards with Place, which sets the size again.
    /// </summary>
    private static Button Button(Component parent, string name, string label, Action onClick, float width = 150f, float height = 38f)
    {
        Button button = UiFactory.Button(parent, label, name: name);
        button.RectTransform.SizeDelta = new Vector2(width, height);
        button.OnClick.AddListener(onClick);
        return button;
    }

    private static Button QuietButton(Component parent, string name, string label, Action onClick, float width = 150f)
    {
        Button button = Button(parent, name, label, onClick, width);
        // Recolours a normal button instead of building another kind. Both lookups are pattern
        // tests, so a button without an image background or without a text child just keeps its
        // colours.
        if (button.TargetGraphic is Image background) background.Color = new Color(0.2f, 0.22f, 0.27f, 0.95f);
        if (button.GetComponentInChildren<Text>() is { } text) text.Color = Theme.Text;
        return button;
    }

    private static HorizontalLayoutGroup Row(Component parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, float spacing = 10f)
    {
        RectTransform rect = UiFactory.Element(parent, name);
        rect.Place(anchor, size, offset);
        var row = rect.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        // Without stretching, buttons of different heights keep their own height, and 0.5 centres
        // them across the row.
        row.StretchAcross = false;
        row.AlignAcross = 0.5f;
        return row;
    }

    /// <summary>
    /// Makes a text fill the part of its parent between two width fractions, at full height. In a
    /// row 400 wide, 0.55 to 0.68 covers 220 to 272. The zero SizeDelta removes any extra size, so
    /// offsets have to be adjusted after this call, not before.
    /// </summary>
    private static void Cell(Text text, float from, float to)
    {
        text.RectTransform.AnchorMin = new Vector2(from, 0f);
        text.RectTransform.AnchorMax = new Vector2(to, 1f);
        text.RectTransform.SizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// Returns the same object it switches off, so a caller can hide an element and store it in one
    /// expression. Whoever holds the reference has to activate it, or a copy of it, to show
    /// anything.
    /// </summary>
    private static SceneObject Hidden(SceneObject template)
    {
        template.SetActive(false);
        return template;
    }

    // ---- notices, ping, AFK, spawn protection ----

    private static void BuildNotices(Canvas canvas, kx_UIReferences ui)
    {
        RectTransform notices = UiFactory.Element(canvas, "Notices");
        // Anchored to the left edge, 42 percent of the way down, and 16 units in from the side.
        notices.Place(new Vector2(0f, 0.42f), new Vector2(380f, 220f), new Vector2(16f, 0f));
        var stack = notices.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 4f;
        ui.NoticePanel = notices;
        // The template hangs on the canvas and not in the notices stack, so it takes up no place
        // among the notices there.
        Image notice = Box(canvas, "Notice Template", Glass, 4f);
        // Only the height counts: the layout group stretches its children across, so a width of 0
        // becomes the 380 of the panel once a notice sits in the stack.
        notice.RectTransform.SizeDelta = new Vector2(0f, 28f);
        Text noticeText = Label(notice, "Text", "", 15f, style: FontStyle.Bold);
        noticeText.RectTransform.Stretch(10, 0, 10, 0);
        ui.NoticeTemplate = Hidden(notice.SceneObject);

        Image ping = Box(canvas, "Ping Warning", new Color(0.55f, 0.1f, 0.08f, 0.9f));
        ping.RectTransform.Place(new Vector2(0f, 0f), new Vector2(300f, 44f), new Vector2(16f, 70f));
        // The right inset of 80 keeps the text clear of the button, which takes 64 plus its 8
        // margin, 72 in all.
        Label(ping, "Text", "<b>HIGH PING</b>  your connection is slow", 14f).RectTransform.Stretch(12, 0, 80, 0);
        Button(ping, "Leave", "LEAVE", ui.StartPingKick, 64f, 30f).RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(64f, 30f), new Vector2(-8f, 0f));
        ui.PingWarning = Hidden(ping.SceneObject);

        ui.AFKText = Label(canvas, "AFK Warning", "", 24f, TextAlign.MiddleCenter, FontStyle.Bold);
        ui.AFKText.Color = new Color(1f, 0.45f, 0.35f);
        ui.AFKText.RectTransform.Place(new Vector2(0.5f, 0.3f), new Vector2(800f, 40f));
        // Only the text's object is switched off; the reference in AFKText stays valid, so its
        // content can be set while it is hidden.
        Hidden(ui.AFKText.SceneObject);
        ui.SpawnProtectionText = Label(canvas, "Spawn Protection", "", 18f, TextAlign.MiddleCenter);
        ui.SpawnProtectionText.RectTransform.Place(new Vector2(0.5f, 0.78f), new Vector2(700f, 30f));
        Hidden(ui.SpawnProtectionText.SceneObject);

        Image auto = Box(canvas, "Auto Team Notice", Glass);
        // Below the start countdown's digit in the middle.
        auto.RectTransform.Place(new Vector2(0.5f, 0.7f), new Vector2(520f, 60f));
        Label(auto, "Text", "SELECTING A TEAM FOR YOU...", 22f, TextAlign.MiddleCenter, FontStyle.Bold).RectTransform.Stretch();
        ui.AutoTeamNotice = Hidden(auto.SceneObject);
    }

    // ---- kill feed ----

    private static void BuildKillFeed(Canvas canvas, kx_UIReferences ui)
    {
        RectTransform panel = UiFactory.Element(canvas, "Kill Feed");
        panel.Place(new Vector2(1f, 0f), new Vector2(420f, 320f), new Vector2(-16f, 64f));
        var stack = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 4f;
        ui.KillFeedPanel = panel;
        // One alpha for the whole feed, separate from the group on each line, so the panel can be
        // dimmed without touching the fade of single lines.
        ui.KillFeedGroup = panel.SceneObject.AddComponent<CanvasGroup>();

        Image line = Box(canvas, "Kill Feed Line", new Color(0.02f, 0.02f, 0.03f, 0.62f), 4f);
        line.RectTransform.SizeDelta = new Vector2(0f, 32f);
        var feedLine = line.SceneObject.AddComponent<kx_KillFeedUI>();
        feedLine.Alpha = line.SceneObject.AddComponent<CanvasGroup>();
        // The line is divided so that nothing collides at 420 wide: the killer ends at 0.36, about
        // 151, the weapon text covers 160 to 240, the headshot icon 240 to 264, and the victim
        // starts at 0.63, about 265. Widening one part means moving its neighbours.
        feedLine.KillerText = Label(line, "Killer", "", 17f, TextAlign.MiddleRight, FontStyle.Bold);
        Cell(feedLine.KillerText, 0.02f, 0.36f);
        // Icon and weapon text are centred on the same spot, 10 left of the middle, so they would
        // overlap if both had something to show.
        feedLine.WeaponIconImg = Box(line, "Weapon Icon", Color.White, 0f);
        // Keeps a weapon picture in its own proportions inside the 60 by 20 frame instead of
        // stretching it.
        feedLine.WeaponIconImg.PreserveAspect = true;
        feedLine.WeaponIconImg.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(60f, 20f), new Vector2(-10f, 0f));
        feedLine.WeaponText = Label(line, "Weapon", "", 13f, TextAlign.MiddleCenter);
        feedLine.WeaponText.Color = Theme.MutedText;
        feedLine.WeaponText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(80f, 24f), new Vector2(-10f, 0f));
        feedLine.KillTypeImage = Box(line, "Headshot", Color.White, 0f);
        feedLine.KillTypeImage.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(24f, 24f), new Vector2(42f, 0f));
        feedLine.KilledText = Label(line, "Killed", "", 17f, TextAlign.MiddleLeft, FontStyle.Bold);
        Cell(feedLine.KilledText, 0.63f, 0.98f);
        ui.KillFeedTemplate = Hidden(line.SceneObject);
    }

    // ---- local kill banners and the streak banner ----

    private static void BuildKillBanners(Canvas canvas, kx_UIReferences ui)
    {
        Image banner = Box(canvas, "Local Kill Banner", new Color(0.04f, 0.05f, 0.07f, 0.72f), 10f);
        banner.RectTransform.Place(new Vector2(0.5f, 0.7f), new Vector2(440f, 120f));
        // The single banner and the stacked entries use the same component. This one also gets an
        // Animator and the extra line, while the stacked entry has neither.
        var individual = banner.SceneObject.AddComponent<kx_LocalKillUI>();
        individual.Alpha = banner.SceneObject.AddComponent<CanvasGroup>();
        individual.Anim = banner.SceneObject.AddComponent<Animator>();
        individual.Anim.Controller = kx_LocalKillUI.Controller(0.25f);
        FillBanner(banner, individual, withExtra: true);
        ui.IndividualKillBanner = individual;
        Hidden(banner.SceneObject);

        RectTransform stacked = UiFactory.Element(canvas, "Local Kill Stack");
        stacked.Place(new Vector2(0.5f, 0.62f), new Vector2(300f, 200f));
        stacked.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 6f;
        ui.LocalKillPanel = stacked;
        // Parented to the canvas like the other templates, with its width left to the stack, which
        // is 300 wide.
        Image small = Box(canvas, "Local Kill Template", new Color(0.04f, 0.05f, 0.07f, 0.72f), 8f);
        small.RectTransform.SizeDelta = new Vector2(0f, 44f);
        var multiple = small.SceneObject.AddComponent<kx_LocalKillUI>();
        multiple.Alpha = small.SceneObject.AddComponent<CanvasGroup>();
        FillBanner(small, multiple, withExtra: false);
        ui.LocalKillTemplate = Hidden(small.SceneObject);

        RectTransform holder = UiFactory.Element(canvas, "Kill Streak");
        holder.Place(new Vector2(0.5f, 0.2f), new Vector2(340f, 96f), new Vector2(-20f, 0f));
        // The notifier, its sound source and its alpha group sit on the holder, with the visible
        // part in a child. Switching Content off therefore leaves the notifier's own object
        // active.
        var notifier = holder.SceneObject.AddComponent<kx_KillNotifier>();
        notifier.ASource = holder.SceneObject.AddComponent<AudioSource>();
        Image streak = Box(holder, "Content", new Color(0.04f, 0.05f, 0.07f, 0.78f), 12f);
        streak.RectTransform.Stretch();
        notifier.Content = streak.SceneObject;
        notifier.GlobalAlpha = holder.SceneObject.AddComponent<CanvasGroup>();
        notifier.KillLogo = Box(streak, "Logo", Color.White, 0f);
        notifier.KillLogo.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(72f, 72f), new Vector2(14f, 0f));
        notifier.KillText = Label(streak, "Text", "", 30f, TextAlign.MiddleLeft, FontStyle.Bold);
        notifier.KillText.Color = Gold;
        // The left inset of 100 clears the logo, which runs from 14 to 86.
        notifier.KillText.RectTransform.Stretch(100, 0, 12, 0);
        Image badge = Box(streak, "Headshot Badge", new Color(0.8f, 0.15f, 0.12f, 0.95f), 4f);
        // The negative Y offset at a top anchor lifts the badge 10 above the banner's top edge, so
        // it straddles the edge.
        badge.RectTransform.Place(new Vector2(1f, 0f), new Vector2(96f, 22f), new Vector2(-10f, -10f));
        Label(badge, "Text", "HEADSHOT", 13f, TextAlign.MiddleCenter, FontStyle.Bold).RectTransform.Stretch();
        // An array because the notifier takes a list of secondary marks; the headshot badge is the
        // entry at index 0.
        notifier.secundarysNotifiers = [Hidden(badge.SceneObject)];
    }

    private static void BuildLevelNotice(Canvas canvas)
    {
        RectTransform holder = UiFactory.Element(canvas, "Level Checker");
        // Under the kill-streak banner, above the crosshair.
        holder.Place(new Vector2(0.5f, 0.37f), new Vector2(360f, 76f));
        // Added to the holder, which stays active, while only the strip inside it is hidden at the
        // end. The checker thus keeps an active object while no notice is on screen.
        var checker = holder.SceneObject.AddComponent<kx_LevelChecker>();
        var notice = kx_LevelChecker.BuildNotice(holder, new Vector2(360f, 76f));
        notice.Strip.RectTransform.Stretch();
        (checker.ContentUI, checker.levelText, checker.NameText, checker.Badge) = (notice.Strip.SceneObject, notice.Number, notice.Name, notice.Badge);
        Hidden(notice.Strip.SceneObject);
    }

    /// <summary>
    /// Lays out the texts for either kind of kill banner. With the extra line they are stacked and
    /// centred; without it, name and value share one line. ExtraText is assigned only in the first
    /// case, so it is left unset on the stacked template.
    /// </summary>
    private static void FillBanner(Image banner, kx_LocalKillUI ui, bool withExtra)
    {
        ui.ValueText = Label(banner, "Value", "", withExtra ? 30f : 20f, withExtra ? TextAlign.MiddleCenter : TextAlign.MiddleRight, FontStyle.Bold);
        ui.ValueText.Color = Theme.Accent;
        ui.NameText = Label(banner, "Name", "", withExtra ? 20f : 17f, withExtra ? TextAlign.MiddleCenter : TextAlign.MiddleLeft, FontStyle.Bold);
        if (withExtra)
        {
            // The three lines follow one another in the banner's height of 120: value 8 to 46,
            // name 46 to 72, extra 74 to 114.
            ui.ValueText.RectTransform.StretchTop(38f, 8f);
            ui.NameText.RectTransform.StretchTop(26f, 46f);
            ui.ExtraText = Label(banner, "Extra", "", 14f, TextAlign.UpperCenter);
            ui.ExtraText.Color = Theme.MutedText;
            ui.ExtraText.RectTransform.StretchTop(40f, 74f);
        }
        else
        {
            // In a banner 300 wide the name gets 14 to 210. The value is right-aligned and ends at
            // 286, so it has about 76 units before it reaches the name's area.
            ui.NameText.RectTransform.Stretch(14, 0, 90, 0);
            ui.ValueText.RectTransform.Stretch(0, 0, 14, 0);
        }
    }

    // ---- kill cam ----

    private static void BuildKillCam(Canvas canvas, kx_UIReferences ui)
    {
        Image panel = Box(canvas, "Kill Cam", Glass, 10f);
        panel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(560f, 112f), new Vector2(0f, -96f));
        var cam = panel.SceneObject.AddComponent<kx_KillCamUI>();
        cam.KillCamSpectatingText = Label(panel, "Spectating", "", 22f, TextAlign.MiddleLeft, FontStyle.Bold);
        // Stretch takes left, top, right and bottom insets. The right inset of 300 leaves that
        // side of the panel to the gun's picture and name, and the bottom inset of 44 ends this
        // text at 68, just above the health line that starts at 70.
        cam.KillCamSpectatingText.RectTransform.Stretch(20, 10, 300, 44);
        cam.KillerHealthText = Label(panel, "Health", "", 16f);
        cam.KillerHealthText.Color = new Color(0.5f, 0.95f, 0.55f);
        cam.KillerHealthText.RectTransform.Stretch(20, 70, 300, 12);
        cam.GunImage = Box(panel, "Gun Icon", Color.White, 0f);
        cam.GunImage.PreserveAspect = true;
        cam.GunImage.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(150f, 50f), new Vector2(-110f, -12f));
        cam.GunNameText = Label(panel, "Gun Name", "", 16f, TextAlign.MiddleCenter, FontStyle.Bold);
        cam.GunNameText.RectTransform.Place(new Vector2(1f, 1f), new Vector2(200f, 26f), new Vector2(-86f, -14f));
        // Gives KillerNameText an object to write to without showing it: it has font size 1 and is
        // switched off on the next line.
        cam.KillerNameText = Label(panel, "Killer", "", 1f);
        Hidden(cam.KillerNameText.SceneObject);
        ui.KillCamPanel = cam;
        Hidden(panel.SceneObject);

        // Placed on the canvas and not in the kill cam panel, so it can be shown when that panel
        // is hidden.
        ui.RespawnText = Label(canvas, "Respawn", "", 26f, TextAlign.MiddleCenter, FontStyle.Bold);
        ui.RespawnText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(500f, 40f), new Vector2(0f, -190f));
        Hidden(ui.RespawnText.SceneObject);
    }

    // ---- the menu ----

    private static void BuildTopMenu(Canvas canvas, kx_UIReferences ui)
    {
        // Two strips with a gap in the middle, where the match clock stays in view.
        RectTransform bar = UiFactory.Element(canvas, "Top Menu").StretchTop(HudLayout.TopBarHeight);
        // The strips are anchored to the halves of the bar and pulled back from the middle by
        // ClockGapHalfWidth each, so the gap is twice that value at every window width. They are
        // created before the texts that lie over them.
        Image left = Box(bar, "Left Strip", Strip, 0f);
        left.RectTransform.AnchorMin = Vector2.Zero;
        left.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        left.RectTransform.OffsetMin = Vector2.Zero;
        left.RectTransform.OffsetMax = new Vector2(-HudLayout.ClockGapHalfWidth, 0f);
        Image right = Box(bar, "Right Strip", Strip, 0f);
        right.RectTransform.AnchorMin = new Vector2(0.5f, 0f);
        right.RectTransform.AnchorMax = Vector2.One;
        right.RectTransform.OffsetMin = new Vector2(HudLayout.ClockGapHalfWidth, 0f);
        right.RectTransform.OffsetMax = Vector2.Zero;
        ui.RoomNameText = Label(bar, "Room", "", 20f, style: FontStyle.Bold);
        ui.RoomNameText.Overflow = TextOverflow.Ellipsis;
        // The four texts sit side by side from the left: room 20 to 220, mode 228 to 408, players
        // 412 to 472, goal 474 to 558. At a width of 1280 the middle is 640, so the goal stays on
        // its strip while the half gap is at most 82.
        ui.RoomNameText.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(200f, 40f), new Vector2(20f, 0f));
        ui.GameModeText = Label(bar, "Mode", "", 15f);
        ui.GameModeText.Color = Theme.Accent;
        ui.GameModeText.Overflow = TextOverflow.Ellipsis;
        ui.GameModeText.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(180f, 40f), new Vector2(228f, 0f));
        ui.MaxPlayersText = Label(bar, "Players", "", 15f);
        ui.MaxPlayersText.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(60f, 40f), new Vector2(412f, 0f));
        ui.GoalText = Label(bar, "Goal", "", 15f);
        ui.GoalText.Color = Theme.MutedText;
        ui.GoalText.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(84f, 40f), new Vector2(474f, 0f));
        // Four buttons of 112 and three gaps of 8 need 472 of the 490 available, so a fifth button
        // would not fit without narrowing the others.
        var buttons = Row(bar, "Buttons", new Vector2(1f, 0.5f), new Vector2(490f, 40f), new Vector2(-16f, 0f), 8f);
        Button(buttons, "Resume", "RESUME", ui.Resume, 112f);
        QuietButton(buttons, "Options", "OPTIONS", ui.ActiveOptions, 112f);
        QuietButton(buttons, "Scoreboard", "SCORES", ui.ActiveScoreboard, 112f);
        // Passes false, while the LEAVE button of the confirmation dialog passes true; the two
        // calls must keep their different arguments.
        QuietButton(buttons, "Leave", "LEAVE", () => ui.LeftRoom(false), 112f);
        ui.TopMenu = bar.SceneObject;
    }

    private static void BuildScoreboard(Canvas canvas, kx_UIReferences ui)
    {
        Image panel = Box(canvas, "Scoreboard", new Color(0.05f, 0.06f, 0.08f, 0.97f), 10f);
        // Between the mode's score boxes under the clock and the bottom panels lifted over the bottom bar.
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000f, 440f), new Vector2(0f, -14f));
        var board = panel.SceneObject.AddComponent<kx_Scoreboard>();
        ui.Scoreboard = board;
        ui.ScoreboardPanel = panel.SceneObject;

        // The bottom inset of 44 reserves the space for the spectators line, which is 28 high and
        // sits 10 above the panel's edge.
        RectTransform teams = UiFactory.Element(panel, "Team Boards").Stretch(16, 16, 16, 44);
        // The names are passed as out arguments straight into the component, which only compiles
        // while they are fields; turning them into properties would need locals in between. The
        // columns end at 0.495 and start at 0.505, leaving a gap of 1 percent.
        board.Team1Panel = TeamColumn(teams, "Team1", 0f, 0.495f, out ui.Team1NameText, out Image team1Bar);
        board.Team2Panel = TeamColumn(teams, "Team2", 0.505f, 1f, out ui.Team2NameText, out Image team2Bar);
        // Collects the images that belong to a team, so that the bars here and the join buttons
        // added later can be handled together.
        ui.Team1UI.Add(team1Bar);
        ui.Team2UI.Add(team2Bar);
        ui.TDMScoreboards = teams.SceneObject;
        // Covers the same area as the team boards, so only one of the two should be active at a
        // time; each has its own object for that purpose.
        RectTransform solo = UiFactory.Element(panel, "Free For All Board").Stretch(16, 16, 16, 44);
        board.TeamFFAPanel = TeamColumn(solo, "Players", 0f, 1f, out Text soloName, out Image soloBar);
        soloName.Content = "PLAYERS";
        soloBar.Color = Theme.Accent;
        ui.FFAScoreboard = solo.SceneObject;

        board.SpectatorsText = Label(panel, "Spectators", "", 14f, TextAlign.MiddleCenter);
        board.SpectatorsText.Color = Theme.MutedText;
        board.SpectatorsText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(400f, 28f), new Vector2(0f, -10f));
        // One row design serves the team columns and the free-for-all column, since its cells are
        // fractions of whatever width the column has.
        board.RowTemplate = Hidden(ScoreRow(canvas));
    }

    /// <summary>
    /// Builds one column of the scoreboard and returns the container for its rows, not the column
    /// itself. The title and colour bar go back through out parameters, because the caller decides
    /// where to keep them and what colour they get.
    /// </summary>
    private static RectTransform TeamColumn(RectTransform parent, string name, float from, float to, out Text title, out Image colourBar)
    {
        RectTransform column = UiFactory.Element(parent, name);
        column.AnchorMin = new Vector2(from, 0f);
        column.AnchorMax = new Vector2(to, 1f);
        column.SizeDelta = Vector2.Zero;
        colourBar = Box(column, "Colour", Color.White, 3f);
        colourBar.RectTransform.StretchTop(4f);
        title = Label(column, "Name", name.ToUpperInvariant(), 22f, style: FontStyle.Bold);
        title.RectTransform.StretchTop(34f, 8f, 8f, 8f);
        Text header = Label(column, "Header", "", 13f);
        header.RectTransform.StretchTop(22f, 44f, 8f, 8f);
        // The number columns use the same fractions as the cells in ScoreRow: 0.55 to 0.68, 0.68
        // to 0.81 and 0.81 to 0.98. Change them in both places, or the captions no longer stand
        // over their numbers.
        foreach (var (caption, a, b, align) in new[] { ("PLAYER", 0.02f, 0.55f, TextAlign.MiddleLeft), ("K", 0.55f, 0.68f, TextAlign.MiddleRight), ("D", 0.68f, 0.81f, TextAlign.MiddleRight), ("SCORE", 0.81f, 0.98f, TextAlign.MiddleRight) })
        {
            Text cell = Label(header, caption, caption, 13f, align, FontStyle.Bold);
            cell.Color = Theme.MutedText;
            Cell(cell, a, b);
        }
        // Starts below the title, which ends at 42, and the header, which ends at 66.
        RectTransform rows = UiFactory.Element(column, "Rows").Stretch(0, 70, 0, 0);
        rows.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 3f;
        return rows;
    }

    private static SceneObject ScoreRow(Canvas canvas)
    {
        Image row = Box(canvas, "Score Row", RowColour, 4f);
        row.RectTransform.SizeDelta = new Vector2(0f, 32f);
        var ui = row.SceneObject.AddComponent<kx_PlayerScoreboardUI>();
        ui.BackgroundImage = row;
        ui.LocalColor = Theme.Accent;
        // The button sits on the row itself, so the entire row can be clicked; the kick button is
        // a separate child. Taking the row out of the tab order keeps keyboard focus from stepping
        // through the players.
        ui.RowButton = row.SceneObject.AddComponent<Button>();
        ui.RowButton.TabStop = false;
        ui.NameText = Label(row, "Name", "", 16f, style: FontStyle.Bold);
        ui.NameText.Overflow = TextOverflow.Ellipsis;
        ui.NameText.SceneObject.AddComponent<kx_GraphicTeamColor>();
        Cell(ui.NameText, 0.02f, 0.5f);
        // Moves the left edge of the name past the level badge, after Cell has set the anchors. In
        // a team column about 479 wide the name starts at 0.02 x 479 + 30, about 40, and the badge
        // covers 8 to 34.
        ui.NameText.RectTransform.OffsetMin = new Vector2(30f, 0f);
        ui.KillsText = Label(row, "Kills", "0", 16f, TextAlign.MiddleRight);
        Cell(ui.KillsText, 0.55f, 0.68f);
        ui.DeathsText = Label(row, "Deaths", "0", 16f, TextAlign.MiddleRight);
        Cell(ui.DeathsText, 0.68f, 0.81f);
        ui.ScoreText = Label(row, "Score", "0", 16f, TextAlign.MiddleRight, FontStyle.Bold);
        Cell(ui.ScoreText, 0.81f, 0.98f);
        ui.KickButton = UiFactory.Button(row, "KICK", name: "Kick");
        // Lies in the free space between the end of the name at half the row and the right-aligned
        // kills. At 479 wide it covers about 254 to 306, while the kills end near 326.
        ui.KickButton.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(52f, 24f), new Vector2(40f, 0f));
        if (ui.KickButton.GetComponentInChildren<Text>() is { } kick) kick.FontSize = 12f;
        var level = kx_LevelBadge.Build(row, 26f);
        // Relies on the badge builder having set Shield; a null there would throw here. The last
        // argument pins the badge by the middle of its left edge.
        level.Shield!.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(26f, 26f), new Vector2(8f, 0f), new Vector2(0f, 0.5f));
        ui.LevelIcon = level.SceneObject;
        return row.SceneObject;
    }

    private static void BuildBottomMenu(Canvas canvas, kx_UIReferences ui)
    {
        Image bar = Box(canvas, "Bottom Menu", Strip, 0f);
        // Both anchors are on the bottom edge and the pivot is the bar's own bottom, so the bar
        // grows upward by its height; a SizeDelta of 0 in X makes it as wide as the canvas.
        bar.RectTransform.AnchorMin = new Vector2(0f, 1f);
        bar.RectTransform.AnchorMax = new Vector2(1f, 1f);
        bar.RectTransform.Pivot = new Vector2(0.5f, 1f);
        bar.RectTransform.SizeDelta = new Vector2(0f, HudLayout.BottomBarHeight);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        ui.BottomMenu = bar.SceneObject;

        // The two team buttons and the spectate button need 190 + 190 + 150 plus two gaps of 10,
        // 550 of the 640 in this row.
        var join = Row(bar, "Join Buttons", new Vector2(0.5f, 0.5f), new Vector2(640f, 44f), Vector2.Zero);
        ui.JoinButtons = join.SceneObject;
        // May be null, in which case the captions fall back to Team1 and Team2. The names are read
        // once, while the menu is built.
        var data = kx_GameData.Instance;
        Button team1 = Button(join, "Join Team1", "JOIN " + (data?.Team1Name ?? "Team1").ToUpperInvariant(), () => ui.JoinTeam(1), 190f, 44f);
        Button team2 = Button(join, "Join Team2", "JOIN " + (data?.Team2Name ?? "Team2").ToUpperInvariant(), () => ui.JoinTeam(2), 190f, 44f);
        // Adds the button's background to the team's images, next to the scoreboard bar. A button
        // whose target graphic is no Image is passed over.
        if (team1.TargetGraphic is Image one) ui.Team1UI.Add(one);
        if (team2.TargetGraphic is Image two) ui.Team2UI.Add(two);
        ui.TDMJoinButtons = [team1.SceneObject, team2.SceneObject];
        // The team number in the call tells the modes apart: 0 for the match without teams, 1 and
        // 2 for the teams.
        ui.FFAJoinButton = Button(join, "Join Match", "JOIN MATCH", () => ui.JoinTeam(0), 200f, 44f).SceneObject;
        ui.SpectatorButton = QuietButton(join, "Spectate", "SPECTATE", () => ui.SpectatorMode(true), 150f).SceneObject;

        ui.ChangeTeamButton = QuietButton(bar, "Change Team", "CHANGE TEAM", ui.ActiveChangeTeam, 170f).SceneObject;
        // SuicideButton and ChangeTeamButton hold scene objects, not buttons, so the rectangle is
        // fetched from the object again; UI elements have one, hence the null-forgiving mark.
        ui.ChangeTeamButton.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(170f, 40f), new Vector2(20f, 0f));
        ui.SuicideButton = QuietButton(bar, "Suicide", "SUICIDE", ui.Suicide, 130f).SceneObject;
        ui.SuicideButton.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(130f, 40f), new Vector2(-20f, 0f));

        Image classes = Box(canvas, "Class Buttons", Strip, 8f);
        classes.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(660f, 56f), new Vector2(0f, -74f));
        Label(classes, "Title", "CLASS", 13f, style: FontStyle.Bold).RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(60f, 40f), new Vector2(14f, 0f));
        var row = Row(classes, "Buttons", new Vector2(1f, 0.5f), new Vector2(580f, 40f), new Vector2(-10f, 0f), 8f);
        // The position in this list is the argument of ChangeClass: ASSAULT is 0, ENGINEER 1,
        // RECON 2 and SUPPORT 3. Reordering the captions would make buttons choose another class.
        // Four widths of 136 and three gaps of 8 take 568 of the 580 in the row.
        ui.ClassChoiceButtons = [.. new[] { "ASSAULT", "ENGINEER", "RECON", "SUPPORT" }.Select((name, i) => QuietButton(row, name, name, () => ui.ChangeClass(i), 136f))];
        ui.ClassButtons = classes.SceneObject;
    }

    private static void BuildOptions(Canvas canvas, kx_UIReferences ui)
    {
        Image panel = Box(canvas, "Options", new Color(0.05f, 0.06f, 0.08f, 0.97f), 10f);
        // Where the scoreboard sits, clear of the score boxes above and the lifted panels below.
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(780f, 450f), new Vector2(0f, -10f));
        ui.OptionsPanel = Hidden(panel.SceneObject);
        Label(panel, "Title", "OPTIONS", 24f, style: FontStyle.Bold).RectTransform.StretchTop(36f, 14f, 24f, 24f);
        RectTransform body = UiFactory.Element(panel, "Controls").Stretch(24, 56, 24, 56);
        var settings = SettingsPanelBuilder.Build(body, Theme);
        ui.Settings = settings;
        // Back calls ActiveScoreboard, so leaving the options leads to the scoreboard and not out
        // of the menu.
        Button(panel, "Back", "BACK", ui.ActiveScoreboard, 140f).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(140f, 38f), new Vector2(0f, -14f));

        // The counter is a child of the canvas, not of the options panel, so it can stay visible
        // after the options are closed. The settings object gets the reference that lets it be
        // shown.
        Text fps = Label(canvas, "Frame Rate", "", 13f, TextAlign.MiddleRight);
        fps.RectTransform.Place(new Vector2(1f, 0f), new Vector2(120f, 20f), new Vector2(-12f, 40f));
        fps.SceneObject.AddComponent<FrameRateCounter>().Label = fps;
        settings.FrameRateCounter = Hidden(fps.SceneObject);
    }

    /// <summary>The chat box at the left edge above the kick vote's place, its input under the lines.</summary>
    private static void BuildChat(Canvas canvas, kx_UIReferences ui)
    {
        RectTransform box = UiFactory.Element(canvas, "Chat");
        box.Place(new Vector2(0f, 0.5f), new Vector2(480f, 190f), new Vector2(16f, -40f));
        // A dim backing keeps the lines readable over a bright map; the two fade together.
        Image lines = Box(box, "Chat Lines", new Color(0.03f, 0.035f, 0.05f, 0.55f), 6f);
        // The bottom inset of 40 makes the lines end at 150 of the box's 190. The input starts at
        // 156 and is 34 high, so it fills the rest below a gap of 6.
        lines.RectTransform.Stretch(0f, 0f, 0f, 40f);
        lines.RaycastTarget = false;
        // The group covers the lines and their backing but not the input, so fading the lines
        // leaves the input as it is. With raycasts off, clicks in this area reach what lies behind
        // it.
        lines.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // Names and texts are typed by players: shown as written, never as markup.
        ui.ChatText = Label(lines, "Chat Text", "", 16f, TextAlign.LowerLeft);
        ui.ChatText.RichText = false;
        ui.ChatText.Wrap = true;
        // With wrapping on, a long history can outgrow the box; text beyond its edges is cut off
        // and does not spill over the screen.
        ui.ChatText.Overflow = TextOverflow.Clip;
        ui.ChatText.RaycastTarget = false;
        ui.ChatText.RectTransform.Stretch(10f, 6f, 10f, 6f);

        Image input = Box(box, "Chat Input", Glass, 6f);
        input.RectTransform.StretchTop(34f, 156f);
        InputField field = UiFactory.InputField(input, "Say something, Enter to send", name: "Chat Field");
        // Uses the limit from MatchChatLines, so the field cannot accept more than that class's
        // maximum length.
        field.CharacterLimit = MatchChatLines.MaxTextLength;
        field.RectTransform.Stretch();
        // The submitted text is ignored and the field itself is passed, so SetChat can read the
        // content and also act on the field.
        field.OnSubmit.AddListener(_ => ui.SetChat(field));
        // Despite the field's name, this holds the panel around the input field, so the backing
        // and the field appear and disappear together.
        ui.ChatInputField = Hidden(input.SceneObject);
    }

    private static void BuildDialogs(Canvas canvas, kx_UIReferences ui)
    {
        Image spectator = Box(canvas, "Spectator Panel", Strip, 8f);
        spectator.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(640f, 50f), new Vector2(0f, -16f));
        // The right inset of 130 leaves room for the exit button, which takes 100 plus its margin
        // of 10.
        Label(spectator, "Text", "<b>SPECTATING</b>   mouse to look, WASD to fly, Q / E up and down", 15f).RectTransform.Stretch(16, 0, 130, 0);
        Button(spectator, "Exit", "EXIT", () => ui.SpectatorMode(false), 100f, 34f).RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(100f, 34f), new Vector2(-10f, 0f));
        ui.SpectatorPanel = Hidden(spectator.SceneObject);

        Image leave = Box(canvas, "Leave Confirmation", new Color(0.07f, 0.08f, 0.1f, 0.97f), 10f);
        leave.OutlineColor = Theme.Accent;
        leave.OutlineWidth = 1f;
        leave.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(440f, 170f));
        Label(leave, "Question", "LEAVE THE MATCH?", 24f, TextAlign.MiddleCenter, FontStyle.Bold).RectTransform.StretchTop(40f, 22f);
        Label(leave, "Detail", "Your score so far is saved.", 15f, TextAlign.MiddleCenter).RectTransform.StretchTop(24f, 62f);
        // Exactly as wide as its content: two buttons of 150 and the default gap of 10 make 310.
        var answers = Row(leave, "Answers", new Vector2(0.5f, 1f), new Vector2(310f, 40f), new Vector2(0f, -26f));
        Button(answers, "Yes", "LEAVE", () => ui.LeftRoom(true), 150f);
        QuietButton(answers, "No", "STAY", ui.CancelLeave, 150f);
        ui.LeaveComfirmUI = Hidden(leave.SceneObject);

        Image unavailable = Box(canvas, "Mode Unavailable", new Color(0.07f, 0.08f, 0.1f, 0.97f), 10f);
        unavailable.OutlineColor = Theme.Accent;
        unavailable.OutlineWidth = 1f;
        unavailable.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(560f, 180f));
        Label(unavailable, "Title", kx_GameTexts.ModeUnavailable, 24f, TextAlign.MiddleCenter, FontStyle.Bold).RectTransform.StretchTop(40f, 22f);
        Label(unavailable, "Detail", kx_GameTexts.ModeUnavailableDetail, 15f, TextAlign.MiddleCenter).RectTransform.StretchTop(24f, 64f);
        // Passes true like the confirmation's LEAVE button, since this window offers no other
        // choice.
        Button(unavailable, "Lobby", "BACK TO LOBBY", () => ui.LeftRoom(true), 220f).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(220f, 40f), new Vector2(0f, -24f));
        ui.ModeUnavailable = Hidden(unavailable.SceneObject);

        // Built before the pop-up because the pop-up's VOTE KICK button is bound to this object's
        // RequestVotation and stored in its VoteButton.
        var vote = BuildVoteWindow(canvas);
        Image popUp = Box(canvas, "Scoreboard Pop-up", new Color(0.07f, 0.08f, 0.1f, 0.97f), 8f);
        popUp.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(320f, 110f), new Vector2(0f, 180f));
        ui.PopUpText = Label(popUp, "Text", "", 18f, TextAlign.MiddleCenter, FontStyle.Bold);
        // This text appears literally: tags in it are shown as characters and not applied as
        // formatting.
        ui.PopUpText.RichText = false;
        ui.PopUpText.RectTransform.StretchTop(40f, 12f);
        var choices = Row(popUp, "Answers", new Vector2(0.5f, 1f), new Vector2(250f, 34f), new Vector2(0f, -12f));
        vote.VoteButton = Button(choices, "Vote Kick", "VOTE KICK", vote.RequestVotation, 120f, 34f);
        // The false closes the pop-up, and null stands in for the second argument, as closing
        // concerns no row.
        QuietButton(choices, "Close", "CLOSE", () => ui.OpenScoreboardPopUp(false, null), 120f);
        ui.ScoreboardPopUp = Hidden(popUp.SceneObject);

        // Belongs to the main canvas with sort order 10, so it covers the match interface but
        // stays below the end-of-match screen and the final fade.
        Image black = Box(canvas, "Black Screen", Color.Black, 0f);
        black.RectTransform.Stretch();
        ui.BlackScreen = Hidden(black.SceneObject);
    }

    /// <summary>The kick vote's window at the left edge, clear of the kill feed, the clock and the menus.</summary>
    private static kx_KickVotationUI BuildVoteWindow(Canvas canvas)
    {
        Image window = Box(canvas, "Kick Vote", new Color(0.07f, 0.08f, 0.1f, 0.94f), 8f);
        window.OutlineColor = Theme.Accent;
        window.OutlineWidth = 1f;
        window.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(300f, 150f), new Vector2(16f, 150f));
        var vote = window.SceneObject.AddComponent<kx_KickVotationUI>();
        // The component sits on the window it controls, so deactivating Window also deactivates
        // the component's own object.
        vote.Window = window.SceneObject;
        vote.TitleText = Label(window, "Title", "", 13f, style: FontStyle.Bold);
        vote.TitleText.Color = Theme.MutedText;
        vote.TitleText.RichText = false;
        vote.TitleText.Overflow = TextOverflow.Ellipsis;
        vote.TitleText.RectTransform.StretchTop(22f, 10f, 14f, 14f);
        vote.VotingText = Label(window, "Question", "", 19f, style: FontStyle.Bold);
        vote.VotingText.RichText = false;
        vote.VotingText.Overflow = TextOverflow.Ellipsis;
        vote.VotingText.RectTransform.StretchTop(28f, 30f, 14f, 14f);
        // The two boxes fill the window's width of 300 evenly: YES from 14 to 146 and NO from 154
        // to 286, with a gap of 8 and equal margins.
        vote.YesText = Count(window, "Yes", "YES", new Color(0.36f, 0.78f, 0.42f), 14f);
        vote.NoText = Count(window, "No", "NO", new Color(0.86f, 0.3f, 0.25f), 154f);
        Text keys = Label(window, "Keys", "<b>F1</b> YES    <b>F2</b> NO", 14f, TextAlign.MiddleCenter);
        keys.RectTransform.StretchTop(24f, 118f, 14f, 14f);
        vote.KeyInfoUI = keys.SceneObject;
        // Takes the same place as the key hints, 24 high at 118, so only one of the two should be
        // visible. KeyInfoUI holds the hints' object so that they can be switched off.
        vote.VoteConfirmation = Label(window, "Your Vote", "", 14f, TextAlign.MiddleCenter, FontStyle.Bold);
        vote.VoteConfirmation.RectTransform.StretchTop(24f, 118f, 14f, 14f);
        return vote;
    }

    /// <summary>
    /// Builds a tinted box with a fixed caption on the left and returns only the number on the
    /// right, the one part that changes during a vote. The zero pivot means the left value is the
    /// box's left edge.
    /// </summary>
    private static Text Count(Image window, string name, string caption, Color colour, float left)
    {
        Image box = Box(window, name, colour.WithAlpha(0.16f), 4f);
        box.RectTransform.Place(Vector2.Zero, new Vector2(132f, 44f), new Vector2(left, 66f), Vector2.Zero);
        Text title = Label(box, "Caption", caption, 13f, TextAlign.MiddleLeft, FontStyle.Bold);
        title.Color = colour;
        title.RectTransform.Stretch(12, 0, 60, 0);
        Text count = Label(box, "Count", "0", 24f, TextAlign.MiddleRight, FontStyle.Bold);
        count.RectTransform.Stretch(60, 0, 12, 0);
        return count;
    }

    // ---- end of the match ----

    private static void BuildEndOfMatch(SceneObject root)
    {
        Canvas canvas = UiFactory.Canvas("End Of Match Canvas", sortOrder: 20);
        canvas.Transform.SetParent(root.Transform, false);
        // Added to the root and not to the canvas, so the component does not depend on whether
        // Content, the dimmed screen, is active.
        var finish = root.AddComponent<kx_GameFinish>();
        Image dim = Box(canvas, "End Of Match", new Color(0.01f, 0.015f, 0.03f, 0.86f), 0f);
        dim.RectTransform.Stretch();
        finish.Content = dim.SceneObject;

        Image card = Box(dim, "Card", new Color(0.08f, 0.09f, 0.12f, 0.97f), 14f);
        card.OutlineColor = new Color(1f, 1f, 1f, 0.1f);
        card.OutlineWidth = 1f;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820f, 520f));
        Label(card, "Title", "MATCH OVER", 16f, TextAlign.MiddleCenter, FontStyle.Bold).Color = Theme.Accent;
        // Picks the first text under the card, which is the title only because no other text has
        // been added yet. A label created before this line would be moved in its place.
        card.GetComponentsInChildren<Text>()[0].RectTransform.StretchTop(24f, 22f);
        finish.PlayerNameText = Label(card, "Player", "", 34f, TextAlign.MiddleCenter, FontStyle.Bold);
        finish.PlayerNameText.RectTransform.StretchTop(44f, 48f);

        RectTransform stats = UiFactory.Element(card, "Stats");
        // Six lines of 36 and five gaps of 2 need 226 of the 230. The block ends at 348, and the
        // level-up strip starts at 362 below it.
        stats.Place(new Vector2(0f, 0f), new Vector2(440f, 230f), new Vector2(40f, 118f), new Vector2(0f, 0f));
        var column = stats.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 2f;
        // Adds one line to the statistics stack and returns its text. The name only labels the
        // object: the text starts empty, so caption and value both have to be written into it
        // later. Lines appear in the order of the calls.
        Text StatLine(string name)
        {
            Image line = Box(stats, name, RowColour, 4f);
            line.RectTransform.SizeDelta = new Vector2(0f, 36f);
            Text text = Label(line, "Text", "", 18f);
            text.RectTransform.Stretch(14, 0, 14, 0);
            return text;
        }
        finish.KillsText = StatLine("Kills");
        finish.DeathsText = StatLine("Deaths");
        finish.ScoreText = StatLine("Score");
        finish.HeadshotsText = StatLine("Headshots");
        finish.TimePlayedText = StatLine("Time Played");
        finish.WinScoreText = StatLine("Win Match");

        // The offsets give each bubble's horizontal centre, measured from the card's right edge.
        // KDR covers -315 to -185 and the total -165 to -35; the coins are centred between them at
        // -175 and start at 268, which is 20 below the upper two.
        finish.KDRText = Bubble(card, "KDR", new Vector2(-250f, 118f), 130f, Theme.Text, 38f);
        finish.TotalScoreText = Bubble(card, "Total", new Vector2(-100f, 118f), 130f, Theme.Accent, 34f);
        finish.CoinsText = Bubble(card, "Coins", new Vector2(-175f, 268f), 120f, Gold, 32f);
        // Reuses the notice that BuildLevelNotice also shows during the match, in a wider strip
        // that starts hidden.
        var levelUp = kx_LevelChecker.BuildNotice(card, new Vector2(440f, 70f));
        levelUp.Strip.RectTransform.Place(new Vector2(0f, 0f), new Vector2(440f, 70f), new Vector2(40f, 362f), new Vector2(0f, 0f));
        (finish.LevelUpPanel, finish.LevelUpText, finish.LevelUpName, finish.LevelUpBadge) = (Hidden(levelUp.Strip.SceneObject), levelUp.Number, levelUp.Name, levelUp.Badge);

        Button(card, "Lobby", "BACK TO LOBBY", finish.GoToLobby, 240f, 48f).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(240f, 48f), new Vector2(0f, -30f));
        // Beside the button: how long until the screen goes back by itself.
        Text caption = Label(card, "Auto Leave Caption", "Lobby in", 15f, TextAlign.MiddleLeft);
        caption.Color = Theme.MutedText;
        // The zero X pivot makes the offset the left edge. The button is 240 wide and centred, so
        // it ends at 120; the caption runs from 140 to 210, where the countdown begins.
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(70f, 48f), new Vector2(140f, -30f), new Vector2(0f, 1f));
        Text leaving = Label(card, "Auto Leave", "", 15f, TextAlign.MiddleLeft, FontStyle.Bold);
        leaving.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(70f, 48f), new Vector2(210f, -30f), new Vector2(0f, 1f));
        // The timer sits on the text it writes to, so showing or hiding that object affects both.
        finish.AutoLeaveTimer = leaving.SceneObject.AddComponent<TimerScript>();
        finish.AutoLeaveTimer.timeText = leaving;
    }

    /// <summary>
    /// Draws a round badge and returns its text. A corner radius of half the size turns the square
    /// into a circle, and the fill, outline and text share one colour at different strengths.
    /// </summary>
    private static Text Bubble(Image card, string name, Vector2 offset, float size, Color colour, float fontSize)
    {
        Image bubble = Box(card, name, new Color(colour.R, colour.G, colour.B, 0.12f), size / 2f);
        bubble.OutlineColor = colour.WithAlpha(0.6f);
        bubble.OutlineWidth = 2f;
        bubble.RectTransform.Place(new Vector2(1f, 0f), new Vector2(size, size), offset, new Vector2(0.5f, 0f));
        Text text = Label(bubble, "Text", "", fontSize, TextAlign.MiddleCenter, FontStyle.Bold);
        text.Color = colour;
        text.RectTransform.Stretch();
        return text;
    }

    private static void BuildFade(SceneObject root, kx_UIReferences ui)
    {
        Canvas canvas = UiFactory.Canvas("Fade Canvas", sortOrder: 30);
        canvas.Transform.SetParent(root.Transform, false);
        Image black = Box(canvas, "Final Fade", Color.Black, 0f);
        // The black image spans the whole screen on the topmost canvas, so it must not take
        // pointer input, or the buttons below would stop responding while it is active. The canvas
        // group is set the same way.
        black.RaycastTarget = false;
        black.RectTransform.Stretch();
        // The component goes on the root, which stays active here, while the image it fades starts
        // hidden. It reaches the image through FinalFadeAlpha.
        var fade = root.AddComponent<kx_BlackFade>();
        fade.FinalFadeAlpha = black.SceneObject.AddComponent<CanvasGroup>();
        fade.FinalFadeAlpha.BlocksRaycasts = false;
        Hidden(black.SceneObject);
        ui.Fade = fade;
    }
}
