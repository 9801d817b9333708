namespace Tarnwick.Engine;

public enum AnimatorParameterType { Trigger, Bool, Int, Float }

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default = 0f);

public enum ConditionMode
{
    /// <summary>Trigger set, or bool true.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Equals,
    NotEqual,
    Greater,
    Less,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A way out of a state (or out of any state): all conditions must hold, and the exit time if it has one.</summary>
public sealed class AnimatorTransition
{
    readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(string? from, string to) { From = from; To = to; }

    /// <summary>Source state, or null for a transition from any state.</summary>
    public string? From { get; }
    public string To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;
    /// <summary>Normalised time of the source state (1 = one play-through) before which the transition waits.</summary>
    public float? ExitTime { get; private set; }
    /// <summary>Seconds over which the new state's pose blends in from the pose at the moment of the switch.</summary>
    public float Duration { get; private set; }
    /// <summary>For any-state transitions: may fire while already in the target state.</summary>
    public bool CanTransitionToSelf { get; private set; }
    /// <summary>For any-state transitions: while already in the target state, the transition's triggers are used up
    /// without leaving or restarting it, so a repeated "walk" does not wait and fire later from another state.</summary>
    public bool UsedUpInTarget { get; private set; }

    public AnimatorTransition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenBool(string parameter, bool value) => When(parameter, value ? ConditionMode.If : ConditionMode.IfNot);
    public AnimatorTransition WhenInt(string parameter, ConditionMode mode, int value) => When(parameter, mode, value);
    public AnimatorTransition AfterExitTime(float normalizedTime) { ExitTime = MathF.Max(0f, normalizedTime); return this; }
    public AnimatorTransition Over(float seconds) { Duration = MathF.Max(0f, seconds); return this; }
    public AnimatorTransition ToSelf(bool allowed = true) { CanTransitionToSelf = allowed; return this; }
    public AnimatorTransition UseUpInTarget(bool value = true) { UsedUpInTarget = value; return this; }

    public override string ToString() => $"{From ?? "Any"} -> {To}";
}

/// <summary>A state of a controller: the clip it plays (none holds the current pose) and its ways out.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(string name, AnimationClip? clip, float speed) { Name = name; Clip = clip; Speed = speed; }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    /// <summary>Playback rate of the clip in this state.</summary>
    public float Speed { get; }
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    public override string ToString() => Name;
}

/// <summary>
/// A state machine asset: parameters, states with procedural clips, transitions on triggers, bools and integers,
/// an entry state and optional exit-time transitions. One controller serves any number of animators.
/// </summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, AnimatorParameter> parameters = new(StringComparer.Ordinal);
    readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    readonly List<AnimatorState> order = new();
    readonly List<AnimatorTransition> anyState = new();
    // Names already complained about, so a bad name in a per-frame call writes one line, not thousands.
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    /// <summary>The state an animator begins in; the first state added unless set.</summary>
    public string? EntryState { get; set; }
    public IReadOnlyCollection<AnimatorParameter> Parameters => parameters.Values;
    public IReadOnlyList<AnimatorState> States => order;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        parameters[name] = new AnimatorParameter(name, type, defaultValue);
        return this;
    }

    public AnimatorController AddTrigger(params string[] names)
    {
        foreach (var n in names) AddParameter(n, AnimatorParameterType.Trigger);
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (states.ContainsKey(name)) throw new ArgumentException($"state '{name}' already in controller '{Name}'", nameof(name));
        var s = new AnimatorState(name, clip, speed);
        states[name] = s;
        order.Add(s);
        EntryState ??= name;
        return s;
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        if (!states.TryGetValue(from, out var s)) throw new ArgumentException($"no state '{from}' in controller '{Name}'", nameof(from));
        if (!states.ContainsKey(to)) throw new ArgumentException($"no state '{to}' in controller '{Name}'", nameof(to));
        var t = new AnimatorTransition(from, to);
        s.transitions.Add(t);
        return t;
    }

    /// <summary>A transition checked from every state, before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        if (!states.ContainsKey(to)) throw new ArgumentException($"no state '{to}' in controller '{Name}'", nameof(to));
        var t = new AnimatorTransition(null, to);
        anyState.Add(t);
        return t;
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);
    public AnimatorParameter? GetParameter(string name) => parameters.GetValueOrDefault(name);

    /// <summary>Writes one warning per distinct message key for the life of the controller.</summary>
    internal void WarnOnce(string key, string text)
    {
        lock (warned)
            if (!warned.Add(key)) return;
        Log.Warn(text);
    }

    public override string ToString() => Name;
}
