using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using VORN.Engine.Mathematics;
using VORN.Engine.Timing;

namespace VORN.Engine.Physics;

/// <summary>Which sides of a character body touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it slides along walls, climbs steps up to
/// <see cref="StepOffset"/>, will not stand on slopes steeper than <see cref="SlopeLimit"/>, and reports what it touched.
/// It takes no part in the rigid-body simulation: nothing pushes it, and it pushes bodies only with a
/// <see cref="PushStrength"/> above zero. Rays, sphere casts and triggers see it like any other collider.
/// </summary>
public sealed class CharacterBody : Collider
{
    private const int SlideIterations = 4;
    private const int DepenetrationIterations = 4;

    private float _height = 2f;
    private float _radius = 0.5f;
    private float _skinWidth = 0.02f;
    private CapsuleShape? _probe;
    private readonly QueryFilter _filter = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();

    /// <summary>Full height including both caps.</summary>
    public float Height
    {
        get => _height;
        set
        {
            float clamped = MathF.Max(value, 2f * _radius);
            if (_height == clamped) return;
            _height = clamped;
            ProbeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            float clamped = MathF.Max(0.01f, value);
            if (_radius == clamped) return;
            _radius = clamped;
            _height = MathF.Max(_height, 2f * _radius);
            ProbeChanged();
        }
    }

