using System.Numerics;

namespace VORN.Engine.Rendering;

/// <summary>Something that adds camera-facing quads to a view: particles, billboards, lines and trails.</summary>
public interface IWorldDrawer
{
    /// <summary>Layer of the drawer's object, for the camera's culling mask.</summary>
    int Layer { get; }

    void DrawWorld(WorldBatch batch, Camera camera);
}

/// <summary>
/// Collects the quads the world drawers add for one view and hands them to the backend in as few calls as possible
/// (one per run of the same texture and blend). Its buffers are reused from frame to frame.
/// </summary>
public sealed class WorldBatch
{
    private readonly record struct Run(Texture? Texture, BlendMode Blend, int Start, int Count);

    private WorldVertex[] _vertices = new WorldVertex[4096];
    private readonly List<Run> _runs = new();
    private int _count;
    private Vector3 _right = Vector3.UnitX, _up = Vector3.UnitY, _eye;

    public int QuadCount => _count / 4;

    internal void Begin(Camera camera)
    {
        _count = 0;
        _runs.Clear();
        _right = camera.Transform.Right;
        _up = camera.Transform.Up;
        _eye = camera.Transform.Position;
    }

    /// <summary>A quad with corners counter-clockwise from the bottom-left, texture coordinates (u0, v0) to (u1, v1).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Texture? texture = null, BlendMode blend = BlendMode.Alpha, Vector4? uv = null)
    {
        Vector4 t = uv ?? new Vector4(0f, 0f, 1f, 1f);
        Reserve(blend, texture);
        _vertices[_count++] = new WorldVertex(a, new Vector2(t.X, t.W), color);
        _vertices[_count++] = new WorldVertex(b, new Vector2(t.Z, t.W), color);
        _vertices[_count++] = new WorldVertex(c, new Vector2(t.Z, t.Y), color);
        _vertices[_count++] = new WorldVertex(d, new Vector2(t.X, t.Y), color);
    }

    /// <summary>A square facing the camera, turned by <paramref name="rotationDegrees"/> in the view plane.</summary>
    public void Billboard(Vector3 center, Vector2 size, Color color, Texture? texture = null, BlendMode blend = BlendMode.Alpha, float rotationDegrees = 0f)
    {
        float angle = rotationDegrees * Mathematics.MathX.Deg2Rad;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        Vector3 right = (_right * cos + _up * sin) * (size.X * 0.5f);
        Vector3 up = (_up * cos - _right * sin) * (size.Y * 0.5f);
        Quad(center - right - up, center + right - up, center + right + up, center - right + up, color, texture, blend);
    }

    /// <summary>
    /// A strip through the points that always shows its face to the camera (tracers, trails, laser lines); width and
    /// colour blend from the first point to the last.
    /// </summary>
    public void Ribbon(IReadOnlyList<Vector3> points, float startWidth, float endWidth, Color startColor, Color endColor, Texture? texture = null, BlendMode blend = BlendMode.Alpha)
    {
        int n = points.Count;
        if (n < 2) return;
        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(points[i - 1], points[i]);
        if (total <= 1e-5f) return;
        float along = 0f, previousT = 0f;
        Vector3 previousSide = default;
        Color previousColor = startColor;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) along += Vector3.Distance(points[i - 1], points[i]);
            float t = along / total;
            Vector3 direction = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            Vector3 side = Side(direction, points[i], float.Lerp(startWidth, endWidth, t));
            Color color = Color.Lerp(startColor, endColor, t);
            if (i > 0)
            {
                Reserve(blend, texture);
                _vertices[_count++] = new WorldVertex(points[i - 1] - previousSide, new Vector2(previousT, 1f), previousColor);
                _vertices[_count++] = new WorldVertex(points[i] - side, new Vector2(t, 1f), color);
                _vertices[_count++] = new WorldVertex(points[i] + side, new Vector2(t, 0f), color);
                _vertices[_count++] = new WorldVertex(points[i - 1] + previousSide, new Vector2(previousT, 0f), previousColor);
            }
            previousSide = side;
            previousT = t;
            previousColor = color;
        }
    }

    private Vector3 Side(Vector3 direction, Vector3 at, float width)
    {
        Vector3 side = Vector3.Cross(direction, _eye - at);
        float length = side.Length();
        return length < 1e-6f ? _right * (width * 0.5f) : side / length * (width * 0.5f);
    }

    private void Reserve(BlendMode blend, Texture? texture)
    {
        if (_count + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        if (_runs.Count > 0 && _runs[^1] is var last && ReferenceEquals(last.Texture, texture) && last.Blend == blend)
            _runs[^1] = last with { Count = last.Count + 4 };
        else _runs.Add(new Run(texture, blend, _count, 4));
    }

    internal void Flush(IRenderBackend backend)
    {
        foreach (Run run in _runs) backend.DrawQuads(_vertices.AsSpan(run.Start, run.Count), run.Texture, run.Blend);
        _runs.Clear();
        _count = 0;
    }
}
