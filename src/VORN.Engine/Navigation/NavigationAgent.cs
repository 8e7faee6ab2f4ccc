using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Mathematics;
using VORN.Engine.Timing;

namespace VORN.Engine.Navigation;

/// <summary>
/// Walks its object along paths on the current navigation surface, once per frame: it accelerates toward the next
/// corner, brakes to stop at <see cref="StoppingDistance"/> from the destination and turns toward where it goes. With
/// <see cref="UpdatePosition"/> off it only simulates (<see cref="NextPosition"/>) and leaves the transform to its owner.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    private const float CornerReach = 0.1f;

    private readonly NavigationPath _path = new();
    private int _corner;
    private bool _hasPath;
    private bool _warnedNoSurface;

    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float StoppingDistance { get; set; }
    /// <summary>Slow down ahead of the destination instead of overshooting it.</summary>
    public bool AutoBraking { get; set; } = true;
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Height of the object's pivot above the surface.</summary>
    public float BaseOffset { get; set; }
    public int AreaMask { get; set; } = Navigation.AllAreas;

    public Vector3 Destination { get; private set; }
    public bool HasPath => _hasPath;
    public bool PathPending => false;
    public PathStatus PathStatus { get; private set; } = PathStatus.Invalid;
    public NavigationPath Path => _path;
    public bool IsStopped { get; set; }
    public Vector3 Velocity { get; private set; }
    /// <summary>Where the agent stands on the surface (the transform follows it unless <see cref="UpdatePosition"/> is off).</summary>
    public Vector3 NextPosition { get; private set; }
    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => _hasPath && _corner < _path.Corners.Count ? _path.Corners[_corner] : NextPosition;

    /// <summary>Distance left along the path; zero without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            IReadOnlyList<Vector3> corners = _path.Corners;
            if (_corner >= corners.Count) return 0f;
            float total = Vector3.Distance(NextPosition, corners[_corner]);
            for (int i = _corner + 1; i < corners.Count; i++) total += Vector3.Distance(corners[i - 1], corners[i]);
            return total;
        }
    }

    protected override void OnEnable() => NextPosition = Transform.Position - Vector3.UnitY * BaseOffset;

    /// <summary>Plans a path to <paramref name="target"/>; answers false when no path exists (the status is then invalid).</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        if (Navigation.Surface is null)
        {
            if (!_warnedNoSurface) Log.Warning($"{this}: no navigation surface has been baked.");
            _warnedNoSurface = true;
        }
        bool found = Navigation.CalculatePath(NextPosition, target, AreaMask, _path);
        PathStatus = _path.Status;
        _hasPath = found;
        _corner = Math.Min(1, _path.Corners.Count);
        return found;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    public void ResetPath()
    {
        _path.Clear();
        _hasPath = false;
        PathStatus = PathStatus.Invalid;
        Velocity = Vector3.Zero;
    }

    /// <summary>Places the agent at the surface point nearest to <paramref name="position"/> and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!Navigation.SamplePosition(position, out NavigationHit hit, Navigation.Surface is { } s ? Navigation.SnapDistance(s) : 0f, AreaMask))
            return false;
        ResetPath();
        NextPosition = hit.Position;
        if (UpdatePosition) Transform.Position = NextPosition + Vector3.UnitY * BaseOffset;
        return true;
    }

    protected override void OnUpdate()
    {
        float dt = Time.Delta;
        if (dt <= 0f) return;
        Vector3 desired = IsStopped || !_hasPath ? Vector3.Zero : DesiredVelocity();
        Velocity = MathX.MoveTowards(Velocity, desired, Acceleration * dt);
        if (Velocity.LengthSquared() > 1e-8f)
        {
            NextPosition += Velocity * dt;
            FollowSurfaceHeight();
        }
        if (UpdatePosition) Transform.Position = NextPosition + Vector3.UnitY * BaseOffset;
        if (UpdateRotation) TurnToward(Velocity, dt);
    }

    private Vector3 DesiredVelocity()
    {
        IReadOnlyList<Vector3> corners = _path.Corners;
        while (_corner < corners.Count - 1 && Flat(corners[_corner] - NextPosition).Length() <= CornerReach) _corner++;
        if (_corner >= corners.Count) return Vector3.Zero;

        float remaining = RemainingDistance;
        if (remaining <= MathF.Max(StoppingDistance, 0.01f)) return Vector3.Zero;
        Vector3 toCorner = Flat(corners[_corner] - NextPosition);
        float length = toCorner.Length();
        if (length < 1e-5f) return Vector3.Zero;

        float speed = Speed;
        if (AutoBraking && Acceleration > 0f)
        {
            // Arrive at the stopping distance with zero speed: v^2 = 2 a d.
            float left = MathF.Max(0f, remaining - StoppingDistance);
            speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * left));
        }
        if (_corner == corners.Count - 1) speed = MathF.Min(speed, (remaining - StoppingDistance) / Time.Delta);
        return toCorner / length * MathF.Max(0f, speed);
    }

    private void FollowSurfaceHeight()
    {
        if (Navigation.Surface is not { } surface || !surface.TryColumn(NextPosition.X, NextPosition.Z, out int cx, out int cz)) return;
        int node = surface.NodeNear(cx, cz, NextPosition.Y, surface.Settings.StepHeight * 2f);
        if (node >= 0) NextPosition = NextPosition with { Y = surface.NodeY[node] };
    }

    private void TurnToward(Vector3 velocity, float dt)
    {
        Vector3 flat = Flat(velocity);
        if (flat.LengthSquared() < 0.01f) return;
        Quaternion target = Rotation.LookRotation(flat);
        Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, target, AngularSpeed * dt);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
