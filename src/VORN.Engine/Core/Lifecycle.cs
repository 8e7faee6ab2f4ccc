/*
 * Keeps lifecycle state in static queues and moves behaviours through it. Enabling puts a
 * behaviour that has not started in the start queue; RunPendingStarts calls its start callback and
 * then enters it in the dispatch lists that the three frame passes walk. Destruction is queued
 * too: PromoteTimedDestroys moves due entries into the queue that ProcessDestroyQueue works
 * through, so it has to run first for them to go in the same frame. Callbacks can queue more work,
 * which is why the queue loops take array snapshots and repeat.
 */
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;

namespace VORN.Engine.Core;

/// <summary>
/// Drives the callbacks of every behaviour: the frame-call lists, the start queue, construction scopes (objects built
/// inside one wake only when the scope ends, so that their fields can be wired first, and their required components
/// are checked then) and deferred destruction.
/// </summary>
internal static class Lifecycle
{
    private static readonly DispatchList<UpdateCall> Updates = new();
    private static readonly DispatchList<FixedUpdateCall> FixedUpdates = new();
    private static readonly DispatchList<LateUpdateCall> LateUpdates = new();
    private static readonly Dictionary<Type, (bool update, bool fixedUpdate, bool lateUpdate)> Overrides = new();

    private static readonly List<Behaviour> StartQueue = new();
    private static readonly List<SceneObject> Unborn = new();
    private static readonly List<Component> DeferredWakes = new();
    private static readonly List<SceneObject> DestroyQueue = new();
    private static readonly List<Component> ComponentRemovals = new();
    private static readonly List<(SceneObject target, double dueTime)> TimedDestroys = new();
    private static int _constructionDepth;

    public static int BehaviourCallCount => Updates.Count + FixedUpdates.Count + LateUpdates.Count;

    // ---- construction scopes -----------------------------------------------------------------------------------

    public static bool IsConstructing => _constructionDepth > 0;

    public static void BeginConstruction() => _constructionDepth++;

    public static void EndConstruction()
    {
        if (_constructionDepth == 0) throw new InvalidOperationException("No construction scope is open.");
        if (--_constructionDepth > 0) return;
        while (Unborn.Count > 0 || DeferredWakes.Count > 0)
        {
            SceneObject[] births = Unborn.ToArray();
            Unborn.Clear();
            // The whole batch is born before any check or wake, since RefreshEnabledState refuses
            // an unborn object's behaviours and a callback may reach another object in the batch.
            foreach (SceneObject o in births) o.IsBorn = true;
            foreach (SceneObject o in births)
                if (!o.IsDestroyed) RequiredComponents.Check(o);
            foreach (SceneObject o in births)
                if (!o.IsDestroyed && o.ActiveInHierarchy) o.ActivateOwnComponents();

            Component[] deferred = DeferredWakes.ToArray();
            DeferredWakes.Clear();
            foreach (Component c in deferred)
                if (c.SceneObject is { IsDestroyed: false, ActiveInHierarchy: true }) SceneObject.WakeAndEnable(c);
        }
    }

    public static void RegisterUnborn(SceneObject o) => Unborn.Add(o);

    /// <summary>A component added to a live object inside a construction scope wakes when the scope ends.</summary>
    public static void DeferWake(Component component) => DeferredWakes.Add(component);

    // ---- enable state ------------------------------------------------------------------------------------------

    public static void RefreshEnabledState(Behaviour behaviour)
    {
        // All conditions must hold together, so a caller may ask after changing just one of them;
        // callbacks run only when the result differs from the recorded state.
        bool wanted = behaviour.Enabled && behaviour.IsAwake && !behaviour.IsDestroyed && !behaviour.PendingRemoval
                      && behaviour.SceneObject is { IsBorn: true, ActiveInHierarchy: true, IsDestroyed: false };
        if (wanted != behaviour.IsEnabledInWorld) SetEnabledInWorld(behaviour, wanted);
    }

    public static void SetEnabledInWorld(Behaviour behaviour, bool enabled)
    {
        // Recorded before the callbacks run, so a callback that toggles the behaviour is compared
        // with the new state and not the old one.
        behaviour.IsEnabledInWorld = enabled;
        if (enabled)
        {
            // Listing comes before CallEnable: if OnEnable disables the behaviour, the nested call
            // finds the entries and removes them. The other order would list it after it was
            // disabled.
            if (behaviour.HasStarted) AddToLists(behaviour);
            else if (!behaviour.IsInStartQueue)
            {
                behaviour.IsInStartQueue = true;
                StartQueue.Add(behaviour);
            }
            behaviour.CallEnable();
        }
        else
        {
            // A start-queue entry is left in place; RunPendingStarts skips it if the behaviour is
            // still disabled then.
            RemoveFromLists(behaviour);
            behaviour.CallDisable();
        }
    }

