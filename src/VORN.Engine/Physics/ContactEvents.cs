/*
 * Holds trigger and collision reports in a first-in, first-out queue and hands them to the
 * behaviours around each receiving collider. Reporting a pair only enqueues two events, one per
 * side; behaviours are called when Flush drains the queue through Deliver. Trigger events carry
 * the other collider and collision events carry a Collision seen from the receiver's side, and
 * Deliver relies on that split when it picks the callback.
 */
using VORN.Engine.Core;

namespace VORN.Engine.Physics;

/// <summary>
/// Queued trigger and collision callbacks. Callbacks may enable, disable or destroy colliders, which queues more
/// events; those run in the same flush, after the ones already queued, so no callback runs inside another.
/// </summary>
internal sealed class ContactEvents
{
    private enum Kind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private readonly record struct Event(Kind Kind, Collider Receiver, Collider? Other, Collision? Collision);

    private readonly Queue<Event> _queue = new();
    private bool _flushing;

    public void TriggerEnter(Collider a, Collider b) => QueueTrigger(Kind.TriggerEnter, a, b);
    public void TriggerStay(Collider a, Collider b) => QueueTrigger(Kind.TriggerStay, a, b);
    public void TriggerExit(Collider a, Collider b) => QueueTrigger(Kind.TriggerExit, a, b);

    private void QueueTrigger(Kind kind, Collider a, Collider b)
    {
        _queue.Enqueue(new Event(kind, a, b, null));
        _queue.Enqueue(new Event(kind, b, a, null));
    }

    public void CollisionEnter(Collision seenByA, Collision seenByB) => QueueCollision(Kind.CollisionEnter, seenByA, seenByB);
    public void CollisionStay(Collision seenByA, Collision seenByB) => QueueCollision(Kind.CollisionStay, seenByA, seenByB);
    public void CollisionExit(Collision seenByA, Collision seenByB) => QueueCollision(Kind.CollisionExit, seenByA, seenByB);

    private void QueueCollision(Kind kind, Collision seenByA, Collision seenByB)
    {
        _queue.Enqueue(new Event(kind, seenByA.ThisCollider, null, seenByA));
        _queue.Enqueue(new Event(kind, seenByB.ThisCollider, null, seenByB));
    }

    public void Flush()
    {
        // A callback that leads back here returns at once; the outer loop is still running and
        // dequeues whatever that callback added.
        if (_flushing) return;
        _flushing = true;
        try
        {
            while (_queue.TryDequeue(out Event e)) Deliver(e);
        }
        finally
        {
            // Reset even when a callback throws, or later flushes would stop at the check above.
            // Events behind the failing one stay queued for the next Flush.
            _flushing = false;
        }
    }

    public void Clear() => _queue.Clear();

    private static void Deliver(Event e)
    {
        foreach (SceneObject receiver in e.Receiver.CallbackReceivers())
        {
            // Checked at delivery, here and per behaviour below, because an earlier callback may
            // have destroyed or disabled the target since the event was queued.
            if (receiver.IsDestroyed) continue;
            foreach (Behaviour behaviour in receiver.GetComponents<Behaviour>())
            {
                if (!behaviour.IsActiveAndEnabled) continue;
                switch (e.Kind)
                {
                    case Kind.TriggerEnter: behaviour.CallTriggerEnter(e.Other!); break;
                    case Kind.TriggerStay: behaviour.CallTriggerStay(e.Other!); break;
                    case Kind.TriggerExit: behaviour.CallTriggerExit(e.Other!); break;
                    case Kind.CollisionEnter: behaviour.CallCollisionEnter(e.Collision!); break;
                    case Kind.CollisionStay: behaviour.CallCollisionStay(e.Collision!); break;
                    case Kind.CollisionExit: behaviour.CallCollisionExit(e.Collision!); break;
                }
            }
        }
    }
}
