using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

using Tarnwick.Content.Driving;

namespace Tarnwick.Autoplay;

/// <summary>
/// The autopilot's hand on the indicator stalk, through the HUD's indicator buttons as a player's: left to pull out
/// of a stop, the turn's side before each turn the navigator's route makes, right to pull in at the stop at its end,
/// and off again once nothing is coming up.
/// </summary>
public sealed class AutopilotSignals : Component
{
    /// <summary>Metres ahead in which a turn of the route is signalled, and before the stop that pulling in is.</summary>
    public float TurnReach = 36f, StopReach = 45f;
    /// <summary>Metres from the stop in which pulling out is signalled.</summary>
    public float PullOutReach = 6f;

    HUDListner? hud;
    Button? left, right;
    bool wasLocked = true;
    Vector3 unlockedAt;
    bool pullingOut;
    float sinceClick;
    int segment;
    RoadRoute? lastRoute;

    protected override void OnStart()
    {
        hud = Toolbox.HUDListner;
        left = hud.IsAlive() ? hud!.Transform.Find(CraftHud.IndicatorLeft)?.Owner.GetComponent<Button>() : null;
        right = hud.IsAlive() ? hud!.Transform.Find(CraftHud.IndicatorRight)?.Owner.GetComponent<Button>() : null;
    }

    protected override void OnUpdate()
    {
        var bus = VehicleHandler.Instance;
        var stalk = TurnIndicators.Instance;
        var gameplay = Toolbox.GameplayScript;
        if (!bus.IsAlive() || stalk == null || !gameplay.IsAlive() || gameplay.levelCompleted || gameplay.levelFailed) return;
        sinceClick += Time.DeltaTime;
        if (bus!.IsLocked) { wasLocked = true; pullingOut = false; return; }
        var t = bus.Transform;
        if (wasLocked)
        {
            wasLocked = false;
            // The first release is the ride card at the start, not a stop.
            pullingOut = RideCraft.Instance?.Docks.Count > 0;
            unlockedAt = t.Position;
        }
        if (pullingOut && Vector3.Distance(t.Position, unlockedAt) > PullOutReach) pullingOut = false;

        float yaw = YawRate(t);
        var route = gameplay.mapNavigator?.Route;
        IndicatorState want = IndicatorState.Off;
        if (pullingOut) want = IndicatorState.Left;
        else if (route != null && route.Points.Count >= 2)
        {
            if (!ReferenceEquals(route, lastRoute)) { lastRoute = route; segment = 0; }
            segment = route.Nearest(t.Position, Math.Max(0, segment - 2), 12, out float along, out _);
            float turn = TurnAhead(route, along);
            if (turn > 0f) want = IndicatorState.Right;
            else if (turn < 0f) want = IndicatorState.Left;
            else if (route.Length - along < StopReach) want = IndicatorState.Right;
            // In the middle of a turn the stalk is left to cancel itself.
            else if (stalk.State != IndicatorState.Off && MathF.Abs(yaw) > 4f) want = stalk.State;
        }
        if (stalk.State == want || sinceClick < 0.4f) return;
        var button = want switch
        {
            IndicatorState.Left => left,
            IndicatorState.Right => right,
            _ => stalk.State == IndicatorState.Left ? left : right,
        };
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable) return;
        button.SimulateClick();
        sinceClick = 0f;
    }

    Vector3 lastForward;

    float YawRate(Transform t)
    {
        var f = new Vector3(t.Forward.X, 0, t.Forward.Z);
        float r = Time.DeltaTime > 0f && lastForward != default ? TurnIndicators.SignedRight(Vector3.Normalize(lastForward), Vector3.Normalize(f)) / Time.DeltaTime : 0f;
        lastForward = f;
        return r;
    }

    /// <summary>The side of the next turn of the route within reach: positive right, negative left, 0 none.</summary>
    float TurnAhead(RoadRoute route, float along)
    {
        const float step = 3f, window = 18f;
        int n = (int)(TurnReach / step);
        float sum = 0f;
        Span<float> steps = stackalloc float[32];
        Vector3 prev = default;
        int k = 0;
        for (int i = 0; i <= n + 1 && k < steps.Length; i++)
        {
            var a = route.PointAt(MathF.Min(route.Length, along + i * step));
            var b = route.PointAt(MathF.Min(route.Length, along + i * step + step));
            var seg = new Vector3(b.X - a.X, 0, b.Z - a.Z);
            if (seg.LengthSquared() < 1e-4f) break;
            seg = Vector3.Normalize(seg);
            if (i > 0) steps[k++] = TurnIndicators.SignedRight(prev, seg);
            prev = seg;
        }
        // A turn is a heading change of more than 45 degrees within a stretch of the window's length.
        int w = (int)(window / step);
        for (int i = 0; i < k; i++)
        {
            sum = 0f;
            for (int j = i; j < k && j < i + w; j++) sum += steps[j];
            if (MathF.Abs(sum) > 45f) return sum;
        }
        return 0f;
    }
}
