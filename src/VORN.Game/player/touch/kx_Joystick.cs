using System.Numerics;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// The on-screen stick: the finger that pressed it owns it until it lifts; its place on the back image, measured from
/// the back's lower-left corner, gives a movement vector within the unit circle (x sideways, z forward). A small push
/// inside the dead zone is no push at all.
/// </summary>
public sealed class kx_Joystick
{
    public const int NoFinger = -2;

    /// <summary>How far the stick travels, as a fraction of the back image's size.</summary>
    public float EdgeWidth = 0.5f;
    /// <summary>Pushes shorter than this (of the full travel) give no input.</summary>
    public float DeadZone = 0.12f;
    /// <summary>The back image's size in pixels.</summary>
    public Vector2 BackSize = new(200f, 200f);

    public int lastId { get; private set; } = NoFinger;
    public Vector3 InputVector { get; private set; }
    /// <summary>The stick's offset from the back's centre, in pixels (y up).</summary>
    public Vector2 StickPosition { get; private set; }

    public float Horizontal => InputVector.X;
    public float Vertical => InputVector.Z;
    public bool IsHeld => lastId != NoFinger;

    /// <summary>A finger pressed the back; ignored while another one holds the stick.</summary>
    public bool Press(int pointerId, Vector2 local)
    {
        if (lastId != NoFinger) return false;
        lastId = pointerId;
        Drag(pointerId, local);
        return true;
    }

    public void Drag(int pointerId, Vector2 local)
    {
        if (pointerId != lastId || BackSize.X <= 0f || BackSize.Y <= 0f) return;
        var push = new Vector2(2f * local.X / BackSize.X - 1f, 2f * local.Y / BackSize.Y - 1f);
        float length = push.Length();
        if (!float.IsFinite(length)) return;
        if (length > 1f) push /= length;
        StickPosition = push * BackSize * EdgeWidth;
        // Past the dead zone the input grows from zero again, so there is no jump at its edge.
        float live = Math.Min(length, 1f);
        InputVector = live <= DeadZone ? Vector3.Zero : new Vector3(push.X, 0f, push.Y) / live * ((live - DeadZone) / (1f - DeadZone));
    }

    public bool Release(int pointerId)
    {
        if (pointerId != lastId) return false;
        lastId = NoFinger;
        StickPosition = Vector2.Zero;
        InputVector = Vector3.Zero;
        return true;
    }
}
