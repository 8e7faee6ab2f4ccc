/*
 * Holds a node's local pose, its place in the hierarchy, and a world matrix and rotation computed
 * on demand. Setters store local values and call MarkDirty, which flags the subtree; world getters
 * call Refresh, which brings the parent up to date first. World setters convert to local values
 * through the parent, so only the local pose is stored as truth. The scheme relies on a dirty
 * transform having only dirty descendants, so code that writes a local field directly must call
 * MarkDirty afterwards. SetParent also makes the scene object update its root registration and
 * active state.
 */
using System.Numerics;
using VORN.Engine.Mathematics;

namespace VORN.Engine.Core;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    /// <summary>
    /// Cached world pose, valid only while _dirty is false; read it through Refresh.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    /// <summary>Grows each time the world pose may have changed, so that systems can skip transforms that did not move.</summary>
    internal int Version { get; private set; }

    public Transform? Parent => _parent;
    public Transform Root => _parent is null ? this : _parent.Root;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized on each write so that repeated small rotations do not drift away from unit
        // length.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathematics.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Mathematics.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        // Under an unrotated, unscaled parent at (10, 0, 0), setting (12, 0, 0) stores the local
        // position (2, 0, 0).
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // The inverse cancels the parent's rotation, which Refresh multiplies back in front, so
        // the world rotation comes out as the given value.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathematics.Rotation.ToEuler(Rotation);
        set => Rotation = Mathematics.Rotation.Euler(value);
    }

    /// <summary>Approximate world scale (exact when no parent is rotated relative to a non-uniform scale).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathematics.Rotation.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);
    /// <summary>
    /// Applies rotation only, so the length is kept; position and scale play no part.
    /// </summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));
    /// <summary>
    /// Applies rotation and scale but not position: at a uniform world scale of 2, a unit vector
    /// comes out with length 2.
    /// </summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, WorldToLocal);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        Quaternion delta = Mathematics.Rotation.Euler(eulerDegrees);
        // The right-hand factor is applied first: delta on the right turns about the object's own
        // axes, delta on the left about the world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        Quaternion delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        // Swings the offset from the point, then turns the object by the same angle so it keeps
        // facing the point the same way. About the origin, 90 degrees around Y moves (1, 0, 0) to
        // (0, 0, -1).
        Position = point + Vector3.Transform(Position - point, delta);
        Rotation = delta * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 direction = worldTarget - Position;
        // A target practically at the object's own position gives no direction, so the rotation is
        // left as it was.
        if (direction.LengthSquared() > MathX.Epsilon) Rotation = Mathematics.Rotation.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? parent) => SetParent(parent, worldPositionStays: true);

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        // Walks up from the new parent. Meeting this transform, also when it is itself the new
        // parent, would close a loop that Root and Refresh could never leave.
        for (Transform? t = parent; t is not null; t = t._parent)
            if (t == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");

        // Read before relinking, because world values depend on the old parent.
        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        // Without this branch the local values stay and the world pose follows the new parent.
        // With it, a world scale of 4 under a parent of scale 2 becomes a local scale of 2.
        if (worldPositionStays)
        {
            _localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }
        MarkDirty();
        // Must come after relinking, since the scene object reads the new parent from here.
        SceneObject.OnParentChanged();
    }

    /// <summary>Finds a descendant by name or by a "child/grandchild" path; inactive children are included.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            // Each part is matched against direct children only, and the first match is final: a
            // later sibling of the same name is not tried if the rest of the path fails.
            current = current._children.FirstOrDefault(c => c.SceneObject.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>Finds a descendant at any depth by name, inactive ones included.</summary>
    public Transform? FindDeep(string name)
    {
        // Depth first: a child's whole branch is searched before its next sibling.
        foreach (Transform child in _children)
        {
            if (child.SceneObject.Name == name) return child;
            Transform? found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (t == ancestor) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        // Clamped against the count after removal: with three siblings, int.MaxValue becomes 2,
        // the last place. Roots have no order here and return above.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// This and ClearParentLink each cut one side of a link, without marking anything dirty or
    /// notifying the scene object; DestroyNow uses both.
    /// </summary>
    internal void DetachChild(Transform child) => _children.Remove(child);
    internal void ClearParentLink() => _parent = null;

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    private void MarkDirty()
    {
        // An already dirty transform has dirty descendants, so the walk can stop. Version
        // therefore grows once for several writes with no read of the world pose between them.
        if (_dirty) return;
        _dirty = true;
        Version++;
        foreach (Transform child in _children) child.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // rotate, then move.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's properties refreshes it first, so the recursion climbs to the
            // nearest clean ancestor.
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    /// <summary>
    /// Returns the dividend unchanged for a divisor near zero, as under a parent flattened on one
    /// axis, instead of producing infinity.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < MathX.Epsilon ? a : a / b;
}
