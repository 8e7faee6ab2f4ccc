/*
 * Drives a panel's alpha, input flags and position from a four-state animator controlled by one
 * bool. OnWake finds or adds the components and builds the controller, so Show, Hide and IsShown
 * work only after it. Show and Hide just flip the bool; each late update Apply reads the state the
 * animator has reached and writes the matching look.
 */
using System.Numerics;
using VORN.Engine.Animation;
using VORN.Engine.Core;

namespace VORN.Engine.UI;

/// <summary>
/// Shows and hides a panel with a fade and a short slide, driven by an animator with the states Hidden, Showing,
/// Shown and Hiding. While hidden (or hiding) the panel takes no input.
/// </summary>
public sealed class PanelTransition : Behaviour
{
    public const string Visible = "Visible";
    private Animator _animator = null!;
    private CanvasGroup _group = null!;
    private RectTransform _rect = null!;
    /// <summary>
    /// Captured once in OnWake; Apply rewrites the position from it each late update, so moving the
    /// panel elsewhere does not last.
    /// </summary>
    private Vector2 _restPosition;

    /// <summary>How far the panel slides in from, in canvas units.</summary>
    public Vector2 SlideFrom { get; set; } = new(0f, 24f);
    /// <summary>
    /// Read once, when OnWake builds the controller; later changes have no effect.
    /// </summary>
    public float ShowSeconds { get; set; } = 0.2f;
    public float HideSeconds { get; set; } = 0.15f;
    public bool StartVisible { get; set; }

    /// <summary>
    /// Reports the requested state: true as soon as Show is called, false while still fading out.
    /// </summary>
    public bool IsShown => _animator.GetBool(Visible);

    public static AnimatorController CreateController(float showSeconds, float hideSeconds)
    {
        var controller = new AnimatorController("Panel").AddBool(Visible);
        AnimatorLayer layer = controller.AddLayer("Visibility");
        AnimatorState hidden = layer.AddState("Hidden", 0f);
        AnimatorState showing = layer.AddState("Showing", showSeconds);
        AnimatorState shown = layer.AddState("Shown", 0f);
        AnimatorState hiding = layer.AddState("Hiding", hideSeconds);
        layer.AddTransition(hidden, showing).When(Visible);
        layer.AddTransition(showing, shown).AfterExitTime();
        layer.AddTransition(showing, hiding).When(Visible, false);
        layer.AddTransition(shown, hiding).When(Visible, false);
        layer.AddTransition(hiding, hidden).AfterExitTime();
        layer.AddTransition(hiding, showing).When(Visible);
        return controller;
    }

    protected override void OnWake()
    {
        _group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        _animator = GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();
        _animator.UnscaledTime = true;
        _animator.Controller = CreateController(ShowSeconds, HideSeconds);
        _restPosition = _rect.AnchoredPosition;
        if (StartVisible)
        {
            _animator.SetBool(Visible, true);
            // Skips the fade-in; the bool is already true, so Shown does not leave for Hiding.
            _animator.Play("Shown");
        }
        Apply();
    }

    public void Show() => _animator.SetBool(Visible, true);
    public void Hide() => _animator.SetBool(Visible, false);

    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        AnimatorStateInfo state = _animator.GetCurrentStateInfo();
        // Ease falls again past 1 (1.5 would give 0.75), so time is capped.
        float t = Math.Clamp(state.NormalizedTime, 0f, 1f);
        float shown = state.Name switch
        {
            "Shown" => 1f,
            "Showing" => Ease(t),
            "Hiding" => 1f - Ease(t),
            _ => 0f,
        };
        _group.Alpha = shown;
        _group.Interactable = state.Name == "Shown" || state.Name == "Showing";
        _group.BlocksRaycasts = shown > 0f && _group.Interactable;
        // Halfway through Showing, Ease(0.5) is 0.75, leaving a quarter of SlideFrom: 6 of the
        // default 24 units.
        _rect.AnchoredPosition = _restPosition + SlideFrom * (1f - shown);
    }

    private static float Ease(float t) => 1f - (1f - t) * (1f - t);
}
