/*
 * Keeps one list of delayed calls, timed on the scaled frame clock, so they stand still while time
 * scale is zero. Schedule appends an entry, and RunDue fires the entries whose time has come.
 * Cancelling only flags an entry; RunDue sweeps flagged ones out after its loop, so a running
 * action may schedule or cancel freely. BindMethod turns a method name into an action that
 * Schedule can take.
 */
using System.Reflection;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;

namespace VORN.Engine.Timing;

/// <summary>Delayed and repeating calls owned by behaviours; a repeating call first fires one delay after it starts.</summary>
internal static class Invoker
{
    private sealed class Entry(Behaviour owner, string name, Action action, double due, float period)
    {
        public readonly Behaviour Owner = owner;
        public readonly string Name = name;
        public readonly Action Action = action;
        public double Due = due;
        /// <summary>
        /// Zero or less means the call fires once.
        /// </summary>
        public readonly float Period = period;
        public bool Cancelled;
    }

    private static readonly List<Entry> Entries = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    public static void Schedule(Behaviour owner, string name, Action action, float delay, float period) =>
        Entries.Add(new Entry(owner, name, action, Time.FrameSeconds + MathF.Max(0f, delay), period));

    public static bool IsScheduled(Behaviour owner, string? name) =>
        Entries.Exists(e => !e.Cancelled && e.Owner == owner && (name is null || e.Name == name));

    public static void Cancel(Behaviour owner, string name)
    {
        foreach (Entry e in Entries)
            if (e.Owner == owner && e.Name == name) e.Cancelled = true;
    }

    public static void CancelAll(Behaviour owner)
    {
        foreach (Entry e in Entries)
            if (e.Owner == owner) e.Cancelled = true;
    }

    /// <summary>Fires what is due this frame; a repeating call fires at most once per frame.</summary>
    public static void RunDue()
    {
        double now = Time.FrameSeconds + Time.Tolerance;
        // Calls added by an action land beyond this count and wait for the next pass, even with
        // zero delay.
        int end = Entries.Count;
        for (int i = 0; i < end; i++)
        {
            Entry e = Entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (!e.Owner.IsAlive)
            {
                e.Cancelled = true;
                continue;
            }
            // Settled before the action runs, so the action can cancel its own repeat and a throw
            // does not end it. Adding to the old due time avoids drift: due 1.0 with period 0.1,
            // run at 1.25, becomes 1.1 and fires again next frame.
            if (e.Period > 0f) e.Due += e.Period;
            else e.Cancelled = true;
            try
            {
                e.Action();
            }
            catch (Exception exception)
            {
                Log.Error($"{e.Owner}: call '{e.Name}' failed: {exception}");
            }
        }
        Entries.RemoveAll(e => e.Cancelled);
    }

    /// <summary>Binds a parameterless method of the behaviour by name; logs and returns null if there is none.</summary>
    public static Action? BindMethod(Behaviour owner, string methodName)
    {
        var key = (owner.GetType(), methodName);
        if (!MethodCache.TryGetValue(key, out MethodInfo? method))
        {
            method = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // A failed lookup is cached as null too, so reflection runs once per type and name.
            MethodCache[key] = method;
        }
        if (method is null)
        {
            Log.Error($"{owner}: no parameterless method '{methodName}' to call.");
            return null;
        }
        return (Action)method.CreateDelegate(typeof(Action), owner);
    }

    public static void Reset() => Entries.Clear();
}
