/*
 * Builds and updates the two score boxes of team deathmatch. Build creates them hidden and
 * uncoloured, and ShowUp reveals and tints them once the mode has started. After that the mode
 * calls SetScores whenever a team score changes in the room's properties, so the panel holds no
 * score of its own beyond the text shown.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Match;

namespace VORN.Game.Modes;

/// <summary>The team deathmatch score panel: both team scores under the clock, each on its team's colour.</summary>
public sealed class kx_TeamDeathMatchUI : Behaviour
{
    private static kx_TeamDeathMatchUI? _instance;

    public SceneObject? Content;
    public Text? Team1ScoreText;
    public Text? Team2ScoreText;
    public Graphic[] Team1UI = [];
    public Graphic[] Team2UI = [];

    /// <summary>
    /// Searches the scene again only when the cached panel is gone or none was found before.
    /// </summary>
    public static kx_TeamDeathMatchUI? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_TeamDeathMatchUI>();

    /// <summary>The panel on its own canvas under <paramref name="parent"/>, hidden until the mode shows it.</summary>
    public static kx_TeamDeathMatchUI Build(Transform parent)
    {
        var canvas = UiFactory.Canvas("TeamDeathMatchUI");
        canvas.Transform.SetParent(parent, false);
        var content = UiFactory.Element(canvas, "Content");
        content.Place(new Vector2(0.5f, 0f), new Vector2(220f, 44f), new Vector2(0f, 64f));
        // Added to the canvas rather than to Content, so Hide does not deactivate the object that
        // carries this component.
        var ui = canvas.SceneObject.AddComponent<kx_TeamDeathMatchUI>();
        ui.Content = content.SceneObject;
        (var back1, ui.Team1ScoreText) = ScoreBox(content, "Team1", new Vector2(0f, 0.5f));
        (var back2, ui.Team2ScoreText) = ScoreBox(content, "Team2", new Vector2(1f, 0.5f));
        ui.Team1UI = [back1];
        ui.Team2UI = [back2];
        content.SceneObject.SetActive(false);
        return ui;
    }

    private static (Image back, Text score) ScoreBox(RectTransform parent, string name, Vector2 anchor)
    {
        // White is only a start colour: Tint replaces it but keeps the 0.8 opacity.
        var back = UiFactory.Panel(parent, new Color(1f, 1f, 1f, 0.8f), name: name);
        back.RectTransform.Place(anchor, new Vector2(100f, 44f));
        // Starts at 0 because SetScores runs only once a score property changes.
        var score = UiFactory.Label(back, "0", 30f, name: name + "Score");
        score.Alignment = TextAlign.MiddleCenter;
        score.Style = FontStyle.Bold;
        score.Color = Color.White;
        score.RectTransform.Stretch();
        return (back, score);
    }

    /// <summary>Shows the panel with each side's graphics in its team colour, their own opacity kept.</summary>
    public void ShowUp()
    {
        Content?.SetActive(true);
        Tint(Team1UI, Team.Team1);
        Tint(Team2UI, Team.Team2);
    }

    private static void Tint(Graphic[] graphics, Team team)
    {
        var colour = team.GetTeamColor();
        // Taking the alpha from the graphic itself makes repeated ShowUp calls harmless: 0.8 stays
        // 0.8.
        foreach (var graphic in graphics) graphic.Color = colour.WithAlpha(graphic.Color.A);
    }

    public void Hide() => Content?.SetActive(false);

    public void SetScores(int team1, int team2)
    {
        // The invariant culture writes the number the same way whatever the player's system
        // language.
        if (Team1ScoreText is not null) Team1ScoreText.Content = team1.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Team2ScoreText is not null) Team2ScoreText.Content = team2.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
