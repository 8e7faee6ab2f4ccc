using System.Numerics;
using System.Text.RegularExpressions;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Game.Match;

namespace VORN.Game.Presentation;

/// <summary>
/// Draws the match interface's state on screen: the clock at the top, the waiting or notice line in the middle, the
/// start countdown, and the final panel with its countdown. Markup tags are dropped, since these are plain labels.
/// </summary>
public sealed partial class MatchHudView : Behaviour
{
    private static readonly Vector2 ClockAnchor = new(0.5f, 0.03f), CountdownAnchor = new(0.5f, 0.5f);
    private const float ClockSize = 34f, CountdownSize = 96f;
    private ScreenLabel _clock = null!, _notice = null!, _countdown = null!, _finalTitle = null!, _finalWinner = null!;

    protected override void OnWake()
    {
        _clock = Label("Clock", ClockAnchor, ClockSize, FontStyle.Bold);
        _notice = Label("Notice", new Vector2(0.5f, 0.4f), 28f, FontStyle.Bold);
        _countdown = Label("Countdown", CountdownAnchor, CountdownSize, FontStyle.Bold);
        // The round result sits under the scoreboard, which the round's end shows.
        _finalTitle = Label("FinalTitle", new Vector2(0.5f, 0.83f), 30f, FontStyle.Regular);
        _finalWinner = Label("FinalWinner", new Vector2(0.5f, 0.9f), 40f, FontStyle.Bold);
    }

    private ScreenLabel Label(string name, Vector2 anchor, float size, FontStyle style)
    {
        var holder = new SceneObject(name);
        holder.Transform.SetParent(Transform, false);
        var label = holder.AddComponent<ScreenLabel>();
        label.Anchor = anchor;
        label.Size = size;
        label.Style = style;
        return label;
    }

    protected override void OnLateUpdate()
    {
        var hud = MatchHud.Instance;
        if (hud is null) return;
        _clock.Text = hud.TimeText;
        _notice.Text = hud.FinalPanelShown ? "" : hud.WaitingTextShown ? Plain(hud.WaitingText) : "";
        var countdown = kx_CountDownUI.Instance;
        _countdown.Text = countdown is { Shown: true } ? countdown.Text : "";
        // Over the join screen's scoreboard the digit takes the clock's place at the top, which is empty until the start.
        bool board = kx_UIReferences.Instance?.ScoreboardPanel is { ActiveInHierarchy: true };
        _countdown.Anchor = board ? ClockAnchor : CountdownAnchor;
        _countdown.Size = board ? ClockSize : CountdownSize;
        _finalTitle.Text = hud.FinalPanelShown ? $"{hud.FinalTitle} {hud.FinalCountdown}" : "";
        _finalWinner.Text = hud.FinalPanelShown ? Plain(hud.FinalWinnerLine) : "";
    }

    private static string Plain(string text) => Markup().Replace(text, "");

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Markup();
}
