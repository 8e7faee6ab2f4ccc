/*
 * Builds the login scene: a camera, then one canvas whose kx_LoginPro component runs the screen.
 * Build creates the parts in order and stores in that component's fields what it has to switch,
 * fill or fade later; the helpers return the object to store or, like BuildBanCheck, wire a
 * component themselves. The support window comes before the panels because LoginPanels needs it,
 * and the panels come before the refused sign-up, which uses their form. The overlays are added
 * after the card they have to cover, and the black fade after them.
 */
using System.Numerics;
using VORN.Engine.Animation;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Accounts;
using VORN.Game.Progression;
using static VORN.Game.Content.Login.LoginWidgets;

namespace VORN.Game.Content.Login;

/// <summary>
/// The scene "Login": the game's name on the left, a card on the right holding one panel at a time (sign-in,
/// sign-up, not verified, account, registered, change password, reset request, reset key), a status line under it,
/// and the overlays for the terms, an outdated game, the ban check and the fade into the next scene.
/// Set VORN_LOGIN_STATE=signup-error to open the sign-up panel with a refused entry (window tests take a picture).
/// </summary>
public static class LoginScene
{
    public const string Name = "Login";

    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().BackgroundColor = Background;

        // Stays open until Build returns, even by an exception, so the components below are added
        // and wired inside it; the camera alone is made before.
        using var scope = new ConstructionScope();
        Canvas canvas = UiFactory.Canvas("Login UI");
        var screen = canvas.SceneObject.AddComponent<kx_LoginPro>();
        // Stores a function, not a database: the instance is read and the database created when
        // the screen calls it, not while the scene is built.
        screen.DataBasePrefab = () => kx_DataBase.Create(kx_LoginProDataBase.Instance);
        BuildBrand(canvas);
        kx_UserSupport support = SupportWindow.Build(canvas, screen);

