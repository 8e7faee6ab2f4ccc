using System.Numerics;

namespace VORN.Engine.Rendering.Materials;

/// <summary>
/// Unit shapes for textured static geometry, built for one size: texture coordinates in metres over the tile size (so
/// the texture keeps its scale on any wall or floor) or across each face (props), and faces cut into cells of about
/// <c>cell</c> metres so baked shading has vertices to live on. Positions are in the unit shapes' space (a box 1 wide,
/// a cylinder 1 wide and 2 high, a sphere 1 wide), scaled to size by the object's transform.
/// </summary>
public static class SurfaceMeshes
{
    private static readonly (Vector3 normal, Vector3 u, Vector3 v)[] BoxFaces =
    [
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
    ];

    /// <summary>A box of <paramref name="size"/>; <paramref name="origin"/> shifts the tiling so that neighbouring blocks line up.</summary>
    public static Mesh Box(Vector3 size, float tile, float cell, bool perFace, Vector3 origin = default)
    {
        var b = new MeshBuilder();
        foreach (var (normal, u, v) in BoxFaces)
        {
            float su = MathF.Abs(Vector3.Dot(size, u)), sv = MathF.Abs(Vector3.Dot(size, v));
            // The underside is never seen: one cell is enough.
            bool under = normal.Y < -0.5f;
            int nu = under ? 1 : Math.Max(1, (int)MathF.Ceiling(su / cell)), nv = under ? 1 : Math.Max(1, (int)MathF.Ceiling(sv / cell));
            int start = b.VertexCount;
            for (int j = 0; j <= nv; j++)
                for (int i = 0; i <= nu; i++)
                {
                    float fu = i / (float)nu, fv = j / (float)nv;
                    Vector3 p = normal * 0.5f + u * (fu - 0.5f) + v * (fv - 0.5f);
                    Vector2 uv = perFace
                        ? new Vector2(fu, 1f - fv)
                        : new Vector2((Vector3.Dot(p * size + origin, u)) / tile, -(Vector3.Dot(p * size + origin, v)) / tile);
                    b.AddVertex(p, normal, uv);
                }
            for (int j = 0; j < nv; j++)
                for (int i = 0; i < nu; i++)
                {
                    int a = start + j * (nu + 1) + i, c = a + nu + 1;
                    b.AddTriangle(a, a + 1, c + 1);
                    b.AddTriangle(a, c + 1, c);
                }
        }
        return b.Build("Surface Box");
    }

    /// <summary>A cylinder standing on Y, <paramref name="size"/> wide and high, its side in rings about <paramref name="cell"/> apart.</summary>
    public static Mesh Cylinder(Vector3 size, float tile, float cell, int segments = 20)
    {
        var b = new MeshBuilder();
        float around = MathF.PI * MathF.Max(size.X, size.Z) / tile;
        int rings = Math.Max(1, (int)MathF.Ceiling(size.Y / cell));
        int start = b.VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float t = r / (float)rings;
            for (int s = 0; s <= segments; s++)
            {
                float angle = s * MathF.Tau / segments;
                var n = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
                b.AddVertex(n * 0.5f + new Vector3(0f, t * 2f - 1f, 0f), n, new Vector2(s / (float)segments * around, -t * size.Y / tile));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s, c = a + segments + 1;
                b.AddTriangle(a, a + 1, c + 1);
                b.AddTriangle(a, c + 1, c);
            }
        foreach (float y in new[] { 1f, -1f })
        {
            var normal = new Vector3(0f, y, 0f);
            int center = b.AddVertex(new Vector3(0f, y, 0f), normal, Vector2.Zero);
            int first = b.VertexCount;
            for (int s = 0; s <= segments; s++)
            {
                float angle = s * MathF.Tau / segments;
                var p = new Vector3(MathF.Sin(angle) * 0.5f, y, MathF.Cos(angle) * 0.5f);
                b.AddVertex(p, normal, new Vector2(p.X * size.X / tile, p.Z * size.Z / tile));
            }
            for (int s = 0; s < segments; s++)
            {
                if (y > 0f) b.AddTriangle(center, first + s, first + s + 1);
                else b.AddTriangle(center, first + s + 1, first + s);
            }
        }
        return b.Build("Surface Cylinder");
    }

    /// <summary>A sphere 1 wide with its texture repeated to keep the tile size at <paramref name="size"/>.</summary>
    public static Mesh Sphere(Vector3 size, float tile)
    {
        Mesh sphere = Primitives.UnitSphere;
        var scale = new Vector2(MathF.PI * MathF.Max(size.X, size.Z) / tile, MathF.PI * 0.5f * size.Y / tile);
        var uvs = new Vector2[sphere.Positions.Length];
        for (int i = 0; i < uvs.Length; i++) uvs[i] = (sphere.TexCoords?[i] ?? Vector2.Zero) * scale;
        return new Mesh("Surface Sphere", sphere.Positions, sphere.Normals, sphere.Indices, uvs);
    }
}
