using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>What the indicator stalk is set to.</summary>
public enum IndicatorState { Off, Left, Right, Hazard }

/// <summary>
/// The bus's indicators: left, right or hazard, the lamps blinking while one is on, and the stalk cancelling itself
/// once the turn it was set for is made. The lamp edges are an event, so the ticking sound and the lamps on the model
/// and the HUD all follow the same blink.
/// </summary>
public sealed class TurnIndicators : Component
{
    /// <summary>Seconds a lamp is lit, then dark, in each blink.</summary>
    public const float HalfPeriod = 0.4f;
    /// <summary>Heading change, degrees, that counts as a turn made; once it eases off the stalk returns.</summary>
    public const float TurnMade = 35f;
    /// <summary>Heading change, degrees, after which steering back straight counts as a lane change made.</summary>
    public const float PullMade = 8f;

    /// <summary>The bus's, in the running game.</summary>
    public static TurnIndicators? Instance { get => ServiceStore.OfCurrent<TurnIndicators>(); set => ServiceStore.SetOfCurrent(value); }

    IndicatorState state;
    bool lampOn;
    float phase;
    Vector3 startForward;
    float peak, net, yawRate;
    Vector3 lastForward;

    public IndicatorState State => state;
    /// <summary>The lamps are lit this moment (off between blinks and when no indicator is on).</summary>
    public bool LampOn => lampOn;
    /// <summary>Lamp edges so far: a counter a sound can watch without an event.</summary>
    public int LampEdges { get; private set; }
    /// <summary>Raised at each lamp edge with the new lamp state.</summary>
    public event Action<bool>? LampChanged;
    /// <summary>Raised when the stalk moves, by the driver or by cancelling itself.</summary>
    public event Action<IndicatorState>? StateChanged;

    public bool Left => state is IndicatorState.Left;
    public bool Right => state is IndicatorState.Right;
    /// <summary>A lamp on this side blinks (the side's indicator or the hazards).</summary>
    public bool SideLit(bool right) => lampOn && (state == IndicatorState.Hazard || (right ? state == IndicatorState.Right : state == IndicatorState.Left));

    protected override void OnStart()
    {
        Instance = this;
        lastForward = Flat(Transform.Forward);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The left stalk: on, or off when it already was.</summary>
    public void ToggleLeft() => Set(state == IndicatorState.Left ? IndicatorState.Off : IndicatorState.Left);
    public void ToggleRight() => Set(state == IndicatorState.Right ? IndicatorState.Off : IndicatorState.Right);
    public void ToggleHazard() => Set(state == IndicatorState.Hazard ? IndicatorState.Off : IndicatorState.Hazard);

    public void Set(IndicatorState s)
    {
        if (s == state) return;
        state = s;
        startForward = Flat(Transform.Forward);
        peak = net = 0f;
        phase = 0f;
        SetLamp(s != IndicatorState.Off);
        StateChanged?.Invoke(s);
    }

    void SetLamp(bool on)
    {
        if (on == lampOn) return;
        lampOn = on;
        LampEdges++;
        LampChanged?.Invoke(on);
    }

    protected override void OnUpdate()
    {
        // Blinks in real time, but not while the game stands still.
        float dt = Time.TimeScale <= 0f ? 0f : Time.UnscaledDeltaTime;
        var fwd = Flat(Transform.Forward);
        yawRate = dt > 0f ? SignedRight(lastForward, fwd) / dt : 0f;
        lastForward = fwd;
        if (state == IndicatorState.Off) return;
        phase += dt;
        if (phase >= HalfPeriod)
        {
            phase -= HalfPeriod;
            if (phase > HalfPeriod) phase = 0f;
            SetLamp(!lampOn);
        }
        if (state == IndicatorState.Hazard) return;
        float dir = state == IndicatorState.Right ? 1f : -1f;
        net = SignedRight(startForward, fwd) * dir;
        if (net > peak) peak = net;
        // A turn made and easing off, or a pull-out or lane change steered back straight.
        bool turned = peak >= TurnMade && yawRate * dir < 4f;
        bool pulled = peak >= PullMade && net <= peak * 0.4f;
        if (turned || pulled) Set(IndicatorState.Off);
    }

    static Vector3 Flat(Vector3 f)
    {
        var v = new Vector3(f.X, 0, f.Z);
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>Degrees turned from <paramref name="a"/> to <paramref name="b"/>, positive to the right.</summary>
    public static float SignedRight(Vector3 a, Vector3 b)
    {
        float cross = -(a.Z * b.X - a.X * b.Z);   // -(a × b).Y: the right is -X when facing +Z
        float dot = a.X * b.X + a.Z * b.Z;
        return MathF.Atan2(cross, dot) * MathUtil.Rad2Deg;
    }
}
