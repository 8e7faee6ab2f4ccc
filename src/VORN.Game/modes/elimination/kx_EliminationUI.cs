/*
 * Draws the round panel from what a mode tells it and keeps no round logic of its own. Build
 * creates the elements, and ShowUp and Hide switch them. DrawIcons rebuilds both rows from a list
 * of fighters and registers each icon by key; SetIconState then recolours a single icon through
 * that key without a rebuild, so it has an effect only on fighters the last DrawIcons placed. The
 * waiting notice and the result banner are switched separately, and the banner's count is written
 * after its result line.
 */
using System.Globalization;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Presentation;

namespace VORN.Game.Modes;

/// <summary>How a fighter's icon on the elimination panel looks.</summary>
public enum EliminationIconState
{
    /// <summary>
    /// Team colour with the initial of the name.
    /// </summary>
    Alive = 0,
    /// <summary>
    /// Dark fill with a red outline and a red X in place of the initial.
    /// </summary>
    Fallen = 1,
    /// <summary>In the room but not in this round: enters with the next one.</summary>
    Waiting = 2,
}

/// <summary>One fighter of the elimination panel, as <see cref="kx_EliminationUI.DrawIcons"/> takes it.</summary>
public readonly record struct EliminationFighter(string Key, string Name, Team Team, EliminationIconState State);

/// <summary>
/// The panel of a mode of rounds under the clock: one icon per fighter of each team (the fallen crossed out in red), the
/// team scores between the rows, the notice of a player who waits for the next round, and the round's result with
/// the count to the next round.
/// </summary>
public sealed class kx_EliminationUI : Behaviour
{
    /// <summary>
    /// An icon takes 28 of the row with its gap, so eight fit in 236 (224) and a ninth (252) does
    /// not.
    /// </summary>
    private const float IconWidth = 24f, IconHeight = 30f, IconGap = 4f, RowWidth = 236f;
    private static readonly Color FallenFill = new(0.22f, 0.22f, 0.24f, 0.9f);
    private static readonly Color FallenMark = new(1f, 0f, 0f, 1f);
    private static readonly Color WaitingFill = new(0.5f, 0.5f, 0.5f, 1f);
    private static kx_EliminationUI? _instance;

    /// <summary>
    /// Holds the rows and scores only. The waiting notice and the banner sit beside it on the
    /// canvas, which is why each has a switch of its own.
    /// </summary>
    public SceneObject? Content;
    public SceneObject? WaitingForRoundUI;
    public SceneObject? RoundBanner;
    public Text? RoundResultText;
    public Text? RoundStateText;
    public Text? Team1ScoreText;
    public Text? Team2ScoreText;
    public RectTransform? Team1Panel;
    public RectTransform? Team2Panel;
    /// <summary>
    /// The drawn icons by fighter key. The team is kept so that SetIconState can restore the team
    /// colour without being told it again.
    /// </summary>
    private readonly Dictionary<string, (Image face, Text mark, Team team)> _icons = [];
    /// <summary>
    /// Mirrors the keys of _icons, giving readers the states without the UI elements. DrawIcons
    /// clears both together.
    /// </summary>
    private readonly Dictionary<string, EliminationIconState> _states = [];

    /// <summary>
    /// The found panel is kept for as long as it is alive, hidden or not; a search runs only when
    /// there is none yet or the kept one is gone. A search that finds nothing leaves null, so the
    /// next read searches again.
    /// </summary>
    public static kx_EliminationUI? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_EliminationUI>();

    /// <summary>Each drawn icon's state by its key (a player's actor number, a bot's name).</summary>
    public IReadOnlyDictionary<string, EliminationIconState> Icons => _states;

    public bool IsShown => Content is { ActiveSelf: true };
    public bool IsWaitingShown => WaitingForRoundUI is { ActiveSelf: true };
    public bool IsRoundBannerShown => RoundBanner is { ActiveSelf: true };

