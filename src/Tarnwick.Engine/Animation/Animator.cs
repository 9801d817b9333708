using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's parts: holds the parameter values, moves between states
/// when a transition's conditions hold, and writes the current clip's pose every update. A disabled animator is
/// frozen: it neither advances nor transitions, but keeps the parameters it is given.
/// </summary>
public sealed class Animator : Component, IPrewarm
{
    sealed class Binding
    {
        public ClipTrack Track = null!;
        public Transform Target = null!;
        public Vector3 FromValue;
        public Quaternion FromRotation;
    }

    static readonly Binding[] NoBindings = [];

    AnimatorController? controller;
    readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    readonly Dictionary<AnimationClip, Binding[]> bindingCache = new();
    AnimatorState? current;
    Binding[] active = NoBindings;
    float stateTime, blendElapsed, blendDuration;
    bool initialised, warnedNoController, settled;

    /// <summary>The state machine; setting it starts again from its entry state with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            initialised = false;
            bindingCache.Clear();
            current = null;
            active = NoBindings;
            if (created && IsActiveAndEnabled) EnsureInitialised();
        }
    }

    /// <summary>Counts real time instead of game time, so menus keep moving while the game is paused.</summary>
    public bool UnscaledTime { get; set; }
    /// <summary>Playback rate of every state.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Begins again from the entry state each time it is enabled (a camera move replayed at every cut).</summary>
    public bool RestartOnEnable { get; set; }

    public string CurrentStateName { get { EnsureInitialised(); return current?.Name ?? ""; } }
    /// <summary>Seconds spent in the current state, scaled by its speed.</summary>
    public float StateTime => stateTime;
    /// <summary>Play-throughs of the current clip so far (1 = once through); 1 for a state without a clip.</summary>
    public float NormalizedTime
    {
        get
        {
            float len = current?.Clip?.Length ?? 0f;
            return len > 0f ? stateTime / len : 1f;
        }
    }
    /// <summary>True while the current state's pose is still blending in.</summary>
    public bool IsInTransition => blendElapsed < blendDuration;

    /// <summary>Finds every state's parts and enters the entry state now, as the first start would.</summary>
    public void Prewarm() => EnsureInitialised();

    protected internal override void OnEnable()
    {
        if (!RestartOnEnable || !started) return;
        initialised = false;
        EnsureInitialised();
        ApplyPose();
    }

    protected internal override void OnStart()
    {
        EnsureInitialised();
        ApplyPose();
    }

    protected internal override void OnUpdate() => Step(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances by <paramref name="dt"/> seconds: time, then at most one transition, then the pose.</summary>
    public void Step(float dt)
    {
        EnsureInitialised();
        if (current == null) return;
        dt *= Speed;
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        stateTime += dt * current.Speed;
        if (blendElapsed < blendDuration) blendElapsed = MathF.Min(blendDuration, blendElapsed + dt);
        var next = FindTransition();
        if (next != null)
        {
            Consume(next);
            Enter(controller!.GetState(next.To)!, next.Duration);
        }
        ApplyPose();
    }

    /// <summary>Jumps straight to a state, without conditions or blending.</summary>
    public void Play(string stateName)
    {
        EnsureInitialised();
        var s = controller?.GetState(stateName);
        if (s == null)
        {
            Warn("state:" + stateName, $"has no state '{stateName}'");
            return;
        }
        Enter(s, 0f);
        ApplyPose();
    }

    // ----- parameters -----

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public int GetInteger(string name) => (int)MathF.Round(Get(name, AnimatorParameterType.Int));
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    /// <summary>True while a trigger waits to be used by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    void Set(string name, AnimatorParameterType type, float value)
    {
        EnsureInitialised();
        if (Check(name, type)) values[name] = value;
    }

    float Get(string name, AnimatorParameterType type)
    {
        EnsureInitialised();
        return Check(name, type) ? values.GetValueOrDefault(name) : 0f;
    }

    bool Check(string name, AnimatorParameterType type)
    {
        if (controller == null)
        {
            if (!warnedNoController) Log.Warn($"animator on '{Name}' has no controller; '{name}' ignored");
            warnedNoController = true;
            return false;
        }
        var p = controller.GetParameter(name ?? "");
        if (p == null)
        {
            Warn("param:" + name, $"has no parameter '{name}'; ignored");
            return false;
        }
        if (p.Type != type)
        {
            Warn("type:" + name, $"parameter '{name}' is a {p.Type}, not a {type}; ignored");
            return false;
        }
        return true;
    }

    void Warn(string key, string what) =>
        controller?.WarnOnce(key, $"animator controller '{controller.Name}' on '{Name}' {what}");

    // ----- state machine -----

    void EnsureInitialised()
    {
        if (initialised || controller == null) return;
        initialised = true;
        values.Clear();
        foreach (var p in controller.Parameters) values[p.Name] = p.Default;
        // Every state's parts are found now, not at the state's first visit: a pooled walker that reaches a
        // crossing for the first time would otherwise allocate its bindings in the middle of play.
        foreach (var s in controller.States)
            if (s.Clip != null) Bind(s.Clip);
        var entry = controller.EntryState != null ? controller.GetState(controller.EntryState) : null;
        entry ??= controller.States.Count > 0 ? controller.States[0] : null;
        if (entry == null)
        {
            Warn("empty", "has no states");
            return;
        }
        Enter(entry, 0f);
    }

    void Enter(AnimatorState state, float blend)
    {
        current = state;
        stateTime = 0f;
        settled = false;
        active = state.Clip == null ? NoBindings : Bind(state.Clip);
        blendDuration = blend;
        blendElapsed = 0f;
        if (blend > 0f)
            foreach (var b in active)
            {
                b.FromValue = b.Track.Property == AnimatedProperty.Position ? b.Target.LocalPosition : b.Target.LocalScale;
                b.FromRotation = b.Target.LocalRotation;
            }
    }

    AnimatorTransition? FindTransition()
    {
        // Index loops: foreach over the read-only list interfaces would box an enumerator every frame.
        var any = controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.CanTransitionToSelf || t.To != current!.Name)
            {
                if (Holds(t)) return t;
            }
            else if (t.UsedUpInTarget && Holds(t)) Consume(t);
        }
        var own = current!.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i])) return own[i];
        return null;
    }

    bool Holds(AnimatorTransition t)
    {
        // A transition with neither conditions nor exit time would fire every frame; treat it as "at the end".
        float? exit = t.ExitTime ?? (t.Conditions.Count == 0 ? 1f : null);
        if (exit is { } e && NormalizedTime < e) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    bool Holds(AnimatorCondition c)
    {
        var p = controller!.GetParameter(c.Parameter);
        if (p == null)
        {
            Warn("cond:" + c.Parameter, $"tests unknown parameter '{c.Parameter}'");
            return false;
        }
        float v = values.GetValueOrDefault(c.Parameter);
        if (p.Type == AnimatorParameterType.Int) v = MathF.Round(v);
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Equals => v == c.Threshold,
            ConditionMode.NotEqual => v != c.Threshold,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            _ => false,
        };
    }

    void Consume(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (controller!.GetParameter(c.Parameter)?.Type == AnimatorParameterType.Trigger) values[c.Parameter] = 0f;
        }
    }

    // ----- pose -----

    Binding[] Bind(AnimationClip clip)
    {
        if (bindingCache.TryGetValue(clip, out var cached)) return cached;
        var list = new List<Binding>(clip.Tracks.Count);
        foreach (var track in clip.Tracks)
        {
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target == null)
            {
                Warn("path:" + clip.Name + "/" + track.Path, $"plays clip '{clip.Name}' on missing part '{track.Path}'");
                continue;
            }
            list.Add(new Binding { Track = track, Target = target });
        }
        var arr = list.ToArray();
        bindingCache[clip] = arr;
        return arr;
    }

    void ApplyPose()
    {
        var clip = current?.Clip;
        if (clip == null || active.Length == 0 || settled) return;
        float local = clip.LocalTime(stateTime);
        // A one-shot that has reached its end holds still: write its last pose once, then leave the parts alone.
        if (!clip.Loop && stateTime >= clip.Length && blendElapsed >= blendDuration) settled = true;
        float w = blendDuration > 0f ? blendElapsed / blendDuration : 1f;
        w = w * w * (3f - 2f * w);
        foreach (var b in active)
        {
            var v = b.Track.Evaluate(local);
            var tr = b.Target;
            switch (b.Track.Property)
            {
                case AnimatedProperty.Position:
                    tr.LocalPosition = w >= 1f ? v : Vector3.Lerp(b.FromValue, v, w);
                    break;
                case AnimatedProperty.Scale:
                    tr.LocalScale = w >= 1f ? v : Vector3.Lerp(b.FromValue, v, w);
                    break;
                default:
                    var q = MathUtil.FromEulerDegrees(v);
                    tr.LocalRotation = w >= 1f ? q : Quaternion.Slerp(b.FromRotation, q, w);
                    break;
            }
        }
    }
}
