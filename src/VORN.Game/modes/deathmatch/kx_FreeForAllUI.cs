/*
 * Builds and drives a small panel that names the leading player during a free-for-all round. Build
 * wires the panel up hidden, the mode shows or hides it when it initializes, and each score check
 * passes the leader to SetScores.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Presentation;
using VORN.Net.Client;

namespace VORN.Game.Modes;

/// <summary>The free-for-all panel: the star player, the one with most kills.</summary>
public sealed class kx_FreeForAllUI : Behaviour
{
    private static kx_FreeForAllUI? _instance;

    public SceneObject? Content;
    public Text? ScoreText;

    /// <summary>
    /// Keeps the found panel while it is alive; a destroyed or missing one is searched for again on
    /// the next call.
    /// </summary>
    public static kx_FreeForAllUI? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_FreeForAllUI>();

    public static kx_FreeForAllUI Build(Transform parent)
    {
        var canvas = UiFactory.Canvas("FreeForAllUI");
        canvas.Transform.SetParent(parent, false);
        // The component sits on the canvas, not on Content, so hiding Content leaves the
        // component's own object active.
        var ui = canvas.SceneObject.AddComponent<kx_FreeForAllUI>();
        // A light panel: the star's name is written in black.
        var content = UiFactory.Panel(canvas, new Color(1f, 1f, 1f, 0.75f), name: "Content");
        content.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(220f, 52f), new Vector2(0f, 64f));
        ui.Content = content.SceneObject;
        // Empty until the first score check names a leader.
        ui.ScoreText = UiFactory.Label(content, "", 16f, name: "ScoreText");
        ui.ScoreText.Alignment = TextAlign.MiddleCenter;
        ui.ScoreText.Style = FontStyle.Bold;
        ui.ScoreText.Color = new Color(0.15f, 0.15f, 0.2f);
        ui.ScoreText.RectTransform.Stretch(6, 4, 6, 4);
        content.SceneObject.SetActive(false);
        return ui;
    }

    public void ShowUp() => Content?.SetActive(true);

    public void Hide() => Content?.SetActive(false);

    public void SetScores(Player bestPlayer)
    {
        if (ScoreText is not null) ScoreText.Content = string.Format(kx_GameTexts.PlayerStart, bestPlayer.NickName);
    }
}
