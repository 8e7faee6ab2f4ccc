/*
 * Turns the device state polled once per frame into held, pressed and released keys, smoothed axes
 * and touches. BeginFrame saves the last frame's keys and buttons, polls the source into Current,
 * then derives the rest by comparing the two, so the getters give the same answer throughout a
 * frame. Touches are built the same way from finger positions remembered in LastFingers. The
 * cursor settings run the other way: a change to them, to touch emulation or to the source is
 * passed on to the source through ApplyCursor. All state is static and shared; Reset puts it back
 * to its starting values.
 */
using System.Numerics;

namespace VORN.Engine.Devices;

/// <summary>
/// The game's view of the keyboard, mouse and touch screen, refreshed once per frame from the current
/// <see cref="IInputSource"/>. Axes: "Horizontal" and "Vertical" (A/D, W/S and arrows, smoothed), "Mouse X" and
/// "Mouse Y" (mouse motion), "Mouse ScrollWheel".
/// </summary>
public static class Input
{
    /// <summary>
    /// Units per second: a held key takes about a third of a second to bring its axis from 0 to 1,
    /// and AxisGravity sets the same pace back to 0.
    /// </summary>
    private const float AxisSensitivity = 3f;
    private const float AxisGravity = 3f;
    /// <summary>
    /// Scales mouse motion and wheel alike; the vertical motion is also negated. A delta of (10,
    /// -20) gives "Mouse X" 1 and "Mouse Y" 2.
    /// </summary>
    private const float MouseSensitivity = 0.1f;

    private static IInputSource _source = new ScriptedInput();
    private static readonly InputFrame Current = new();
    private static readonly HashSet<KeyCode> Previous = new();
    private static readonly HashSet<KeyCode> Pressed = new();
    private static readonly HashSet<KeyCode> Released = new();
    private static readonly bool[] PreviousButtons = new bool[3];
    private static readonly List<Touch> TouchList = new();
    /// <summary>
    /// Finger positions of the previous frame by id; an id's presence here separates a moved or
    /// resting touch from one that has just begun.
    /// </summary>
    private static readonly Dictionary<int, Vector2> LastFingers = new();
    private static readonly Dictionary<int, Vector2> FingersNow = new();
    private static float _horizontal, _vertical;
    private static bool _cursorLocked, _cursorVisible = true;

    public static IInputSource Source
    {
        get => _source;
        set
        {
            _source = value;
            ApplyCursor();
        }
    }

    /// <summary>
    /// When true, the left mouse button is reported as touch 0 as well (desktop play of touch controls); the device's
    /// cursor then stays free and shown, since a finger is never captured.
    /// </summary>
    public static bool MouseEmulatesTouch
    {
        get => _mouseEmulatesTouch;
        set { _mouseEmulatesTouch = value; ApplyCursor(); }
    }

    private static bool _mouseEmulatesTouch;

    /// <summary>
    /// The stored settings are left untouched by touch emulation, so switching it off brings the
    /// game's own lock and visibility back.
    /// </summary>
    private static void ApplyCursor() => _source.ApplyCursor(_cursorLocked && !_mouseEmulatesTouch, _cursorVisible || _mouseEmulatesTouch);

    public static bool GetKey(KeyCode key) => Current.HeldKeys.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Pressed.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Released.Contains(key);
    /// <summary>
    /// Mouse buttons count as keys here and in AnyKeyDown.
    /// </summary>
    public static bool AnyKey => Current.HeldKeys.Count > 0 || Current.HeldButtons.Any(b => b);
    public static bool AnyKeyDown => Pressed.Count > 0 || Enumerable.Range(0, 3).Any(i => GetMouseButtonDown((MouseButton)i));

    public static bool GetMouseButton(MouseButton button) => Current.HeldButtons[(int)button];
    public static bool GetMouseButtonDown(MouseButton button) => Current.HeldButtons[(int)button] && !PreviousButtons[(int)button];
    public static bool GetMouseButtonUp(MouseButton button) => !Current.HeldButtons[(int)button] && PreviousButtons[(int)button];

    /// <summary>Mouse position in pixels from the top-left corner of the window.</summary>
    public static Vector2 MousePosition => Current.MousePosition;
    public static Vector2 MouseDelta => Current.MouseDelta;
    public static float MouseScrollDelta => Current.Wheel;

    /// <summary>Text typed this frame, in order.</summary>
    public static string InputString { get; private set; } = "";

    public static IReadOnlyList<Touch> Touches => TouchList;
    public static int TouchCount => TouchList.Count;
    public static Touch GetTouch(int index) => TouchList[index];

    public static bool CursorLocked
    {
        get => _cursorLocked;
        set { _cursorLocked = value; ApplyCursor(); }
    }

