using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Engine.Physics;

/// <summary>One point where two colliders touch; the normal points away from the other collider.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>A contact between a rigid body and another collider, as seen from one side of it.</summary>
public sealed class Collision
{
    internal Collision(Collider thisCollider, Collider other, ContactPoint[] contacts, Vector3 relativeVelocity, float impulse)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    public Collider ThisCollider { get; }
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>Contact points of this step; empty in an exit.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }
    /// <summary>Velocity of the other side relative to this one.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>Total normal impulse the solver applied at the contacts this step.</summary>
    public float Impulse { get; }
}
