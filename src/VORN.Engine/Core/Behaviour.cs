using System.Collections;
using VORN.Engine.Diagnostics;
using VORN.Engine.Physics;
using VORN.Engine.Timing;

namespace VORN.Engine.Core;

/// <summary>
/// A component with an enabled flag and lifecycle callbacks. The engine calls, in this order:
/// <see cref="OnWake"/> once when the object is first active, <see cref="OnEnable"/> each time it becomes enabled
/// and active, <see cref="OnStart"/> once before its first fixed step or frame update, then every frame
/// <see cref="OnFixedUpdate"/> (zero or more fixed steps), <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/>,
/// <see cref="OnDisable"/> when it stops being enabled and active, and <see cref="OnDestroy"/> once at the end of the
/// frame in which it was destroyed (only if it had woken).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal int UpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal bool HasStarted;
    internal bool IsInStartQueue;
    internal bool IsEnabledInWorld;
    internal List<Routine>? Routines;

    /// <summary>Whether this behaviour runs; a disabled behaviour gets no frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsEnabledInWorld;

    protected virtual void OnWake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallWake() => Lifecycle.Guard(this, nameof(OnWake), OnWake);
    internal void CallEnable() => Lifecycle.Guard(this, nameof(OnEnable), OnEnable);
    internal void CallStart() => Lifecycle.Guard(this, nameof(OnStart), OnStart);
    internal void CallDisable() => Lifecycle.Guard(this, nameof(OnDisable), OnDisable);
    internal void CallDestroy() => Lifecycle.Guard(this, nameof(OnDestroy), OnDestroy);

    // The per-frame calls are invoked directly by the dispatch lists to keep them cheap.
    internal void CallUpdate() => OnUpdate();
    internal void CallFixedUpdate() => OnFixedUpdate();
    internal void CallLateUpdate() => OnLateUpdate();

    // ---- Triggers and collisions ----------------------------------------------------------------------------------

    /// <summary>Another collider started overlapping a trigger on this object (or this object's trigger).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Every fixed step while the overlap lasts.</summary>
    protected virtual void OnTriggerStay(Collider other) { }
    /// <summary>The overlap ended, also because one side was disabled or destroyed.</summary>
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    internal void CallTriggerEnter(Collider other) => Lifecycle.Guard(this, nameof(OnTriggerEnter), () => OnTriggerEnter(other));
    internal void CallTriggerStay(Collider other) => Lifecycle.Guard(this, nameof(OnTriggerStay), () => OnTriggerStay(other));
    internal void CallTriggerExit(Collider other) => Lifecycle.Guard(this, nameof(OnTriggerExit), () => OnTriggerExit(other));
    internal void CallCollisionEnter(Collision collision) => Lifecycle.Guard(this, nameof(OnCollisionEnter), () => OnCollisionEnter(collision));
    internal void CallCollisionStay(Collision collision) => Lifecycle.Guard(this, nameof(OnCollisionStay), () => OnCollisionStay(collision));
    internal void CallCollisionExit(Collision collision) => Lifecycle.Guard(this, nameof(OnCollisionExit), () => OnCollisionExit(collision));

    internal override void RunWake()
    {
        base.RunWake();
        CallWake();
    }

    internal override void RunActivationChanged(bool active) => Lifecycle.RefreshEnabledState(this);

    internal override void RunDestroy()
    {
        if (IsEnabledInWorld) Lifecycle.SetEnabledInWorld(this, false);
        StopAllRoutines();
        Invoker.CancelAll(this);
        if (IsAwake) CallDestroy();
    }

    internal override void ResetAfterClone(SceneObject newOwner)
    {
        base.ResetAfterClone(newOwner);
        UpdateSlot = FixedUpdateSlot = LateUpdateSlot = -1;
        HasStarted = IsInStartQueue = IsEnabledInWorld = false;
        Routines = null;
    }

    // ---- Timed routines -------------------------------------------------------------------------------------------

    /// <summary>Starts a routine; it runs at once up to its first wait and then resumes as its waits finish.</summary>
    public Routine StartRoutine(IEnumerator body) => Routine.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (Routine routine in Routines.ToArray()) routine.Stop();
        Routines.Clear();
    }

    // ---- Delayed and repeating calls ------------------------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string name, Action action, float delay) => Invoker.Schedule(this, name, action, delay, 0f);

    /// <summary>Calls a method of this behaviour by name once after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        Action? action = Invoker.BindMethod(this, methodName);
        if (action is not null) Invoker.Schedule(this, methodName, action, delay, 0f);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string name, Action action, float delay, float period)
    {
        if (period <= 0f)
        {
            Log.Error($"{this}: repeating call '{name}' needs a period above zero.");
            return;
        }
        Invoker.Schedule(this, name, action, delay, period);
    }

    public void InvokeRepeating(string methodName, float delay, float period)
    {
        Action? action = Invoker.BindMethod(this, methodName);
        if (action is not null) InvokeRepeating(methodName, action, delay, period);
    }

    public bool IsInvoking(string name) => Invoker.IsScheduled(this, name);
    public bool IsInvoking() => Invoker.IsScheduled(this, null);
    public void CancelInvoke(string name) => Invoker.Cancel(this, name);
    public void CancelInvoke() => Invoker.CancelAll(this);
}
