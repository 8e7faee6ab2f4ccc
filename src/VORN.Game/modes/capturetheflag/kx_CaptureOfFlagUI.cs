/*
 * Draws the capture-the-flag score panel and keeps no match state of its own: the numbers and
 * words on it are pushed in by the mode. Build makes the canvas and both team sides once and
 * leaves them hidden. When the mode starts it calls ShowUp, or Hide if another mode is being
 * played. After each accepted flag change it passes the captures and both flag states to SetScores
 * and SetFlagStates, which overwrite the labels.
 */
using System.Globalization;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Match;

namespace VORN.Game.Modes;

/// <summary>
/// The capture-the-flag panel under the clock: each team's captures on its colour, with its flag beside it and
/// where that flag is (at the base, taken, dropped).
/// </summary>
public sealed class kx_CaptureOfFlagUI : Behaviour
{
    private static kx_CaptureOfFlagUI? _instance;

    public SceneObject? Content;
    public Text? Team1ScoreText;
    public Text? Team2ScoreText;
    public Image? FlagImg1;
    public Image? FlagImg2;
    public Text? Flag1StateText;
    public Text? Flag2StateText;

    /// <summary>
    /// The found panel is kept while it is alive; once it is destroyed, the next read searches the
    /// scene again. Callers must expect null when there is none.
    /// </summary>
    public static kx_CaptureOfFlagUI? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_CaptureOfFlagUI>();

    public bool IsShown => Content is { ActiveSelf: true };

    /// <summary>The panel on its own canvas under <paramref name="parent"/>, hidden until the mode shows it.</summary>
    public static kx_CaptureOfFlagUI Build(Transform parent)
    {
        var canvas = UiFactory.Canvas("CaptureOfFlagUI");
        canvas.Transform.SetParent(parent, false);
        var ui = canvas.SceneObject.AddComponent<kx_CaptureOfFlagUI>();
        var content = UiFactory.Element(canvas, "Content");
        content.Place(new Vector2(0.5f, 0f), new Vector2(300f, 64f), new Vector2(0f, 70f));
        // Only this child is switched on and off. The component sits on the canvas object above
        // it, which hiding leaves active.
        ui.Content = content.SceneObject;
        (ui.Team1ScoreText, ui.FlagImg1, ui.Flag1StateText) = Side(content, Team.Team1, new Vector2(0f, 0.5f));
        (ui.Team2ScoreText, ui.FlagImg2, ui.Flag2StateText) = Side(content, Team.Team2, new Vector2(1f, 0.5f));
        content.SceneObject.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Returns just the parts that change later. The pole is not among them, so it keeps its grey.
    /// </summary>
    private static (Text score, Image flag, Text state) Side(RectTransform parent, Team team, Vector2 anchor)
    {
        var side = UiFactory.Element(parent, team + "Side").Place(anchor, new Vector2(140f, 64f));
        var back = UiFactory.Panel(side, new Color(1f, 1f, 1f, 0.8f), name: team + "Score");
        back.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(140f, 40f), new Vector2(0f, 20f));
        var score = UiFactory.Label(back, "0", 28f, name: team + "ScoreText");
        score.Alignment = TextAlign.MiddleCenter;
        score.Style = FontStyle.Bold;
        score.RectTransform.Stretch(36, 0, 0, 0);
        // A small flag: the pole and the cloth in the team's colour.
        var pole = UiFactory.Panel(back, new Color(0.3f, 0.3f, 0.32f), name: team + "FlagPole");
        pole.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(3f, 30f), new Vector2(12f, 0f));
        // White only until ShowUp tints it with the team colour.
        var flag = UiFactory.Panel(back, Color.White, name: team + "FlagImg");
        flag.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(18f, 12f), new Vector2(23f, -8f));
        var state = UiFactory.Label(side, "", 13f, name: team + "FlagState");
        state.Alignment = TextAlign.MiddleCenter;
        state.Style = FontStyle.Bold;
        state.Color = Color.White;
        state.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(140f, 20f));
        return (score, flag, state);
    }

    /// <summary>Shows the panel with each side's score and flag in its team's colour on a light box.</summary>
    public void ShowUp()
    {
        Content?.SetActive(true);
        Tint(Team1ScoreText, FlagImg1, Team.Team1);
        Tint(Team2ScoreText, FlagImg2, Team.Team2);
    }

    private static void Tint(Text? score, Image? flag, Team team)
    {
        if (score is not null) score.Color = team.GetTeamColor(1f);
        if (flag is not null) flag.Color = team.GetTeamColor(1f);
    }

    public void Hide() => Content?.SetActive(false);

    /// <summary>
    /// Takes totals, not increments, so repeating a call with the same captures changes nothing.
    /// </summary>
    public void SetScores(int team1, int team2)
    {
        if (Team1ScoreText is not null) Team1ScoreText.Content = team1.ToString(CultureInfo.InvariantCulture);
        if (Team2ScoreText is not null) Team2ScoreText.Content = team2.ToString(CultureInfo.InvariantCulture);
    }

    public void SetFlagStates(FlagState team1, FlagState team2)
    {
        if (Flag1StateText is not null) Flag1StateText.Content = StateWord(team1);
        if (Flag2StateText is not null) Flag2StateText.Content = StateWord(team2);
    }

    /// <summary>
    /// InHome and Captured share the default word because a captured flag is put back at its base
    /// when the change is applied. A flag picked up and then captured reads TAKEN, then AT BASE,
    /// and only the score shows the difference.
    /// </summary>
    public static string StateWord(FlagState state) => state switch
    {
        FlagState.PickUp => "TAKEN",
        FlagState.Dropped => "DROPPED",
        _ => "AT BASE",
    };
}
