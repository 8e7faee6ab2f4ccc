using Jitter2.Collision;
using Jitter2.LinearMath;

namespace VORN.Engine.Physics;

/// <summary>Exact tests between collider shapes placed where their bodies are.</summary>
internal static class Shapes
{
    public static bool Overlap(ColliderShape a, ColliderShape b)
    {
        JQuaternion oa = a.RigidBody.Orientation, ob = b.RigidBody.Orientation;
        JVector pa = a.RigidBody.Position, pb = b.RigidBody.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }
}
