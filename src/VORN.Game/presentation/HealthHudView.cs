/*
 * Builds the widgets once in OnWake, then polls every frame: OnLateUpdate asks LocalHealth for the
 * local player's health manager and copies its state into the panel, bar and overlay. Nothing is
 * pushed in from outside. The public getters read the widgets back, so they need OnWake to have
 * run and show the state of the last late update.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Combat;
using VORN.Game.Match;

namespace VORN.Game.Presentation;

/// <summary>
/// The health part of the match HUD: the local character's health text and bar in its gradient colour, the red
/// damage overlay at the screen's edges (the middle stays readable) and the kill-zone warning of a death zone counting down.
/// </summary>
public sealed class HealthHudView : Behaviour
{
    private Text _health = null!, _killZone = null!;
    private Image _bar = null!, _damageOverlay = null!;
    private SceneObject _healthPanel = null!;
    private static readonly Vector2 PanelOffset = new(24f, -24f);
    /// <summary>
    /// Cached result of the last lookup; LocalHealth checks it again before each use.
    /// </summary>
    private kx_PlayerHealthManager? _local;

    /// <summary>The damage overlay's alpha: clear in the middle, growing toward the edges, strongest in the corners.</summary>
    public static readonly Texture Vignette = Texture.Generate("DamageVignette", 64, 64, (u, v) =>
    {
        // Recentres u and v to −1..1, so d measures distance from the middle: 0 up to 0.55,
        // reaching 1 at 1.3. At the middle of an edge the distance is 1, d is 0.6 and the smoothed
        // alpha 0.648; a corner at 1.41 clamps to 1.
        float x = (u - 0.5f) * 2f, y = (v - 0.5f) * 2f;
        float d = Math.Clamp((MathF.Sqrt(x * x + y * y) - 0.55f) / 0.75f, 0f, 1f);
        return new Color(1f, 1f, 1f, d * d * (3f - 2f * d));
    });

    /// <summary>
    /// The hidden label keeps its last text, so the panel's active state decides whether it counts.
    /// </summary>
    public string HealthText => _healthPanel.ActiveSelf ? _health.Content : "";
    public float HealthBarFill => _healthPanel.ActiveSelf ? _bar.FillAmount : 0f;
    public Color HealthColour => _bar.Color;
    public float DamageOverlayAlpha => _damageOverlay.Color.A;
    public string KillZoneText => _killZone.Content;

    protected override void OnWake()
    {
        var canvas = UiFactory.Canvas("HealthHud", sortOrder: 5);
        canvas.Transform.SetParent(Transform, false);
        _damageOverlay = UiFactory.Panel(canvas, new Color(0.8f, 0f, 0f, 0f), name: "DamageOverlay");
        _damageOverlay.CornerRadius = 0f;
        _damageOverlay.Sprite = Sprite.Whole(Vignette);
        // The overlay covers the whole canvas and would otherwise catch pointer hits meant for
        // widgets beneath it.
        _damageOverlay.RaycastTarget = false;
        _damageOverlay.RectTransform.Stretch();

        var panel = UiFactory.Panel(canvas, new Color(0f, 0f, 0f, 0.45f), name: "Health");
        panel.RectTransform.Place(new Vector2(0f, 1f), new Vector2(240f, 64f), PanelOffset);
        _healthPanel = panel.SceneObject;
        _health = UiFactory.Label(panel, "", 30f, name: "HealthText");
        _health.Style = FontStyle.Bold;
        _health.Wrap = false;
        _health.RectTransform.Stretch(12, 4, 12, 22);
        var track = UiFactory.Panel(panel, new Color(1f, 1f, 1f, 0.15f), name: "HealthTrack");
        track.RectTransform.Stretch(12, 46, 12, 10);
        _bar = UiFactory.Panel(track, Color.White, name: "HealthBar");
        _bar.RectTransform.Stretch();
        _bar.FillMethod = FillMethod.Horizontal;

        _killZone = UiFactory.Label(canvas, "", 22f, name: "KillZone");
        _killZone.Alignment = TextAlign.MiddleCenter;
        _killZone.Style = FontStyle.Bold;
        _killZone.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        _killZone.RectTransform.Place(new Vector2(0.5f, 0.3f), new Vector2(900f, 110f));
        // Only the panel hides without a living character; the overlay and kill-zone label hang on
        // the canvas itself and stay active.
        _healthPanel.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        var local = LocalHealth();
        bool alive = local is { dead: false };
        _healthPanel.SetActive(alive);
        // Computed from the fixed offset each frame, so the lift never accumulates: y goes from
        // −24 to −72 while the bottom bar shows.
        _healthPanel.GetComponent<RectTransform>()!.AnchoredPosition = PanelOffset - new Vector2(0f, HudLayout.CurrentBottomLift);
        if (alive)
        {
            float t = local!.HealthFill;
            var colour = HealthDisplay.Colour(t);
            _health.Content = local.HealthText;
            _health.Color = colour;
            _bar.FillAmount = t;
            _bar.Color = colour;
        }
        // Capped at 0.6 so the view stays visible under heavy damage; without a living character
        // it clears at once.
        _damageOverlay.Color = _damageOverlay.Color.WithAlpha(alive ? Math.Clamp(local!.DamageOverlayAlpha, 0f, 0.6f) : 0f);
        _killZone.Content = kx_DeathZone.Counting?.PanelText ?? "";
    }

    private kx_PlayerHealthManager? LocalHealth()
    {
        // The cached manager serves only while it is alive and its view still carries the local
        // player's id. Otherwise the view is looked up again, and a null result is retried on the
        // next frame.
        if (_local is { IsAlive: true } && _local.View?.ViewId == kx_GameManager.LocalPlayerViewID) return _local;
        _local = kx_NetworkHelper.FindPlayerView(kx_GameManager.LocalPlayerViewID)?.GetComponent<kx_PlayerHealthManager>();
        return _local;
    }
}
