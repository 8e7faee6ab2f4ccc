/*
 * Builds simple shapes as meshes. The lazy fields make the shared shapes on first use and hand out
 * the same instance afterwards, while the public methods build a new mesh on each call. Each
 * method fills a fresh MeshBuilder, and the rounder shapes are put together from tubes, discs and
 * sphere bands that append to it. Those helpers can follow one another in one builder because they
 * note its vertex count first and offset their indices by it. Triangles wind counter-clockwise
 * seen from outside.
 */
using System.Numerics;

namespace VORN.Engine.Rendering;

/// <summary>Unit-sized shapes, shared: a 1x1x1 box, a sphere and a capsule of diameter 1, a 10x10 plane, a cylinder 1 wide and 2 high.</summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> CubeMesh = new(() => Box(Vector3.One));
    private static readonly Lazy<Mesh> SphereMesh = new(() => Sphere(0.5f, 24, 16));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => Capsule(0.5f, 2f, 24, 8));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => Plane(10f, 10f));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Cylinder(0.5f, 2f, 24));

    public static Mesh Cube => CubeMesh.Value;
    public static Mesh UnitSphere => SphereMesh.Value;
    public static Mesh UnitCapsule => CapsuleMesh.Value;
    public static Mesh UnitPlane => PlaneMesh.Value;
    public static Mesh UnitCylinder => CylinderMesh.Value;

    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size);
        return b.Build("Box");
    }

    /// <summary>A flat plane on XZ facing up, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth)
    {
        var b = new MeshBuilder();
        float x = width / 2f, z = depth / 2f;
        // The corners run counter-clockwise seen from above, so the face points to +Y; reversing
        // them would turn it downwards.
        b.AddQuad(new Vector3(-x, 0, -z), new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, 0, -z));
        return b.Build("Plane");
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var b = new MeshBuilder();
        AddSphereBand(b, radius, segments, rings, 0f, MathF.PI, Vector3.Zero);
        return b.Build("Sphere");
    }

    /// <summary>A capsule standing on Y, <paramref name="height"/> from tip to tip.</summary>
    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        var b = new MeshBuilder();
        // Half the straight part between the caps: height 2 and radius 0.5 give 0.5, so the tips
        // land at ±1. A height below twice the radius gives 0, and the result is a sphere of that
        // radius, taller than asked.
        float half = MathF.Max(0f, height / 2f - radius);
        AddSphereBand(b, radius, segments, capRings, 0f, MathF.PI / 2f, new Vector3(0, half, 0));
        AddTube(b, radius, -half, half, segments);
        AddSphereBand(b, radius, segments, capRings, MathF.PI / 2f, MathF.PI, new Vector3(0, -half, 0));
        return b.Build("Capsule");
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new MeshBuilder();
        float h = height / 2f;
        AddTube(b, radius, -h, h, segments);
        AddDisc(b, radius, h, segments, up: true);
        AddDisc(b, radius, -h, segments, up: false);
        return b.Build("Cylinder");
    }

    /// <summary>
    /// Angle 0 points to +Z and a quarter turn to +X. Tubes and discs share this, so their rims
    /// meet vertex for vertex.
    /// </summary>
    private static Vector3 Ring(float angle) => new(MathF.Sin(angle), 0f, MathF.Cos(angle));

    private static void AddTube(MeshBuilder b, float radius, float bottom, float top, int segments)
    {
        int start = b.VertexCount;
        // One column more than there are segments: the last lies on the first but has U = 1
        // instead of 0, so a texture does not run backwards across the seam.
        for (int i = 0; i <= segments; i++)
        {
            Vector3 n = Ring(i * MathF.Tau / segments);
            b.AddVertex(n * radius + new Vector3(0, bottom, 0), n, new Vector2(i / (float)segments, 0));
            b.AddVertex(n * radius + new Vector3(0, top, 0), n, new Vector2(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            // Vertices alternate bottom, top, so each column takes two indices and the next one
            // starts at b0 + 2.
            int b0 = start + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            b.AddTriangle(b0, b1, t1);
            b.AddTriangle(b0, t1, t0);
        }
    }

    private static void AddDisc(MeshBuilder b, float radius, float y, int segments, bool up)
    {
        Vector3 normal = up ? Vector3.UnitY : -Vector3.UnitY;
        // The disc has its own vertices with a flat normal; sharing the tube's would round the
        // shading at the edge.
        int center = b.AddVertex(new Vector3(0, y, 0), normal);
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++) b.AddVertex(Ring(i * MathF.Tau / segments) * radius + new Vector3(0, y, 0), normal);
        for (int i = 0; i < segments; i++)
        {
            // The order flips with the side, so that both lids face outwards.
            if (up) b.AddTriangle(center, first + i, first + i + 1);
            else b.AddTriangle(center, first + i + 1, first + i);
        }
    }

    /// <summary>Part of a sphere between polar angles <paramref name="from"/> and <paramref name="to"/> (0 is the top).</summary>
    private static void AddSphereBand(MeshBuilder b, float radius, int segments, int rings, float from, float to, Vector3 offset)
    {
        int start = b.VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            // A cap covers half the range: 0 to π/2 ends at the equator, where the normals are
            // level and match the tube's.
            float polar = from + (to - from) * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float azimuth = s * MathF.Tau / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                b.AddVertex(offset + n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * stride + s, c = a + stride;
                // At a pole a whole ring falls on one point, so one triangle of each pair there
                // has no area.
                b.AddTriangle(a, c + 1, a + 1);
                b.AddTriangle(a, c, c + 1);
            }
    }
}
