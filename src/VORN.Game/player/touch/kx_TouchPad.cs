using System.Numerics;
using VORN.Engine.Devices;

namespace VORN.Game.PlayerCharacter;

/// <summary>Measures the look finger: its movement in the last frame, in screen pixels (up is positive).</summary>
public sealed class kx_TouchPad
{
    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    /// <summary>The finger used this frame; −1 for none.</summary>
    public int m_TouchID { get; private set; } = -1;

    /// <summary>
    /// One frame of touches. While <paramref name="blocked"/> (a menu over the match) every finger is swallowed. With
    /// no look finger the input is zero: the view never goes on turning by itself.
    /// </summary>
    public void Update(kx_TouchHelper helper, IReadOnlyList<Touch> touches, bool blocked)
    {
        Horizontal = Vertical = 0f;
        if (blocked) helper.Swallow(touches);
        m_TouchID = helper.GetUsableTouch(touches);
        foreach (var touch in touches)
            if (touch.FingerId == m_TouchID && touch.Phase == TouchPhase.Moved)
            {
                Horizontal = touch.DeltaPosition.X;
                // Screen rows grow downward; a finger drawn upward looks up.
                Vertical = -touch.DeltaPosition.Y;
            }
        helper.Lifted(touches);
    }

    /// <summary>The look input: the finger's movement times <paramref name="sensitivity"/> (per pixel).</summary>
    public Vector2 GetInput(float sensitivity) => new(Horizontal * sensitivity, Vertical * sensitivity);
}
