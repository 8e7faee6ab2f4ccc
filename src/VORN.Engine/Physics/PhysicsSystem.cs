/*
 * Keeps a Jitter world matched to the enabled colliders and rigid bodies. A registered collider
 * either hangs its shapes on the nearest registered Rigidbody at or above it or gets a static body
 * of its own; Attach and Detach make and undo that link and keep the shape table and trigger count
 * in line. Versions and poses stored at the last sync show what has moved since, so the results of
 * a step are not mistaken for a teleport. Shape offsets and scale are fixed when attached, so
 * changing them means a rebuild.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using VORN.Engine.Core;
using VORN.Engine.Hosting;
using VORN.Engine.Timing;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace VORN.Engine.Physics;

/// <summary>
/// The physics world of the running engine. It joins the loop when the first collider or rigid body is enabled and
/// forgets everything at shutdown. Each fixed step it copies moved transforms into the world, steps the simulation,
/// writes dynamic bodies back to their transforms and reports triggers and collisions.
/// </summary>
internal sealed class PhysicsSystem : EngineSystem
{
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly IgnoredPairs _ignored = new();
    /// <summary>
    /// Filled by Attach and emptied by Detach, so that a bare shape id can be traced back to its
    /// collider.
    /// </summary>
    private readonly Dictionary<ulong, ColliderShape> _shapesById = new();
    private readonly TriggerTracker _triggers;
    private readonly CollisionTracker _collisions;
    /// <summary>
    /// Frame, step and phase of the last sync. The starting -1 values keep the first EnsureSynced
    /// from matching.
    /// </summary>
    private (int frame, long step, bool inFixedStep) _syncedAt = (-1, -1, false);

    private PhysicsSystem()
    {
        World = new JWorld { Gravity = Physics.Gravity.ToJitter() };
        World.BroadPhaseFilter = new ContactFilter(this);
        _triggers = new TriggerTracker(this);
        _collisions = new CollisionTracker(this);
    }

    public static PhysicsSystem? Current { get; private set; }

    public JWorld World { get; }
    public ContactEvents Events { get; } = new();
    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Registered trigger colliders.</summary>
    public int TriggerCount { get; private set; }

    /// <summary>Physics runs after the behaviours' fixed step and before any other system.</summary>
    public override int Order => -100;

    public static PhysicsSystem Ensure()
    {
        if (Current is not null) return Current;
        Current = new PhysicsSystem();
        EngineLoop.AddSystem(Current);
        return Current;
    }

    public override void Shutdown()
    {
        // The components outlive the world, so their links into it are cut here. If IsRegistered
        // stayed true, a later AddCollider or AddBody would return early and the component would
        // be missing from the next world.
        foreach (Collider c in _colliders)
        {
            c.Shapes.Clear();
            c.OwnBody = null;
            c.Body = null;
            c.IsRegistered = false;
            c.AttachedAsTrigger = false;
        }
        foreach (Rigidbody rb in _bodies)
        {
            rb.Body = null;
            rb.IsRegistered = false;
        }
        _colliders.Clear();
        _bodies.Clear();
        _ignored.Clear();
        TriggerCount = 0;
        _shapesById.Clear();
        World.Dispose();
        if (Current == this) Current = null;
    }

    // ---- the fixed step ----------------------------------------------------------------------------------------------

    public override void AfterFixedUpdate()
    {
        // Must come before the step; otherwise the simulation would run from old poses and the
        // write-back would overwrite moves made by behaviours.
        SyncTransforms();
        float dt = Time.FixedDelta;
        foreach (Rigidbody rb in _bodies)
        {
            if (rb.Body is null || rb.Type != BodyType.Dynamic) continue;
            // Drag is scaled by the step length to a damping factor for this step: 0.5 at 0.02 s
            // gives 0.01. The clamp caps large values, so 80 gives 1 and not 1.6.
            rb.Body.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
            // Taken before the step, because solving contacts changes the velocity and the speed
            // going into an impact would be lost.
            rb.PreStepVelocity = rb.Body.Velocity.ToNumerics();
        }
        World.Gravity = Physics.Gravity.ToJitter();
        World.Step(dt, multiThread: false);
        WriteBackBodies();
        // World and transforms agree now, so a query with the same stamp need not sync again.
        _syncedAt = (Time.FrameCount, Time.FixedStepCount, Time.InFixedStep);
        // The trackers run after the write-back, so what they report fits the transforms of this
        // step.
        _triggers.Update();
        _collisions.Update();
    }

    private void WriteBackBodies()
    {
        foreach (Rigidbody rb in _bodies)
        {
            // Sleeping bodies have not moved. Kinematic and static bodies are skipped because
            // their transforms drive the world, not the other way round.
            if (rb.Body is not { IsActive: true } body || rb.Type != BodyType.Dynamic) continue;
            rb.Transform.SetPositionAndRotation(body.Position.ToNumerics(), body.Orientation.ToNumerics());
            // Marks this write as already synced. Without it the next SyncTransforms would see a
            // changed transform, push it back as a teleport and wake the body.
            rb.SyncedPose = rb.Transform.LocalToWorld;
            rb.SyncedVersion = rb.Transform.Version;
            rb.RememberVelocities();
        }
    }

    /// <summary>
    /// Brings the world up to date with transforms moved since the last look: once in each fixed step and once in each
    /// frame's update phase, so that a ray cast in an update sees characters where that frame's updates put them.
    /// </summary>
    public void EnsureSynced()
    {
        var now = (Time.FrameCount, Time.FixedStepCount, Time.InFixedStep);
        // In frame 10 after step 25 the first query syncs and later ones in that phase match the
        // stamp and return; once step 26 has begun, the stamp differs and the next query syncs
        // again.
        if (now == _syncedAt) return;
        SyncTransforms();
        _syncedAt = now;
    }

    public void SyncTransforms()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            Transform t = c.Transform;
            if (c.OwnBody is not null)
            {
                if (t.Version == c.SyncedVersion) continue;
                c.SyncedVersion = t.Version;
                Matrix4x4 pose = t.LocalToWorld;
                // A changed version only hints at a move; if the world matrix is the same, nothing
                // needs to be done.
                if (pose == c.SyncedPose) continue;
                // Turning a transform changes its axes' lengths by rounding only; a real rescale rebuilds the shapes.
                if (!SameScale(ScaleOf(pose), ScaleOf(c.SyncedPose))) RebuildCollider(c);
                else PlaceOwnBody(c);
            }
            else if (c.Body is { } rb && rb.SceneObject != c.SceneObject)
            {
                // The collider hangs on a body further up, so only its pose relative to that body
                // matters. With the body at x = 3 and the collider at x = 5 the relative offset is
                // 2, and it stays 2 when both move by 10, so no rebuild follows.
                Transform bodyTransform = rb.Transform;
                if (t.Version == c.SyncedVersion && bodyTransform.Version == c.SyncedBodyVersion) continue;
                c.SyncedVersion = t.Version;
                c.SyncedBodyVersion = bodyTransform.Version;
                Matrix4x4 relative = t.LocalToWorld * bodyTransform.WorldToLocal;
                // SyncedPose is not updated when the difference is small, so slow drift adds up
                // against the pose of the last rebuild until it is large enough to count.
                if (!NearlyEqual(relative, c.SyncedPose)) RebuildCollider(c);
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            Transform t = rb.Transform;
            if (t.Version == rb.SyncedVersion) continue;
            rb.SyncedVersion = t.Version;
            if (t.LocalToWorld != rb.SyncedPose) PushPose(rb);
        }
    }

    /// <summary>Copies a body's transform into the world (a teleport for dynamic bodies).</summary>
    public void PushPose(Rigidbody rb)
    {
        if (rb.Body is null) return;
        rb.Body.Position = rb.Transform.Position.ToJitter();
        rb.Body.Orientation = rb.Transform.Rotation.ToJitter();
        // A sleeping body would otherwise hang where it was put; awake, it reacts to gravity and
        // contacts again. Its velocity is left as it was.
        if (rb.Type == BodyType.Dynamic) rb.Body.SetActivationState(true);
        rb.SyncedPose = rb.Transform.LocalToWorld;
    }

    /// <summary>Copies a collider's own pose into the world at once (character bodies after each move).</summary>
    public void PushPose(Collider c)
    {
        // A collider on a Rigidbody has no pose of its own in the world and is left alone.
        if (c.OwnBody is not null) PlaceOwnBody(c);
    }

    private static void PlaceOwnBody(Collider c)
    {
        c.GetWorldPose(out Vector3 position, out Quaternion rotation);
        c.OwnBody!.Position = position.ToJitter();
        c.OwnBody.Orientation = rotation.ToJitter();
        // Lets the next SyncTransforms find an equal pose and skip this collider, although its
        // version has moved on.
        c.SyncedPose = c.Transform.LocalToWorld;
    }

    /// <summary>
    /// Squared lengths of the three axis rows: scale (2, 1, 1) gives (4, 1, 1). Meant for
    /// comparison in SameScale, not for use as a scale.
    /// </summary>
    private static Vector3 ScaleOf(Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared());

    /// <summary>
    /// The tolerance is relative to the larger value: 4 and 4.0003 count as the same, 4 and 4.001
    /// do not. Using &lt;= lets two axes of zero length match.
    /// </summary>
    private static bool SameScale(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= 1e-4f * MathF.Max(a.X, b.X) && MathF.Abs(a.Y - b.Y) <= 1e-4f * MathF.Max(a.Y, b.Y)
        && MathF.Abs(a.Z - b.Z) <= 1e-4f * MathF.Max(a.Z, b.Z);

    private static bool NearlyEqual(Matrix4x4 a, Matrix4x4 b)
    {
        // Sums the differences of axes and translation; the fourth column is constant in such
        // transforms. A shift of 0.001 along one axis is already a change.
        Matrix4x4 d = a - b;
        return MathF.Abs(d.M11) + MathF.Abs(d.M12) + MathF.Abs(d.M13) + MathF.Abs(d.M21) + MathF.Abs(d.M22) + MathF.Abs(d.M23)
            + MathF.Abs(d.M31) + MathF.Abs(d.M32) + MathF.Abs(d.M33) + MathF.Abs(d.M41) + MathF.Abs(d.M42) + MathF.Abs(d.M43) < 1e-4f;
    }

    // ---- colliders ---------------------------------------------------------------------------------------------------

    public void AddCollider(Collider c)
    {
        if (c.IsRegistered) return;
        c.IsRegistered = true;
        _colliders.Add(c);
        Attach(c);
    }

    public void RemoveCollider(Collider c)
    {
        if (!c.IsRegistered) return;
        Detach(c);
        _colliders.Remove(c);
        c.IsRegistered = false;
    }

    public void RebuildCollider(Collider c)
    {
        // Attach looks for the body afresh, so a rebuild is also how a collider moves between a
        // Rigidbody and a static body of its own.
        Detach(c);
        Attach(c);
    }

    private void Attach(Collider c)
    {
        // Remembers how the collider was counted, so Detach takes back the same count even if
        // IsTrigger has changed since.
        c.AttachedAsTrigger = c.IsTrigger;
        if (c.AttachedAsTrigger) TriggerCount++;
        Rigidbody? rb = FindBody(c);
        c.GetWorldPose(out Vector3 position, out Quaternion rotation);
        Vector3 scale = Vector3.Abs(c.Transform.LossyScale);
        if (rb?.Body is { } body)
        {
            Quaternion inverse = Quaternion.Inverse(rb.Transform.Rotation);
            // Turns the world offset into the body's frame. With the body at (1, 0, 0) turned 90
            // degrees about Y and the collider at (1, 0, 2), the difference (0, 0, 2) becomes (-2,
            // 0, 0).
            JVector offset = Vector3.Transform(position - rb.Transform.Position, inverse).ToJitter();
            JQuaternion localRotation = Quaternion.Normalize(inverse * rotation).ToJitter();
            c.Body = rb;
            foreach (RigidBodyShape geometry in c.CreateGeometries(scale))
            {
                var shape = new ColliderShape(c, geometry, offset, localRotation);
                c.Shapes.Add(shape);
                // Preserve leaves the mass alone for each shape, which matters for meshes with
                // many triangles; UpdateMass sets it once after the loop.
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                _shapesById[shape.ShapeId] = shape;
            }
            UpdateMass(rb);
            c.SyncedPose = rb.SceneObject == c.SceneObject ? Matrix4x4.Identity : c.Transform.LocalToWorld * rb.Transform.WorldToLocal;
            return;
        }
        JBody own = World.CreateRigidBody();
        own.Tag = c;
        own.MotionType = MotionType.Static;
        own.Position = position.ToJitter();
        own.Orientation = rotation.ToJitter();
        foreach (RigidBodyShape geometry in c.CreateGeometries(scale))
        {
            // No offset here: the body itself carries the collider's pose, so a later move only
            // needs PlaceOwnBody.
            var shape = new ColliderShape(c, geometry, JVector.Zero, JQuaternion.Identity);
            c.Shapes.Add(shape);
            own.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapesById[shape.ShapeId] = shape;
        }
        c.OwnBody = own;
        c.SyncedPose = c.Transform.LocalToWorld;
    }

    private void Detach(Collider c)
    {
        if (c.AttachedAsTrigger) TriggerCount--;
        c.AttachedAsTrigger = false;
        // The trackers are told while Shapes, OwnBody and Body are still set; those links are
        // cleared last.
        _triggers.Forget(c);
        _collisions.Forget(c);
        foreach (ColliderShape shape in c.Shapes) _shapesById.Remove(shape.ShapeId);
        if (c.OwnBody is { } own)
        {
            // Must come before the removal, since the contacts are read from the body. Otherwise a
            // crate asleep on a removed floor would stay in the air.
            WakeTouching(own);
            World.Remove(own);
        }
        else if (c.Body?.Body is { } body)
        {
            foreach (ColliderShape shape in c.Shapes) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            UpdateMass(c.Body);
        }
        c.Shapes.Clear();
        c.OwnBody = null;
        c.Body = null;
    }

    private static void WakeTouching(JBody body)
    {
        foreach (Arbiter arbiter in body.Contacts)
        {
            JBody other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
    }

    /// <summary>The nearest enabled rigid body at or above the collider's object.</summary>
    private static Rigidbody? FindBody(Collider c)
    {
        // A disabled Rigidbody does not end the search; the walk goes on to an enabled one further
        // up. Null means the collider needs a static body of its own.
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is { IsRegistered: true } rb) return rb;
        return null;
    }

    public ColliderShape? ShapeById(ulong id) => _shapesById.GetValueOrDefault(id);

    // ---- rigid bodies ------------------------------------------------------------------------------------------------

    public void AddBody(Rigidbody rb)
    {
        if (rb.IsRegistered) return;
        rb.IsRegistered = true;
        _bodies.Add(rb);
        JBody body = World.CreateRigidBody();
        body.Tag = rb;
        body.Position = rb.Transform.Position.ToJitter();
        body.Orientation = rb.Transform.Rotation.ToJitter();
        body.Damping = (0f, 0f);
        rb.Body = body;
        // Relies on rb.Body, assigned just above. No shapes are attached yet, so the mass is set
        // later, when the colliders are rebuilt.
        ApplyMotionType(rb);
        rb.SyncedPose = rb.Transform.LocalToWorld;
        body.Velocity = rb.Velocity.ToJitter();
        body.AngularVelocity = rb.AngularVelocity.ToJitter();
        // Colliders enabled earlier may sit on static bodies or on a Rigidbody further up. Those
        // whose nearest body is now this one move over; those below a nearer one stay.
        foreach (Collider c in rb.GetComponentsInChildren<Collider>())
            if (c.IsRegistered && FindBody(c) == rb) RebuildCollider(c);
    }

    public void RemoveBody(Rigidbody rb)
    {
        if (!rb.IsRegistered) return;
        rb.RememberVelocities();
        _collisions.Forget(rb);
        // Copied to a list first, because Detach clears the Body link used to find them and the
        // same colliders are attached again at the end.
        var attached = _colliders.Where(c => c.Body == rb).ToList();
        foreach (Collider c in attached) Detach(c);
        WakeTouching(rb.Body!);
        World.Remove(rb.Body!);
        rb.Body = null;
        rb.IsRegistered = false;
        _bodies.Remove(rb);
        // Only now that IsRegistered is false will FindBody pass over this body, so the colliders
        // go to the next one up or get their own.
        foreach (Collider c in attached) Attach(c);
    }

    public static void ApplyMotionType(Rigidbody rb)
    {
        JBody body = rb.Body!;
        body.MotionType = rb.Type switch
        {
            BodyType.Kinematic => MotionType.Kinematic,
            BodyType.Static => MotionType.Static,
            _ => MotionType.Dynamic,
        };
        body.AffectedByGravity = rb.UseGravity;
        body.Friction = rb.Friction;
        body.Restitution = rb.Bounciness;
        body.EnableCcd = rb.ContinuousCollision;
        UpdateMass(rb);
    }

    private static void UpdateMass(Rigidbody rb)
    {
        // Jitter derives the inertia from the attached shapes, so a body without shapes is skipped
        // until Attach calls this again.
        if (rb.Body is { } body && body.Shapes.Count > 0 && rb.Type == BodyType.Dynamic) body.SetMassInertia(rb.Mass);
    }

    // ---- ignored pairs -----------------------------------------------------------------------------------------------

    public void SetIgnored(Collider a, Collider b, bool ignore)
    {
        _ignored.Set(a, b, ignore);
        // Nothing to undo when ignoring ends: the contact filter lets the pair through again.
        if (!ignore) return;
        _triggers.Forget(a, b);
        foreach (ColliderShape sa in a.Shapes)
            foreach (ColliderShape sb in b.Shapes)
            {
                // The filter only keeps new contacts from forming, so existing ones are removed
                // here. Both id orders are tried because the lookup depends on the order.
                if (World.GetArbiter(sa.ShapeId, sb.ShapeId, out Arbiter? arbiter)) World.Remove(arbiter!);
                if (World.GetArbiter(sb.ShapeId, sa.ShapeId, out arbiter)) World.Remove(arbiter!);
            }
    }

    public bool IsIgnored(Collider a, Collider b) => _ignored.Contains(a, b);

    /// <summary>One key per unordered pair of colliders, for the trackers' tables.</summary>
    public static long Key(Collider a, Collider b) => IgnoredPairs.Key(a, b);

    /// <summary>Keeps triggers, character bodies and ignored pairs out of contact solving.</summary>
    private sealed class ContactFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            Collider ca = a.Collider, cb = b.Collider;
            // False keeps the pair from becoming a contact, so triggers and characters neither
            // push nor get pushed by the solver.
            if (ca.IsTrigger || cb.IsTrigger || ca.IsCharacter || cb.IsCharacter) return false;
            return !system.IsIgnored(ca, cb);
        }
    }
}
