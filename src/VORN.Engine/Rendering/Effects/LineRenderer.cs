using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Timing;

namespace VORN.Engine.Rendering.Effects;

/// <summary>A camera-facing line through points (laser sights, bullet tracers from muzzle to hit).</summary>
public sealed class LineRenderer : Behaviour, IWorldDrawer
{
    private readonly List<Vector3> _world = new();

    public List<Vector3> Points { get; private set; } = new();

    /// <summary>True when the points are in world space, false when they move with the object.</summary>
    public bool WorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.05f;
    public float EndWidth { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public BlendMode Blend { get; set; } = BlendMode.Additive;
    public Texture? Texture { get; set; }
    public int Layer => SceneObject.Layer;

    public void SetPoints(params Vector3[] points)
    {
        Points.Clear();
        Points.AddRange(points);
    }

    public void DrawWorld(WorldBatch batch, Camera camera)
    {
        IReadOnlyList<Vector3> points = Points;
        if (!WorldSpace)
        {
            _world.Clear();
            foreach (Vector3 p in Points) _world.Add(Transform.TransformPoint(p));
            points = _world;
        }
        batch.Ribbon(points, StartWidth, EndWidth, StartColor, EndColor, Texture, Blend);
    }

    protected override void OnEnable() => RenderRegistry.WorldDrawers.Add(this);
    protected override void OnDisable() => RenderRegistry.WorldDrawers.Remove(this);

    internal override void ResetAfterClone(SceneObject newOwner)
    {
        base.ResetAfterClone(newOwner);
        Points = new List<Vector3>(Points);
    }
}

/// <summary>A fading ribbon left behind a moving object (a tracer round, a thrown grenade).</summary>
public sealed class TrailRenderer : Behaviour, IWorldDrawer
{
    private readonly List<(Vector3 position, float born)> _samples = new();
    private readonly List<Vector3> _points = new();

    /// <summary>Seconds a point of the trail lasts.</summary>
    public float Lifetime { get; set; } = 0.25f;

    /// <summary>The object must move this far before the trail takes a new point.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 0.06f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = new(1f, 0.9f, 0.6f);
    public Color EndColor { get; set; } = new(1f, 0.6f, 0.2f, 0f);
    public BlendMode Blend { get; set; } = BlendMode.Additive;
    public int Layer => SceneObject.Layer;

    public int PointCount => _samples.Count;

    public void Clear() => _samples.Clear();

    protected override void OnLateUpdate()
    {
        float now = (float)Time.Elapsed;
        // Oldest first: drop the expired head without a closure, since every bullet's trail runs this each frame.
        int expired = 0;
        while (expired < _samples.Count && now - _samples[expired].born > Lifetime) expired++;
        if (expired > 0) _samples.RemoveRange(0, expired);
        Vector3 here = Transform.Position;
        if (_samples.Count == 0 || Vector3.Distance(_samples[^1].position, here) >= MinVertexDistance) _samples.Add((here, now));
    }

    public void DrawWorld(WorldBatch batch, Camera camera)
    {
        if (_samples.Count < 2) return;
        // Newest first, so the head of the trail gets the start width and colour.
        _points.Clear();
        for (int i = _samples.Count - 1; i >= 0; i--) _points.Add(_samples[i].position);
        batch.Ribbon(_points, StartWidth, EndWidth, StartColor, EndColor, null, Blend);
    }

    protected override void OnEnable() => RenderRegistry.WorldDrawers.Add(this);

    protected override void OnDisable()
    {
        RenderRegistry.WorldDrawers.Remove(this);
        _samples.Clear();
    }
}

/// <summary>A textured or plain square that faces the camera (pickups' glow, distant markers, sprites in the world).</summary>
public sealed class SpriteRenderer : Behaviour, IWorldDrawer
{
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    public BlendMode Blend { get; set; } = BlendMode.Alpha;
    public float Rotation { get; set; }
    public int Layer => SceneObject.Layer;

    public void DrawWorld(WorldBatch batch, Camera camera) =>
        batch.Billboard(Transform.Position, Size * new Vector2(Transform.LossyScale.X, Transform.LossyScale.Y), Color, Texture, Blend, Rotation);

    protected override void OnEnable() => RenderRegistry.WorldDrawers.Add(this);
    protected override void OnDisable() => RenderRegistry.WorldDrawers.Remove(this);
}
