namespace Tarnwick.Engine;

/// <summary>Frame and game time of one runtime.</summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    float timeScale = 1f;

    /// <summary>0 stops game time; the game uses 0, 0.5, 1 and 1.5.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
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
