using System.Numerics;
using System.Text;

namespace VORN.Engine.Devices;

/// <summary>The raw device state an input source reports for one frame.</summary>
public sealed class InputFrame
{
    public readonly HashSet<KeyCode> HeldKeys = new();
    public readonly bool[] HeldButtons = new bool[3];
    public readonly StringBuilder TypedText = new();
    public readonly List<(int id, Vector2 position)> Fingers = new();
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float Wheel;

    internal void Clear()
    {
        HeldKeys.Clear();
        Array.Clear(HeldButtons);
        TypedText.Clear();
        Fingers.Clear();
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
    }
}

/// <summary>Where input comes from: the window, or a script (tests and automated clients).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> (already cleared) with this frame's device state.</summary>
    void Poll(InputFrame frame);

    /// <summary>Applies cursor lock and visibility; sources without a cursor ignore it.</summary>
    void ApplyCursor(bool locked, bool visible);
}
