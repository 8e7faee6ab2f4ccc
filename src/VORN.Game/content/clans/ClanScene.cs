/*
 * Assembles the clan screen's object tree in code and wires its widgets to the components that run
 * it. Build puts kx_ClanManager, kx_ClanSearch and kx_MyClan on the canvas, then calls a builder
 * for the top bar, the four windows and the two overlays. The builders store the texts, fields,
 * panels and row patterns they create in those components and attach the components' methods to
 * the buttons. Tabs and windows are matched by index, so the order of calls in Build matters.
 * Vertical positions count downward: anchor y 0 is the top edge and 1 the bottom, so negative y
 * offsets move up from the bottom.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Accounts;
using VORN.Game.Social.Clans;
using static VORN.Game.Content.Lobby.LobbyWidgets;

namespace VORN.Game.Content.Clans;

/// <summary>
/// The clans scene "ClanMenu", opened from the signed-in login screen: the top clans and the search, the own clan
/// (facts, members and ranks, join requests, invitations out, settings), the creation form and the invitations
/// received, one clan's card over them, and the way back to the lobby. Laid out like the lobby's windows.
/// </summary>
public static class ClanScene
{
    /// <summary>
    /// Taken from the login code's constant, so the name under which the scene is opened and the
    /// name it carries cannot drift apart.
    /// </summary>
    public const string Name = kx_LoginPro.ClanScene;
    private const float RowHeight = 44f;

    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().BackgroundColor = Backdrop;

        // Held until Build returns, so that the components added below do not wake while their
        // references are still being filled in. The camera above needs no such wiring and is made
        // outside the scope.
        using var scope = new ConstructionScope();
        Canvas canvas = UiFactory.Canvas("Clan Canvas");
        Image back = UiFactory.Panel(canvas, Backdrop, Theme, "Background");
        back.CornerRadius = 0f;
        // The backdrop covers the whole canvas and is decoration, so it is taken out of pointer
        // hits.
        back.RaycastTarget = false;
        back.RectTransform.Stretch();
        var manager = canvas.SceneObject.AddComponent<kx_ClanManager>();
        var search = canvas.SceneObject.AddComponent<kx_ClanSearch>();
        var myClan = canvas.SceneObject.AddComponent<kx_MyClan>();
        // Manager and own-clan panel refer to each other, so both must exist before either link is
        // set.
        myClan.Manager = manager;
        manager.MyClan = myClan;

        BuildTopBar(canvas, manager);
        RectTransform body = UiFactory.Element(canvas, "Windows").Stretch(40f, 96f, 40f, 32f);
        // The index in Windows is the number a tab passes to OpenWindow: 0 clans, 1 own clan, 2
        // creation, 3 invitations. Reordering these four lines means reordering the tab captions
        // in BuildTopBar as well.
        manager.Windows.Add(BuildHome(body, manager, search));
        manager.Windows.Add(BuildOwnClan(body, manager, myClan));
        manager.Windows.Add(BuildCreation(body, canvas));
        manager.Windows.Add(BuildInvitations(body, manager));
        // The card, the question and the fade are created after the windows, so they come later
        // among the canvas's children and can lie over them; the fade comes last because it has to
        // cover the rest.
        BuildInfo(canvas, manager);
        BuildConfirmation(canvas, manager);
        Image fade = UiFactory.Panel(canvas, Color.Black, Theme, "Fade");
        fade.CornerRadius = 0f;
        fade.RectTransform.Stretch();
        manager.Fade = fade.SceneObject.AddComponent<CanvasGroup>();
        // Starts fully transparent and also inactive, so the black full-screen panel neither shows
        // nor takes clicks until the manager switches it on.
        manager.Fade.Alpha = 0f;
        fade.SceneObject.SetActive(false);
    }

    private static void BuildTopBar(Canvas canvas, kx_ClanManager manager)
    {
        Image bar = UiFactory.Panel(canvas, new Color(0.07f, 0.08f, 0.11f, 0.98f), Theme, "Top Bar");
        bar.CornerRadius = 0f;
        bar.RectTransform.StretchTop(72f);
        Text title = Heading(bar, "VORN", 36f);
        title.Color = Theme.Accent;
        title.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(130f, 50f), new Vector2(40f, 0f));
        Text subtitle = Muted(bar, "CLANS", 15f);
        subtitle.Style = FontStyle.Bold;
        subtitle.Wrap = false;
        subtitle.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(100f, 30f), new Vector2(160f, 3f));

        // The position of a caption is its window's index in manager.Windows. Four tabs of 130
        // with gaps of 8 take 544 of the row's 600, so a fifth would need a wider row.
        string[] tabs = ["CLANS", "MY CLAN", "CREATE", "INVITATIONS"];
        RectTransform row = UiFactory.Element(bar, "Tabs");
        row.Place(new Vector2(0f, 0.5f), new Vector2(600f, 40f), new Vector2(260f, 0f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 8f;
        layout.StretchAcross = true;
        for (int i = 0; i < tabs.Length; i++)
        {
            // A copy per pass, because the lambda captures the variable and not its value: with i
            // itself, a click on whichever tab would ask for window 4, the value i has after the
            // loop.
            int window = i;
            Button tab = Button(row, tabs[i], () => manager.OpenWindow(window), primary: false, name: tabs[i] + " Tab");
            tab.RectTransform.SizeDelta = new Vector2(130f, 40f);
            manager.Tabs.Add(tab);
        }

        Text busy = Muted(bar, "Asking…", 14f, "Busy");
        busy.Color = Theme.Accent;
        busy.Alignment = TextAlign.MiddleRight;
        // Measured from the right edge: the lobby button takes 40 to 190, so the busy text, ending
        // at 230, stays 40 clear of it.
        busy.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(100f, 30f), new Vector2(-230f, 0f));
        manager.BusyUI = busy.SceneObject;
        // The manager holds the whole object and not the text, so the notice is shown and hidden
        // by activating it; it starts hidden.
        busy.SceneObject.SetActive(false);
        Button lobby = Button(bar, "‹ LOBBY", manager.ToLobby, primary: false, name: "Lobby Button");
        lobby.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(150f, 40f), new Vector2(-40f, 0f));
    }

    // ---- windows ------------------------------------------------------------------------------------------------

    private static SceneObject BuildHome(RectTransform body, kx_ClanManager manager, kx_ClanSearch search)
    {
        RectTransform window = Window(body, "Clans");
        Image top = Side(window, "Top Clans", 0f, 0.6f);
        Heading(top, "Top clans", 26f).RectTransform.StretchTop(36f, 20f, 28f, 28f);
        Muted(top, "The clans with the best score. Pick one to see it.", 15f).RectTransform.StretchTop(22f, 56f, 28f, 28f);
        // The list starts at 92 because the heading ends at 20 + 36 = 56 and the caption at 56 +
        // 22 = 78.
        manager.TopClanPanel = List(top, 92f, out Text empty);
        manager.EmptyTopText = empty;
        // The row pattern hangs on the card and not in the list's content, and ClanRow leaves it
        // inactive, so it does not appear as an entry itself.
        manager.TopClanPrefab = ClanRow(top, "Top Clan Row");

        Image find = Side(window, "Search", 0.6f, 1f);
        RectTransform column = Form(find, "Find a clan", "Its whole name, letters, digits and spaces.");
        search.SearchInput = Field(column, "CLAN NAME", "Night Owls", "Search Field");
        // Enter in the field does the same as the button below. SearchClan takes no argument, so
        // the submitted text handed to the listener is dropped.
        search.SearchInput.OnSubmit.AddListener(_ => search.SearchClan());
        Height(Button(column, "SEARCH", search.SearchClan, name: "Search Button").RectTransform, 44f);
        search.LogText = Log(column);
        return window.SceneObject;
    }

    private static SceneObject BuildOwnClan(RectTransform body, kx_ClanManager manager, kx_MyClan panel)
    {
        RectTransform window = Window(body, "My Clan");
        Image none = Panel(window, "No Clan", Card);
        none.RectTransform.Stretch();
        Heading(none, "You are in no clan", 26f).RectTransform.StretchTop(36f, 20f, 28f, 28f);
        Muted(none, "Create one, join a public clan from the list, or answer an invitation.", 15f).RectTransform.StretchTop(22f, 56f, 28f, 28f);
        // The notice and the clan view below both fill the whole window. Neither is hidden here,
        // so the choice between them is left to the component that receives both.
        panel.NoClanUI = none.SceneObject;
        RectTransform clan = UiFactory.Element(window, "Clan").Stretch();
        panel.ClanUI = clan.SceneObject;

        Image facts = Side(clan, "Facts", 0f, 0.34f);
        panel.ClanNameText = Heading(facts, "", 28f);
        // Clan names are typed by players, so markup is switched off and tags in a name show as
        // plain characters; a name too long for the card is cut with an ellipsis.
        panel.ClanNameText.RichText = false;
        panel.ClanNameText.Overflow = TextOverflow.Ellipsis;
        panel.ClanNameText.RectTransform.StretchTop(38f, 20f, 24f, 24f);
        RectTransform lines = UiFactory.Element(facts, "Lines").Stretch(24f, 66f, 24f, 70f);
        lines.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 4f;
        // Adds one line to the column, empty until the panel fills it. The layout group stacks
        // lines in the order of these calls, so moving a call moves the line on screen. Eight
        // lines of 22, the description's 60 and eight gaps of 4 make 268 in height.
        Text Fact(string name, float height = 22f)
        {
            Text text = Muted(lines, "", 15f, name);
            text.RichText = false;
            text.Wrap = false;
            text.Overflow = TextOverflow.Ellipsis;
            Height(text.RectTransform, height);
            return text;
        }
        panel.LeaderText = Fact("Leader");
        panel.ScoreText = Fact("Score");
        panel.DateText = Fact("Date");
        panel.MembersText = Fact("Members");
        panel.LastMemberText = Fact("Last Member");
        panel.StateText = Fact("State");
        panel.InvitationsText = Fact("Invitations");
        // A fixed caption, so its text is set here and no reference is kept.
        Fact("Description Caption").Content = "DESCRIPTION";
        panel.DescriptionText = Fact("Description", 60f);
        panel.DescriptionText.Color = Theme.Text;
        // Undoes the single-line setting from Fact, because the description is the one entry given
        // room for several lines.
        panel.DescriptionText.Wrap = true;
        panel.DescriptionText.Alignment = TextAlign.UpperLeft;
        // EditInfo is also the CANCEL handler in BuildEdit, so the one method has to serve for
        // opening the form and for leaving it.
        Button edit = Button(facts, "EDIT CLAN", panel.EditInfo, primary: false, name: "Edit Button");
        edit.RectTransform.Place(new Vector2(0f, 1f), new Vector2(150f, 40f), new Vector2(24f, -20f));
        panel.EditButton = edit.SceneObject;
        panel.LogText = Muted(facts, "", 14f, "Log");
        panel.LogText.Color = StatusText;
        panel.LogText.RichText = false;
        panel.LogText.Alignment = TextAlign.MiddleLeft;
        // Beside the edit button, which ends at 24 + 150 = 174; both fit in the 70 that the lines
        // above leave free at the bottom.
        panel.LogText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(180f, 40f), new Vector2(190f, -20f));
        // Called after the card's other contents, so the form comes last among its children and
        // can cover them.
        BuildEdit(facts, panel);

        Image members = Side(clan, "Members", 0.34f, 0.7f);
        Heading(members, "Members", 22f).RectTransform.StretchTop(32f, 18f, 24f, 24f);
        // The label for an empty list is created all the same but dropped here; with no reference
        // kept its text stays blank.
        panel.MemberPanel = List(members, 60f, out _);
        panel.MemberPrefab = MemberRow(members);

        Image requests = Side(clan, "Requests", 0.7f, 1f);
        Heading(requests, "Join requests", 22f).RectTransform.StretchTop(32f, 18f, 24f, 24f);
        // Built by hand and not through List, whose bottom margin is fixed at 16: this list has to
        // end 190 above the bottom to leave room for the invite form.
        ScrollView list = UiFactory.ScrollView(requests, out RectTransform content, Theme, 4f, "Request List");
        list.RectTransform.Stretch(16f, 56f, 16f, 190f);
        panel.RequestPanel = content.Transform;
        panel.NoRequestsText = Muted(requests, "", 15f, "No Requests");
        panel.NoRequestsText.Alignment = TextAlign.MiddleCenter;
        // The label lies over the scroll area, so it must not catch the pointer or it would block
        // dragging there.
        panel.NoRequestsText.RaycastTarget = false;
        panel.NoRequestsText.RectTransform.Stretch(16f, 56f, 16f, 190f);
        panel.RequestPrefab = RequestRow(requests);
        RectTransform invite = UiFactory.Element(requests, "Invite");
        invite.AnchorMin = new Vector2(0f, 1f);
        invite.AnchorMax = Vector2.One;
        // Anchored to the bottom edge, from 180 to 12 above it, which gives 168. The field (70),
        // the button (40), the log (40) and two gaps of 8 need 166, so one more row would not fit.
        invite.OffsetMin = new Vector2(20f, -180f);
        invite.OffsetMax = new Vector2(-20f, -12f);
        invite.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 8f;
        // The invite field and its log go to the manager although they stand in the own-clan
        // window, because InvitePlayer is the manager's method.
        manager.InviteInput = Field(invite, "INVITE A PLAYER", "His nick name", "Invite Field");
        Height(Button(invite, "INVITE", manager.InvitePlayer, name: "Invite Button").RectTransform, 40f);
        manager.InviteLogText = Log(invite);
        return window.SceneObject;
    }

    /// <summary>The settings form over the facts card: the description, public or private, and who may invite.</summary>
    private static void BuildEdit(Image facts, kx_MyClan panel)
    {
        Image edit = Panel(facts, "Edit", Card);
        edit.RectTransform.Stretch();
        RectTransform column = UiFactory.Element(edit, "Column").Stretch(20f, 20f, 20f, 20f);
        column.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 8f;
        Height(Heading(column, "Edit the clan", 22f).RectTransform, 32f);
        // The same limit of 256 as in the creation form; keep the two equal, or a description
        // accepted there could not be retyped here.
        panel.DescriptionInput = Field(column, "DESCRIPTION", "What the clan is about", "Description Field", 256);
        (panel.PublicButton, panel.PrivateButton) = Choice(column, "PUBLIC", () => panel.SetClanState(true), "PRIVATE", () => panel.SetClanState(false));
        (panel.AllInviteButton, panel.LeaderInviteButton) = Choice(column, "ALL INVITE", () => panel.SetClanInvitationSettings(true), "LEADER ONLY", () => panel.SetClanInvitationSettings(false));
        (Button save, Button cancel) = Choice(column, "SAVE", panel.Save, "CANCEL", panel.EditInfo);
        ((Image)save.TargetGraphic!).Color = Theme.Accent;
        // Choice makes both of its buttons non-primary, so SAVE is turned into the accent button
        // by hand: the fill on the line above, and here a dark label that stays readable on it.
        // The lookup includes inactive objects, so it does not depend on the button being shown.
        save.GetComponentInChildren<Text>(includeInactive: true)!.Color = new Color(0.06f, 0.06f, 0.08f);
        _ = cancel;
        // The panel gets the whole card as the object to show or hide, and the form starts out
        // hidden.
        panel.EditPanel = edit.SceneObject;
        edit.SceneObject.SetActive(false);
    }

    private static SceneObject BuildCreation(RectTransform body, Canvas canvas)
    {
        Image card = CardWindow(body, "Create", "Create a clan", "You lead it; name and description take letters, digits, spaces, _ and .", out RectTransform window);
        // Sits on the window itself, unlike the three components on the canvas, so it is active
        // just as long as the window is.
        var creation = window.SceneObject.AddComponent<kx_ClanCreation>();
        RectTransform column = UiFactory.Element(card, "Column");
        column.AnchorMin = column.AnchorMax = new Vector2(0f, 0f);
        column.Pivot = Vector2.Zero;
        column.SizeDelta = new Vector2(520f, 360f);
        // Pinned to the card's top left corner, below the title and caption. Two fields of 70, two
        // toggles of 30, the button's 44, the log's 40 and five gaps of 10 make 334 of the 360
        // available.
        column.AnchoredPosition = new Vector2(28f, 96f);
        column.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 10f;
        // The limit of 32 is also Field's default, which the search field uses, so the longest
        // name that can be created can also be typed into the search.
        creation.NameInput = Field(column, "CLAN NAME", "Night Owls", "Name Field", 32);
        creation.DescriptionInput = Field(column, "DESCRIPTION", "We hunt at night.", "Description Field", 256);
        creation.isPublic = Check(column, "Anyone may join (public)");
        creation.Invitations = Check(column, "Every member may invite players");
        Height(Button(column, "CREATE THE CLAN", creation.Create, name: "Create Button").RectTransform, 44f);
        creation.LogText = Log(column);
        _ = canvas;
        return window.SceneObject;
    }

    private static SceneObject BuildInvitations(RectTransform body, kx_ClanManager manager)
    {
        Image card = CardWindow(body, "Invitations", "Invitations", "The clans that invited you. Pick one to join it or to decline.", out RectTransform window);
        manager.InvitationPanel = List(card, 92f, out Text empty);
        manager.EmptyInvitationsText = empty;
        // The same kind of row as in the top list, so an invitation is shown and picked through
        // kx_TopClanUI too.
        manager.InvitationPrefab = ClanRow(card, "Invitation Row");
        return window.SceneObject;
    }

    // ---- overlays -----------------------------------------------------------------------------------------------

    private static void BuildInfo(Canvas canvas, kx_ClanManager manager)
    {
        Image card = Popup(canvas, "Clan Info", new Vector2(560f, 420f), "", out RectTransform root);
        manager.InfoUI = root.SceneObject;
        // Popup was given an empty title, and that label is fetched here to hold the clan's name.
        // The lookup returns the first text it finds, so it has to run before further texts are
        // added to the card.
        manager.InfoNameText = card.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
        manager.InfoNameText.RichText = false;
        RectTransform lines = UiFactory.Element(card, "Lines").Stretch(28f, 74f, 28f, 120f);
        lines.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 4f;
        // Adds one line to the column, in call order and blank until the manager fills it. Four
        // lines of 24, the description's 70 and four gaps of 4 make 182, within the 226 that the
        // margins leave of the card's 420.
        Text Line(string name, float height = 24f)
        {
            Text text = Muted(lines, "", 16f, name);
            text.RichText = false;
            text.Wrap = false;
            Height(text.RectTransform, height);
            return text;
        }
        manager.InfoStateText = Line("State");
        manager.InfoStateText.Color = Theme.Accent;
        manager.InfoStateText.Style = FontStyle.Bold;
        manager.InfoScoreText = Line("Score");
        manager.InfoMembersText = Line("Members");
        manager.InfoDateText = Line("Date");
        manager.InfoDescriptionText = Line("Description", 70f);
        manager.InfoDescriptionText.Color = Theme.Text;
        manager.InfoDescriptionText.Wrap = true;
        manager.InfoDescriptionText.Alignment = TextAlign.UpperLeft;
        manager.InfoLogText = Muted(card, "", 14f, "Log");
        manager.InfoLogText.Color = StatusText;
        manager.InfoLogText.RichText = false;
        // Lies between 80 and 104 above the bottom edge: over the answer buttons, which end at 24
        // + 44 = 68, and under the lines, which stop at 120.
        manager.InfoLogText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(500f, 24f), new Vector2(28f, -80f));

        RectTransform answers = UiFactory.Element(card, "Answers");
        // Wide enough for three answers, 3 * 160 + 2 * 8 = 496, while five are created below. The
        // manager holds four of them so that it can hide those that do not apply; CLOSE is not
        // stored and stays.
        answers.Place(new Vector2(0.5f, 1f), new Vector2(504f, 44f), new Vector2(0f, -24f));
        var row = answers.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8f;
        row.StretchAcross = true;
        SceneObject Answer(string label, Action click, bool primary)
        {
            Button button = Button(answers, label, click, primary, label + " Button");
            button.RectTransform.SizeDelta = new Vector2(160f, 44f);
            return button.SceneObject;
        }
        // JOIN and ACCEPT run the same method, so joining a public clan and accepting an
        // invitation differ in the button shown and not in the handler.
        manager.JoinButton = Answer("JOIN", manager.AcceptClanInvitation, true);
        manager.AskButton = Answer("ASK TO JOIN", manager.RequestJoinToClan, true);
        manager.AcceptInvitationButton = Answer("ACCEPT", manager.AcceptClanInvitation, true);
        manager.DeclineInvitationButton = Answer("DECLINE", manager.DenyClanInvitation, false);
        Answer("CLOSE", manager.CloseClanInfo, false);
    }

    private static void BuildConfirmation(Canvas canvas, kx_ClanManager manager)
    {
        Image card = Popup(canvas, "Confirmation", new Vector2(460f, 200f), "Are you sure?", out RectTransform root);
        manager.ConfirmationUI = root.SceneObject;
        // Blank because the question depends on the action awaiting confirmation; the manager
        // writes it before showing the popup.
        manager.ConfirmationText = Muted(card, "", 16f, "Question");
        manager.ConfirmationText.RichText = false;
        manager.ConfirmationText.RectTransform.StretchTop(26f, 70f, 28f, 28f);
        (Button yes, Button no) = Choice(card, "YES", manager.ComfirmAction, "NO", manager.CancelAction);
        // Choice gives its row a height and leaves the rest to a layout group, which this card
        // does not get here. The row is therefore reached as the parent of YES and placed
        // explicitly at the bottom centre.
        RectTransform answers = yes.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        answers.Place(new Vector2(0.5f, 1f), new Vector2(300f, 42f), new Vector2(0f, -24f));
        _ = no;
    }

    // ---- pieces -------------------------------------------------------------------------------------------------

    /// <summary>A card over a share of the window's width.</summary>
    private static Image Side(RectTransform window, string name, float from, float to)
    {
        Image card = Panel(window, name, Card);
        card.RectTransform.AnchorMin = new Vector2(from, 0f);
        card.RectTransform.AnchorMax = new Vector2(to, 1f);
        // The margin of 8 goes on inner edges alone: a card from 0 to 0.34 stays flush on the
        // left, and its right 8 joins the neighbour's left 8 to form a gap of 16.
        card.RectTransform.OffsetMin = new Vector2(from > 0f ? 8f : 0f, 0f);
        card.RectTransform.OffsetMax = new Vector2(to < 1f ? -8f : 0f, 0f);
        return card;
    }

    /// <summary>
    /// Returns the column so that the caller can add its own rows; the layout group stacks them
    /// under the title and caption, which were added first.
    /// </summary>
    private static RectTransform Form(Image card, string title, string caption)
    {
        RectTransform column = UiFactory.Element(card, "Column").Stretch(28f, 20f, 28f, 20f);
        column.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 10f;
        Height(Heading(column, title, 26f).RectTransform, 36f);
        Text sub = Muted(column, caption, 15f);
        sub.Alignment = TextAlign.UpperLeft;
        Height(sub.RectTransform, 40f);
        return column;
    }

    /// <summary>
    /// Caption and input make one row of 70: the caption takes the top 20 and the input starts at
    /// 24, which leaves it 46. The row sets no position of its own, so the parent needs a layout
    /// group.
    /// </summary>
    private static InputField Field(Component parent, string caption, string placeholder, string name, int limit = 32)
    {
        RectTransform row = UiFactory.Element(parent, name + " Row");
        Height(row, 70f);
        Text label = Muted(row, caption, 13f, "Caption");
        label.Style = FontStyle.Bold;
        label.Wrap = false;
        label.RectTransform.StretchTop(20f);
        InputField field = UiFactory.InputField(row, placeholder, ContentType.Standard, Theme, name);
        field.CharacterLimit = limit;
        field.RectTransform.Stretch(0f, 24f, 0f, 0f);
        return field;
    }

    private static Toggle Check(Component parent, string label)
    {
        // Toggles made here start switched on, so a label has to be worded for a setting that
        // holds by default.
        Toggle toggle = UiFactory.Toggle(parent, label, isOn: true, Theme, label);
        Height(toggle.RectTransform, 30f);
        return toggle;
    }

    /// <summary>
    /// Puts two buttons in the halves of one row and returns them, so that a caller can keep them
    /// or restyle them. The row is named after both captions and is the parent of both buttons,
    /// which BuildConfirmation relies on.
    /// </summary>
    private static (Button left, Button right) Choice(Component parent, string left, Action onLeft, string right, Action onRight)
    {
        RectTransform row = UiFactory.Element(parent, left + " Or " + right);
        Height(row, 40f);
        Button a = Cell(Button(row, left, onLeft, primary: false), 0f, 0.5f);
        // Set after Cell has placed the button: 4 off this one's right edge and 4 off the other's
        // left edge leave a gap of 8 in the middle.
        a.RectTransform.OffsetMax = new Vector2(-4f, 0f);
        Button b = Cell(Button(row, right, onRight, primary: false), 0.5f, 1f);
        b.RectTransform.OffsetMin = new Vector2(4f, 0f);
        return (a, b);
    }

    private static Text Log(Component parent)
    {
        Text log = Muted(parent, "", 15f, "Log");
        log.Color = StatusText;
        log.RichText = false;
        Height(log.RectTransform, 40f);
        return log;
    }

    private static readonly Color StatusText = new(1f, 0.86f, 0.62f);

    /// <summary>
    /// Replaces the whole size, width included; the zero width is left for the parent's layout to
    /// widen, so this does not suit a rectangle whose width was set by hand.
    /// </summary>
    private static void Height(RectTransform rect, float height) => rect.SizeDelta = new Vector2(0f, height);

    /// <summary>A scrolling list from <paramref name="top"/> down, with a line for when it is empty.</summary>
    private static Transform List(Image card, float top, out Text empty)
    {
        ScrollView list = UiFactory.ScrollView(card, out RectTransform content, Theme, 4f, "List");
        list.RectTransform.Stretch(16f, top, 16f, 16f);
        empty = Muted(card, "", 15f, "Empty");
        empty.Alignment = TextAlign.MiddleCenter;
        // Covers the same area as the list, so the message stands in its middle. The text starts
        // blank and the caller's component decides when to fill it.
        empty.RectTransform.Stretch(16f, top, 16f, 16f);
        empty.RaycastTarget = false;
        return content.Transform;
    }

    /// <summary>
    /// Returns the background image and hands out the row itself: a clickable row needs the image
    /// as its button's target, while the member and request rows use the row alone.
    /// </summary>
    private static Image RowBase(Component parent, string name, out RectTransform row)
    {
        row = UiFactory.Element(parent, name);
        row.SizeDelta = new Vector2(0f, RowHeight);
        Image background = row.SceneObject.AddComponent<Image>();
        background.Color = new Color(1f, 1f, 1f, 0.05f);
        background.CornerRadius = 6f;
        return background;
    }

    /// <summary>
    /// from and to are shares of the row's width, so columns keep their proportions at whatever
    /// width the list gives the row. The text ignores the pointer, which lets a click on it reach
    /// the row's button.
    /// </summary>
    private static Text RowText(RectTransform row, string name, float from, float to, float size, Color color, TextAlign align = TextAlign.MiddleLeft)
    {
        Text text = UiFactory.Label(row, "", size, Theme, name);
        text.Color = color;
        text.RichText = false;
        text.Wrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        text.Alignment = align;
        text.RaycastTarget = false;
        return Cell(text, from, to, 10f);
    }

    private static SceneObject ClanRow(Component parent, string name)
    {
        Image background = RowBase(parent, name, out RectTransform row);
        var entry = row.SceneObject.AddComponent<kx_TopClanUI>();
        Button button = row.SceneObject.AddComponent<Button>();
        // The button is added as a bare component and not made by a factory, so its target graphic
        // has to be named here.
        button.TargetGraphic = background;
        button.OnClick.AddListener(entry.Select);
        entry.NameText = RowText(row, "Name", 0f, 0.55f, 17f, Theme.Text);
        entry.NameText.Style = FontStyle.Bold;
        entry.MembersText = RowText(row, "Members", 0.55f, 0.82f, 14f, Theme.MutedText);
        entry.ScoreText = RowText(row, "Score", 0.82f, 1f, 17f, Theme.Accent, TextAlign.MiddleRight);
        // Switched off last, once the wiring is complete, so a row made from this pattern has to
        // be activated before it shows.
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    private static SceneObject MemberRow(Component parent)
    {
        RowBase(parent, "Member Row", out RectTransform row);
        var entry = row.SceneObject.AddComponent<kx_MemberListUI>();
        entry.NameText = RowText(row, "Name", 0f, 0.42f, 16f, Theme.Text);
        entry.RoleText = RowText(row, "Role", 0.42f, 0.62f, 12f, Theme.Accent);
        entry.RoleText.Style = FontStyle.Bold;
        // Returns the button's object and not the button, because the entry shows or hides these
        // actions by member. The smaller font lets the captions fit cells as narrow as 0.12 of the
        // row.
        SceneObject Small(string label, Action click, float from, float to)
        {
            Button button = Cell(Button(row, label, click, primary: false, name: label), from, to, 6f);
            button.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 13f;
            return button.SceneObject;
        }
        entry.AscendButton = Small("▲", entry.Ascend, 0.62f, 0.74f);
        entry.DescendButton = Small("▼", entry.Desend, 0.74f, 0.86f);
        entry.KickButton = Small("KICK", entry.Kick, 0.86f, 1f);
        // LEAVE covers 0.8 to 1 and so overlaps both KICK (from 0.86) and the descend button (up
        // to 0.86); it must not be shown together with either.
        entry.LeaveButton = Small("LEAVE", entry.Leave, 0.8f, 1f);
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    private static SceneObject RequestRow(Component parent)
    {
        RowBase(parent, "Request Row", out RectTransform row);
        var entry = row.SceneObject.AddComponent<kx_ClanJoinRequestUI>();
        entry.NameText = RowText(row, "Name", 0f, 0.5f, 16f, Theme.Text);
        // Both answers sit in one container, so the entry can hide the pair with a single object.
        // Their own shares count within it: ACCEPT's 0 to 0.5 is 0.5 to 0.75 of the row.
        RectTransform answers = UiFactory.Element(row, "Answers");
        Cell(answers, 0.5f, 1f);
        entry.Answers = answers.SceneObject;
        Cell(Button(answers, "✓", entry.Accept, name: "Accept"), 0f, 0.5f, 6f);
        Cell(Button(answers, "✕", entry.Deny, primary: false, name: "Deny"), 0.5f, 1f, 6f);
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }
}
