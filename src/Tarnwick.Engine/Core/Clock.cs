namespace Tarnwick.Engine;

/// <summary>Frame and game time of one runtime.</summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    float timeScale = 1f;
    readonly List<Component> holds = new();

    /// <summary>
    /// 0 stops game time; the game uses 0, 0.5, 1 and 1.5. While something holds the clock it reads 0, and a scale
    /// set meanwhile is kept for when the last hold lets go: a pause screen must not be undone by game logic that
    /// sets its own scale underneath it.
    /// </summary>
    public float TimeScale
    {
        get => holds.Count > 0 ? 0f : timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The scale in force once nothing holds the clock.</summary>
    public float RequestedTimeScale => timeScale;

    /// <summary>Something (a pause screen, a pop-up in play) holds game time at 0.</summary>
    public bool IsHeld => holds.Count > 0;

    /// <summary>Holds game time at 0 until <paramref name="by"/> lets go or is destroyed.</summary>
    public void Hold(Component by)
    {
        if (!holds.Contains(by)) holds.Add(by);
    }

    public void Release(Component by) => holds.Remove(by);

    /// <summary>A holder destroyed without letting go (its scene unloaded) holds nothing.</summary>
    internal void DropDeadHolds()
    {
        for (int i = holds.Count - 1; i >= 0; i--)
            if (holds[i].IsDestroyed) holds.RemoveAt(i);
    }

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled game time since start.</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public int FrameCount { get; internal set; }
    /// <summary>True while the physics-step hooks run; frame time then reads as the fixed step.</summary>
    public bool InPhysicsStep { get; internal set; }
    /// <summary>Most fixed steps run in one frame; more accrued time is dropped so a stall cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;
    /// <summary>Longest frame the game sees; a longer stall counts as this.</summary>
    public float MaxFrameTime { get; set; } = 0.25f;
    internal double physicsAccumulator;
    public int PhysicsStepCount { get; internal set; }
}

/// <summary>Time of the runtime running on this thread, for brevity in components.</summary>
public static class Time
{
    static Clock C => Runtime.Current.Clock;
    // A fixed step is already 0.02 s of scaled time; the time scale changes how many run, not their length.
    public static float DeltaTime => C.InPhysicsStep ? Clock.FixedStep : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedStep;
    public static float TimeSinceStart => (float)C.Time;
    public static float UnscaledTime => (float)C.UnscaledTime;
    public static int FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
}
