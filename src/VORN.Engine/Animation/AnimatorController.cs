namespace VORN.Engine.Animation;

public enum ParameterType { Float, Int, Bool, Trigger }

public readonly record struct AnimatorParameter(string Name, ParameterType Type, float DefaultValue);

/// <summary>A named state of a layer: how long it lasts, whether it loops, how fast it plays.</summary>
public sealed class AnimatorState(string name, float length, bool loop)
{
    public string Name { get; } = name;

    /// <summary>Seconds at speed 1; 0 for a state that is over as soon as it starts (a pose).</summary>
    public float Length { get; } = MathF.Max(0f, length);
    public bool Loop { get; } = loop;
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/> (a run cycle that follows the move speed).</summary>
    public string? SpeedParameter { get; set; }

    public string? Tag { get; set; }

    public override string ToString() => Name;
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct TransitionCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>A way from one state (or from any state) to another, taken when all conditions hold and the exit time, if any, has passed.</summary>
public sealed class AnimatorTransition(AnimatorState? from, AnimatorState to)
{
    private readonly List<TransitionCondition> _conditions = new();

    /// <summary>Null for a transition that may start from any state.</summary>
    public AnimatorState? From { get; } = from;
    public AnimatorState To { get; } = to;
    public IReadOnlyList<TransitionCondition> Conditions => _conditions;

    /// <summary>Normalised time of the source state before which the transition waits; null to leave at once.</summary>
    public float? ExitTime { get; set; }

    /// <summary>Seconds the blend from one state to the next lasts.</summary>
    public float Duration { get; set; }

    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Condition on a bool parameter, or (with true) a trigger.</summary>
    public AnimatorTransition When(string parameter, bool value = true) => When(parameter, value ? ConditionMode.If : ConditionMode.IfNot);

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}

/// <summary>One layer of states, playing independently of the others; the first state added is the default.</summary>
public sealed class AnimatorLayer(string name)
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();

    public string Name { get; } = name;
    public float Weight { get; set; } = 1f;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, float length, bool loop = false)
    {
        if (_states.Exists(s => s.Name == name)) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, length, loop);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name) => _states.Find(s => s.Name == name);

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var transition = new AnimatorTransition(from, to);
        _transitions.Add(transition);
        return transition;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var transition = new AnimatorTransition(null, to);
        _transitions.Add(transition);
        return transition;
    }
}

/// <summary>States, layers, parameters and transitions, authored in code and shared by every animator that plays them.</summary>
public sealed class AnimatorController(string name)
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();

    public string Name { get; } = name;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public AnimatorController AddFloat(string name, float value = 0f) => Add(name, ParameterType.Float, value);
    public AnimatorController AddInt(string name, int value = 0) => Add(name, ParameterType.Int, value);
    public AnimatorController AddBool(string name, bool value = false) => Add(name, ParameterType.Bool, value ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => Add(name, ParameterType.Trigger, 0f);

    public AnimatorLayer AddLayer(string name)
    {
        var layer = new AnimatorLayer(name);
        _layers.Add(layer);
        return layer;
    }

    private AnimatorController Add(string name, ParameterType type, float value)
    {
        if (_parameters.Exists(p => p.Name == name)) throw new ArgumentException($"Parameter '{name}' already exists.", nameof(name));
        _parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }
}
