/*
 * Supplies a box collider whose edge lengths are scaled only when the shape is built.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace VORN.Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateGeometry(Vector3 scale)
    {
        // Abs keeps mirrored scales positive, and the floor keeps a flattened axis at 0.001
        // instead of zero thickness.
        Vector3 size = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-3f));
        return new BoxShape(size.X, size.Y, size.Z);
    }
}
