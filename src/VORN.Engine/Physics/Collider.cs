using System.Numerics;
using Jitter2.Collision.Shapes;
using VORN.Engine.Core;

namespace VORN.Engine.Physics;

/// <summary>
/// A solid or trigger volume of a scene object. Without a rigid body above it in the hierarchy it is static geometry
/// that follows its transform; under one it is part of that body. Its layer is the object's layer.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int _nextId;
    private bool _isTrigger;
    private Vector3 _center;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal readonly List<ColliderShape> Shapes = new();
    internal Jitter2.Dynamics.RigidBody? OwnBody;
    internal Rigidbody? Body;
    internal Matrix4x4 SyncedPose;
    internal int SyncedVersion = -1;
    internal int SyncedBodyVersion = -1;
    internal bool IsRegistered;
    /// <summary>The trigger flag as it was when the shapes were made (the world counts triggers by it).</summary>
    internal bool AttachedAsTrigger;

    /// <summary>A trigger reports overlaps to behaviours but never blocks or pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            ShapeChanged();
        }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider belongs to, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>World-space bounds of the volume as last synchronised.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (ColliderShape shape in Shapes)
            {
                min = Vector3.Min(min, shape.WorldBoundingBox.Min.ToNumerics());
                max = Vector3.Max(max, shape.WorldBoundingBox.Max.ToNumerics());
            }
            return (min, max);
        }
    }

    /// <summary>Character bodies move themselves and take part in no contact solving.</summary>
    internal virtual bool IsCharacter => false;

    /// <summary>The geometry in the collider's own frame (centred on <see cref="Center"/>), scaled by the world scale.</summary>
    internal abstract RigidBodyShape CreateGeometry(Vector3 scale);

    /// <summary>One shape for most colliders; a mesh gives one per triangle.</summary>
    internal virtual IEnumerable<RigidBodyShape> CreateGeometries(Vector3 scale)
    {
        yield return CreateGeometry(scale);
    }

    /// <summary>Where the collider's frame is in the world: the object's pose moved by the scaled centre.</summary>
    internal virtual void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Transform t = Transform;
        rotation = t.Rotation;
        position = t.Position + Vector3.Transform(_center * t.LossyScale, rotation);
    }

    protected override void OnEnable() => PhysicsSystem.Ensure().AddCollider(this);

    protected override void OnDisable() => PhysicsSystem.Current?.RemoveCollider(this);

    /// <summary>Rebuilds the Jitter shape after a size or flag change.</summary>
    protected void ShapeChanged()
    {
        if (IsRegistered) PhysicsSystem.Current?.RebuildCollider(this);
    }

    /// <summary>The collider's object and, when the collider sits on a child, its rigid body's object.</summary>
    internal IEnumerable<SceneObject> CallbackReceivers()
    {
        yield return SceneObject;
        if (Body is not null && Body.SceneObject != SceneObject) yield return Body.SceneObject;
    }
}
