/*
 * Turns the mouse, touch and key state of a frame into calls on UI widgets. Process is the entry
 * point: it collects the hit targets in draw order, runs UpdatePointer for the mouse and the
 * touches, and handles the keyboard last, so keys go to the widget that a press in the same frame
 * has focused. Targets, _canvases and _inputFloor keep what the last Process call left, and
 * Raycast and MoveFocus read them. The canvases must come in ascending SortOrder, and their
 * rectangles and scale factors are those of their latest layout.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

/// <summary>
/// Routes the mouse, the fingers and the keyboard to the UI once a frame: the topmost graphic under a pointer gets
/// enter/exit, down/up, click, drag and scroll (on itself or the nearest object above it that handles them); the focused
/// widget gets the keys. Tab and Shift+Tab move focus, Enter submits.
/// </summary>
public static class EventSystem
{
    /// <summary>
    /// What one pointer remembers between frames. Down, Click and Drag are found at the press and
    /// kept until release, so a drag keeps its target when the pointer leaves it. Event is one
    /// object updated in place; a handler that stores it will see later values.
    /// </summary>
    private sealed class PointerState(int id)
    {
        public readonly PointerEvent Event = new() { PointerId = id };
        public readonly List<SceneObject> Hovered = new();
        public bool Held;
        public Behaviour? Down, Click, Drag;
    }

    /// <summary>
    /// Clip is in the units of Canvas, so a screen point has to be divided by that canvas's scale
    /// before it is tested.
    /// </summary>
    private readonly record struct HitTarget(Graphic Graphic, Canvas Canvas, Rect Clip);

    private static readonly Dictionary<int, PointerState> Pointers = new();
    private static readonly List<HitTarget> Targets = new();
    private static readonly List<SceneObject> Chain = new();
    private static readonly List<Selectable> FocusOrder = new();
    private static IReadOnlyList<Canvas> _canvases = [];
    /// <summary>
    /// The lowest SortOrder that receives input; int.MinValue when no modal canvas is up.
    /// </summary>
    private static int _inputFloor = int.MinValue;

    /// <summary>Pixels a pointer must travel after pressing before a drag begins.</summary>
    public static float DragThreshold { get; set; } = 6f;

    /// <summary>
    /// Created on first read and dropped by Reset, after which the next read chooses again.
    /// </summary>
    private static IClipboard? _clipboard;

    /// <summary>The desktop clipboard in a window; a private one headless (tests, bots).</summary>
    public static IClipboard Clipboard
    {
        get => _clipboard ??= Hosting.Application.IsHeadless ? new MemoryClipboard() : new SystemClipboard();
        set => _clipboard = value;
    }

    /// <summary>The widget with keyboard focus.</summary>
    public static Selectable? Selected { get; private set; }

    /// <summary>
    /// Selected changes before the callbacks run, so OnBlur already finds the new widget there.
    /// Selecting the focused widget again calls nothing.
    /// </summary>
    public static void SetSelected(Selectable? selectable)
    {
        if (ReferenceEquals(selectable, Selected)) return;
        Selectable? previous = Selected;
        Selected = selectable;
        (previous as IFocusHandler)?.OnBlur();
        (selectable as IFocusHandler)?.OnFocus();
    }

    /// <summary>True when the pointer (the mouse by default) rests on a UI graphic that takes hits; game input ignores it then.</summary>
    public static bool IsPointerOverUi(int pointerId = PointerEvent.MouseId) =>
        Pointers.TryGetValue(pointerId, out PointerState? state) && state.Hovered.Count > 0;

    /// <summary>The topmost hit-taking graphic at a screen position, or null.</summary>
    public static Graphic? Raycast(Vector2 screen) => Pick(screen, out _);

    internal static void Process(IReadOnlyList<Canvas> canvases)
    {
        _canvases = canvases;
        CollectTargets();
        // A mouse that emulates touch is skipped here, so that one press is not routed both as
        // mouse and as finger.
        if (!Input.MouseEmulatesTouch)
        {
            bool down = Input.GetMouseButton(Devices.MouseButton.Left);
            UpdatePointer(State(PointerEvent.MouseId), Input.MousePosition, down, Input.MouseScrollDelta);
        }
        foreach (Touch touch in Input.Touches)
        {
            bool held = touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            UpdatePointer(State(touch.FingerId), touch.Position, held, 0f);
            // Removed after UpdatePointer, which needs the stored state to deliver the up and the
            // click. A later touch with the same id starts afresh.
            if (!held) Pointers.Remove(touch.FingerId);
        }
        ProcessKeyboard();
    }

    /// <summary>
    /// Focus is dropped without calling OnBlur.
    /// </summary>
    internal static void Reset()
    {
        Pointers.Clear();
        Targets.Clear();
        Selected = null;
        _canvases = [];
        _clipboard = null;
        DragThreshold = 6f;
    }

    private static PointerState State(int id)
    {
        if (!Pointers.TryGetValue(id, out PointerState? state)) Pointers[id] = state = new PointerState(id);
        return state;
    }

    // ---- pointers ------------------------------------------------------------------------------------------------

    private static void UpdatePointer(PointerState state, Vector2 screen, bool held, float scroll)
    {
        Graphic? hit = Pick(screen, out Canvas? canvas);
        PointerEvent e = state.Event;
        // Off the UI, the canvas last used supplies the units, or else the topmost one, so a drag
        // keeps its scale outside any graphic. At scale 1.5, pixel (300, 150) becomes (200, 100).
        Canvas? reference = canvas ?? e.Canvas ?? (_canvases.Count > 0 ? _canvases[^1] : null);
        float scale = reference?.ScaleFactor ?? 1f;
        Vector2 position = screen / scale;
        e.Delta = state.Held || held ? position - e.Position : Vector2.Zero;
        e.Position = position;
        e.ScreenPosition = screen;
        e.Canvas = reference;
        e.Scroll = scroll;

        UpdateHover(state, hit);

        if (held && !state.Held)
        {
            e.PressPosition = position;
            e.IsDragging = false;
            // The stored position may be stale, or not yet set for a new finger, so the press
            // itself counts as no movement.
            e.Delta = Vector2.Zero;
            state.Down = Handler<IPointerDownHandler>(hit);
            state.Click = Handler<IPointerClickHandler>(hit);
            state.Drag = Handler<IDragHandler>(hit);
            // Focus moves before OnPointerDown because InputField.OnFocus puts the caret at the
            // end, and its OnPointerDown then puts it under the pointer. A press that finds no
            // usable selectable clears the focus.
            SetSelected(hit is null ? null : Handler<Selectable>(hit) as Selectable);
            (state.Down as IPointerDownHandler)?.OnPointerDown(e);
        }
        else if (held && state.Drag is IDragHandler drag && state.Drag.IsActiveAndEnabled)
        {
            // The distance is in canvas units, and the scale turns it into pixels: at scale 2, a
            // move of 3 units is 6 pixels and just reaches the default threshold.
            if (!e.IsDragging && (drag.DragsImmediately || Vector2.Distance(e.PressPosition, position) * scale >= DragThreshold))
            {
                e.IsDragging = true;
                drag.OnBeginDrag(e);
            }
            if (e.IsDragging && e.Delta != Vector2.Zero) drag.OnDrag(e);
        }
        else if (!held && state.Held)
        {
            // The up and the end of a drag go to the handlers found at the press, wherever the
            // pointer is now. Being alive is enough, so a widget disabled while held can still
            // finish its press.
            if (state.Down is IPointerUpHandler up && state.Down.IsAlive) up.OnPointerUp(e);
            if (e.IsDragging && state.Drag is IDragHandler dragged && state.Drag.IsAlive) dragged.OnEndDrag(e);
            Behaviour? clickNow = Handler<IPointerClickHandler>(hit);
            // A click needs the same handler under the pointer at press and at release. A drag
            // owned by another behaviour cancels it, so pulling a draggable panel by a button
            // inside it does not click the button; a behaviour that handles both still gets its
            // click.
            bool dragCancels = e.IsDragging && !ReferenceEquals(state.Drag, state.Click);
            if (clickNow is not null && ReferenceEquals(clickNow, state.Click) && !dragCancels)
                ((IPointerClickHandler)clickNow).OnPointerClick(e);
            state.Down = state.Click = state.Drag = null;
            e.IsDragging = false;
        }
        state.Held = held;

        if (scroll != 0f && Handler<IScrollHandler>(hit) is IScrollHandler scrolled) scrolled.OnScroll(e);
    }

    /// <summary>
    /// Compares the hit object and its ancestors, up to the canvas, with the chain of the previous
    /// update. Moving from a button's background onto its label therefore raises no exit on the
    /// button, which is in both chains. Exits are sent before enters.
    /// </summary>
    private static void UpdateHover(PointerState state, Graphic? hit)
    {
        Chain.Clear();
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
        {
            Chain.Add(t.SceneObject);
            if (t.SceneObject.GetComponent<Canvas>() is not null) break;
        }
        foreach (SceneObject old in state.Hovered)
            if (!Chain.Contains(old) && !old.IsDestroyed)
                foreach (IPointerExitHandler exit in old.GetComponents<IPointerExitHandler>()) exit.OnPointerExit(state.Event);
        foreach (SceneObject now in Chain)
            if (!state.Hovered.Contains(now))
                foreach (IPointerEnterHandler enter in now.GetComponents<IPointerEnterHandler>()) enter.OnPointerEnter(state.Event);
        state.Hovered.Clear();
        state.Hovered.AddRange(Chain);
    }

    /// <summary>The nearest enabled behaviour implementing <typeparamref name="T"/> on the hit object or above it, if input may reach it.</summary>
    private static Behaviour? Handler<T>(Graphic? hit) where T : class
    {
        // The nearest match decides. If it is not interactable the result is null, not a handler
        // further up, so a disabled button on a clickable panel does not click the panel.
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
        {
            foreach (Component component in t.SceneObject.Components)
                if (component is T and Behaviour { IsActiveAndEnabled: true } behaviour)
                    return UiTree.IsInteractable(t.SceneObject) && behaviour is not Selectable { Interactable: false } ? behaviour : null;
            if (t.SceneObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static Graphic? Pick(Vector2 screen, out Canvas? canvas)
    {
        // Targets are in draw order, so searching from the end finds the topmost one.
        for (int i = Targets.Count - 1; i >= 0; i--)
        {
            HitTarget target = Targets[i];
            Vector2 point = screen / target.Canvas.ScaleFactor;
            if (!target.Clip.Contains(point) || !target.Graphic.RectTransform.Rect.Contains(point)) continue;
            canvas = target.Canvas;
            return target.Graphic;
        }
        canvas = null;
        return null;
    }

    private static void CollectTargets()
    {
        Targets.Clear();
        // With canvases in ascending order the last modal one sets the floor. Canvases that share
        // its order keep their input.
        _inputFloor = int.MinValue;
        foreach (Canvas canvas in _canvases)
            if (canvas.Modal && canvas.IsActiveAndEnabled) _inputFloor = canvas.SortOrder;
        foreach (Canvas canvas in _canvases)
        {
            if (canvas.SortOrder < _inputFloor) continue;
            Rect all = canvas.Root.Rect;
            Collect(canvas, canvas.Root, all);
        }
    }

    /// <summary>
    /// Adds an object's own graphics before those of its children, so children count as on top. A
    /// group with BlocksRaycasts off drops its whole subtree. Nested canvases are left out because
    /// they register themselves and are collected separately.
    /// </summary>
    private static void Collect(Canvas canvas, RectTransform rect, Rect clip)
    {
        SceneObject owner = rect.SceneObject;
        if (owner.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, BlocksRaycasts: false }) return;
        foreach (Component component in owner.Components)
            if (component is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic) Targets.Add(new HitTarget(graphic, canvas, clip));
        // Narrows the clip for the children only; the object's own graphics were added with the
        // outer one. Nested masks combine: 0 to 100 within 50 to 150 leaves 50 to 100.
        if (owner.GetComponent<RectMask>() is not null) clip = clip.Intersect(rect.Rect);
        foreach (Transform child in rect.Transform.Children)
        {
            SceneObject childObject = child.SceneObject;
            if (!childObject.ActiveSelf || childObject.GetComponent<Canvas>() is not null) continue;
            if (childObject.GetComponent<RectTransform>() is { } childRect) Collect(canvas, childRect, clip);
        }
    }

    // ---- keyboard ------------------------------------------------------------------------------------------------

    private static void ProcessKeyboard()
    {
        // A widget that was destroyed, disabled or made non-interactable since it was focused must
        // not receive keys.
        if (Selected is { } selected && (!selected.IsAlive || !selected.IsActiveAndEnabled || !selected.IsInteractable)) SetSelected(null);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            // Leaves at once, so neither the old nor the new widget handles keys in a frame where
            // Tab moves the focus.
            MoveFocus(shift ? -1 : 1);
            return;
        }
        bool usedEnter = Selected is IKeyboardHandler keyboard && keyboard.HandleKeyboard();
        // Space submits only for widgets that do not handle keys themselves, since a text field
        // needs it as a character.
        bool submit = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)
            || (Input.GetKeyDown(KeyCode.Space) && Selected is not IKeyboardHandler);
        if (submit && !usedEnter && Selected is ISubmitHandler submitHandler) submitHandler.OnSubmit();
    }

    /// <summary>Moves focus to the next (or previous) selectable in hierarchy order, wrapping round.</summary>
    public static void MoveFocus(int direction)
    {
        FocusOrder.Clear();
        foreach (Canvas canvas in _canvases)
        {
            if (canvas.SortOrder < _inputFloor || !canvas.IsActiveAndEnabled) continue;
            foreach (Selectable selectable in canvas.GetComponentsInChildren<Selectable>())
                if (selectable.IsInteractable && selectable.TabStop) FocusOrder.Add(selectable);
        }
        if (FocusOrder.Count == 0) return;
        int index = Selected is null ? -1 : FocusOrder.IndexOf(Selected);
        // With nothing focused, forward starts at the first widget and backward at the last. The
        // second remainder keeps the result from going negative: among three widgets, going back
        // from 0 gives (-1 + 3) % 3 = 2.
        int next = index < 0 ? (direction > 0 ? 0 : FocusOrder.Count - 1) : ((index + direction) % FocusOrder.Count + FocusOrder.Count) % FocusOrder.Count;
        SetSelected(FocusOrder[next]);
    }
}

/// <summary>Questions about a UI object's ancestry.</summary>
public static class UiTree
{
    /// <summary>False when any enabled canvas group on the object or above it has interactable off.</summary>
    public static bool IsInteractable(SceneObject target)
    {
        // Climbs past the canvas to the top of the hierarchy, so a group above the canvas counts
        // too.
        for (Transform? t = target.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Interactable: false }) return false;
        return true;
    }
}

/// <summary>Where copy and paste go: the system clipboard in a window, memory when headless.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}

/// <summary>The window system's clipboard, through Raylib.</summary>
public sealed class SystemClipboard : IClipboard
{
    public string Text
    {
        // Null becomes an empty string, because a paste calls string methods on the result.
        get => Raylib_cs.Raylib.GetClipboardText_() ?? "";
        set => Raylib_cs.Raylib.SetClipboardText(value ?? "");
    }
}
