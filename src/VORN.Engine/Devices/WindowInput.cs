/*
 * Translates the Raylib window's input into the engine's own frame. The key table is built once,
 * and Poll walks it each frame to report held keys as KeyCode values, then copies the mouse, typed
 * characters and touches. Poll only adds keys, text and fingers, so it relies on receiving a
 * cleared frame. ApplyCursor works apart from polling and acts directly on the window's cursor.
 */
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace VORN.Engine.Devices;

/// <summary>Reads the keyboard, mouse and touch screen of the Raylib window.</summary>
internal sealed class WindowInput : IInputSource
{
    private static readonly (KeyCode key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();

    public void Poll(InputFrame frame)
    {
        // Only keys in the table can be reported, so a new KeyCode member stays silent until
        // BuildKeyMap pairs it.
        foreach (var (key, raylib) in KeyMap)
            if (Raylib.IsKeyDown(raylib)) frame.HeldKeys.Add(key);
        frame.HeldButtons[0] = Raylib.IsMouseButtonDown(RlMouse.Left);
        frame.HeldButtons[1] = Raylib.IsMouseButtonDown(RlMouse.Right);
        frame.HeldButtons[2] = Raylib.IsMouseButtonDown(RlMouse.Middle);
        frame.MousePosition = Raylib.GetMousePosition();
        frame.MouseDelta = Raylib.GetMouseDelta();
        frame.Wheel = Raylib.GetMouseWheelMove();
        // Each call takes one code point off Raylib's queue and 0 means it is empty, so several
        // characters typed within one frame all arrive. Codes below 32 are control characters and
        // are dropped; a code above U+FFFF becomes two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) frame.TypedText.Append(char.ConvertFromUtf32(c));
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++) frame.Fingers.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
    }

    public void ApplyCursor(bool locked, bool visible)
    {
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        // EnableCursor also shows the cursor, so hiding has to come after it. While locked,
        // DisableCursor keeps it hidden and the visible flag has no effect.
        if (!locked)
        {
            if (visible) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>();
        // These loops need both enums to list each run consecutively: A + 2 must be C on both
        // sides. Reordering KeyCode would silently pair the wrong keys.
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.BackQuote, KeyboardKey.Grave),
        ]);
        return map.ToArray();
    }
}
