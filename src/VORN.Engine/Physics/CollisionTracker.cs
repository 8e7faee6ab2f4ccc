/*
 * Compares the collider pairs touching in this step with those remembered from earlier steps, and
 * reports the difference as enter, stay and exit events. Update must run after the solver: it
 * reads the arbiters of the dynamic bodies, marks their pairs as seen, ends the remembered pairs
 * that were not seen, then flushes the events. The Forget methods end pairs outside that cycle,
 * for a single collider or a whole rigid body, and flush by themselves.
 */
using System.Numerics;
using Jitter2.Dynamics;
using VORN.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace VORN.Engine.Physics;

/// <summary>
/// Reads the solver's contacts after each step and turns them into collision enter, stay and exit callbacks for the
/// pairs of colliders where at least one belongs to a dynamic rigid body.
/// </summary>
internal sealed class CollisionTracker(PhysicsSystem system)
{
    /// <summary>
    /// Pairs that touched at the last update, kept across steps. The stored order (a, b) is the one
    /// from the step where contact began.
    /// </summary>
    private readonly Dictionary<long, (Collider a, Collider b)> _touching = new();
    private readonly HashSet<long> _seen = new();
    /// <summary>
    /// Scratch list shared by Update and EndWhere; both clear it before filling it.
    /// </summary>
    private readonly List<long> _gone = new();
    private readonly ContactEvents _events = system.Events;

    public void Update()
    {
        _seen.Clear();
        foreach (Rigidbody rb in system.Bodies)
        {
            if (rb.Body is not { } body || rb.Type != BodyType.Dynamic) continue;
            foreach (Arbiter arbiter in body.Contacts) Read(arbiter);
        }
        _gone.Clear();
        foreach (long key in _touching.Keys)
            if (!_seen.Contains(key)) _gone.Add(key);
        // Ending happens in a second pass because End removes from _touching, which the loop above
        // is enumerating.
        foreach (long key in _gone) End(key);
        _events.Flush();
    }

    private void Read(Arbiter arbiter)
    {
        ref ContactData data = ref arbiter.Handle.Data;
        // An arbiter can exist without active contact points; such a pair does not count as
        // touching and will get its exit.
        if ((data.UsageMask & ContactData.MaskContactAll) == 0) return;
        ColliderShape? s1 = system.ShapeById(data.Key.Key1), s2 = system.ShapeById(data.Key.Key2);
        if (s1 is null || s2 is null) return;
        // Describe measures contact positions from Body1, so s1 has to be the shape that Body1
        // carries.
        if (s1.RigidBody != arbiter.Body1) (s1, s2) = (s2, s1);
        long key = PhysicsSystem.Key(s1.Collider, s2.Collider);
        // Two dynamic bodies both list the same arbiter, and colliders with several shapes can
        // yield several arbiters; only the first one read per pair and step is reported.
        if (!_seen.Add(key)) return;

        bool known = _touching.ContainsKey(key);
        // Recorded before the listener check, so a listener added while the pair already touches
        // gets stay, not enter.
        if (!known) _touching.Add(key, (s1.Collider, s2.Collider));
        // Resting piles touch every step; describe contacts only for pairs somebody listens to.
        if (!Listened(s1.Collider) && !Listened(s2.Collider)) return;
        var (seenBy1, seenBy2) = Describe(arbiter, ref data, s1.Collider, s2.Collider);
        if (known) _events.CollisionStay(seenBy1, seenBy2);
        else _events.CollisionEnter(seenBy1, seenBy2);
    }

    private static readonly Dictionary<Type, bool> ListenerTypes = new();

    /// <summary>
    /// Looks at the collider's own object and, if different, the object of its rigid body.
    /// </summary>
    private static bool Listened(Collider c) =>
        HasListener(c.SceneObject) || (c.Body is { } rb && rb.SceneObject != c.SceneObject && HasListener(rb.SceneObject));

