/*
 * Builds the profile and ranking windows of the lobby and the two home cards that open them. Build
 * runs the three builders in turn; the window builders enter their windows in ui.Windows under the
 * kx_LobbyUI indices, and the buttons move between them through ui.ChangeWindow. The texts and
 * inputs are handed to kx_UserProfile and kx_RankingPro, which sit on the windows and whose
 * methods the buttons call. AccountCards, on the row of home cards, adapts that row whenever it is
 * enabled. Vertical offsets count downward from the top edge, where anchor y is 0.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Accounts;
using VORN.Game.Lobby;
using static VORN.Game.Content.Lobby.LobbyWidgets;

namespace VORN.Game.Content.Lobby;

/// <summary>
/// The lobby's account windows: the signed-in player's profile (statistics, coins, play time and the nick name change)
/// and the ranking board, with the home screen's two cards that lead there.
/// </summary>
internal static class AccountWindows
{
    /// <summary>
    /// Left and right edges of the five ranking columns as shares of the width. The header and the
    /// rows both read these arrays, which keeps them aligned; the two arrays and the header titles
    /// must have the same length.
    /// </summary>
    private static readonly float[] RankStarts = [0.02f, 0.1f, 0.55f, 0.7f, 0.85f];
    private static readonly float[] RankEnds = [0.1f, 0.55f, 0.7f, 0.85f, 0.98f];

    /// <summary>
    /// The home window must already be in ui.Windows when this is called, because BuildHomeCards
    /// adds its row to it.
    /// </summary>
    public static void Build(RectTransform body, kx_LobbyUI ui)
    {
        BuildProfile(body, ui);
        BuildRanking(body, ui);
        BuildHomeCards(ui);
    }

    /// <summary>Under the room summary: the profile (for an account) and the ranking board.</summary>
    private static void BuildHomeCards(kx_LobbyUI ui)
    {
        RectTransform home = ui.Windows[kx_LobbyUI.HomeWindow].GetComponent<RectTransform>()!;
        RectTransform row = UiFactory.Element(home, "Account Cards");
        row.AnchorMin = Vector2.Zero;
        row.AnchorMax = new Vector2(1f, 0f);
        // Both anchors lie on the top edge, so the offsets are distances from it: the row runs
        // from 464 to 560 and is 96 high.
        row.OffsetMin = new Vector2(0f, 464f);
        row.OffsetMax = new Vector2(0f, 560f);
        var cards = row.SceneObject.AddComponent<AccountCards>();
        // The cards leave a gap from 0.49 to 0.51 of the width. The ranking card's 0.51 appears
        // again in AccountCards.OnEnable, which moves that edge, so the two values have to change
        // together.
        cards.Profile = HomeCard(row, "PROFILE", "Your statistics, coins and play time; change your nick name.", new Color(0.98f, 0.78f, 0.22f),
            () => ui.ChangeWindow(kx_LobbyUI.ProfileWindow), 0f, 0.49f);
        cards.Ranking = HomeCard(row, "RANKING", "The best players by score, and your own place.", new Color(0.35f, 0.85f, 0.8f),
            () => ui.ChangeWindow(kx_LobbyUI.RankingWindow), 0.51f, 1f);
    }

    private static Button HomeCard(RectTransform row, string title, string line, Color accent, Action click, float from, float to)
    {
        Button card = CardButton(row, title, line, accent, click);
        card.RectTransform.AnchorMin = new Vector2(from, 0f);
        card.RectTransform.AnchorMax = new Vector2(to, 1f);
        // With zero offsets the card's edges lie exactly on its anchors, so moving an anchor later
        // is enough to resize it.
        card.RectTransform.OffsetMin = Vector2.Zero;
        card.RectTransform.OffsetMax = Vector2.Zero;
        return card;
    }

    private static void BuildProfile(RectTransform body, kx_LobbyUI ui)
    {
        RectTransform window = Window(body, "Profile");
        ui.Windows[kx_LobbyUI.ProfileWindow] = window.SceneObject;
        var profile = window.SceneObject.AddComponent<kx_UserProfile>();

        Image stats = Panel(window, "Statistics", Card);
        stats.RectTransform.AnchorMin = Vector2.Zero;
        stats.RectTransform.AnchorMax = new Vector2(0.46f, 1f);
        stats.RectTransform.OffsetMin = Vector2.Zero;
        // This 10 and the 10 on the left of the other card make a gap of 20 at the 0.46 split.
        stats.RectTransform.OffsetMax = new Vector2(-10f, 0f);
        Muted(stats, "PROFILE", 14f).RectTransform.StretchTop(20f, 24f, 28f, 28f);
        profile.ProfileNameText = Heading(stats, "", 34f);
        // The name is typed by the player, so markup in it is shown as plain characters.
        profile.ProfileNameText.RichText = false;
        profile.ProfileNameText.Overflow = TextOverflow.Ellipsis;
        profile.ProfileNameText.RectTransform.StretchTop(46f, 48f, 28f, 28f);
        RectTransform lines = UiFactory.Element(stats, "Lines").Stretch(28f, 116f, 28f, 24f);
        lines.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 8f;
        // Stat returns the value text and not the row, so the profile component writes just the
        // number. Rows appear in call order; six of 50 with five gaps of 8 make 340.
        profile.KillsText = Stat(lines, "Kills");
        profile.DeathsText = Stat(lines, "Deaths");
        profile.ScoreText = Stat(lines, "Score");
        profile.PlayTimeText = Stat(lines, "Play time");
        profile.CoinsText = Stat(lines, "Coins");
        profile.ClanText = Stat(lines, "Clan");

        Image change = Panel(window, "Account Changes", Card);
        change.RectTransform.AnchorMin = new Vector2(0.46f, 0f);
        change.RectTransform.AnchorMax = Vector2.One;
        change.RectTransform.OffsetMin = new Vector2(10f, 0f);
        change.RectTransform.OffsetMax = Vector2.Zero;
        Button back = Button(change, "BACK", () => ui.ChangeWindow(kx_LobbyUI.HomeWindow), primary: false);
        back.RectTransform.Place(new Vector2(1f, 1f), new Vector2(110f, 42f), new Vector2(-28f, -24f));

        // The nick name on the left (when the settings allow changing it), the password on the right.
        RectTransform form = UiFactory.Element(change, "Form").Stretch(28f, 20f, 28f, 80f);
        // Stretch first fills the card within its margins; then the right edge is moved to the
        // middle, less 14. The password form does the same with its left edge, so the two stand 28
        // apart.
        form.AnchorMax = new Vector2(0.5f, 1f);
        form.OffsetMax = new Vector2(-14f, -80f);
        // Despite the member's name this is the whole nick name form, so hiding it removes the
        // heading, both fields and the button together.
        profile.ChangeNameButton = form.SceneObject;
        Heading(form, "NICK NAME", 26f).RectTransform.StretchTop(36f);
        Text about = Muted(form, "Everybody sees you under it. A name somebody else holds is refused.", 15f);
        about.Alignment = TextAlign.UpperLeft;
        about.RectTransform.StretchTop(44f, 42f);
        // The tops are 80 apart: a caption and its box take 20 + 4 + 44 = 68, which leaves 12
        // between fields. The password form keeps the same step.
        profile.CurrentPassNick = Field(form, "YOUR PASSWORD", "The password you signed in with", ContentType.Password, 104f);
        profile.NewNickInput = Field(form, "NEW NICK NAME", "3 characters or more", ContentType.Standard, 184f);
        profile.NewNickInput.CharacterLimit = 15;
        // Enter in the last field does what the button does; ChangeName takes no argument, so the
        // submitted text is dropped.
        profile.NewNickInput.OnSubmit.AddListener(_ => profile.ChangeName());
        Button send = Button(form, "CHANGE NICK NAME", profile.ChangeName, name: "Change Nick Name");
        // At 290 in both forms, so the two buttons stand level; the longer password form ends at
        // 204 + 68 = 272.
        send.RectTransform.Place(Vector2.Zero, new Vector2(230f, 46f), new Vector2(0f, 290f));

        RectTransform password = UiFactory.Element(change, "Password Form").Stretch(28f, 20f, 28f, 80f);
        password.AnchorMin = new Vector2(0.5f, 0f);
        password.OffsetMin = new Vector2(14f, 20f);
        Heading(password, "PASSWORD", 26f).RectTransform.StretchTop(36f);
        profile.CurrentPassInput = Field(password, "CURRENT PASSWORD", "Your password now", ContentType.Password, 44f);
        profile.NewPassInput = Field(password, "NEW PASSWORD", "5 characters or more", ContentType.Password, 124f);
        profile.RePassInput = Field(password, "NEW PASSWORD AGAIN", "The same once more", ContentType.Password, 204f);
        profile.RePassInput.OnSubmit.AddListener(_ => profile.ChangePass());
        Button changePass = Button(password, "CHANGE PASSWORD", profile.ChangePass, name: "Change Password");
        changePass.RectTransform.Place(Vector2.Zero, new Vector2(230f, 46f), new Vector2(0f, 290f));

        profile.LogText = UiFactory.Label(change, "", 16f, Theme, "Log Text");
        profile.LogText.Color = Danger;
        profile.LogText.Alignment = TextAlign.MiddleLeft;
        profile.LogText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(520f, 42f), new Vector2(28f, -24f), new Vector2(0f, 1f));
        Text success = UiFactory.Label(change, "", 16f, Theme, "Success");
        success.Color = Good;
        success.Style = FontStyle.Bold;
        // The same rectangle as the log text, so an error and a success message would be drawn
        // over each other if both had text. The success label's own object is handed over as
        // SuccessWindow and can be switched separately.
        success.RectTransform.Place(new Vector2(0f, 1f), new Vector2(520f, 42f), new Vector2(28f, -24f), new Vector2(0f, 1f));
        profile.SuccessText = success;
        profile.SuccessWindow = success.SceneObject;
    }

    /// <summary>
    /// Places the caption at top and the box 24 below it, straight on the parent. There is no
    /// layout group, so the caller has to space the fields itself.
    /// </summary>
    private static InputField Field(Component parent, string caption, string placeholder, ContentType type, float top)
    {
        Text label = Muted(parent, caption, 13f);
        label.Style = FontStyle.Bold;
        label.RectTransform.StretchTop(20f, top);
        InputField field = UiFactory.InputField(parent, placeholder, type, Theme, caption);
        field.RectTransform.StretchTop(44f, top + 24f);
        return field;
    }

    /// <summary>One statistics row: its name on the left, the value (the returned text) on the right.</summary>
    private static Text Stat(RectTransform parent, string label)
    {
        Image row = UiFactory.Panel(parent, new Color(1f, 1f, 1f, 0.035f), Theme, label + " Row");
        row.CornerRadius = 6f;
        row.RectTransform.SizeDelta = new Vector2(0f, 50f);
        // Caption and value both span the row, one at the left and one aligned right, so neither
        // needs a fixed column. The invariant upper case keeps the caption the same in whichever
        // culture the game runs: Turkish rules would turn the i of Kills into a dotted capital.
        Muted(row, label.ToUpperInvariant(), 14f).RectTransform.Stretch(16f, 0f, 16f, 0f);
        // The dash shows until the profile component writes a value.
        Text value = Heading(row, "-", 22f);
        value.Alignment = TextAlign.MiddleRight;
        value.RectTransform.Stretch(16f, 0f, 16f, 0f);
        return value;
    }

    private static void BuildRanking(RectTransform body, kx_LobbyUI ui)
    {
        Image panel = CardWindow(body, "Ranking", "RANKING", "The best players by score.", out RectTransform window);
        ui.Windows[kx_LobbyUI.RankingWindow] = window.SceneObject;
        var board = window.SceneObject.AddComponent<kx_RankingPro>();
        Button back = Button(panel, "BACK", () => ui.ChangeWindow(kx_LobbyUI.HomeWindow), primary: false);
        back.RectTransform.Place(new Vector2(1f, 0f), new Vector2(110f, 42f), new Vector2(-28f, 22f));
        Button refresh = Button(panel, "REFRESH", board.Refresh, primary: false);
        // Placed from the right edge: BACK covers 28 to 138, REFRESH 152 to 282, and the player's
        // own place ends at 300.
        refresh.RectTransform.Place(new Vector2(1f, 0f), new Vector2(130f, 42f), new Vector2(-152f, 22f));
        board.OwnPlaceLabel = UiFactory.Label(panel, "", 18f, Theme, "Own Place");
        board.OwnPlaceLabel.Color = Theme.Accent;
        board.OwnPlaceLabel.Alignment = TextAlign.MiddleRight;
        board.OwnPlaceLabel.RectTransform.Place(new Vector2(1f, 0f), new Vector2(300f, 42f), new Vector2(-300f, 22f));

        RectTransform header = UiFactory.Element(panel, "Header");
        header.StretchTop(26f, 92f, 28f, 38f);
        string[] titles = ["#", "PLAYER", "SCORE", "KILLS", "DEATHS"];
        for (int i = 0; i < titles.Length; i++)
        {
            Text cell = Cell(Muted(header, titles[i], 13f, "Column " + i), RankStarts[i], RankEnds[i]);
            cell.Style = FontStyle.Bold;
            // From index 2 on the columns hold numbers, which are right aligned. RankingRow has
            // the same test, and the two must agree or headings and values drift apart.
            if (i >= 2) cell.Alignment = TextAlign.MiddleRight;
        }
        ScrollView list = UiFactory.ScrollView(panel, out RectTransform content, Theme, 4f, "Ranking Scroll");
        // Starts at 122, just below the header, which ends at 92 + 26 = 118; the header stays
        // outside the scroll view and so does not move with the rows.
        list.RectTransform.Stretch(24f, 122f, 24f, 24f);
        board.RankingPanel = content.Transform;
        // The pattern row is a child of the panel and not of the list's content, and it is
        // returned inactive, so it is not seen as an entry.
        board.RankingUIPrefab = RankingRow(panel);
    }

    private static SceneObject RankingRow(Component parent)
    {
        RectTransform row = UiFactory.Element(parent, "Ranking Row");
        row.SizeDelta = new Vector2(0f, 44f);
        Image stripe = row.SceneObject.AddComponent<Image>();
        stripe.Color = new Color(1f, 1f, 1f, 0.035f);
        stripe.CornerRadius = 6f;
        var entry = row.SceneObject.AddComponent<kx_RankingUIPro>();
        // Makes the cell for column i, which must be 0 to 4 as it indexes both edge arrays. Long
        // names end in an ellipsis and do not run into the score column.
        Text Column(int i, bool bold = false)
        {
            Text cell = Cell(UiFactory.Label(row, "", 17f, Theme, "Column " + i), RankStarts[i], RankEnds[i]);
            cell.Wrap = false;
            cell.Overflow = TextOverflow.Ellipsis;
            cell.RichText = false;
            if (bold) cell.Style = FontStyle.Bold;
            if (i >= 2) cell.Alignment = TextAlign.MiddleRight;
            return cell;
        }
        entry.RankText = Column(0, bold: true);
        entry.RankText.Color = Theme.Accent;
        entry.PlayerNameText = Column(1, bold: true);
        entry.ScoreText = Column(2, bold: true);
        entry.KillsText = Column(3);
        entry.DeathsText = Column(4);
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }
}

/// <summary>The home screen's account cards: a guest has no profile, so his ranking card takes the whole row.</summary>
internal sealed class AccountCards : Behaviour
{
    /// <summary>
    /// Both stay null until BuildHomeCards assigns them, which happens after the component has been
    /// added, so OnEnable allows for null.
    /// </summary>
    public Button? Profile { get; set; }
    public Button? Ranking { get; set; }

    /// <summary>
    /// Runs again each time the row becomes active, so the cards follow the sign-in state when the
    /// player comes back to the home screen.
    /// </summary>
    protected override void OnEnable()
    {
        bool account = !kx_Lobby.IsGuest;
        Profile?.SceneObject.SetActive(account);
        // Only the left edge moves, as the right anchor stays at 1: a signed-in player's card
        // covers 0.51 to 1, a guest's 0 to 1.
        if (Ranking is not null) Ranking.RectTransform.AnchorMin = new Vector2(account ? 0.51f : 0f, 0f);
        // Without an account server there is no ranking to show.
        Ranking?.SceneObject.SetActive(kx_LoginProDataBase.Instance is { HasServerAddress: true });
    }
}
