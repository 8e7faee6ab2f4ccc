using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Engine.Physics;

/// <summary>Where a ray or a swept sphere met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit, pointing back toward the query.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance travelled along the query direction (for a sphere cast, by its centre).</summary>
    public float Distance { get; }
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Transform Root => Collider.Transform.Root;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
