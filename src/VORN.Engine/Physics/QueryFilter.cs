using Jitter2.Collision;

namespace VORN.Engine.Physics;

/// <summary>
/// Which colliders a query may report: by layer mask, by the trigger choice, and never one excluded collider (the
/// character body asking). One instance with its delegates bound once keeps queries free of allocations.
/// </summary>
internal sealed class QueryFilter
{
    public int Mask;
    public bool HitTriggers;
    public Collider? Exclude;
    /// <summary>Colliders passed over for the rest of one sweep (ones it only grazes).</summary>
    public readonly List<Collider> Skipped = new();
    public PhysicsSystem? System;

    public readonly DynamicTree.RayCastFilterPre RayPre;
    public readonly DynamicTree.RayCastFilterPost RayPost;
    public readonly DynamicTree.SweepCastFilterPre SweepPre;
    public readonly DynamicTree.SweepCastFilterPost SweepPost;

    public QueryFilter()
    {
        RayPre = Accepts;
        SweepPre = Accepts;
        // A query that starts inside a collider does not report it, as with rays from inside a room's solid walls.
        RayPost = static result => result.Lambda > 0f;
        SweepPost = static result => result.Lambda > 0f;
    }

    public QueryFilter Set(int mask, QueryTriggers triggers, Collider? exclude = null)
    {
        Mask = mask;
        HitTriggers = triggers switch
        {
            QueryTriggers.Ignore => false,
            QueryTriggers.Collide => true,
            _ => Physics.QueriesHitTriggers,
        };
        Exclude = exclude;
        Skipped.Clear();
        System = PhysicsSystem.Current;
        return this;
    }

    public bool Accepts(IDynamicTreeProxy proxy) => proxy is ColliderShape shape && Accepts(shape.Collider);

    public bool Accepts(Collider c)
    {
        if (c == Exclude || (c.IsTrigger && !HitTriggers) || (Mask & (1 << c.Layer)) == 0) return false;
        if (Skipped.Count > 0 && Skipped.Contains(c)) return false;
        return Exclude is null || System is null || !System.IsIgnored(Exclude, c);
    }
}