        Image card = UiFactory.Panel(canvas, name: "Card");
        card.OutlineColor = Theme.PanelOutline;
        card.OutlineWidth = 1f;
        card.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(CardWidth, CardHeight), new Vector2(-90f, 0f));
        CanvasGroup cardGroup = card.SceneObject.AddComponent<CanvasGroup>();
        // The bottom inset of 92 keeps the panels clear of the status line, whose top is 84 above
        // the card's foot.
        RectTransform body = UiFactory.Element(card, "Panels").Stretch(36f, 32f, 36f, 92f);

        var panels = new LoginPanels(screen, body, support);
        screen.Panels = panels.Build();
        // Starts at 1, so panel 0, the sign-in panel, is the one left showing. Hiding waits until
        // the whole list is built.
        for (int i = 1; i < screen.Panels.Count; i++) screen.Panels[i].SetActive(false);

        Text log = UiFactory.Label(card, "", 16f, name: "Log Text");
        log.Color = StatusText;
        log.Alignment = TextAlign.UpperLeft;
        log.RectTransform.AnchorMin = new Vector2(0f, 1f);
        log.RectTransform.AnchorMax = Vector2.One;
        // Runs from 84 to 20 above the card's foot, so 64 high: room for a message of more than
        // one line.
        log.RectTransform.OffsetMin = new Vector2(36f, -84f);
        log.RectTransform.OffsetMax = new Vector2(-36f, -20f);
        screen.LogText = log;

        Text loading = UiFactory.Label(card, "Talking to the account server…", 15f, name: "Loading");
        loading.Color = Theme.Accent;
        loading.Alignment = TextAlign.MiddleCenter;
        // Ends at 6 + 26 = 32, exactly where the panels begin, so it can appear without moving
        // them.
        loading.RectTransform.StretchTop(26f, 6f, 20f, 20f);
        screen.LoadingUI = loading.SceneObject;

        Animator animator = card.SceneObject.AddComponent<Animator>();
        // The panel change runs on unscaled time, so a slowed or stopped game clock does not hold
        // it up.
        animator.UnscaledTime = true;
        animator.Controller = PanelChangeFade.CreateController();
        var fade = card.SceneObject.AddComponent<PanelChangeFade>();
        // The fade and the screen share this one animator, and the fade also holds the card's
        // CanvasGroup, through which the card's contents are dimmed together.
        fade.Animator = animator;
        fade.Card = cardGroup;
        screen.PanelAnim = animator;

        screen.TermsAndConditions = BuildTerms(canvas, screen);
        screen.OutdatedUI = BuildOutdated(canvas, screen);
        BuildBanCheck(canvas, card, screen);
        screen.FadeAlpha = BuildFade(canvas);
        canvas.SceneObject.AddComponent<LoginKeys>().Login = screen;
        // The value must match exactly, case included; unset or different, the scene opens
        // normally. It has to follow panels.Build, which creates the form it uses.
        if (Environment.GetEnvironmentVariable("VORN_LOGIN_STATE") == "signup-error") panels.ShowRefusedSignUp();
    }

    /// <summary>
    /// Fills a block 560 by 300 at the left centre, stacked by fixed offsets: the name to 130, the
    /// bar at 138, the tagline from 166 to 236 and the version at 250. A taller part means moving
    /// those below it.
    /// </summary>
    private static void BuildBrand(Canvas canvas)
    {
        RectTransform brand = UiFactory.Element(canvas, "Brand");
        brand.Place(new Vector2(0f, 0.5f), new Vector2(560f, 300f), new Vector2(110f, 0f));
        Text name = UiFactory.Label(brand, "VORN", 112f, name: "Game Name");
        name.Style = FontStyle.Bold;
        name.Wrap = false;
        name.RectTransform.StretchTop(130f);
        Image bar = UiFactory.Panel(brand, Theme.Accent, name: "Accent Bar");
        bar.CornerRadius = 2f;
        bar.RectTransform.Place(Vector2.Zero, new Vector2(96f, 6f), new Vector2(6f, 138f));
        Text tagline = UiFactory.Label(brand, "Fast rounds, in teams or every player for himself.\nSign in to keep your kills, score and coins.", 20f, name: "Tagline");
        tagline.Color = Theme.MutedText;
        tagline.Alignment = TextAlign.UpperLeft;
        tagline.RectTransform.StretchTop(70f, 166f, 6f, 0f);
        // Without game data the label reads just "version" with nothing after it.
        string version = kx_GameData.Instance?.GameVersion ?? "";
        Text build = UiFactory.Label(brand, $"version {version}", 14f, name: "Version");
        build.Color = Theme.MutedText;
        build.RectTransform.StretchTop(24f, 250f, 6f, 0f);
    }

    /// <summary>
    /// Returns the dark layer and not the card on it, so both are switched together. LoginKeys
    /// reads this object's ActiveSelf to let Escape close the terms before it steps back a panel.
    /// </summary>
    private static SceneObject BuildTerms(Canvas canvas, kx_LoginPro screen)
    {
        Image layer = Overlay(canvas, "Terms And Conditions", new Color(0f, 0f, 0f, 0.7f), new Vector2(640f, 400f), out Image card);
        RectTransform column = Column(card, "Column", "Terms of play");
        column.Stretch(36f, 30f, 36f, 30f);
        Line(column, "VORN is free to play. By signing up or playing as a guest you agree to these terms:\n\n" +
            "• Play fair: no cheats, bots of your own or exploits.\n" +
            "• Keep names and chat free of insults; staff may ban accounts that break the rules.\n" +
            "• Your account keeps your login name, nick name, e-mail address (when given), statistics, coins and purchases; " +
            "your password is stored only as a salted one-way digest.\n" +
            "• Coins and items have no cash value.", 16f, "Text", 210f).Color = Theme.Text;
        Primary(column, "I understand", "Close Terms").OnClick.AddListener(() => screen.ShowTerms(false));
        layer.SceneObject.SetActive(false);
        return layer.SceneObject;
    }

    /// <summary>
    /// Built like the terms but with no button to close it: the one button calls the screen's
    /// RestartGame.
    /// </summary>
    private static SceneObject BuildOutdated(Canvas canvas, kx_LoginPro screen)
    {
        Image layer = Overlay(canvas, "Outdated Notice", new Color(0.02f, 0.02f, 0.03f, 0.92f), new Vector2(520f, 280f), out Image card);
        RectTransform column = Column(card, "Column", "Update needed");
        column.Stretch(36f, 30f, 36f, 30f);
        Line(column, "This copy of VORN does not match the version the account server plays. Install the current version to keep playing online.", 17f, "Text", 90f).Color = Theme.Text;
        Secondary(column, "Try again", "Retry").OnClick.AddListener(screen.RestartGame);
        // Starts hidden; the screen shows it through OutdatedUI.
        layer.SceneObject.SetActive(false);
        return layer.SceneObject;
    }

    /// <summary>
    /// Makes the small checking note on the card and the layer that covers the canvas for a banned
    /// player, then gives both to kx_BanSystem. The layer has no button, so nothing on it leads
    /// back to the card.
    /// </summary>
    private static void BuildBanCheck(Canvas canvas, Image card, kx_LoginPro screen)
    {
        Text checking = UiFactory.Label(card, "Checking account status…", 14f, name: "Checking Ban");
        checking.Color = Theme.MutedText;
        checking.Alignment = TextAlign.MiddleRight;
        checking.RectTransform.AnchorMin = new Vector2(0f, 1f);
        checking.RectTransform.AnchorMax = Vector2.One;
        checking.RectTransform.OffsetMin = new Vector2(36f, -24f);
        checking.RectTransform.OffsetMax = new Vector2(-36f, -4f);

        Image layer = Overlay(canvas, "Banned", new Color(0.05f, 0f, 0f, 0.94f), new Vector2(560f, 200f), out Image banCard);
        RectTransform column = Column(banCard, "Column", "Access denied");
        column.Stretch(36f, 30f, 36f, 30f);
        // Empty here; the ban system writes the reason through BannedText.
        Text reason = Line(column, "", 18f, "Ban Text", 90f);
        reason.Color = Theme.Text;
        layer.SceneObject.SetActive(false);

        // Sits on the canvas and not on the hidden layer, so it does not depend on that layer
        // being active.
        var bans = canvas.SceneObject.AddComponent<kx_BanSystem>();
        bans.CheckingBanUI = checking.SceneObject;
        bans.BannedUI = layer.SceneObject;
        bans.BannedText = reason;
        bans.Login = screen;
    }

    /// <summary>
    /// Returns the group whose alpha darkens the screen: 0 leaves the scene visible and 1 covers it
    /// in black.
    /// </summary>
    private static CanvasGroup BuildFade(Canvas canvas)
    {
        Image black = UiFactory.Panel(canvas, Color.Black, name: "Fade");
        // Square corners, or the scene would show through at the four corners of a full fade.
        black.CornerRadius = 0f;
        // The panel spans the whole canvas even while invisible, so it and its group must let
        // clicks through, or nothing underneath could be used.
        black.RaycastTarget = false;
        black.RectTransform.Stretch();
        CanvasGroup group = black.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        return group;
    }
}
