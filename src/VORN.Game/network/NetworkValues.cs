using System.Numerics;

namespace VORN.Game.Network;

/// <summary>What a number, a point or a rotation from the network must be before the game uses it.</summary>
public static class NetworkValues
{
    /// <summary>No map reaches this far from its origin; a point beyond it comes from a broken or modified client.</summary>
    public const float WorldLimit = 100_000f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsInWorld(Vector3 p) =>
        IsFinite(p) && MathF.Abs(p.X) <= WorldLimit && MathF.Abs(p.Y) <= WorldLimit && MathF.Abs(p.Z) <= WorldLimit;

    /// <summary>Rounding lets a sent rotation drift a little from unit length; a zero or wild one stands for no rotation.</summary>
    public static bool IsRotation(Quaternion q) => float.IsFinite(q.LengthSquared()) && MathF.Abs(q.LengthSquared() - 1f) < 0.01f;
}
