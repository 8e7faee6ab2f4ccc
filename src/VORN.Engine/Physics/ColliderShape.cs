using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace VORN.Engine.Physics;

/// <summary>
/// The Jitter shape of one collider: its geometry, placed at an offset inside the body that carries it (non-zero only for
/// colliders on the children of a rigid body), and a link back to the collider for query filters and callbacks.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    private readonly RigidBodyShape _geometry;
    private readonly JVector _offset;
    private readonly JMatrix _rotation;
    private readonly JMatrix _inverseRotation;
    private readonly bool _isOffset;

    public ColliderShape(Collider collider, RigidBodyShape geometry, JVector offset, JQuaternion rotation)
    {
        Collider = collider;
        _geometry = geometry;
        _offset = offset;
        _rotation = JMatrix.CreateFromQuaternion(rotation);
        _inverseRotation = JMatrix.Transpose(_rotation);
        _isOffset = offset.LengthSquared() > 1e-12f || MathF.Abs(rotation.W) < 0.999999f;
    }

    public Collider Collider { get; }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (!_isOffset)
        {
            _geometry.SupportMap(direction, out result);
            return;
        }
        JVector local = JVector.Transform(direction, _inverseRotation);
        _geometry.SupportMap(local, out JVector point);
        result = JVector.Transform(point, _rotation) + _offset;
    }

    public override void GetCenter(out JVector point)
    {
        _geometry.GetCenter(out JVector center);
        point = _isOffset ? JVector.Transform(center, _rotation) + _offset : center;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (!_isOffset)
        {
            _geometry.CalculateBoundingBox(orientation, position, out box);
            return;
        }
        JQuaternion combined = orientation * JQuaternion.CreateFromMatrix(_rotation);
        JVector placed = position + JVector.Transform(_offset, orientation);
        _geometry.CalculateBoundingBox(combined, placed, out box);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (!_isOffset) return GeometryRayCast(origin, direction, out normal, out lambda);
        JVector o = JVector.Transform(origin - _offset, _inverseRotation);
        JVector d = JVector.Transform(direction, _inverseRotation);
        bool hit = GeometryRayCast(o, d, out JVector n, out lambda);
        normal = JVector.Transform(n, _rotation);
        return hit;
    }

    // Boxes and spheres, most of a map, get exact closed-form tests, and triangles are hit from both sides whatever
    // their winding; other shapes use Jitter's general ray cast.
    private bool GeometryRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        _geometry switch
        {
            BoxShape box => RayShapes.Box(box.Size * 0.5f, origin, direction, out normal, out lambda),
            SphereShape sphere => RayShapes.Sphere(sphere.Radius, origin, direction, out normal, out lambda),
            TriangleShape triangle => RayShapes.Triangle(triangle, origin, direction, out normal, out lambda),
            _ => _geometry.LocalRayCast(origin, direction, out normal, out lambda),
        };

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        if (!_isOffset)
        {
            _geometry.CalculateMassInertia(out inertia, out com, out mass);
            return;
        }
        ShapeHelper.CalculateMassInertia(this, out inertia, out com, out mass);
    }
}
