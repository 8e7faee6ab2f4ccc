/*
 * Builds the match panel in code and redraws it from values the cover point mode hands over. Build
 * leaves everything hidden; SetUp then stores the goal and the list of points and shows the panel.
 * After that the mode pushes scores through UpdateScore and the capture bar through ShowBar, while
 * the letters are read from the points' owners in OnUpdate. The goal must be stored before scores
 * arrive, because both the shown number and the bar fill depend on it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Presentation;

namespace VORN.Game.Modes;

/// <summary>
/// The cover point panel under the clock: each team's name, score and bar towards the room's goal, the points' letters
/// in their owners' colours, and, while the local player fills a point's bar, the capture bar with its count.
/// </summary>
public sealed class kx_CovertPointUI : Behaviour
{
    private const float BoxWidth = 150f;
    private static kx_CovertPointUI? _instance;

    public SceneObject? Content;
    public SceneObject? CoverBarUI;
    public Image? BarImage;
    public Text? BarText;
    public Text? Team1ScoreText;
    public Text? Team2ScoreText;
    public Text? Team1NameText;
    public Text? Team2NameText;
    public Text? PointsText;
    public Image? Team1Bar;
    public Image? Team2Bar;
    public Graphic[] Team1UI = [];
    public Graphic[] Team2UI = [];
    /// <summary>
    /// With a goal of 0 or less the scores have no upper limit and the bars stay empty. SetUp
    /// replaces this starting value.
    /// </summary>
    public int maxGoal = 1000;
    /// <summary>
    /// The list is kept by reference, not copied, so owner changes in its points show up without
    /// another SetUp.
    /// </summary>
    private IReadOnlyList<kx_CoverPointBase> _points = [];

    /// <summary>
    /// The found panel is cached and searched for again once it is no longer alive. The result is
    /// null while the scene has none, so callers must allow for that.
    /// </summary>
    public static kx_CovertPointUI? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_CovertPointUI>();

    public bool IsShown => Content is { ActiveSelf: true };
    public bool IsBarShown => CoverBarUI is { ActiveSelf: true };

    /// <summary>The panel on its own canvas under <paramref name="parent"/>, hidden until the mode sets it up.</summary>
    public static kx_CovertPointUI Build(Transform parent)
    {
        var canvas = UiFactory.Canvas("CovertPointUI");
        canvas.Transform.SetParent(parent, false);
        var ui = canvas.SceneObject.AddComponent<kx_CovertPointUI>();
        var content = UiFactory.Element(canvas, "Content");
        // The width is 2 * 150 + 90 = 390: two team boxes and a 90 gap, which holds the 82 wide
        // letters panel.
        content.Place(new Vector2(0.5f, 0f), new Vector2(2 * BoxWidth + 90f, 56f), new Vector2(0f, 64f));
        ui.Content = content.SceneObject;
        (var back1, ui.Team1NameText, ui.Team1ScoreText, ui.Team1Bar) = TeamBox(content, "Team1", new Vector2(0f, 0.5f));
        (var back2, ui.Team2NameText, ui.Team2ScoreText, ui.Team2Bar) = TeamBox(content, "Team2", new Vector2(1f, 0.5f));
        // SetUp tints these graphics by team. The box behind the texts keeps its own opacity of
        // 0.8.
        ui.Team1UI = [back1, ui.Team1Bar];
        ui.Team2UI = [back2, ui.Team2Bar];
        var points = UiFactory.Panel(content, new Color(0f, 0f, 0f, 0.55f), name: "Points");
        points.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(82f, 56f));
        ui.PointsText = UiFactory.Label(points, "", 22f, name: "PointsText");
        ui.PointsText.Alignment = TextAlign.MiddleCenter;
        ui.PointsText.Style = FontStyle.Bold;
        ui.PointsText.RectTransform.Stretch();

        var bar = UiFactory.Panel(canvas, new Color(0f, 0f, 0f, 0.6f), name: "CoverBarUI");
        bar.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300f, 44f), new Vector2(0f, 132f));
        ui.CoverBarUI = bar.SceneObject;
        ui.BarImage = UiFactory.Panel(bar, new Color(1f, 0.85f, 0.2f, 0.9f), name: "BarImage");
        ui.BarImage.RectTransform.StretchTop(6f, 34f, 6f, 6f);
        ui.BarImage.FillMethod = FillMethod.Horizontal;
        ui.BarText = UiFactory.Label(bar, "", 16f, name: "BarText");
        ui.BarText.Alignment = TextAlign.MiddleCenter;
        ui.BarText.Color = Color.White;
        ui.BarText.RectTransform.Stretch(4, 2, 4, 12);
        // The capture bar hangs on the canvas beside Content, so Hide does not touch it; only
        // ShowBar switches it after this.
        bar.SceneObject.SetActive(false);
        content.SceneObject.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Name, score and bar are stacked to end at 18, 43 and 53 of the box's 56 height, so resizing
    /// one means moving the others.
    /// </summary>
    private static (Image back, Text name, Text score, Image bar) TeamBox(RectTransform parent, string team, Vector2 anchor)
    {
        var back = UiFactory.Panel(parent, new Color(1f, 1f, 1f, 0.8f), name: team);
        back.RectTransform.Place(anchor, new Vector2(BoxWidth, 56f));
        var name = UiFactory.Label(back, "", 13f, name: team + "Name");
        name.Alignment = TextAlign.MiddleCenter;
        name.Color = Color.White;
        name.RectTransform.StretchTop(16f, 2f);
        var score = UiFactory.Label(back, "0", 24f, name: team + "Score");
        score.Alignment = TextAlign.MiddleCenter;
        score.Style = FontStyle.Bold;
        score.Color = Color.White;
        score.RectTransform.StretchTop(26f, 17f);
        var bar = UiFactory.Panel(back, new Color(1f, 1f, 1f, 1f), name: team + "Bar");
        bar.RectTransform.StretchTop(7f, 46f, 6f, 6f);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        return (back, name, score, bar);
    }

    /// <summary>Shows the panel for a match to <paramref name="goal"/> over <paramref name="points"/>: team colours and names, empty bars.</summary>
    public void SetUp(int goal, IReadOnlyList<kx_CoverPointBase> points)
    {
        Content?.SetActive(true);
        foreach (var graphic in Team1UI) graphic.Color = Team.Team1.GetTeamColor().WithAlpha(graphic.Color.A);
        foreach (var graphic in Team2UI) graphic.Color = Team.Team2.GetTeamColor().WithAlpha(graphic.Color.A);
        // Must follow the tinting loops: the bars are in those arrays too, and would otherwise
        // take the same colour as the box behind them.
        if (Team1Bar is not null) Team1Bar.Color = Color.White;
        if (Team2Bar is not null) Team2Bar.Color = Color.White;
        if (Team1NameText is not null) Team1NameText.Content = Team.Team1.GetTeamName().ToUpperInvariant();
        if (Team2NameText is not null) Team2NameText.Content = Team.Team2.GetTeamName().ToUpperInvariant();
        maxGoal = goal;
        _points = points;
        // Clears the previous scores using the new goal; the mode pushes the room's real scores
        // right afterwards.
        UpdateScore(0, 0);
    }

    public void Hide() => Content?.SetActive(false);

    public void UpdateScore(int team1, int team2)
    {
        // With a goal of 1000, a score of 250 shows 250 and fills 0.25 of the bar, while 1003
        // shows 1000 and a full bar.
        if (Team1ScoreText is not null) Team1ScoreText.Content = CoverPointRules.Shown(team1, maxGoal).ToString(CultureInfo.InvariantCulture);
        if (Team2ScoreText is not null) Team2ScoreText.Content = CoverPointRules.Shown(team2, maxGoal).ToString(CultureInfo.InvariantCulture);
        if (Team1Bar is not null) Team1Bar.FillAmount = CoverPointRules.BarFill(team1, maxGoal);
        if (Team2Bar is not null) Team2Bar.FillAmount = CoverPointRules.BarFill(team2, maxGoal);
    }

    /// <summary>The capture bar of the point the local player fills: its progress and the seconds still to go.</summary>
    public void ShowBar(bool show, float percent, int secondsLeft)
    {
        if (CoverBarUI is null) return;
        // The mode calls this every frame, so the object is switched only on a change.
        if (CoverBarUI.ActiveSelf != show) CoverBarUI.SetActive(show);
        if (!show) return;
        if (BarImage is not null) BarImage.FillAmount = Math.Clamp(percent, 0f, 1f);
        // The count includes the second under way: half of a 7 second capture leaves 3.5, shown as
        // 4.
        if (BarText is not null) BarText.Content = string.Format(CultureInfo.InvariantCulture, kx_GameTexts.CoverPointTime, secondsLeft);
    }

    protected override void OnUpdate()
    {
        // Before SetUp the list is empty and the text stays as it is.
        if (PointsText is null || _points.Count == 0) return;
        var line = new StringBuilder();
        foreach (var point in _points)
            line.Append(CultureInfo.InvariantCulture, $"<color=#{KillFeedLineLook.Hex(kx_CoverPointBase.OwnerColour(point.info.TeamOwner))}>{point.info.Letter}</color> ");
        string text = line.ToString().TrimEnd();
        // The line is rebuilt each frame but assigned only when an owner's colour or a letter has
        // changed it.
        if (PointsText.Content != text) PointsText.Content = text;
    }
}
