using VORN.Engine.Core;
using VORN.Engine.UI;
using VORN.Game.PlayerCharacter;

namespace VORN.Game.Presentation;

/// <summary>
/// An on-screen control: the finger that presses it is kept off the look until it lifts, wherever it slides meanwhile.
/// </summary>
public abstract class kx_TouchBloquer : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEvent pointer)
    {
        kx_TouchHelper.Instance.Ignore(pointer.PointerId);
        Pressed(pointer);
    }

    public void OnPointerUp(PointerEvent pointer)
    {
        kx_TouchHelper.Instance.StopIgnoring(pointer.PointerId);
        Released(pointer);
    }

    protected abstract void Pressed(PointerEvent pointer);
    protected abstract void Released(PointerEvent pointer);
}

/// <summary>A round touch button: acts on its press (and, for held controls, on its release).</summary>
public sealed class TouchButton : kx_TouchBloquer
{
    public Action? Down;
    public Action? Up;
    public bool IsHeld { get; private set; }

    protected override void Pressed(PointerEvent pointer)
    {
        IsHeld = true;
        Down?.Invoke();
    }

    protected override void Released(PointerEvent pointer)
    {
        IsHeld = false;
        Up?.Invoke();
    }

    /// <summary>Hidden while held: the release never comes, so the control lets go itself.</summary>
    protected override void OnDisable()
    {
        if (IsHeld) Up?.Invoke();
        IsHeld = false;
    }
}

/// <summary>The joystick's back image: hands its finger to <see cref="kx_Joystick"/>, measured from its lower-left corner.</summary>
public sealed class JoystickControl : kx_TouchBloquer, IDragHandler
{
    public RectTransform? Stick;

    public bool DragsImmediately => true;

    private kx_Joystick Joystick => kx_TouchHelper.Instance.Joystick;

    protected override void Pressed(PointerEvent pointer)
    {
        Measure();
        Joystick.Press(pointer.PointerId, Local(pointer));
        MoveStick();
    }

    public void OnDrag(PointerEvent pointer)
    {
        Joystick.Drag(pointer.PointerId, Local(pointer));
        MoveStick();
    }

    protected override void Released(PointerEvent pointer)
    {
        Joystick.Release(pointer.PointerId);
        MoveStick();
    }

    protected override void OnDisable()
    {
        if (Joystick.IsHeld) Joystick.Release(Joystick.lastId);
        MoveStick();
    }

    private void Measure()
    {
        var rect = SceneObject.GetComponent<RectTransform>()!.Rect;
        Joystick.BackSize = rect.Size;
    }

    private System.Numerics.Vector2 Local(PointerEvent pointer)
    {
        var rect = SceneObject.GetComponent<RectTransform>()!.Rect;
        // Canvas rows grow downward; the stick's measure grows upward from the lower edge.
        return new(pointer.Position.X - rect.X, rect.Y + rect.Height - pointer.Position.Y);
    }

    private void MoveStick()
    {
        if (Stick is not null) Stick.AnchoredPosition = Joystick.StickPosition with { Y = -Joystick.StickPosition.Y };
    }
}