    /// <summary>The panel on its own canvas under <paramref name="parent"/>, hidden until the mode shows it.</summary>
    public static kx_EliminationUI Build(Transform parent)
    {
        var canvas = UiFactory.Canvas("EliminationUI");
        canvas.Transform.SetParent(parent, false);
        var ui = canvas.SceneObject.AddComponent<kx_EliminationUI>();

        var content = UiFactory.Element(canvas, "Content");
        // The 120 between the two rows holds the score element of 112, leaving 4 on either side.
        // Its two boxes of 54 leave 4 between them.
        content.Place(new Vector2(0.5f, 0f), new Vector2(2 * RowWidth + 120f, 44f), new Vector2(0f, 64f));
        ui.Content = content.SceneObject;
        ui.Team1Panel = UiFactory.Element(content, "Team1Panel").Place(new Vector2(0f, 0.5f), new Vector2(RowWidth, IconHeight));
        ui.Team2Panel = UiFactory.Element(content, "Team2Panel").Place(new Vector2(1f, 0.5f), new Vector2(RowWidth, IconHeight));
        var scores = UiFactory.Element(content, "ScoreUI").Place(new Vector2(0.5f, 0.5f), new Vector2(112f, 44f));
        ui.Team1ScoreText = ScoreBox(scores, "Team1", new Vector2(0f, 0.5f), Team.Team1);
        ui.Team2ScoreText = ScoreBox(scores, "Team2", new Vector2(1f, 0.5f), Team.Team2);

        var waiting = UiFactory.Panel(canvas, new Color(0f, 0f, 0f, 0.6f), name: "WaitingForRoundUI");
        // Starts at 116, below the content that ends at 64 + 44 = 108, and ends at 150, above the
        // bomb carrier notice at 156.
        waiting.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(420f, 34f), new Vector2(0f, 116f));
        var waitingText = UiFactory.Label(waiting, kx_GameTexts.WaitForNextRound, 16f, name: "WaitingText");
        waitingText.Alignment = TextAlign.MiddleCenter;
        waitingText.Color = Color.White;
        waitingText.RectTransform.Stretch();
        ui.WaitingForRoundUI = waiting.SceneObject;

        var banner = UiFactory.Panel(canvas, new Color(0f, 0f, 0f, 0.7f), name: "RoundBanner");
        banner.RectTransform.Place(new Vector2(0.5f, 0.32f), new Vector2(520f, 96f));
        ui.RoundResultText = UiFactory.Label(banner, "", 30f, name: "RoundResultText");
        ui.RoundResultText.Alignment = TextAlign.MiddleCenter;
        ui.RoundResultText.Style = FontStyle.Bold;
        ui.RoundResultText.Color = Color.White;
        ui.RoundResultText.RectTransform.StretchTop(54f, 6f);
        ui.RoundStateText = UiFactory.Label(banner, "", 18f, name: "RoundStateText");
        ui.RoundStateText.Alignment = TextAlign.MiddleCenter;
        ui.RoundStateText.Color = new Color(0.85f, 0.85f, 0.85f);
        // Begins at 60, where the result line ends (6 + 54), and ends at 88 of the banner's 96.
        ui.RoundStateText.RectTransform.StretchTop(28f, 60f);
        ui.RoundBanner = banner.SceneObject;