    private static bool HasListener(SceneObject o)
    {
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && OverridesCollisionCallbacks(b.GetType())) return true;
        return false;
    }

    /// <summary>
    /// Reflection is costly per contact, so the answer is cached per type. A type counts as
    /// listening when at least one of the three callbacks is declared below Behaviour.
    /// </summary>
    private static bool OverridesCollisionCallbacks(Type type)
    {
        if (ListenerTypes.TryGetValue(type, out bool overrides)) return overrides;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        overrides = new[] { "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit" }
            .Any(name => type.GetMethod(name, flags)?.DeclaringType != typeof(Behaviour));
        ListenerTypes[type] = overrides;
        return overrides;
    }

    private static (Collision, Collision) Describe(Arbiter arbiter, ref ContactData data, Collider c1, Collider c2)
    {
        JBody b1 = arbiter.Body1, b2 = arbiter.Body2;
        Vector3 p1 = b1.Position.ToNumerics();
        var points = new List<(Vector3 point, Vector3 normal)>(4);
        float impulse = 0f;
        AddContact(data.UsageMask, ContactData.MaskContact0, data.Contact0, p1, points, ref impulse);
        AddContact(data.UsageMask, ContactData.MaskContact1, data.Contact1, p1, points, ref impulse);
        AddContact(data.UsageMask, ContactData.MaskContact2, data.Contact2, p1, points, ref impulse);
        AddContact(data.UsageMask, ContactData.MaskContact3, data.Contact3, p1, points, ref impulse);

        // Orient the normals to point from body 2 toward body 1, judged on the dynamic side's centre.
        bool firstIsDynamic = b1.MotionType == MotionType.Dynamic;
        Vector3 probeCenter = (firstIsDynamic ? b1 : b2).Position.ToNumerics();
        Vector3 rawNormal = points.Count > 0 ? points[0].normal : Vector3.UnitY;
        // Positive when the raw normal points from the contact toward the probed centre. With body
        // 1 dynamic at height 1, a contact at height 0 and raw normal (0, -1, 0), side is -1, so
        // sign flips the normal to point up at body 1. The sign from the first point is applied to
        // all of them.
        float side = Vector3.Dot(probeCenter - (points.Count > 0 ? points[0].point : probeCenter), rawNormal);
        bool rawPointsToward1 = firstIsDynamic ? side >= 0f : side < 0f;
        float sign = rawPointsToward1 ? 1f : -1f;

        var for1 = new ContactPoint[points.Count];
        var for2 = new ContactPoint[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            Vector3 n = points[i].normal * sign;
            for1[i] = new ContactPoint(points[i].point, n, c1, c2);
            for2[i] = new ContactPoint(points[i].point, -n, c2, c1);
        }
        Vector3 v1 = VelocityBefore(b1), v2 = VelocityBefore(b2);
        return (new Collision(c1, c2, for1, v2 - v1, impulse), new Collision(c2, c1, for2, v1 - v2, impulse));
    }

    /// <summary>
    /// The solver has already changed the velocities by now, so the approach speed comes from the
    /// value stored before the step; bodies not tagged with a Rigidbody count as still.
    /// </summary>
    private static Vector3 VelocityBefore(JBody body) => body.Tag is Rigidbody rb ? rb.PreStepVelocity : Vector3.Zero;

    /// <summary>
    /// The origin must be body 1's position, as RelativePosition1 is an offset from it. Unused
    /// contact slots add neither a point nor impulse.
    /// </summary>
    private static void AddContact(uint mask, uint bit, in ContactData.Contact contact, Vector3 origin,
        List<(Vector3, Vector3)> into, ref float impulse)
    {
        if ((mask & bit) == 0) return;
        into.Add((origin + contact.RelativePosition1.ToNumerics(), Vector3.Normalize(contact.Normal.ToNumerics())));
        impulse += contact.Impulse;
    }

    private void End(long key)
    {
        var (a, b) = _touching[key];
        _touching.Remove(key);
        if (!Listened(a) && !Listened(b)) return;
        _events.CollisionExit(new Collision(a, b, [], Vector3.Zero, 0f), new Collision(b, a, [], Vector3.Zero, 0f));
    }

    public void Forget(Collider c) => EndWhere(pair => pair.a == c || pair.b == c);

    /// <summary>
    /// Matches through Collider.Body, so call it while the colliders still refer to this body;
    /// otherwise their pairs are not found.
    /// </summary>
    public void Forget(Rigidbody rb) => EndWhere(pair => pair.a.Body == rb || pair.b.Body == rb);

    private void EndWhere(Func<(Collider a, Collider b), bool> match)
    {
        _gone.Clear();
        foreach (var (key, pair) in _touching)
            if (match(pair)) _gone.Add(key);
        if (_gone.Count == 0) return;
        // Iterates over a copy, so the loop holds even if _gone is cleared meanwhile.
        foreach (long key in _gone.ToArray()) End(key);
        _events.Flush();
    }
}
