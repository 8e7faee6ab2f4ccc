/*
 * Calls the managed update methods of registered behaviours from one engine object. AddItem looks
 * up which of the four methods the behaviour's class overrides and appends it to the matching
 * arrays; the engine's update callbacks then walk those arrays. Adding or removing replaces an
 * array and never edits it, so a behaviour may register or unregister in the middle of a pass, and
 * the change shows from the next pass on.
 */
using System.Reflection;
using VORN.Engine.Core;
using VORN.Engine.Timing;

namespace VORN.Game.Match;

/// <summary>
/// Drives the per-frame, fixed-step, late and slow (every <see cref="SlowUpdateTime"/> s) operations of every
/// <see cref="kx_ManagedBehaviour"/> from one place. A behaviour is put only into the lists whose operation its
/// class overrides, so a slow-only component costs nothing per frame.
/// </summary>
public sealed class kx_UpdateManager : Behaviour
{
    public const float SlowUpdateTime = 0.5f;
    /// <summary>
    /// Filled once per concrete type, so the reflection cost falls on the first behaviour of a
    /// class only.
    /// </summary>
    private static readonly Dictionary<Type, (bool regular, bool fixedStep, bool late, bool slow)> Overrides = [];
    private static kx_UpdateManager? _instance;

    private kx_ManagedBehaviour[] _regular = [];
    private kx_ManagedBehaviour[] _fixed = [];
    private kx_ManagedBehaviour[] _late = [];
    private kx_ManagedBehaviour[] _slow = [];

    public bool Initializate { get; private set; }
    public float lastSlowCall { get; private set; }
    public int RegularCount => _regular.Length;
    public int FixedCount => _fixed.Length;
    public int LateCount => _late.Length;
    public int SlowCount => _slow.Length;

    /// <summary>The dispatcher, created and kept across scenes on first use.</summary>
    public static kx_UpdateManager Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            _instance = SceneObject.FindObjectOfType<kx_UpdateManager>() ?? new SceneObject("UpdateManager").AddComponent<kx_UpdateManager>();
            SceneObject.KeepAcrossScenes(_instance.SceneObject);
            return _instance;
        }
    }

    public static void AddItem(kx_ManagedBehaviour behaviour)
    {
        // The flag keeps a behaviour from entering a list twice and being called twice a frame.
        if (behaviour.isRegister) return;
        var manager = Instance;
        var (regular, fixedStep, late, slow) = OverridesOf(behaviour.GetType());
        if (regular) manager._regular = [.. manager._regular, behaviour];
        if (fixedStep) manager._fixed = [.. manager._fixed, behaviour];
        if (late) manager._late = [.. manager._late, behaviour];
        if (slow) manager._slow = [.. manager._slow, behaviour];
        behaviour.isRegister = true;
    }

    public static void RemoveSpecificItem(kx_ManagedBehaviour behaviour)
    {
        if (!behaviour.isRegister) return;
        behaviour.isRegister = false;
        // Reads the field, not Instance, so that removal during teardown creates no new manager.
        // The flag is already cleared, so the behaviour can register again later.
        if (_instance is not { IsAlive: true } manager) return;
        manager._regular = Without(manager._regular, behaviour);
        manager._fixed = Without(manager._fixed, behaviour);
        manager._late = Without(manager._late, behaviour);
        manager._slow = Without(manager._slow, behaviour);
    }

    public static void RemoveSpecificItemAndDestroyIt(kx_ManagedBehaviour behaviour)
    {
        // Unregisters first, then destroys the whole scene object, not just the component.
        RemoveSpecificItem(behaviour);
        SceneObject.Destroy(behaviour.SceneObject);
    }

    /// <summary>
    /// Returns the same array when the item is absent, which spares an allocation.
    /// </summary>
    private static kx_ManagedBehaviour[] Without(kx_ManagedBehaviour[] list, kx_ManagedBehaviour item) =>
        Array.IndexOf(list, item) < 0 ? list : list.Where(b => b != item).ToArray();

    private static (bool, bool, bool, bool) OverridesOf(Type type)
    {
        if (Overrides.TryGetValue(type, out var found)) return found;
        // An override in any class below kx_ManagedBehaviour changes the declaring type.
        // kx_RoomMenu overrides only OnManagedUpdate, giving (true, false, false, false).
        bool Declares(string name) =>
            type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public)?.DeclaringType != typeof(kx_ManagedBehaviour);
        found = (Declares(nameof(kx_ManagedBehaviour.OnManagedUpdate)), Declares(nameof(kx_ManagedBehaviour.OnManagedFixedUpdate)),
            Declares(nameof(kx_ManagedBehaviour.OnManagedLateUpdate)), Declares(nameof(kx_ManagedBehaviour.OnSlowUpdate)));
        Overrides[type] = found;
        return found;
    }

    protected override void OnStart()
    {
        Initializate = true;
        lastSlowCall = Time.FrameElapsed;
    }

    protected override void OnUpdate()
    {
        if (!Initializate) return;
        float now = Time.FrameElapsed;
        // Counts from the last actual call: after one at 10.0 s, a frame at 10.4 skips and one at
        // 10.6 runs, making 11.1 the next due time. A 2 s stall brings one call, not four.
        if (_slow.Length > 0 && now - lastSlowCall >= SlowUpdateTime)
        {
            lastSlowCall = now;
            foreach (var behaviour in _slow) behaviour.OnSlowUpdate();
        }
        // The array may still hold behaviours destroyed or disabled earlier in this pass, hence
        // the check before each call.
        foreach (var behaviour in _regular)
            if (behaviour.IsAlive && behaviour.IsActiveAndEnabled) behaviour.OnManagedUpdate();
    }

    protected override void OnFixedUpdate()
    {
        foreach (var behaviour in _fixed)
            if (behaviour.IsAlive && behaviour.IsActiveAndEnabled) behaviour.OnManagedFixedUpdate();
    }

    protected override void OnLateUpdate()
    {
        foreach (var behaviour in _late) behaviour.OnManagedLateUpdate();
    }
}