    /// <summary>Runs the start callback of every behaviour enabled since the last call, then lets them receive frame calls.</summary>
    public static void RunPendingStarts()
    {
        // Start callbacks can enable further behaviours, which form the next batch in this same
        // call. After 64 batches the rest stay queued for the next call, so an endless chain
        // cannot hang the frame.
        int guard = 0;
        while (StartQueue.Count > 0 && guard++ < 64)
        {
            Behaviour[] batch = StartQueue.ToArray();
            StartQueue.Clear();
            foreach (Behaviour behaviour in batch)
            {
                // Cleared even when the start is skipped, so enabling the behaviour later can
                // queue it again.
                behaviour.IsInStartQueue = false;
                if (!behaviour.IsEnabledInWorld || behaviour.HasStarted) continue;
                // Set before the callback, so that disabling and re-enabling inside OnStart does
                // not queue a second start. An OnStart that throws is logged by Guard, and the
                // behaviour still gets frame calls.
                behaviour.HasStarted = true;
                behaviour.CallStart();
                if (behaviour.IsEnabledInWorld) AddToLists(behaviour);
            }
        }
    }

    private static void AddToLists(Behaviour behaviour)
    {
        var (update, fixedUpdate, lateUpdate) = OverridesOf(behaviour.GetType());
        if (update) Updates.Add(behaviour);
        if (fixedUpdate) FixedUpdates.Add(behaviour);
        if (lateUpdate) LateUpdates.Add(behaviour);
    }

    private static void RemoveFromLists(Behaviour behaviour)
    {
        Updates.Remove(behaviour);
        FixedUpdates.Remove(behaviour);
        LateUpdates.Remove(behaviour);
    }

    private static (bool, bool, bool) OverridesOf(Type type)
    {
        if (Overrides.TryGetValue(type, out var found)) return found;
        static bool Overridden(Type t, string name)
        {
            var method = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
            // GetMethod yields the most derived version, so a declaring type of Behaviour means
            // that no subclass overrode it and the type can stay out of that list.
            return method is not null && method.DeclaringType != typeof(Behaviour);
        }
        found = (Overridden(type, "OnUpdate"), Overridden(type, "OnFixedUpdate"), Overridden(type, "OnLateUpdate"));
        Overrides[type] = found;
        return found;
    }

    // ---- frame passes ------------------------------------------------------------------------------------------

    public static void RunFixedUpdates() => FixedUpdates.RunPass();
    public static void RunUpdates() => Updates.RunPass();
    public static void RunLateUpdates() => LateUpdates.RunPass();

    // ---- destruction -------------------------------------------------------------------------------------------

    public static void QueueDestroy(SceneObject target, float delay)
    {
        if (target.IsDestroyed || target.PendingDestroy) return;
        if (delay > 0f)
        {
            // PendingDestroy stays false while the delay runs, so the target can still be
            // destroyed sooner or be given several due times; the earliest wins.
            TimedDestroys.Add((target, Time.FrameSeconds + delay));
            return;
        }
        target.PendingDestroy = true;
        DestroyQueue.Add(target);
    }

    public static void QueueRemoval(Component component)
    {
        if (component.IsDestroyed || component.PendingRemoval) return;
        // Set before the refresh, which therefore disables the behaviour now, while the component
        // itself stays until ProcessDestroyQueue.
        component.PendingRemoval = true;
        if (component is Behaviour b) RefreshEnabledState(b);
        ComponentRemovals.Add(component);
    }

    /// <summary>Promotes timed destructions that are due (run once per frame, before the end-of-frame pass).</summary>
    public static void PromoteTimedDestroys()
    {
        double now = Time.FrameSeconds + Time.Tolerance;
        // Runs backwards, so RemoveAt does not shift entries still to be visited.
        for (int i = TimedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = TimedDestroys[i];
            // An entry whose target is already destroyed is dropped before its time; QueueDestroy
            // then ignores it.
            if (due > now && !target.IsDestroyed) continue;
            TimedDestroys.RemoveAt(i);
            QueueDestroy(target, 0f);
        }
    }

    /// <summary>Destroys everything queued this frame, including what destroy callbacks queue in turn.</summary>
    public static void ProcessDestroyQueue()
    {
        // Each round takes component removals before whole objects. Like the starts, it stops
        // after 64 rounds and leaves the rest queued.
        int guard = 0;
        while ((DestroyQueue.Count > 0 || ComponentRemovals.Count > 0) && guard++ < 64)
        {
            Component[] removals = ComponentRemovals.ToArray();
            ComponentRemovals.Clear();
            foreach (Component component in removals) component.SceneObject.RemoveComponentNow(component);

            SceneObject[] batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (SceneObject target in batch) target.DestroyNow();
        }
    }

    /// <summary>Drops every engine record (between tests, or when a host shuts down).</summary>
    public static void Reset()
    {
        // No callbacks run here. Overrides is kept, since it depends on types alone.
        Updates.Clear();
        FixedUpdates.Clear();
        LateUpdates.Clear();
        StartQueue.Clear();
        Unborn.Clear();
        DeferredWakes.Clear();
        DestroyQueue.Clear();
        ComponentRemovals.Clear();
        TimedDestroys.Clear();
        _constructionDepth = 0;
    }

    // ---- error handling ----------------------------------------------------------------------------------------

    public static void Guard(Behaviour behaviour, string callback, Action call)
    {
        // A failing callback is logged and not rethrown, so the loop that called it goes on with
        // the next behaviour.
        try
        {
            call();
        }
        catch (Exception exception)
        {
            ReportException(behaviour, callback, exception);
        }
    }

    public static void ReportException(Component component, string callback, Exception exception) =>
        Log.Error($"{component}.{callback} failed: {exception}");
}