    /// <summary>Highest ledge the body walks onto without jumping.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest ground, in degrees from flat, the body can stand on and walk up.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Gap kept between the capsule and what it touches, so that the next sweep does not start inside it.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set
        {
            _skinWidth = Math.Clamp(value, 0.001f, 0.2f);
            ProbeChanged();
        }
    }

    /// <summary>Impulse per unit of displacement given to dynamic bodies the capsule runs into; zero pushes nothing.</summary>
    public float PushStrength { get; set; }

    /// <summary>Whether dynamic bodies that move into the capsule shove it aside; by default they only block its moves.</summary>
    public bool PushedByBodies { get; set; }

    /// <summary>Layers the body collides with.</summary>
    public int CollisionMask { get; set; } = Physics.AllLayers;

    public CollisionFlags CollisionFlags { get; private set; }
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Displacement of the last move divided by the step time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Normal of the ground found by the last move (up when none).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    internal override bool IsCharacter => true;

    private float HalfLength => MathF.Max(0f, _height * 0.5f - _radius);
    private float CosSlopeLimit => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathX.Deg2Rad);

    internal override RigidBodyShape CreateGeometry(Vector3 scale) => new CapsuleShape(_radius, HalfLength * 2f);

    internal override void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        position = Transform.Position + Vector3.Transform(Center, Transform.Rotation);
    }

    private void ProbeChanged()
    {
        _probe = null;
        ShapeChanged();
    }

    /// <summary>Moves by <paramref name="motion"/>, blocked and deflected by colliders; answers what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsRegistered || PhysicsSystem.Current is not { } system || !IsFinite(motion)) return CollisionFlags.None;
        system.EnsureSynced();
        _filter.Set(CollisionMask, QueryTriggers.Ignore, this);
        _probe ??= new CapsuleShape(_radius + _skinWidth, HalfLength * 2f);

        GetWorldPose(out Vector3 start, out _);
        Vector3 position = Depenetrate(system, start);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        bool mayStep = IsGrounded && StepOffset > 0f && horizontal.LengthSquared() > 1e-10f && motion.Y <= 0f;

        Attempt attempt = Run(system, position, horizontal, motion.Y, mayStep ? StepOffset : 0f);
        if (mayStep && attempt.LandedOnSteep)
            attempt = Run(system, position, horizontal, motion.Y, 0f);

        Transform.Position += attempt.Position - start;
        system.PushPose(this);
        CollisionFlags = attempt.Flags;
        GroundNormal = attempt.GroundNormal;
        float dt = Time.Delta;
        Velocity = dt > 0f ? (attempt.Position - start) / dt : Vector3.Zero;
        return attempt.Flags;
    }

    /// <summary>The outcome of one try at a move; a step-up that comes down on ground too steep to stand on is retried without it.</summary>
    private readonly record struct Attempt(Vector3 Position, CollisionFlags Flags, Vector3 GroundNormal, bool LandedOnSteep);

    private Attempt Run(PhysicsSystem system, Vector3 position, Vector3 horizontal, float vertical, float step)
    {
        var flags = CollisionFlags.None;
        float startFeet = position.Y - HalfLength - _radius;
        Vector3 ground = Vector3.UnitY;

        float rise = step + MathF.Max(vertical, 0f);
        float lifted = 0f;
        if (rise > 0f)
        {
            lifted = Sweep(system, position, Vector3.UnitY, rise, out RaycastHit ceiling, out bool blocked);
            position.Y += lifted;
            if (blocked && vertical > 0f && ceiling.Normal.Y < -0.1f) flags |= CollisionFlags.Above;
        }

        position = Slide(system, position, horizontal, ref flags);

        float drop = MathF.Min(step, lifted) + MathF.Max(-vertical, 0f);
        bool landedOnSteep = false;
        if (drop > 0f)
        {
            float fallen = Sweep(system, position, -Vector3.UnitY, drop, out RaycastHit floor, out bool landed);
            position.Y -= fallen;
            if (landed)
            {
                if (floor.Normal.Y >= CosSlopeLimit || StandsOnWalkableEdge(system, floor, startFeet))
                {
                    flags |= CollisionFlags.Below;
                    ground = floor.Normal;
                }
                else
                {
                    // Too steep to stand on: slide down along it with what is left of the fall.
                    landedOnSteep = true;
                    flags |= CollisionFlags.Sides;
                    Vector3 rest = -Vector3.UnitY * (drop - fallen);
                    Vector3 along = rest - floor.Normal * Vector3.Dot(rest, floor.Normal);
                    position = Slide(system, position, along, ref flags, allowWalkable: false);
                }
            }
        }
        return new Attempt(position, flags, ground, landedOnSteep);
    }

    private Vector3 Slide(PhysicsSystem system, Vector3 position, Vector3 motion, ref CollisionFlags flags, bool allowWalkable = true)
    {
        Vector3 remaining = motion;
        float cosLimit = CosSlopeLimit;
        for (int i = 0; i < SlideIterations; i++)
        {
            float distance = remaining.Length();
            if (distance < 1e-5f) break;
            Vector3 direction = remaining / distance;
            float travelled = Sweep(system, position, direction, distance, out RaycastHit hit, out bool blocked);
            position += direction * travelled;
            if (!blocked) break;
            remaining = direction * (distance - travelled);
            Push(hit, remaining);

            Vector3 normal = hit.Normal;
            if (!allowWalkable || normal.Y < cosLimit)
            {
                // Walls and steep slopes only deflect sideways, so sliding never lifts the body up them.
                flags |= CollisionFlags.Sides;
                var flat = new Vector3(normal.X, 0f, normal.Z);
                normal = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : -direction;
            }
            float into = Vector3.Dot(remaining, normal);
            if (into < 0f) remaining -= normal * into;
        }
        return position;
    }

    /// <summary>
    /// A capsule meeting the rim of a ledge gets a tilted contact normal; what matters is the surface just inside the rim,
    /// probed by a short ray straight down next to the contact point.
    /// </summary>
    private bool StandsOnWalkableEdge(PhysicsSystem system, RaycastHit floor, float startFeet)
    {
        // A rim higher than a step above where the move began is a ledge to hang on, not ground.
        if (floor.Point.Y > startFeet + StepOffset + _skinWidth) return false;
        var flat = new Vector3(floor.Normal.X, 0f, floor.Normal.Z);
        if (flat.LengthSquared() < 1e-8f) return false;
        Vector3 probe = floor.Point - Vector3.Normalize(flat) * 0.02f + Vector3.UnitY * 0.05f;
        JVector origin = probe.ToJitter(), down = (-Vector3.UnitY).ToJitter();
        if (!system.World.DynamicTree.RayCast(origin, down, 0.1f, _filter.RayPre, _filter.RayPost, out _, out JVector normal, out _))
            return false;
        return normal.ToNumerics().Y / MathF.Max(normal.Length(), 1e-6f) >= CosSlopeLimit;
    }

    /// <summary>How far the capsule can travel (stopping a skin short of what it meets), and what it meets.</summary>
    private float Sweep(PhysicsSystem system, Vector3 position, Vector3 direction, float distance, out RaycastHit hit, out bool blocked)
    {
        hit = default;
        blocked = false;
        JVector p = position.ToJitter(), d = direction.ToJitter();
        JQuaternion upright = JQuaternion.Identity;
        float travel = distance;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (!system.World.DynamicTree.SweepCastCapsule(_radius, HalfLength, upright, p, d, distance + _skinWidth,
                    _filter.SweepPre, _filter.SweepPost, out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda)
                || proxy is not ColliderShape shape)
                break;
            Vector3 n = -normal.ToNumerics();
            n = n.LengthSquared() > 1e-10f ? Vector3.Normalize(n) : -direction;
            float approach = -Vector3.Dot(direction, n);
            if (approach < 0.02f)
            {
                // A surface the capsule only runs alongside (a wall while falling past it) does not stop it.
                _filter.Skipped.Add(shape.Collider);
                continue;
            }
            blocked = true;
            hit = new RaycastHit(pointB.ToNumerics(), n, lambda, shape.Collider);
            // Keep the skin measured along the surface normal, so grazing approaches still stop clear of it.
            travel = Math.Clamp(lambda - _skinWidth / MathF.Max(0.05f, approach), 0f, distance);
            break;
        }
        _filter.Skipped.Clear();
        return travel;
    }

    /// <summary>Pushes the capsule out of whatever it overlaps (after a crouch ends, or when something moved into it).</summary>
    private Vector3 Depenetrate(PhysicsSystem system, Vector3 position)
    {
        CapsuleShape probe = _probe!;
        JQuaternion upright = JQuaternion.Identity;
        for (int iteration = 0; iteration < DepenetrationIterations; iteration++)
        {
            JVector p = position.ToJitter();
            var reach = new JVector(_radius + _skinWidth, HalfLength + _radius + _skinWidth, _radius + _skinWidth);
            var box = new JBoundingBox(p - reach, p + reach);
            _candidates.Clear();
            system.World.DynamicTree.Query(_candidates, box);
            bool moved = false;
            foreach (IDynamicTreeProxy proxy in _candidates)
            {
                if (proxy is not ColliderShape shape || !_filter.Accepts(shape.Collider)) continue;
                if (!PushedByBodies && shape.Collider.Body is { Type: BodyType.Dynamic }) continue;
                JQuaternion o = shape.RigidBody.Orientation;
                JVector sp = shape.RigidBody.Position;
                JVector at = position.ToJitter();
                if (!NarrowPhase.MprEpa(probe, shape, upright, o, at, sp, out _, out _, out JVector normal, out float depth, 1e-4f)) continue;
                if (depth <= 1e-5f || normal.LengthSquared() < 1e-10f) continue;
                position -= Vector3.Normalize(normal.ToNumerics()) * depth;
                moved = true;
            }
            if (!moved) break;
        }
        return position;
    }

    private void Push(RaycastHit hit, Vector3 remaining)
    {
        if (PushStrength <= 0f || hit.Rigidbody is not { Type: BodyType.Dynamic } body) return;
        body.AddForceAtPosition(remaining * PushStrength, hit.Point, ForceMode.Impulse);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