        // The canvas object itself stays on here; Hide is what switches it off.
        content.SceneObject.SetActive(false);
        waiting.SceneObject.SetActive(false);
        banner.SceneObject.SetActive(false);
        return ui;
    }

    private static Text ScoreBox(RectTransform parent, string name, Vector2 anchor, Team team)
    {
        var back = UiFactory.Panel(parent, team.GetTeamColor(0.85f), name: name + "Score");
        back.RectTransform.Place(anchor, new Vector2(54f, 44f));
        var score = UiFactory.Label(back, "0", 28f, name: name + "ScoreText");
        score.Alignment = TextAlign.MiddleCenter;
        score.Style = FontStyle.Bold;
        score.Color = Color.White;
        score.RectTransform.Stretch();
        return score;
    }

    public void ShowUp()
    {
        // Both switches are needed: Build leaves only the content off, while Hide turns off the
        // canvas as well. The notice and banner stay as they are until their own methods show
        // them.
        SceneObject.SetActive(true);
        Content?.SetActive(true);
    }

    /// <summary>Hides the whole panel; a mode that does not run in this room hides its panel, so <see cref="Instance"/> finds the one in use.</summary>
    public void Hide()
    {
        SceneObject.SetActive(false);
        Content?.SetActive(false);
        WaitingForRoundUI?.SetActive(false);
        RoundBanner?.SetActive(false);
    }

    public void SetScores(int team1, int team2)
    {
        if (Team1ScoreText is not null) Team1ScoreText.Content = team1.ToString(CultureInfo.InvariantCulture);
        if (Team2ScoreText is not null) Team2ScoreText.Content = team2.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Replaces every icon: each team's fighters in the given order, growing from the scores outwards.</summary>
    public void DrawIcons(IEnumerable<EliminationFighter> fighters)
    {
        // The mark is a child of its face, so destroying the face's object covers both. This has
        // to come before the clear, which drops the only references to the old icons.
        foreach (var (face, _, _) in _icons.Values) SceneObject.Destroy(face.SceneObject);
        _icons.Clear();
        _states.Clear();
        // Icons placed so far per team, which is also the next free position. Its keys double as
        // the list of teams that have a row.
        var placed = new Dictionary<Team, int> { [Team.Team1] = 0, [Team.Team2] = 0 };
        foreach (var fighter in fighters)
        {
            // Skips a fighter of neither team and a key already drawn, so the first of two equal
            // keys wins.
            if (!placed.TryGetValue(fighter.Team, out int index) || _icons.ContainsKey(fighter.Key)) continue;
            var row = fighter.Team == Team.Team1 ? Team1Panel : Team2Panel;
            // A full or missing row drops the fighter without an icon or a state; later
            // SetIconState calls for that key do nothing. The count rises only after this check,
            // so skipped fighters leave no gap.
            if (row is null || (index + 1) * (IconWidth + IconGap) > RowWidth) continue;
            placed[fighter.Team] = index + 1;
            // Team1 grows leftwards from the scores, Team2 rightwards.
            var anchor = fighter.Team == Team.Team1 ? new Vector2(1f, 0.5f) : new Vector2(0f, 0.5f);
            // The third fighter has index 2 and sits at 56 from the score side: -56 for Team1, +56
            // for Team2.
            float offset = index * (IconWidth + IconGap) * (fighter.Team == Team.Team1 ? -1f : 1f);
            var face = UiFactory.Panel(row, fighter.Team.GetTeamColor(), name: fighter.Key);
            face.RectTransform.Place(anchor, new Vector2(IconWidth, IconHeight), new Vector2(offset, 0f));
            face.CornerRadius = 4f;
            face.OutlineWidth = 1.5f;
            var mark = UiFactory.Label(face, Initial(fighter.Name), 15f, name: "Mark");
            mark.Alignment = TextAlign.MiddleCenter;
            mark.Style = FontStyle.Bold;
            mark.RectTransform.Stretch();
            // Must be stored before SetIconState, which looks the icon up here and returns if it
            // is absent.
            _icons[fighter.Key] = (face, mark, fighter.Team);
            SetIconState(fighter.Key, fighter.State);
        }
    }

    private static string Initial(string name)
    {
        // Bots would otherwise all show the first letter of the shared prefix. The comparison is
        // ordinal, so case counts.
        string bare = name.StartsWith(Bots.kx_AIMananger.NamePrefix, StringComparison.Ordinal) ? name[Bots.kx_AIMananger.NamePrefix.Length..] : name;
        // A name that is empty, or is nothing but the prefix, gives a question mark; "rex" gives
        // R.
        return bare.Length > 0 ? char.ToUpperInvariant(bare[0]).ToString() : "?";
    }

    public void SetIconState(string key, EliminationIconState state)
    {
        // An unknown key is ignored and adds no state, so Icons lists drawn fighters only.
        if (!_icons.TryGetValue(key, out var icon)) return;
        _states[key] = state;
        var (face, mark, team) = icon;
        face.Color = state switch
        {
            EliminationIconState.Alive => team.GetTeamColor(),
            EliminationIconState.Fallen => FallenFill,
            _ => WaitingFill,
        };
        face.OutlineColor = state == EliminationIconState.Fallen ? FallenMark : new Color(1f, 1f, 1f, 0.8f);
        mark.Color = state == EliminationIconState.Fallen ? FallenMark : Color.White;
        // Overwrites the initial, which is stored nowhere else in the panel; only DrawIcons writes
        // initials, from the fighter's name.
        if (state == EliminationIconState.Fallen) mark.Content = "X";
    }

    public void ShowWaiting(bool show) => WaitingForRoundUI?.SetActive(show);

    /// <summary>The round's result, over the count to the next round.</summary>
    public void ShowRoundResult(string line)
    {
        if (RoundResultText is not null) RoundResultText.Content = line;
        // Clears the count left from the previous round, so it is not seen under the new result
        // before SetNextRoundCount runs.
        if (RoundStateText is not null) RoundStateText.Content = "";
        RoundBanner?.SetActive(true);
    }

    /// <summary>
    /// Changes the text only. The banner has to be shown by ShowRoundResult first, since that call
    /// also blanks this line.
    /// </summary>
    public void SetNextRoundCount(int seconds)
    {
        if (RoundStateText is not null) RoundStateText.Content = string.Format(CultureInfo.InvariantCulture, kx_GameTexts.NextRoundIn, seconds);
    }

    public void HideRoundResult() => RoundBanner?.SetActive(false);
}
