/*
 * Holds the shared behaviour of clickable widgets, plus a button, a toggle and the group that
 * makes toggles exclusive. Pointer handlers only record hover and press; State is worked out from
 * these flags, focus and interactability whenever it is read, and OnLateUpdate eases the graphic's
 * tint towards the matching colour. Button and Toggle act on a click or submit only while
 * interactable. A toggle turning on tells its group, which turns the others off through IsOn;
 * turning off does not call the group, so the exchange ends there.
 */
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;

namespace VORN.Engine.UI;

/// <summary>The colours a selectable gives its target graphic in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.92f, 0.95f, 1f), new Color(0.75f, 0.78f, 0.82f), new Color(0.96f, 0.97f, 1f), new Color(0.6f, 0.6f, 0.6f, 0.6f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A widget the pointer and the keyboard can work: it tracks hover, press and focus and tints its target graphic.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Time scale of the tint easing. Each frame closes delta / 0.08 of the remaining gap, so a
    /// 0.016 s frame covers 20% of it: quick at first, then slower.
    /// </summary>
    private const float FadeSeconds = 0.08f;
    /// <summary>
    /// Recorded even while the widget is not interactable. State hides them then, and a widget
    /// switched back on under a resting pointer shows Highlighted at once.
    /// </summary>
    private bool _hovered, _pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>Whether Tab stops here.</summary>
    public bool TabStop { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Interactable itself and not inside a canvas group that switched input off.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiTree.IsInteractable(SceneObject);

    /// <summary>
    /// Focus is held by the EventSystem rather than here, so selecting another widget ends it
    /// without a call to this one.
    /// </summary>
    public bool IsFocused => ReferenceEquals(EventSystem.Selected, this);

    /// <summary>
    /// The first match wins. A press shows only while the pointer is still over the widget: sliding
    /// off falls back to Selected or Normal, and sliding back on shows Pressed again. Hover hides
    /// focus.
    /// </summary>
    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : _pressed && _hovered ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : IsFocused ? SelectionState.Selected
        : SelectionState.Normal;

    public void Select() => EventSystem.SetSelected(this);

    /// <summary>
    /// A graphic assigned beforehand is kept; otherwise one on the same object is used. With
    /// neither, tinting is skipped.
    /// </summary>
    protected override void OnWake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyTint(instant: true);

    protected override void OnDisable()
    {
        // Clears the flags so that a widget disabled under the pointer does not come back hovered
        // or pressed.
        _hovered = _pressed = false;
        // Gives up focus only if this widget holds it, leaving another widget's focus alone.
        if (IsFocused) EventSystem.SetSelected(null);
        ApplyTint(instant: true);
    }

    protected override void OnLateUpdate() => ApplyTint(instant: false);

    public virtual void OnPointerEnter(PointerEvent pointer) => _hovered = true;
    public virtual void OnPointerExit(PointerEvent pointer) => _hovered = false;
    public virtual void OnPointerDown(PointerEvent pointer) => _pressed = true;
    public virtual void OnPointerUp(PointerEvent pointer) => _pressed = false;

    private void ApplyTint(bool instant)
    {
        if (TargetGraphic is null) return;
        Color target = State switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Selected => Colors.Selected,
            _ => Colors.Normal,
        };
        TargetGraphic.Tint = instant ? target : Color.Lerp(TargetGraphic.Tint, target, Time.UnscaledDelta / FadeSeconds);
    }
}

/// <summary>A clickable button: click, Enter or Space while focused run <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; private set; } = new();

    // A copy made from a template starts with its own, empty listener list.
    internal override void ResetAfterClone(SceneObject newOwner)
    {
        base.ResetAfterClone(newOwner);
        OnClick = new UiEvent();
    }

    public void OnPointerClick(PointerEvent pointer)
    {
        if (IsInteractable) OnClick.Invoke();
    }

    public void OnSubmit()
    {
        if (IsInteractable) OnClick.Invoke();
    }
}

/// <summary>An on/off switch with a check mark; toggles in a <see cref="ToggleGroup"/> are exclusive.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on.</summary>
    public Graphic? Checkmark { get; set; }

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    internal override void ResetAfterClone(SceneObject newOwner)
    {
        base.ResetAfterClone(newOwner);
        OnValueChanged = new UiEvent<bool>();
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Leaves the old group before joining the new one. A toggle that is already on wins over the
    /// new group's members, which are turned off.
    /// </summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    /// <summary>
    /// Silences only this toggle's event. Others that the group turns off as a result still raise
    /// theirs.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEvent pointer) => Flip();
    public void OnSubmit() => Flip();

    private void Flip()
    {
        if (!IsInteractable) return;
        // In a group without AllowSwitchOff, a click on the active toggle does nothing; another
        // must be turned on instead. The rule applies to user input only: setting IsOn to false
        // from code passes it by.
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            // The value is unchanged, but Checkmark may have been assigned since, so its
            // visibility is refreshed. No event is raised.
            ShowCheckmark();
            return;
        }
        _isOn = value;
        ShowCheckmark();
        // Runs after _isOn is stored and before this toggle's own event. If A is on and B is
        // turned on, A's listeners hear false first, then B's hear true, and by then ActiveToggle
        // is B.
        if (value) _group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheckmark()
    {
        if (Checkmark is not null) Checkmark.Enabled = _isOn;
    }

    protected override void OnWake()
    {
        base.OnWake();
        // Add skips a toggle that is already listed, so joining here after the Group setter leaves
        // a single entry.
        _group?.Add(this);
        ShowCheckmark();
    }

    /// <summary>
    /// Without this the group would go on holding and switching a destroyed toggle.
    /// </summary>
    protected override void OnDestroy() => _group?.Remove(this);
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;
    /// <summary>
    /// The first toggle that is on, in joining order, or null if none is.
    /// </summary>
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    internal void Add(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Remove(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyOn(Toggle on)
    {
        // Turning a toggle off runs its listeners, which may add or remove group members; looping
        // over a copy keeps that from breaking the enumeration.
        foreach (Toggle other in _toggles.ToArray())
            if (!ReferenceEquals(other, on) && other.IsOn) other.IsOn = false;
    }
}