    public static bool CursorVisible
    {
        get => _cursorVisible;
        set { _cursorVisible = value; ApplyCursor(); }
    }

    /// <summary>Smoothed axis value in [-1, 1] for keys, or mouse motion for the mouse axes.</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => GetAxisRaw(axis),
    };

    /// <summary>Unsmoothed axis value: -1, 0 or 1 for keys.</summary>
    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow),
        "Mouse X" => Current.MouseDelta.X * MouseSensitivity,
        "Mouse Y" => -Current.MouseDelta.Y * MouseSensitivity,
        "Mouse ScrollWheel" => Current.Wheel * MouseSensitivity,
        _ => 0f,
    };

    /// <summary>
    /// Both keys of one direction together still count once, and opposite directions cancel: D with
    /// the right arrow gives 1, D with A gives 0.
    /// </summary>
    private static float KeyAxis(KeyCode positive, KeyCode positiveAlt, KeyCode negative, KeyCode negativeAlt)
    {
        float value = 0f;
        if (GetKey(positive) || GetKey(positiveAlt)) value += 1f;
        if (GetKey(negative) || GetKey(negativeAlt)) value -= 1f;
        return value;
    }

    internal static void BeginFrame()
    {
        // Must happen before Current is cleared and polled, since Current still holds the last
        // frame's state here.
        Previous.Clear();
        Previous.UnionWith(Current.HeldKeys);
        Array.Copy(Current.HeldButtons, PreviousButtons, 3);

        Current.Clear();
        _source.Poll(Current);

        Pressed.Clear();
        // Down for the first frame only: a key held in both frames is in neither Pressed nor
        // Released.
        foreach (KeyCode key in Current.HeldKeys)
            if (!Previous.Contains(key)) Pressed.Add(key);
        Released.Clear();
        foreach (KeyCode key in Previous)
            if (!Current.HeldKeys.Contains(key)) Released.Add(key);

        InputString = Current.TypedText.Length == 0 ? "" : Current.TypedText.ToString();
        // Uses the unscaled frame time, so the smoothing does not follow the game's time scale.
        float dt = Timing.Time.UnscaledDelta;
        _horizontal = Smooth(_horizontal, GetAxisRaw("Horizontal"), dt);
        _vertical = Smooth(_vertical, GetAxisRaw("Vertical"), dt);
        BuildTouches();
    }

    private static float Smooth(float current, float target, float dt)
    {
        // From 0.5 with a target of -1 the value restarts at 0, and at a frame time of 0.02 s it
        // reaches -0.06 instead of first sinking through 0.44.
        if (target != 0f && MathF.Sign(target) != MathF.Sign(current) && current != 0f) current = 0f; // snap on reversal
        float rate = target == 0f ? AxisGravity : AxisSensitivity;
        return Mathematics.MathX.MoveTowards(current, target, rate * dt);
    }

    private static void BuildTouches()
    {
        TouchList.Clear();
        FingersNow.Clear();
        foreach (var (id, position) in Current.Fingers) FingersNow[id] = position;
        // A real finger with id 0 takes precedence over the mouse.
        if (MouseEmulatesTouch && Current.HeldButtons[0] && !FingersNow.ContainsKey(0)) FingersNow[0] = Current.MousePosition;

        foreach (var (id, position) in FingersNow)
        {
            if (LastFingers.TryGetValue(id, out Vector2 last))
            {
                // A known id is Moved or Stationary by exact comparison, so the smallest change
                // counts as movement.
                Vector2 delta = position - last;
                TouchList.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else TouchList.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
        }
        // A lifted finger is reported once more, at its last known position. It is missing from
        // LastFingers after the copy below, so the next frame no longer lists it.
        foreach (var (id, last) in LastFingers)
            if (!FingersNow.ContainsKey(id)) TouchList.Add(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));

        // Comes last, because the loops above still compare against the previous frame's
        // positions.
        LastFingers.Clear();
        foreach (var (id, position) in FingersNow) LastFingers[id] = position;
    }

    internal static void Reset()
    {
        // Set through the field, so ApplyCursor is not called for the new source. FingersNow needs
        // no clearing here, as BuildTouches empties it before use.
        _source = new ScriptedInput();
        Current.Clear();
        Current.MousePosition = Vector2.Zero;
        Previous.Clear();
        Pressed.Clear();
        Released.Clear();
        Array.Clear(PreviousButtons);
        TouchList.Clear();
        LastFingers.Clear();
        _horizontal = _vertical = 0f;
        _cursorLocked = false;
        _cursorVisible = true;
        _mouseEmulatesTouch = false;
        InputString = "";
    }
}
