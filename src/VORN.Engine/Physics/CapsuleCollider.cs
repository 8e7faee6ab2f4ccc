/*
 * Supplies a capsule collider along a chosen local axis. Each property change asks the base class
 * for a rebuild, which comes back through CreateGeometry to the static CreateCapsule, where size,
 * scale and axis become one Jitter shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace VORN.Engine.Physics;

/// <summary>The axis a capsule runs along in local space.</summary>
public enum CapsuleAxis { X, Y, Z }

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    /// <summary>Full height including both caps.</summary>
    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; ShapeChanged(); } }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set { if (_axis != value) { _axis = value; ShapeChanged(); } }
    }

    internal override RigidBodyShape CreateGeometry(Vector3 scale) => CreateCapsule(_radius, _height, _axis, Vector3.Abs(scale));

    /// <summary>
    /// Expects a scale without negative parts, since the caller has already taken Abs. Radius 0.5,
    /// height 2 on Y with scale (2, 3, 1) gives r = 1 and length = 6 - 2 = 4.
    /// </summary>
    internal static RigidBodyShape CreateCapsule(float radius, float height, CapsuleAxis axis, Vector3 scale)
    {
        float along = axis switch { CapsuleAxis.X => scale.X, CapsuleAxis.Y => scale.Y, _ => scale.Z };
        float across = axis switch
        {
            CapsuleAxis.X => MathF.Max(scale.Y, scale.Z),
            CapsuleAxis.Y => MathF.Max(scale.X, scale.Z),
            _ => MathF.Max(scale.X, scale.Y),
        };
        float r = MathF.Max(1e-3f, radius * across);
        // CapsuleShape takes the length between the cap centres, so both caps come off the full
        // height; a capsule shorter than its caps becomes a sphere.
        float length = MathF.Max(0f, height * along - 2f * r);
        var capsule = new CapsuleShape(r, length);
        if (axis == CapsuleAxis.Y) return capsule;
        // Jitter's capsule runs along Y; turn it onto the requested axis.
        JQuaternion turn = axis == CapsuleAxis.X
            ? JQuaternion.CreateRotationZ(MathF.PI / 2f)
            : JQuaternion.CreateRotationX(MathF.PI / 2f);
        return new TransformedShape(capsule, JVector.Zero, JMatrix.CreateFromQuaternion(turn));
    }
}
