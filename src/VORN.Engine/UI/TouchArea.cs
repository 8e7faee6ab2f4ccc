using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Engine.UI;

/// <summary>A finger (or the mouse) that pressed on a touch area and has not lifted yet.</summary>
public readonly record struct TouchPoint(int PointerId, Vector2 Position, Vector2 StartPosition, Vector2 Delta);

/// <summary>
/// An on-screen control that keeps track of which fingers rest on it: a finger belongs to the area it pressed on until
/// it lifts, even when it slides off (joysticks, look pads, fire buttons).
/// </summary>
public sealed class TouchArea : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private readonly List<TouchPoint> _touches = new();

    /// <summary>Whether the mouse counts as a finger (desktop testing of touch controls).</summary>
    public bool AcceptsMouse { get; set; } = true;

    public IReadOnlyList<TouchPoint> Touches => _touches;
    public bool IsTouched => _touches.Count > 0;

    public UiEvent<TouchPoint> OnTouchDown { get; private set; } = new();
    public UiEvent<TouchPoint> OnTouchUp { get; private set; } = new();

    internal override void ResetAfterClone(SceneObject newOwner)
    {
        base.ResetAfterClone(newOwner);
        _touches.Clear();
        OnTouchDown = new UiEvent<TouchPoint>();
        OnTouchUp = new UiEvent<TouchPoint>();
    }

    public void OnPointerDown(PointerEvent pointer)
    {
        if (!AcceptsMouse && pointer.PointerId == PointerEvent.MouseId) return;
        _touches.RemoveAll(t => t.PointerId == pointer.PointerId);
        var touch = new TouchPoint(pointer.PointerId, pointer.Position, pointer.Position, Vector2.Zero);
        _touches.Add(touch);
        OnTouchDown.Invoke(touch);
    }

    public void OnPointerUp(PointerEvent pointer)
    {
        int index = _touches.FindIndex(t => t.PointerId == pointer.PointerId);
        if (index < 0) return;
        TouchPoint touch = _touches[index] with { Position = pointer.Position };
        _touches.RemoveAt(index);
        OnTouchUp.Invoke(touch);
    }

    public bool DragsImmediately => true;

    public void OnDrag(PointerEvent pointer) => Follow(pointer);

    public void OnBeginDrag(PointerEvent pointer) => Follow(pointer);

    protected override void OnUpdate()
    {
        // Stationary fingers report no motion this frame.
        for (int i = 0; i < _touches.Count; i++) _touches[i] = _touches[i] with { Delta = Vector2.Zero };
    }

    protected override void OnDisable() => _touches.Clear();

    private void Follow(PointerEvent pointer)
    {
        int index = _touches.FindIndex(t => t.PointerId == pointer.PointerId);
        if (index >= 0) _touches[index] = _touches[index] with { Position = pointer.Position, Delta = pointer.Delta };
    }
}
