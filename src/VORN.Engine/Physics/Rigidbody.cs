using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Timing;
using JBody = Jitter2.Dynamics.RigidBody;

namespace VORN.Engine.Physics;

/// <summary>How a rigid body moves.</summary>
public enum BodyType
{
    /// <summary>Moved by the simulation: gravity, contacts, forces.</summary>
    Dynamic,
    /// <summary>Moved only by its transform or <see cref="Rigidbody.MovePosition"/>; pushes dynamic bodies.</summary>
    Kinematic,
    /// <summary>Never moves on its own; like a collider without a body, but it groups its child colliders.</summary>
    Static,
}

/// <summary>How a force argument is applied.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next fixed step.</summary>
    Force,
    /// <summary>An acceleration, applied over the next fixed step regardless of mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity regardless of mass.</summary>
    VelocityChange,
}

/// <summary>
/// A body simulated by the physics world. The colliders on this object and its children form its shape; each fixed step
/// the simulation moves it and writes the pose back to the transform.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private BodyType _type = BodyType.Dynamic;
    private float _mass = 1f;
    private bool _useGravity = true;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _friction = 0.6f;
    private float _bounciness;
    private bool _continuous;

    internal JBody? Body;
    internal Matrix4x4 SyncedPose;
    internal int SyncedVersion = -1;
    /// <summary>Velocity before the last step, so that impacts report how fast things met, not what the solver left.</summary>
    internal Vector3 PreStepVelocity;
    internal bool IsRegistered;

    public BodyType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            if (Body is not null) PhysicsSystem.ApplyMotionType(this);
        }
    }

    public bool IsKinematic
    {
        get => _type == BodyType.Kinematic;
        set => Type = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-4f, value);
            if (Body is not null && Body.Shapes.Count > 0 && _type == BodyType.Dynamic) Body.SetMassInertia(_mass);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Share of the linear velocity lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Share of the angular velocity lost per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Clamp(value, 0f, 1f);
            if (Body is not null) Body.Friction = _friction;
        }
    }

    /// <summary>Share of the approach speed kept after an impact, 0 to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            if (Body is not null) Body.Restitution = _bounciness;
        }
    }

    /// <summary>Swept collision tests for fast small bodies (grenades), so they do not pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body is not null) Body.EnableCcd = value;
        }
    }

    public Vector3 Velocity
    {
        get => Body?.Velocity.ToNumerics() ?? _velocity;
        set
        {
            _velocity = value;
            if (Body is null) return;
            Body.Velocity = value.ToJitter();
            Body.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity.ToNumerics() ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is null) return;
            Body.AngularVelocity = value.ToJitter();
            Body.SetActivationState(true);
        }
    }

    public Vector3 Position => Body?.Position.ToNumerics() ?? Transform.Position;
    public Quaternion Rotation => Body?.Orientation.ToNumerics() ?? Transform.Rotation;

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => Body is { IsActive: false } && _type == BodyType.Dynamic;

    public void Sleep() => Body?.SetActivationState(false);
    public void WakeUp() => Body?.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _type != BodyType.Dynamic) return;
        Vector3 deltaV = mode switch
        {
            ForceMode.Force => force * Time.FixedDelta / _mass,
            ForceMode.Acceleration => force * Time.FixedDelta,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        Body.Velocity += deltaV.ToJitter();
        Body.SetActivationState(true);
    }

    /// <summary>Applies a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _type != BodyType.Dynamic) return;
        Vector3 impulse = mode switch
        {
            ForceMode.Force => force * Time.FixedDelta,
            ForceMode.Acceleration => force * Time.FixedDelta * _mass,
            ForceMode.Impulse => force,
            _ => force * _mass,
        };
        var j = impulse.ToJitter();
        var p = position.ToJitter();
        Body.ApplyImpulse(j, p, true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _type != BodyType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force:
                Body.Torque += torque.ToJitter();
                break;
            case ForceMode.Acceleration:
                Body.AngularVelocity += (torque * Time.FixedDelta).ToJitter();
                break;
            case ForceMode.VelocityChange:
                Body.AngularVelocity += torque.ToJitter();
                break;
            default:
                ApplyAngularImpulse(torque);
                break;
        }
        Body.SetActivationState(true);
    }

    // An angular impulse as a couple of equal and opposite impulses, so the body's own inertia decides the spin.
    private void ApplyAngularImpulse(Vector3 angularImpulse)
    {
        float length = angularImpulse.Length();
        if (length < 1e-6f) return;
        Vector3 axis = angularImpulse / length;
        Vector3 helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 arm = Vector3.Normalize(Vector3.Cross(axis, helper)) * 0.5f;
        Vector3 push = Vector3.Cross(angularImpulse, arm * 2f);
        var center = Body!.Position.ToNumerics();
        var j1 = push.ToJitter(); var p1 = (center + arm).ToJitter();
        var j2 = (-push).ToJitter(); var p2 = (center - arm).ToJitter();
        Body.ApplyImpulse(j1, p1, true);
        Body.ApplyImpulse(j2, p2, true);
    }

    /// <summary>Pushes the body away from an explosion, weaker with distance, nothing beyond the radius.</summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        Vector3 toBody = Position - (center - new Vector3(0f, upwardsModifier, 0f));
        float distance = toBody.Length();
        if (radius <= 0f || distance > radius) return;
        Vector3 direction = distance > 1e-5f ? toBody / distance : Vector3.UnitY;
        AddForce(direction * (force * (1f - distance / radius)), mode);
    }

    /// <summary>Moves a kinematic body (or teleports a dynamic one) to a position this step.</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        PhysicsSystem.Current?.PushPose(this);
    }

    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        PhysicsSystem.Current?.PushPose(this);
    }

    protected override void OnEnable() => PhysicsSystem.Ensure().AddBody(this);

    protected override void OnDisable() => PhysicsSystem.Current?.RemoveBody(this);

    internal void RememberVelocities()
    {
        if (Body is null) return;
        _velocity = Body.Velocity.ToNumerics();
        _angularVelocity = Body.AngularVelocity.ToNumerics();
    }
}
