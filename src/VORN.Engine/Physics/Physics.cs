/*
 * Answers ray, sphere sweep and overlap queries by searching the physics world's dynamic tree and
 * turning the shapes it finds back into colliders. A public query gets the synced world from
 * Ready, sets the shared filter to its layers and trigger rule, then either takes the tree's
 * closest hit or gathers candidates and tests them one by one. The filter and the lists are static
 * and reused, so queries must not overlap in time, and results are copied out before the next one.
 * Without a physics system, or with unusable input, a query finds nothing.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using VORN.Engine.Core;

namespace VORN.Engine.Physics;

/// <summary>
/// Scene queries against the colliders where they are now (moved transforms are picked up once per frame and per fixed
/// step, or at once through <see cref="SyncTransforms"/>), and the world's settings.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycast);
    public const int AllLayers = ~0;

    private static readonly QueryFilter Filter = new();
    /// <summary>
    /// Shapes the tree proposes from their bounding boxes; they count as hits only after the exact
    /// test in the collecting methods.
    /// </summary>
    private static readonly List<IDynamicTreeProxy> Candidates = new();
    private static readonly List<RaycastHit> HitList = new();
    private static readonly List<Collider> ColliderList = new();

    /// <summary>
    /// PhysicsSystem copies this into the world before each step, so a change takes effect from the
    /// next one.
    /// </summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>What <see cref="QueryTriggers.Default"/> means.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Copies every moved transform into the physics world now.</summary>
    public static void SyncTransforms() => PhysicsSystem.Current?.SyncTransforms();

    /// <summary>
    /// Reads Current and not Ensure, so a query does not create a physics world; on null the
    /// callers answer as for an empty scene. Queries in the same update share one sync, so a
    /// transform moved between two of them is not seen by the second unless SyncTransforms is
    /// called.
    /// </summary>
    private static PhysicsSystem? Ready()
    {
        PhysicsSystem? system = PhysicsSystem.Current;
        system?.EnsureSynced();
        return system;
    }

    // ---- rays --------------------------------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The closest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        hit = default;
        // Written as !(maxDistance > 0f) so that NaN is turned away together with zero and
        // negative lengths.
        if (Ready() is not { } system || !Normalize(direction, out Vector3 dir) || !(maxDistance > 0f)) return false;
        QueryFilter filter = Filter.Set(layerMask, triggers);
        // The default length is infinity; the tree gets the largest finite float in its place.
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!system.World.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), limit, filter.RayPre, filter.RayPost,
                out IDynamicTreeProxy? proxy, out JVector normal, out float distance) || proxy is not ColliderShape shape)
            return false;
        // dir has unit length, so distance is in world units: origin (0, 1, 0), dir (0, 0, 1) and
        // distance 4 give the point (0, 1, 4).
        hit = new RaycastHit(origin + dir * distance, SafeNormal(normal.ToNumerics(), -dir), distance, shape.Collider);
        return true;
    }

    /// <summary>Every collider along the ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        return HitList.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's buffer; answers how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        // The list is sorted by now, so a short buffer loses the farthest hits: 3 slots for 5 hits
        // keep the nearest 3. Slots past the returned count keep their old contents.
        int count = Math.Min(results.Length, HitList.Count);
        HitList.CopyTo(0, results, 0, count);
        return count;
    }

    private static void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        // Cleared before the early return, so a rejected query leaves an empty list and not the
        // previous call's hits.
        HitList.Clear();
        if (Ready() is not { } system || !Normalize(direction, out Vector3 dir) || !(maxDistance > 0f)) return;
        QueryFilter filter = Filter.Set(layerMask, triggers);
        JVector o = origin.ToJitter(), d = dir.ToJitter();
        Candidates.Clear();
        // No length is passed here, so the loop must apply the distance limit as well as the
        // filter and the exact shape test.
        system.World.DynamicTree.Query(Candidates, o, d);
        foreach (IDynamicTreeProxy proxy in Candidates)
        {
            if (proxy is not ColliderShape shape || !filter.Accepts(shape.Collider)) continue;
            // Hits at distance zero, right at the ray's start, are dropped. An infinite
            // maxDistance can stay as it is because it is only compared.
            if (!shape.RayCast(o, d, out JVector normal, out float distance) || distance <= 0f || distance > maxDistance) continue;
            HitList.Add(new RaycastHit(origin + dir * distance, SafeNormal(normal.ToNumerics(), -dir), distance, shape.Collider));
        }
        // Must come before the duplicate removal, which keeps the earlier entry of a collider.
        // With A at 2, B at 3 and A at 5, the last entry matches the first and goes, leaving A at
        // 2 and B at 3.
        HitList.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        // A mesh is many triangle shapes; report each collider once, where the ray first meets it.
        for (int i = HitList.Count - 1; i > 0; i--)
            for (int j = 0; j < i; j++)
                if (HitList[j].Collider == HitList[i].Collider)
                {
                    // Walking i downwards means a removal shifts only entries that were already
                    // checked.
                    HitList.RemoveAt(i);
                    break;
                }
    }

    // ---- spheres -----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/>; the hit's distance is how far the centre travelled before touching.
    /// Colliders the sphere already overlaps at the start are not reported.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        hit = default;
        if (Ready() is not { } system || !Normalize(direction, out Vector3 dir) || !(maxDistance > 0f) || !(radius > 0f)) return false;
        return SweepSphere(system, Filter.Set(layerMask, triggers), origin, radius, dir, maxDistance, out hit);
    }

    /// <summary>
    /// Checks nothing itself: dir must have unit length, radius must be positive and the world must
    /// already be synced, as SphereCast ensures. The caller also supplies the filter.
    /// </summary>
    internal static bool SweepSphere(PhysicsSystem system, QueryFilter filter, Vector3 origin, float radius, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        JVector o = origin.ToJitter(), d = dir.ToJitter();
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!system.World.DynamicTree.SweepCastSphere(radius, o, d, limit, filter.SweepPre, filter.SweepPost,
                out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float distance) || proxy is not ColliderShape shape)
            return false;
        // The point comes from the sweep's contact; origin + dir * distance would be the sphere's
        // centre at that moment. The negated normal matches the fallback, which faces back against
        // the motion.
        hit = new RaycastHit(pointB.ToNumerics(), SafeNormal(-normal.ToNumerics(), -dir), distance, shape.Collider);
        return true;
    }

    /// <summary>Every collider touching the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        CollectOverlaps(center, radius, layerMask, triggers);
        return ColliderList.ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Default)
    {
        CollectOverlaps(center, radius, layerMask, triggers);
        // Overlaps are in the tree's order, not by distance, so a short buffer keeps an arbitrary
        // part of them.
        int count = Math.Min(results.Length, ColliderList.Count);
        ColliderList.CopyTo(0, results, 0, count);
        return count;
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        CollectOverlaps(center, radius, layerMask, triggers);
        return ColliderList.Count > 0;
    }

    private static void CollectOverlaps(Vector3 center, float radius, int layerMask, QueryTriggers triggers)
    {
        ColliderList.Clear();
        if (Ready() is not { } system || !(radius > 0f)) return;
        QueryFilter filter = Filter.Set(layerMask, triggers);
        var sphere = new SphereShape(radius);
        JVector c = center.ToJitter();
        // The cube around the sphere: centre (0, 2, 0) and radius 0.5 span (-0.5, 1.5, -0.5) to
        // (0.5, 2.5, 0.5).
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        Candidates.Clear();
        system.World.DynamicTree.Query(Candidates, box);
        JQuaternion identity = JQuaternion.Identity;
        foreach (IDynamicTreeProxy proxy in Candidates)
        {
            // A mesh collider can propose many triangles; once one has matched, the Contains check
            // skips the rest, so the collider is listed once.
            if (proxy is not ColliderShape shape || !filter.Accepts(shape.Collider) || ColliderList.Contains(shape.Collider)) continue;
            JQuaternion o = shape.RigidBody.Orientation;
            JVector p = shape.RigidBody.Position;
            // The exact test is needed because a shape near a corner of the cube can lie outside
            // the sphere. The body's pose is enough to place the shape, which carries its own
            // offset from the body.
            if (NarrowPhase.Overlap(sphere, shape, identity, o, c, p)) ColliderList.Add(shape.Collider);
        }
    }

    // ---- pairs -------------------------------------------------------------------------------------------------------

    /// <summary>Makes two colliders pass through each other (or collide again); also ends a trigger overlap between them.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == b) return;
        // Ensure and not Current, because the pair must be remembered even if no collider has been
        // enabled yet.
        PhysicsSystem.Ensure().SetIgnored(a, b, ignore);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => PhysicsSystem.Current?.IsIgnored(a, b) ?? false;

    // ---- helpers -----------------------------------------------------------------------------------------------------

    private static bool Normalize(Vector3 v, out Vector3 unit)
    {
        // A zero unit vector doubles as the failure signal. (0, 3, 4) has length 5 and gives (0,
        // 0.6, 0.8); a vector that is nearly zero, infinite or NaN gives zero and false.
        float length = v.Length();
        unit = length > 1e-8f && float.IsFinite(length) ? v / length : Vector3.Zero;
        return unit != Vector3.Zero;
    }

    private static Vector3 SafeNormal(Vector3 n, Vector3 fallback)
    {
        float length = n.Length();
        // Dividing a nearly zero normal would give NaN or noise, so the caller's direction is used
        // in its place.
        return length > 1e-8f ? n / length : fallback;
    }
}
