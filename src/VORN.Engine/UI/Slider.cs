/*
 * Maps a pointer position or arrow key to a fraction of the range, and that fraction to a value.
 * Input sets NormalizedValue, which sets Value, and so ends in Set, where the value is limited,
 * rounded, stored, shown and announced. PlaceVisuals works the other way, turning the value into
 * anchors for the fill and handle. It also runs in every late update, so changes to the range,
 * direction or rectangles appear without a value change.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;

namespace VORN.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along the slider
/// (or the arrow keys while focused). The fill rectangle grows to the value and the handle sits at its end.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IKeyboardHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; }

    /// <summary>Stretched from the start to the value (its anchors are driven).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (its anchors are driven).</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Fraction of the range one arrow key press moves.</summary>
    public float KeyStep { get; set; } = 0.05f;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// With a range of 10 to 20, setting 0.25 gives the value 12.5, and reading it back gives 0.25.
    /// An empty or reversed range reads as 0.
    /// </summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    internal override void ResetAfterClone(SceneObject newOwner)
    {
        base.ResetAfterClone(newOwner);
        OnValueChanged = new UiEvent<float>();
    }

    public override void OnPointerDown(PointerEvent pointer)
    {
        // The base records the press for the tint; the value then jumps to the pressed point
        // without waiting for a drag.
        base.OnPointerDown(pointer);
        if (IsInteractable) SetFromPointer(pointer.Position);
    }

    public bool DragsImmediately => true;

    /// <summary>
    /// Nothing to prepare: OnDrag works from the pointer's absolute position, not from where the
    /// drag began.
    /// </summary>
    public void OnBeginDrag(PointerEvent pointer) { }

    public void OnDrag(PointerEvent pointer)
    {
        if (IsInteractable) SetFromPointer(pointer.Position);
    }

    public bool HandleKeyboard()
    {
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // Keeps the handle moving the way the arrow points. From right to left, the right arrow
        // therefore lowers the value; from top to bottom, the up arrow does.
        int sign = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? -1 : 1;
        KeyCode up = horizontal ? KeyCode.RightArrow : KeyCode.UpArrow;
        KeyCode down = horizontal ? KeyCode.LeftArrow : KeyCode.DownArrow;
        // With whole numbers one press moves one unit and KeyStep is ignored: a range of 0 to 10
        // gives 0.1. The lower limit of 1 prevents division by zero on an empty range.
        float step = WholeNumbers ? 1f / MathF.Max(1f, MaxValue - MinValue) : KeyStep;
        if (Input.GetKeyDown(up)) NormalizedValue += step * sign;
        if (Input.GetKeyDown(down)) NormalizedValue -= step * sign;
        return false;
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        PlaceVisuals();
    }

    private void SetFromPointer(Vector2 position)
    {
        Vector2 local = position - RectTransform.Rect.Position;
        Vector2 size = RectTransform.Rect.Size;
        // Fraction along the slider, with Y counted downwards. At 150 on a slider 200 wide, left
        // to right gives 0.75 and right to left 0.25. Points beyond the ends fall outside 0 to 1
        // and are clamped by NormalizedValue; a size below 1 counts as 1 to avoid dividing by
        // zero.
        float t = Direction switch
        {
            SliderDirection.LeftToRight => local.X / MathF.Max(1f, size.X),
            SliderDirection.RightToLeft => 1f - local.X / MathF.Max(1f, size.X),
            SliderDirection.TopToBottom => local.Y / MathF.Max(1f, size.Y),
            _ => 1f - local.Y / MathF.Max(1f, size.Y),
        };
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are ordered
        // first.
        float clamped = Math.Clamp(value, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers) clamped = MathF.Round(clamped);
        // Compared after clamping and rounding, so dragging within one whole step or past an end
        // raises no event.
        if (clamped == _value) return;
        _value = clamped;
        // Placed before the event, so listeners find the fill and handle already at the new value.
        PlaceVisuals();
        if (notify) OnValueChanged.Invoke(_value);
    }

    private void PlaceVisuals()
    {
        // The fill covers the part from the start to the value. Bottom to top at 0.25, it spans Y
        // from 0.75 to 1 and the handle sits at 0.75.
        float t = NormalizedValue;
        (Vector2 fillMin, Vector2 fillMax, Vector2 at) = Direction switch
        {
            SliderDirection.LeftToRight => (Vector2.Zero, new Vector2(t, 1f), new Vector2(t, 0.5f)),
            SliderDirection.RightToLeft => (new Vector2(1f - t, 0f), Vector2.One, new Vector2(1f - t, 0.5f)),
            SliderDirection.TopToBottom => (Vector2.Zero, new Vector2(1f, t), new Vector2(0.5f, t)),
            _ => (new Vector2(0f, 1f - t), Vector2.One, new Vector2(0.5f, 1f - t)),
        };
        if (FillRect is not null)
        {
            FillRect.AnchorMin = fillMin;
            FillRect.AnchorMax = fillMax;
            // With no extra size or shift, the fill matches its anchors exactly.
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect is not null)
        {
            // Both anchors meet in one point, so the handle is not stretched and keeps the size in
            // its SizeDelta.
            HandleRect.AnchorMin = HandleRect.AnchorMax = at;
            HandleRect.Pivot = new Vector2(0.5f, 0.5f);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }
}
