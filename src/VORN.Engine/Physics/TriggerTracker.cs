using Jitter2.Collision;
using Jitter2.LinearMath;

namespace VORN.Engine.Physics;

/// <summary>
/// Finds the pairs of overlapping colliders where one is a trigger and one can move (a rigid body or a character body),
/// and turns their changes into enter, stay and exit callbacks, once per pair per contact.
/// </summary>
internal sealed class TriggerTracker(PhysicsSystem system)
{
    private readonly Dictionary<long, (Collider a, Collider b)> _inside = new();
    private readonly HashSet<long> _seen = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<long> _gone = new();
    private readonly ContactEvents _events = system.Events;

    public void Update()
    {
        _seen.Clear();
        // Without a single trigger there is nothing to find, only overlaps to end.
        if (system.TriggerCount == 0 && _inside.Count == 0) return;
        IReadOnlyList<Collider> colliders = system.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider mover = colliders[i];
            if (!CanMove(mover)) continue;
            foreach (ColliderShape shape in mover.Shapes) FindOverlaps(mover, shape);
        }
        _gone.Clear();
        foreach (long key in _inside.Keys)
            if (!_seen.Contains(key)) _gone.Add(key);
        foreach (long key in _gone)
        {
            var (a, b) = _inside[key];
            _inside.Remove(key);
            _events.TriggerExit(a, b);
        }
        _events.Flush();
    }

    private static bool CanMove(Collider c) => c.IsCharacter || c.Body is { Type: not BodyType.Static };

    private void FindOverlaps(Collider mover, ColliderShape shape)
    {
        _candidates.Clear();
        JBoundingBox box = shape.WorldBoundingBox;
        system.World.DynamicTree.Query(_candidates, box);
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            if (proxy is not ColliderShape other || other.Collider == mover) continue;
            Collider c = other.Collider;
            if (!mover.IsTrigger && !c.IsTrigger) continue;
            if (mover.Body is not null && mover.Body == c.Body) continue;
            if (system.IsIgnored(mover, c) || !Shapes.Overlap(shape, other)) continue;
            long key = PhysicsSystem.Key(mover, c);
            if (!_seen.Add(key)) continue;
            if (_inside.ContainsKey(key)) _events.TriggerStay(mover, c);
            else
            {
                _inside.Add(key, (mover, c));
                _events.TriggerEnter(mover, c);
            }
        }
    }

    /// <summary>Ends every overlap of a collider that is going away; its partners hear the exit at once.</summary>
    public void Forget(Collider c)
    {
        _gone.Clear();
        foreach (var (key, pair) in _inside)
            if (pair.a == c || pair.b == c) _gone.Add(key);
        EndPairs();
    }

    public void Forget(Collider a, Collider b)
    {
        _gone.Clear();
        long key = PhysicsSystem.Key(a, b);
        if (_inside.ContainsKey(key)) _gone.Add(key);
        EndPairs();
    }

    private void EndPairs()
    {
        if (_gone.Count == 0) return;
        foreach (long key in _gone.ToArray())
        {
            var (a, b) = _inside[key];
            _inside.Remove(key);
            _events.TriggerExit(a, b);
        }
        _events.Flush();
    }
}
