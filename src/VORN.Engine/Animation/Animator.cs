/*
 * Runs a state machine over an AnimatorController that it only reads, keeping parameter values and
 * layer positions per animator. Assigning Controller goes through Rebuild, which fills the values
 * from the defaults and puts each layer in its default state; until then the setters only log a
 * warning. Each frame OnUpdate hands the elapsed time to Advance, and AdvanceLayer either carries
 * on a running blend or looks for a transition to take. Transitions and CrossFade share Begin and
 * Finish, while Play sets the state directly.
 */
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;

namespace VORN.Engine.Animation;

/// <summary>Where a layer is: its state, how far through it (1 = one full length; loops keep counting), and its length.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, bool Loop, string? Tag)
{
    public bool IsName(string name) => Name == name;
    public bool IsTag(string tag) => Tag == tag;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/>: each layer sits in one state and moves along transitions when their
/// conditions hold. Triggers stay set until a transition uses them (or <see cref="ResetTrigger"/>). Code reads the current
/// state and its time to pose bodies procedurally or to fade panels.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// A non-null Next is what marks a transition; NextTime and the two transition fields mean
    /// something only then. Time and NextTime are in seconds of the state, not normalised.
    /// </summary>
    private sealed class LayerState
    {
        public AnimatorState? Current;
        public float Time;
        public AnimatorState? Next;
        public float NextTime;
        public float TransitionElapsed, TransitionDuration;
    }

    private AnimatorController? _controller;
    /// <summary>
    /// Every type is stored as a float: bools and triggers as 0 or 1. The type beside it lets Write
    /// and Read reject a name used as the wrong kind.
    /// </summary>
    private Dictionary<string, (ParameterType type, float value)> _values = new();
    /// <summary>
    /// Matches the controller's layers by index, as they were when Rebuild ran; a layer added to
    /// the controller later is not played until Controller is assigned again.
    /// </summary>
    private LayerState[] _layers = [];

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            // Runs even when the same controller is assigned again, so that resets parameters and
            // layers. StateEntered is not raised for the default states.
            Rebuild();
        }
    }

    /// <summary>
    /// Multiplies the time step before it reaches the layers, so it scales blends as well as
    /// states; 0 freezes both.
    /// </summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Play on unscaled time (menus keep animating while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Raised with the layer index and state name when a layer enters a state.</summary>
    public event Action<int, string>? StateEntered;

    public int LayerCount => _layers.Length;

    public void SetFloat(string name, float value) => Write(name, ParameterType.Float, value);
    /// <summary>
    /// Integers travel as floats, so they are exact only up to 16,777,216 in size.
    /// </summary>
    public void SetInteger(string name, int value) => Write(name, ParameterType.Int, value);
    public void SetBool(string name, bool value) => Write(name, ParameterType.Bool, value ? 1f : 0f);
    public void SetTrigger(string name) => Write(name, ParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Write(name, ParameterType.Trigger, 0f);

    public float GetFloat(string name) => Read(name, ParameterType.Float);
    public int GetInteger(string name) => (int)Read(name, ParameterType.Int);
    public bool GetBool(string name) => Read(name, ParameterType.Bool) != 0f;

    /// <summary>
    /// A layer index out of range, or a layer with no state, gives the default info, whose Name is
    /// null.
    /// </summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) => Info(Layer(layer)?.Current, Layer(layer)?.Time ?? 0f);

    /// <summary>The state a layer is blending into, or default when not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0) => Layer(layer)?.Next is { } next ? Info(next, Layer(layer)!.NextTime) : default;

    public bool IsInTransition(int layer = 0) => Layer(layer)?.Next is not null;

    /// <summary>How far the current transition has blended, 0 to 1.</summary>
    public float TransitionProgress(int layer = 0) =>
        Layer(layer) is { Next: not null } l ? (l.TransitionDuration <= 0f ? 1f : Math.Clamp(l.TransitionElapsed / l.TransitionDuration, 0f, 1f)) : 0f;

    /// <summary>Jumps a layer straight into a state at a normalised time (0 restarts it); any transition is dropped.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (Resolve(state, layer) is not { } found) return;
        LayerState l = _layers[layer];
        l.Next = null;
        l.Current = found;
        // Turns the normalised time into seconds: 0.5 in a 2-second state starts at 1 second.
        l.Time = normalizedTime * found.Length;
        StateEntered?.Invoke(layer, found.Name);
    }

    /// <summary>Blends from the current state into another over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = 0, float normalizedTime = 0f)
    {
        if (Resolve(state, layer) is not { } found) return;
        // During a running blend this replaces the target and starts the blend again from Current;
        // the dropped target never raises StateEntered.
        Begin(layer, found, seconds, normalizedTime);
    }

    /// <summary>Advances every layer by <paramref name="seconds"/>; the engine calls it each frame.</summary>
    public void Advance(float seconds)
    {
        if (_controller is null) return;
        for (int i = 0; i < _layers.Length; i++) AdvanceLayer(i, seconds * Speed);
    }

    protected override void OnUpdate() => Advance(UnscaledTime ? Time.UnscaledDelta : Time.Delta);

    private void AdvanceLayer(int index, float dt)
    {
        LayerState l = _layers[index];
        if (l.Current is null) return;
        // The source state keeps playing while it blends out, so both clocks move during a
        // transition.
        l.Time += dt * StateSpeed(l.Current);
        if (l.Next is not null)
        {
            l.NextTime += dt * StateSpeed(l.Next);
            // Blend time ignores the speeds of the two states; only the animator's Speed affects
            // it.
            l.TransitionElapsed += dt;
            if (l.TransitionElapsed >= l.TransitionDuration) Finish(index);
            // No transition is looked for while a blend runs, nor in the step that finishes it.
            return;
        }
        // Holds a one-shot state at its end, where its normalised time is exactly 1, so an exit
        // time of 1 passes but a larger one never does. A looping state counts on, so an exit time
        // of 0.9 stays passed at 1.2.
        if (!l.Current.Loop) l.Time = MathF.Min(l.Time, l.Current.Length);
        AnimatorLayer layer = _controller!.Layers[index];
        // The order in which transitions were added is their priority: the first that qualifies is
        // taken, and at most one per step.
        foreach (AnimatorTransition transition in layer.Transitions)
        {
            if (transition.From is not null && !ReferenceEquals(transition.From, l.Current)) continue;
            // Without this, an any-state transition whose bool stays true would keep restarting
            // the state it leads to.
            if (transition.From is null && !transition.CanTransitionToSelf && ReferenceEquals(transition.To, l.Current)) continue;
            if (transition.ExitTime is { } exit && Normalized(l.Current, l.Time) < exit) continue;
            if (!ConditionsHold(transition)) continue;
            // Triggers are used up only once everything else has passed, so one set before the
            // exit time waits for it. This must come before Begin, which may raise StateEntered at
            // once; a trigger set again by a handler would otherwise be erased.
            ConsumeTriggers(transition);
            Begin(index, transition.To, transition.Duration, 0f);
            return;
        }
    }

    private void Begin(int index, AnimatorState to, float duration, float normalizedTime)
    {
        LayerState l = _layers[index];
        l.Next = to;
        l.NextTime = normalizedTime * to.Length;
        l.TransitionElapsed = 0f;
        l.TransitionDuration = MathF.Max(0f, duration);
        // A zero duration switches within the same call, so callers never see the layer in
        // transition.
        if (l.TransitionDuration <= 0f) Finish(index);
    }

    private void Finish(int index)
    {
        LayerState l = _layers[index];
        if (l.Next is null) return;
        l.Current = l.Next;
        // The new state carries on from the time it reached while blending in, so it does not jump
        // back at the end.
        l.Time = l.NextTime;
        // Cleared before the event so that a handler may call Play or CrossFade without its choice
        // being overwritten.
        l.Next = null;
        StateEntered?.Invoke(index, l.Current.Name);
    }

    /// <summary>
    /// All conditions must hold; a transition with none passes, leaving only its exit time to delay
    /// it.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition transition)
    {
        foreach (TransitionCondition c in transition.Conditions)
        {
            // A parameter the animator does not have fails every mode, even IfNot and NotEqual.
            if (!_values.TryGetValue(c.Parameter, out var p)) return false;
            bool holds = c.Mode switch
            {
                ConditionMode.If => p.value != 0f,
                ConditionMode.IfNot => p.value == 0f,
                ConditionMode.Greater => p.value > c.Threshold,
                ConditionMode.Less => p.value < c.Threshold,
                ConditionMode.Equals => p.value == c.Threshold,
                ConditionMode.NotEqual => p.value != c.Threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition transition)
    {
        foreach (TransitionCondition c in transition.Conditions)
            if (_values.TryGetValue(c.Parameter, out var p) && p.type == ParameterType.Trigger) _values[c.Parameter] = (p.type, 0f);
    }

    /// <summary>
    /// The parameter multiplies the state's own speed: speed 2 with a value of 0.5 plays at 1. A
    /// missing parameter counts as 1, one at 0 stops the state.
    /// </summary>
    private float StateSpeed(AnimatorState state) =>
        state.Speed * (state.SpeedParameter is { } name && _values.TryGetValue(name, out var p) ? p.value : 1f);

    /// <summary>
    /// A zero-length state counts as complete from the start, which also avoids dividing by zero.
    /// </summary>
    private static float Normalized(AnimatorState state, float time) => state.Length <= 0f ? 1f : time / state.Length;

    private static AnimatorStateInfo Info(AnimatorState? state, float time) =>
        state is null ? default : new AnimatorStateInfo(state.Name, state.Length, Normalized(state, time), state.Loop, state.Tag);

    /// <summary>
    /// Queries use this and stay silent on a bad index; Play and CrossFade go through Resolve,
    /// which logs it.
    /// </summary>
    private LayerState? Layer(int index) => index >= 0 && index < _layers.Length ? _layers[index] : null;

    private AnimatorState? Resolve(string state, int layer)
    {
        if (_controller is null || layer < 0 || layer >= _layers.Length)
        {
            Log.Warning($"{this}: no layer {layer} to play '{state}' on.");
            return null;
        }
        AnimatorState? found = _controller.Layers[layer].FindState(state);
        if (found is null) Log.Warning($"{this}: layer {layer} has no state '{state}'.");
        return found;
    }

    private void Write(string name, ParameterType type, float value)
    {
        if (!_values.TryGetValue(name, out var p) || p.type != type)
        {
            Log.Warning($"{this}: no {type.ToString().ToLowerInvariant()} parameter '{name}'.");
            return;
        }
        _values[name] = (type, value);
    }

    /// <summary>
    /// An unknown name or a wrong type reads as 0 without a warning, unlike Write.
    /// </summary>
    private float Read(string name, ParameterType type) => _values.TryGetValue(name, out var p) && p.type == type ? p.value : 0f;

    private void Rebuild()
    {
        _values.Clear();
        _layers = [];
        if (_controller is null) return;
        foreach (AnimatorParameter parameter in _controller.Parameters) _values[parameter.Name] = (parameter.Type, parameter.DefaultValue);
        // A layer without states gets a null Current, and AdvanceLayer skips it.
        _layers = _controller.Layers.Select(l => new LayerState { Current = l.DefaultState }).ToArray();
    }

    internal override void ResetAfterClone(SceneObject newOwner)
    {
        base.ResetAfterClone(newOwner);
        // Otherwise handlers subscribed to the source object would also hear the copy's states.
        StateEntered = null;
        // The copy keeps the parameter values but owns them, and starts its layers afresh.
        _values = new Dictionary<string, (ParameterType type, float value)>(_values);
        _layers = _controller?.Layers.Select(l => new LayerState { Current = l.DefaultState }).ToArray() ?? [];
    }
}
