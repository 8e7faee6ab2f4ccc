using System.Numerics;

namespace VORN.Engine.UI;

/// <summary>One pointer as a widget sees it: the mouse (id <see cref="MouseId"/>) or a finger. Positions in canvas units.</summary>
public sealed class PointerEvent
{
    public const int MouseId = -1;

    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public bool IsDragging { get; internal set; }

    /// <summary>Scroll wheel steps this frame (positive away from the user).</summary>
    public float Scroll { get; internal set; }

    /// <summary>The canvas the pointer is over, for converting positions.</summary>
    public Canvas? Canvas { get; internal set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent pointer); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent pointer); }
public interface IPointerDownHandler { void OnPointerDown(PointerEvent pointer); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent pointer); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent pointer); }

/// <summary>Receives the pointer's motion while it is held after pressing on this object.</summary>
public interface IDragHandler
{
    /// <summary>True to follow the pointer from the first pixel instead of after the drag threshold.</summary>
    bool DragsImmediately => false;

    void OnBeginDrag(PointerEvent pointer) { }
    void OnDrag(PointerEvent pointer);
    void OnEndDrag(PointerEvent pointer) { }
}

public interface IScrollHandler { void OnScroll(PointerEvent pointer); }

/// <summary>The focused widget's answer to Enter (and Space for buttons and toggles).</summary>
public interface ISubmitHandler { void OnSubmit(); }

/// <summary>A focused widget that reads the keyboard itself (text fields, sliders, open lists).</summary>
public interface IKeyboardHandler
{
    /// <summary>Called once a frame while focused; returns true when it used Enter so no submit follows.</summary>
    bool HandleKeyboard();
}

/// <summary>Told when keyboard focus arrives or leaves.</summary>
public interface IFocusHandler
{
    void OnFocus();
    void OnBlur();
}
