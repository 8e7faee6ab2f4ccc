using System.Numerics;

namespace VORN.Engine.Devices;

/// <summary>
/// Input driven by code: tests and automated clients hold and release keys, move and click the mouse, type text and
/// touch the screen. A tap lasts exactly one frame; typed text arrives in the next frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _tapped = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _clicked = new bool[3];
    private readonly System.Text.StringBuilder _typed = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private Vector2 _mouse;
    private Vector2 _mouseDelta;
    private float _wheel;

    public bool CursorLocked { get; private set; }
    public bool CursorVisible { get; private set; } = true;

    public void Hold(KeyCode key) => _held.Add(key);
    public void Release(KeyCode key) => _held.Remove(key);

    /// <summary>The key is down for the next frame only.</summary>
    public void Tap(KeyCode key) => _tapped.Add(key);

    public void Type(string text) => _typed.Append(text);

    public void MoveMouse(Vector2 position)
    {
        _mouseDelta += position - _mouse;
        _mouse = position;
    }

    /// <summary>Relative motion, as with a locked cursor.</summary>
    public void MoveMouseBy(Vector2 delta) => _mouseDelta += delta;

    public void PressMouse(MouseButton button = MouseButton.Left) => _buttons[(int)button] = true;
    public void ReleaseMouse(MouseButton button = MouseButton.Left) => _buttons[(int)button] = false;

    /// <summary>The button is down for the next frame only.</summary>
    public void Click(MouseButton button = MouseButton.Left) => _clicked[(int)button] = true;

    public void Scroll(float amount) => _wheel += amount;

    public void TouchDown(int fingerId, Vector2 position) => _fingers[fingerId] = position;
    public void TouchMove(int fingerId, Vector2 position) => _fingers[fingerId] = position;
    public void TouchUp(int fingerId) => _fingers.Remove(fingerId);

    public void ReleaseAll()
    {
        _held.Clear();
        Array.Clear(_buttons);
        _fingers.Clear();
    }

    public void Poll(InputFrame frame)
    {
        frame.HeldKeys.UnionWith(_held);
        frame.HeldKeys.UnionWith(_tapped);
        _tapped.Clear();
        for (int i = 0; i < 3; i++)
        {
            frame.HeldButtons[i] = _buttons[i] || _clicked[i];
            _clicked[i] = false;
        }
        frame.TypedText.Append(_typed);
        _typed.Clear();
        frame.MousePosition = _mouse;
        frame.MouseDelta = _mouseDelta;
        _mouseDelta = Vector2.Zero;
        frame.Wheel = _wheel;
        _wheel = 0f;
        foreach (var (id, position) in _fingers) frame.Fingers.Add((id, position));
    }

    public void ApplyCursor(bool locked, bool visible)
    {
        CursorLocked = locked;
        CursorVisible = visible;
    }
}
