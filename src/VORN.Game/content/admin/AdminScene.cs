/*
 * Builds the staff panel's widgets in code and connects them to the components that do the work.
 * Build puts the gate and the account manager on the canvas object, then gives each section its
 * card. A section creates its controls, stores them in its component's fields and subscribes the
 * component's methods to the buttons. The account manager, the statistics and the support desk
 * hold the same gate, whose refusal cover is added last. After Build returns, the components drive
 * the screen through those stored references.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Accounts;
using VORN.Game.Content.Login;
using static VORN.Game.Content.Login.LoginWidgets;

namespace VORN.Game.Content.Admin;

/// <summary>
/// The staff scene "AdminPanel", opened from the login screen: account look-up with ban, unban and status on the left,
/// the server's counts and the support desk on the right, and a cover for accounts the server does not take as staff.
/// Everything leads back to the login screen.
/// </summary>
public static class AdminScene
{
    /// <summary>
    /// Taken from the login code's constant, so the name it uses and the name registered for this
    /// scene can't drift apart.
    /// </summary>
    public const string Name = kx_LoginPro.AdminScene;
    private static readonly Color Danger = new(0.86f, 0.3f, 0.25f);
    private static readonly Color Good = new(0.36f, 0.78f, 0.42f);

    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().BackgroundColor = Background;

        // The using declaration keeps this scope open until Build returns, so it is disposed only
        // after the components below have been added and their fields filled in.
        using var scope = new ConstructionScope();
        Canvas canvas = UiFactory.Canvas("Admin UI");
        // Made before the sections, because the account manager, the statistics and the support
        // desk are each given this one instance.
        kx_StaffGate gate = canvas.SceneObject.AddComponent<kx_StaffGate>();
        var accounts = canvas.SceneObject.AddComponent<kx_BanManagerPro>();
        accounts.Gate = gate;
        // Shared by the top bar and the refusal cover, so both ways out go through the account
        // manager's LoadLevel.
        void BackToLogin() => accounts.LoadLevel(LoginScene.Name);

        BuildTopBar(canvas, BackToLogin);
        // The 96 at the top clears the 72 high top bar and leaves 24 between the bar and the
        // cards.
        RectTransform body = UiFactory.Element(canvas, "Body").Stretch(40f, 96f, 40f, 32f);
        BuildAccounts(Card(body, "Accounts", 0f, 0.4f, 0f, null), accounts);
        BuildStatistics(Card(body, "Server", 0.4f, 1f, 0f, 130f), gate);
        // Starts at 146, which is the server card's height of 130 plus a gap of 16. Change the two
        // numbers together.
        BuildTickets(Card(body, "Support", 0.4f, 1f, 146f, null), gate);
        BuildRefusal(canvas, gate, BackToLogin);
    }

    private static void BuildTopBar(Canvas canvas, Action back)
    {
        // Anchors keep the bar's contents in place at any width: the titles hang from the left
        // edge at X 0, the button from the right edge at X 1 with a negative offset that pulls it
        // inwards.
        Image bar = UiFactory.Panel(canvas, new Color(0.07f, 0.08f, 0.11f, 0.98f), name: "Top Bar");
        bar.CornerRadius = 0f;
        bar.RectTransform.StretchTop(72f);
        Text title = UiFactory.Label(bar, "VORN", 36f, name: "Title");
        title.Style = FontStyle.Bold;
        title.Color = Theme.Accent;
        title.Wrap = false;
        title.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(130f, 50f), new Vector2(40f, 0f));
        Text subtitle = UiFactory.Label(bar, "STAFF PANEL", 15f, name: "Subtitle");
        subtitle.Style = FontStyle.Bold;
        subtitle.Color = Theme.MutedText;
        subtitle.Wrap = false;
        subtitle.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(160f, 30f), new Vector2(160f, 3f));
        Button leave = Secondary(bar, "‹ Back to login", "Back Button");
        leave.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(170f, 40f), new Vector2(-40f, 0f));
        leave.OnClick.AddListener(back);
    }

    /// <summary>A card over a share of the body's width, from <paramref name="top"/> down to the bottom or for <paramref name="height"/>.</summary>
    private static Image Card(RectTransform body, string name, float from, float to, float top, float? height)
    {
        Image card = UiFactory.Panel(body, name: name);
        card.OutlineColor = Theme.PanelOutline;
        card.OutlineWidth = 1f;
        RectTransform rect = card.RectTransform;
        // Y runs downwards from 0 at the top. Without a height the card spans both edges. With
        // one, both Y anchors sit at the top and the offsets alone set its extent, so top 0 and
        // height 130 cover 0 to 130.
        rect.AnchorMin = new Vector2(from, 0f);
        rect.AnchorMax = new Vector2(to, height is null ? 1f : 0f);
        // Only an edge that meets another card is moved in, by 10. The cards meeting at 0.4
        // therefore stand 20 apart, while the outer edges stay flush with the body.
        rect.OffsetMin = new Vector2(from > 0f ? 10f : 0f, top);
        rect.OffsetMax = new Vector2(to < 1f ? -10f : 0f, height is { } tall ? top + tall : 0f);
        return card;
    }

    /// <summary>
    /// Controls added to the column are stacked in the order they are created here, so moving a
    /// block moves it on screen. The log line and the loading note belong to the card instead and
    /// are placed by hand.
    /// </summary>
    private static void BuildAccounts(Image card, kx_BanManagerPro accounts)
    {
        RectTransform column = Column(card, "Column", "Accounts");
        column.Stretch(28f, 20f, 28f, 20f);
        // Relies on Column having added a VerticalLayoutGroup; without one this line throws.
        column.SceneObject.GetComponent<VerticalLayoutGroup>()!.Spacing = 8f;
        accounts.SearchInput = Field(column, "Login name", "The login name to look up", ContentType.Standard, "Search", 15);
        // Submitting the field and pressing the button run the same Search. The submitted text is
        // dropped here, since Search takes no argument and the manager already holds the field.
        accounts.SearchInput.OnSubmit.AddListener(_ => accounts.Search());
        Secondary(column, "Look up", "Search Button").OnClick.AddListener(accounts.Search);

        RectTransform info = UiFactory.Element(column, "Account");
        // Seven lines of 20 with no spacing make 140. An eighth line needs 160 here, or it no
        // longer fits.
        Height(info, 140f);
        info.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 0f;
        Text Line(string name)
        {
            Text text = UiFactory.Label(info, "", 15f, name: name);
            text.Wrap = false;
            text.Overflow = TextOverflow.Ellipsis;
            Height(text.RectTransform, 20f);
            return text;
        }
        accounts.UserNameText = Line("Name");
        accounts.UserNameText.Content = "Look an account up by its login name.";
        accounts.KillsText = Line("Kills");
        accounts.DeathsText = Line("Deaths");
        accounts.ScoreText = Line("Score");
        accounts.IPText = Line("IP");
        accounts.StatusText = Line("Status");
        accounts.PlayTimeText = Line("Play Time");

        accounts.ReasonText = Field(column, "Reason for the ban", "What the player did", ContentType.Standard, "Reason", 120);
        RectTransform banRow = UiFactory.Element(column, "Ban Row");
        Height(banRow, 46f);
        // This button and the one that lifts the ban are both stretched over the whole row, so
        // they occupy the same place and only one can be usefully shown at a time.
        Button ban = Primary(banRow, "Ban account and address", "Ban Button");
        ((Image)ban.TargetGraphic!).Color = Danger;
        ban.RectTransform.Stretch();
        ban.OnClick.AddListener(accounts.Ban);
        Button unban = Primary(banRow, "Lift the ban", "Unban Button");
        ((Image)unban.TargetGraphic!).Color = Good;
        unban.RectTransform.Stretch();
        unban.OnClick.AddListener(accounts.UnBan);
        // The list holds the reason's container, the ban button and the unban button, in that
        // order, and nothing but position tells them apart. The input's parent is taken, so Field
        // must keep the input in an object of its own; if it sat directly in the column, the whole
        // column would land in this list.
        accounts.BanUI.AddRange([accounts.ReasonText.Transform.Parent!.SceneObject, ban.SceneObject, unban.SceneObject]);

        RectTransform statusRow = UiFactory.Element(column, "Status Row");
        Height(statusRow, 40f);
        // The index is the status number passed to ChangeStatus: 0 for a normal user, 1 for an
        // admin, 2 for a moderator. Reordering the captions would make the buttons set the wrong
        // status.
        string[] statuses = ["Normal user", "Admin", "Moderator"];
        for (int i = 0; i < statuses.Length; i++)
        {
            // A copy for the lambda. A for loop has a single i, so capturing it directly would
            // make each button pass 3, its value once the loop has ended.
            int status = i;
            Button button = Secondary(statusRow, statuses[i], statuses[i]);
            // Each button gets a third of the row, less 0.01 on a side that has a neighbour. The
            // middle one runs from about 0.343 to 0.657, which leaves gaps of 0.02, and the outer
            // ones reach the row's edges.
            button.RectTransform.AnchorMin = new Vector2(i / 3f + (i > 0 ? 0.01f : 0f), 0f);
            button.RectTransform.AnchorMax = new Vector2((i + 1) / 3f - (i < 2 ? 0.01f : 0f), 1f);
            button.RectTransform.SizeDelta = Vector2.Zero;
            button.OnClick.AddListener(() => accounts.ChangeStatus(status));
            accounts.StatusButtons.Add(button);
        }

        accounts.LogText = UiFactory.Label(card, "", 15f, name: "Log Text");
        accounts.LogText.Color = StatusText;
        accounts.LogText.Alignment = TextAlign.MiddleLeft;
        // Anchored to the card's lower left corner with a negative Y offset, which lifts it off
        // the bottom edge. The loading note mirrors it on the right.
        accounts.LogText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(300f, 28f), new Vector2(28f, -14f));
        Text loading = UiFactory.Label(card, "Asking…", 14f, name: "Loading");
        loading.Color = Theme.Accent;
        loading.Alignment = TextAlign.MiddleRight;
        loading.RectTransform.Place(new Vector2(1f, 1f), new Vector2(120f, 28f), new Vector2(-28f, -14f));
        // The manager gets the whole object rather than the text, so it can show or hide the note
        // in one step.
        accounts.LoadingUI = loading.SceneObject;
    }

    /// <summary>
    /// The component sits on the card itself. Each table entry pairs a caption with an action that
    /// stores the finished label in the matching field, which lets one loop build the cells.
    /// </summary>
    private static void BuildStatistics(Image card, kx_StaffGate gate)
    {
        var statistics = card.SceneObject.AddComponent<kx_DataBaseStatictics>();
        statistics.Gate = gate;
        Text heading = UiFactory.Label(card, "Server", 22f, name: "Title");
        heading.Style = FontStyle.Bold;
        heading.RectTransform.StretchTop(30f, 16f, 28f, 28f);
        (string caption, Action<Text> assign)[] counts =
        [
            ("PLAYERS", t => statistics.PlayersCountText = t),
            ("SIGNED IN TODAY", t => statistics.LastPlayersCountText = t),
            ("BANNED", t => statistics.BanPlayersCountText = t),
            ("TIME PLAYED", t => statistics.GamePlayTimeText = t),
        ];
        // The divisor 4 has to match the number of entries: cell 1 spans 0.25 to 0.5 of the width.
        // The top inset of 56 clears the heading, which ends at 46. That leaves 60 of the card's
        // 130, enough for a caption ending at 58.
        for (int i = 0; i < counts.Length; i++)
        {
            RectTransform cell = UiFactory.Element(card, counts[i].caption);
            cell.AnchorMin = new Vector2(i / 4f, 0f);
            cell.AnchorMax = new Vector2((i + 1) / 4f, 1f);
            cell.OffsetMin = new Vector2(28f, 56f);
            cell.OffsetMax = new Vector2(-8f, -14f);
            // The dash stays until the statistics component writes a count.
            Text value = UiFactory.Label(cell, "-", 30f, name: "Value");
            value.Style = FontStyle.Bold;
            value.Color = Theme.Accent;
            value.Wrap = false;
            value.RectTransform.StretchTop(38f);
            Text caption = UiFactory.Label(cell, counts[i].caption, 12f, name: "Caption");
            caption.Color = Theme.MutedText;
            caption.Style = FontStyle.Bold;
            caption.Wrap = false;
            caption.RectTransform.StretchTop(18f, 40f);
            // Hands the label over; without this the component's field would never receive it.
            counts[i].assign(value);
        }
    }

    /// <summary>
    /// The list takes the left 0.4 of the card and the open ticket the rest, both starting at 60,
    /// below the heading and the refresh link. The desk receives the row container, the row
    /// template and the detail labels, and its methods answer the buttons.
    /// </summary>
    private static void BuildTickets(Image card, kx_StaffGate gate)
    {
        var desk = card.SceneObject.AddComponent<kx_SupportTicketManager>();
        desk.Gate = gate;
        Text heading = UiFactory.Label(card, "Support tickets", 22f, name: "Title");
        heading.Style = FontStyle.Bold;
        heading.RectTransform.StretchTop(30f, 16f, 28f, 28f);
        Button refresh = Link(card, "Refresh", "Refresh", TextAlign.MiddleRight);
        refresh.RectTransform.Place(new Vector2(1f, 0f), new Vector2(100f, 30f), new Vector2(-24f, 16f));
        refresh.OnClick.AddListener(desk.LoadTickets);

        ScrollView list = UiFactory.ScrollView(card, out RectTransform content, Theme, 4f, "Tickets");
        list.RectTransform.AnchorMin = Vector2.Zero;
        list.RectTransform.AnchorMax = new Vector2(0.4f, 1f);
        list.RectTransform.OffsetMin = new Vector2(24f, 60f);
        list.RectTransform.OffsetMax = new Vector2(-8f, -20f);
        desk.TicketsPanel = content.Transform;
        // A child of the list and not of its content, so the notice stays out of the container
        // that is handed over for ticket rows.
        desk.EmptyText = UiFactory.Label(list, "", 15f, name: "No Tickets");
        desk.EmptyText.Color = Theme.MutedText;
        desk.EmptyText.Alignment = TextAlign.MiddleCenter;
        desk.EmptyText.RectTransform.Stretch();
        desk.TicketPrefab = TicketRow(card);

        RectTransform detail = UiFactory.Element(card, "Ticket");
        detail.AnchorMin = new Vector2(0.4f, 0f);
        detail.AnchorMax = Vector2.One;
        detail.OffsetMin = new Vector2(8f, 60f);
        detail.OffsetMax = new Vector2(-24f, -20f);
        // The detail is stacked by hand: title 0 to 26, name 28 to 48, message 54 to 154, reply
        // from 164, buttons from 216. A taller element means moving those below it, and
        // FieldHeight must stay within 52 to keep clear of the buttons.
        desk.TitleText = Detail(detail, 0f, 26f, 19f, FontStyle.Bold, Theme.Text);
        desk.NameText = Detail(detail, 28f, 20f, 14f, FontStyle.Bold, Theme.Accent);
        desk.MessageText = Detail(detail, 54f, 100f, 15f, FontStyle.Regular, Theme.Text);
        // Detail switches wrapping off; the message has 100 of height and needs several lines.
        desk.MessageText.Wrap = true;
        desk.ReplyInput = UiFactory.InputField(detail, "Your reply to the player", ContentType.Standard, name: "Reply");
        desk.ReplyInput.CharacterLimit = 300;
        desk.ReplyInput.RectTransform.StretchTop(FieldHeight, 164f);
        Button send = Primary(detail, "Send reply", "Reply Button");
        send.RectTransform.Place(Vector2.Zero, new Vector2(170f, ButtonHeight), new Vector2(0f, 216f));
        send.OnClick.AddListener(desk.Reply);
        Button close = Secondary(detail, "Close ticket", "Close Ticket Button");
        // Starts at 182, which is the send button's width of 170 plus a gap of 12.
        close.RectTransform.Place(Vector2.Zero, new Vector2(150f, ButtonHeight), new Vector2(182f, 216f));
        close.OnClick.AddListener(desk.CloseTicket);
    }

    // Typed by players: shown as written, never as markup.
    private static Text Detail(RectTransform parent, float top, float height, float size, FontStyle style, Color color)
    {
        Text text = UiFactory.Label(parent, "", size, name: "Detail");
        text.Style = style;
        text.Color = color;
        text.RichText = false;
        text.Wrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        text.Alignment = TextAlign.UpperLeft;
        // StretchTop takes the height first and then the top, the reverse of this method's own
        // parameters.
        text.RectTransform.StretchTop(height, top);
        return text;
    }

    /// <summary>
    /// Builds the template the desk receives as TicketPrefab. It hangs under the card, outside the
    /// scrolled content, and is left inactive so that it does not appear as a ticket itself.
    /// </summary>
    private static SceneObject TicketRow(Component parent)
    {
        RectTransform row = UiFactory.Element(parent, "Ticket Row");
        row.SizeDelta = new Vector2(0f, 50f);
        Image background = row.SceneObject.AddComponent<Image>();
        background.Color = new Color(1f, 1f, 1f, 0.05f);
        background.CornerRadius = 6f;
        Button button = row.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var entry = row.SceneObject.AddComponent<kx_SupportTicket>();
        button.OnClick.AddListener(entry.Select);
        Text Label(float top, float size, Color color)
        {
            Text text = UiFactory.Label(row, "", size, name: "Label");
            text.Color = color;
            text.RichText = false;
            text.Wrap = false;
            text.Overflow = TextOverflow.Ellipsis;
            text.RectTransform.StretchTop(size + 6f, top, 12f, 12f);
            return text;
        }
        entry.TitleText = Label(5f, 15f, Theme.Text);
        entry.TitleText.Style = FontStyle.Bold;
        entry.UserText = Label(27f, 13f, Theme.MutedText);
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    /// <summary>
    /// Overlay returns the full cover and gives out the card on it. The gate gets the cover as
    /// RefusedUI, so card, text and button appear and vanish together. It starts hidden.
    /// </summary>
    private static void BuildRefusal(Canvas canvas, kx_StaffGate gate, Action back)
    {
        Image layer = Overlay(canvas, "Refused", new Color(0.02f, 0.02f, 0.03f, 0.95f), new Vector2(540f, 250f), out Image card);
        RectTransform column = Column(card, "Column", "Staff only");
        column.Stretch(36f, 30f, 36f, 30f);
        // This is the widget helper from LoginWidgets, not the local function of the same name in
        // BuildAccounts. The text is empty until the gate fills it.
        gate.RefusedText = Line(column, "", 17f, "Text", 70f);
        gate.RefusedText.Color = Theme.Text;
        Primary(column, "Back to login", "Back Button").OnClick.AddListener(back);
        gate.RefusedUI = layer.SceneObject;
        layer.SceneObject.SetActive(false);
    }
}
