/*
 * Gives a collider the geometry of a sphere and reports radius changes through ShapeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace VORN.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateGeometry(Vector3 scale)
    {
        Vector3 s = Vector3.Abs(scale);
        // The largest absolute axis scale wins: radius 0.5 at scale (1, -3, 2) becomes 1.5.
        return new SphereShape(MathF.Max(1e-3f, _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
    }
}
