using System.Numerics;

namespace VORN.Engine.Rendering;

/// <summary>Collects vertices and triangles; the primitive shapes and generated models are built with it.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private bool _hasColors;

    public int VertexCount => _positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default, Color? color = null)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color ?? Color.White);
        _hasColors |= color.HasValue;
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle; (b - a) x (c - a) must point out of the front face.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a flat quad with corners in counter-clockwise order seen from the front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color? color = null)
    {
        Vector3 normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int ia = AddVertex(a, normal, new Vector2(0, 0), color);
        int ib = AddVertex(b, normal, new Vector2(1, 0), color);
        int ic = AddVertex(c, normal, new Vector2(1, 1), color);
        int id = AddVertex(d, normal, new Vector2(0, 1), color);
        AddTriangle(ia, ib, ic);
        AddTriangle(ia, ic, id);
    }

    /// <summary>Adds an axis-aligned box (optionally transformed) with its own flat faces.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color? color = null, Matrix4x4? transform = null)
    {
        Vector3 h = size * 0.5f;
        Matrix4x4 m = transform ?? Matrix4x4.Identity;
        Vector3 P(float x, float y, float z) => Vector3.Transform(center + new Vector3(x * h.X, y * h.Y, z * h.Z), m);
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);     // +Z
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color); // -Z
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);     // +X
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color); // -X
        AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);     // +Y
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color); // -Y
    }

    /// <summary>Appends another mesh placed by <paramref name="transform"/>, tinted by <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int offset = _positions.Count;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            Color c = (mesh.Colors?[i] ?? Color.White) * (tint ?? Color.White);
            AddVertex(Vector3.Transform(mesh.Positions[i], transform),
                Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)),
                mesh.TexCoords?[i] ?? default, tint.HasValue || mesh.Colors is not null ? c : null);
        }
        // A mirroring transform turns the faces inside out; keep them facing outward.
        bool mirrored = transform.GetDeterminant() < 0f;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i] + offset, b = mesh.Indices[i + 1] + offset, c = mesh.Indices[i + 2] + offset;
            if (mirrored) AddTriangle(a, c, b);
            else AddTriangle(a, b, c);
        }
    }

    public Mesh Build(string name) =>
        new(name, _positions.ToArray(), _normals.ToArray(), _indices.ToArray(), _uvs.ToArray(), _hasColors ? _colors.ToArray() : null);
}
