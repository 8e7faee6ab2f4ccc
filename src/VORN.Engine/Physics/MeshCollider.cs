using System.Numerics;
using Jitter2.Collision.Shapes;
using VORN.Engine.Rendering;

namespace VORN.Engine.Physics;

/// <summary>
/// Static triangle geometry from a mesh (map pieces that are not boxes). Each triangle becomes its own collision shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (_mesh == value) return;
            _mesh = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateGeometry(Vector3 scale) =>
        throw new NotSupportedException("A mesh collider has one shape per triangle.");

    /// <summary>The triangles in the collider's frame, scaled; empty without a usable mesh.</summary>
    internal override IEnumerable<RigidBodyShape> CreateGeometries(Vector3 scale)
    {
        if (_mesh is null || _mesh.TriangleCount == 0) return [];
        var vertices = new Jitter2.LinearMath.JVector[_mesh.Positions.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = ((_mesh.Positions[i] - Center) * scale).ToJitter();
        var triangles = new TriangleMesh(vertices, _mesh.Indices.AsSpan(0, _mesh.TriangleCount * 3), ignoreDegenerated: true);
        return TriangleShape.CreateAllShapes(triangles);
    }
}
