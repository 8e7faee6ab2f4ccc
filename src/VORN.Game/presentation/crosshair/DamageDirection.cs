using System.Numerics;

namespace VORN.Game.Presentation;

/// <summary>Where the damage indicator points: degrees clockwise from straight ahead on screen toward the damage's source.</summary>
public static class DamageDirection
{
    /// <summary>
    /// 0 for a source ahead, 90 to the right, -90 to the left, 180 behind, measured on the ground plane so that looking
    /// up or down does not turn it; a source straight above or below the player counts as ahead.
    /// </summary>
    public static float RotationOffset(Vector3 attack, Vector3 target, Vector3 cameraForward)
    {
        Vector3 d = Flat(attack - target), f = Flat(cameraForward);
        if (d == Vector3.Zero || f == Vector3.Zero) return 0f;
        // The true angle: a source 45 degrees off points 45 degrees off, not at a quarter of the way round.
        float side = f.Z * d.X - f.X * d.Z;
        return MathF.Atan2(side, Vector3.Dot(f, d)) * (180f / MathF.PI);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);
    }
}
