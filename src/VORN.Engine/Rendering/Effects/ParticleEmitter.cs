using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Timing;

namespace VORN.Engine.Rendering.Effects;

/// <summary>
/// A simple particle system: camera-facing quads born at the object (bursts and a steady rate), flying out in a cone
/// around its forward axis, pulled by gravity and drag, growing and fading over their lives. Particles live in world
/// space, so a moving gun leaves its smoke behind.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IWorldDrawer
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Spin, Rotation;
    }

    private Particle[] _particles = [];
    private int _alive;
    private float _pending;
    private float _playTime;
    private Random _random = new();

    public ParticleSettings Settings { get; set; } = ParticleSettings.Smoke;
    public Texture? Texture { get; set; } = Texture.SoftDot;
    public bool PlayOnStart { get; set; } = true;
    public bool IsEmitting { get; private set; }
    public int AliveCount => _alive;
    public int Layer => SceneObject.Layer;

    /// <summary>Makes the random spread repeatable.</summary>
    public int Seed
    {
        set => _random = new Random(value);
    }

    /// <summary>Starts emitting at the rate and fires the burst.</summary>
    public void Play()
    {
        IsEmitting = true;
        _playTime = 0f;
        _pending = 0f;
        Emit(Settings.Burst);
    }

    public void Stop() => IsEmitting = false;

    public void Clear() => _alive = 0;

    public void Emit(int count)
    {
        EnsureCapacity();
        Quaternion rotation = Transform.Rotation;
        Vector3 origin = Transform.Position;
        for (int i = 0; i < count && _alive < _particles.Length; i++)
        {
            ParticleSettings s = Settings;
            _particles[_alive++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(RandomInCone(s.Spread), rotation) * Between(s.SpeedMin, s.SpeedMax),
                Lifetime = MathF.Max(0.01f, Between(s.LifetimeMin, s.LifetimeMax)),
                Spin = Between(-s.SpinMax, s.SpinMax),
                Rotation = Between(0f, 360f),
            };
        }
    }

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds and emits what the rate asks for.</summary>
    public void Simulate(float dt)
    {
        ParticleSettings s = Settings;
        if (IsEmitting)
        {
            _playTime += dt;
            if (s.Duration > 0f && _playTime >= s.Duration) IsEmitting = false;
            else if (s.Rate > 0f)
            {
                _pending += s.Rate * dt;
                int whole = (int)_pending;
                _pending -= whole;
                Emit(whole);
            }
        }
        float keep = MathF.Max(0f, 1f - s.Drag * dt);
        Vector3 fall = new(0f, -s.Gravity * dt, 0f);
        for (int i = 0; i < _alive; i++)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i--] = _particles[--_alive];
                continue;
            }
            p.Velocity = p.Velocity * keep + fall;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    public void DrawWorld(WorldBatch batch, Camera camera)
    {
        ParticleSettings s = Settings;
        for (int i = 0; i < _alive; i++)
        {
            ref Particle p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            float size = float.Lerp(s.StartSize, s.EndSize, t);
            batch.Billboard(p.Position, new Vector2(size, size), Color.Lerp(s.StartColor, s.EndColor, t), Texture, s.Blend, p.Rotation);
        }
    }

    /// <summary>Positions of the living particles (tests and gameplay effects that follow them).</summary>
    public IEnumerable<Vector3> Positions
    {
        get
        {
            for (int i = 0; i < _alive; i++) yield return _particles[i].Position;
        }
    }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnUpdate() => Simulate(Time.Delta);

    protected override void OnEnable() => RenderRegistry.WorldDrawers.Add(this);
    protected override void OnDisable() => RenderRegistry.WorldDrawers.Remove(this);

    internal override void ResetAfterClone(SceneObject newOwner)
    {
        base.ResetAfterClone(newOwner);
        _particles = [];
        _alive = 0;
        _random = new Random();
    }

    private void EnsureCapacity()
    {
        int capacity = Math.Max(1, Settings.MaxParticles);
        if (_particles.Length == capacity) return;
        Array.Resize(ref _particles, capacity);
        _alive = Math.Min(_alive, capacity);
    }

    private float Between(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private Vector3 RandomInCone(float halfAngleDegrees)
    {
        // Uniform over the spherical cap around +Z.
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * Mathematics.MathX.Deg2Rad);
        float z = Between(cosMax, 1f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = Between(0f, MathF.Tau);
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}
