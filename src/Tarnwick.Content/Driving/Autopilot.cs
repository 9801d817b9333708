using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Driving;

/// <summary>
/// A driver for the level in play that uses only what a player has: it watches the route on the navigator, the
/// bus's place and speed, and works the HUD's own accelerator, brake, steering wheel and door button. It keeps
/// under the speed limit, slows for corners, creeps into a stop's bay slowly enough to be taken in, opens the doors
/// and waits for the passengers.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Kept below the posted limit.</summary>
    public float LimitMargin = 7f;
    public float CornerSpeed = 13f, BaySpeed = 11f;
    /// <summary>Metres ahead of the front axle that the steering aims at, at a standstill and per m/s.</summary>
    public float LookBase = 5f, LookPerSpeed = 0.55f;

    HUDListner? hud;
    // The route resampled every quarter metre, with the heading at each point.
    readonly List<Vector3> course = new();
    readonly List<float> headings = new();
    int rearNearest, frontNearest;
    const float Step = 0.25f;
    Button? accel, brake;
    bool accelDown, brakeDown;
    int segment;
    RoadRoute? lastRoute;
    float stuckFor, reverseFor, sinceDoor;
    int recoveries;

    public int DoorPresses { get; private set; }
    public string State { get; private set; } = "starting";

    protected override void OnStart()
    {
        hud = Toolbox.HUDListner;
        if (!hud.IsAlive()) { Log.Warn("autopilot: no HUD to drive with"); Enabled = false; return; }
        accel = hud!.accelBtn;
        brake = hud.Transform.Find(HudScreen.Brake)?.Owner.GetComponent<Button>();
    }

    protected override void OnDisable()
    {
        Pedals(false, false);
        if (hud.IsAlive() && hud!.steeringAxis is { } axis) { axis.Held = false; axis.Set(0f); }
    }

    protected override void OnUpdate()
    {
        if (hud == null || !hud.IsAlive()) return;
        var bus = VehicleHandler.Instance;
        var vehicle = bus.IsAlive() ? bus!.GetComponent<VehicleController>() : null;
        var gameplay = Toolbox.GameplayScript;
        if (vehicle == null || !gameplay.IsAlive() || gameplay.levelCompleted || gameplay.levelFailed) { Coast("waiting"); return; }
        // A player would switch to the wheel to steer smoothly.
        if (hud.type != HUDListner.ControlType.STEERING) { hud.Press_ControlChange(); return; }

        if (bus!.IsLocked)
        {
            Coast("at a stop");
            sinceDoor += Time.UnscaledDeltaTime;
            var door = hud.BusDoorButton;
            if (door != null && door.Interactable && door.IsActiveAndEnabled && sinceDoor > 0.8f)
            {
                door.SimulateClick();
                DoorPresses++;
                sinceDoor = 0;
                Log.Info("autopilot: doors");
            }
            return;
        }
        sinceDoor = 0;
        var nav = gameplay.mapNavigator;
        var route = nav?.Route;
        if (nav == null || !nav.HasTarget || route == null || route.Points.Count < 2) { Brake("no route"); return; }
        if (!ReferenceEquals(route, lastRoute)) { lastRoute = route; segment = 0; Resample(route); }
        Drive(bus.Transform, vehicle, route);
    }

    void Drive(Transform bus, VehicleController vehicle, RoadRoute route)
    {
        float v = vehicle.CurrentSpeed, fwdSpeed = vehicle.ForwardSpeed;
        var s = vehicle.Settings;
        float half = s.Wheelbase / 2;
        var front = bus.Position + bus.Forward * half;
        var rear = bus.Position - bus.Forward * half;
        segment = route.Nearest(front, Math.Max(0, segment - 2), 12, out float along, out _);
        float remaining = route.Length - along;

        if (reverseFor > 0f)
        {
            // Backing away from whatever stopped us, wheel turned away from the way we want to go.
            reverseFor -= Time.DeltaTime;
            Steer(-CourseSteer(bus, vehicle));
            Pedals(false, true);
            State = "reversing";
            return;
        }

        Steer(CourseSteer(bus, vehicle));

        float want = hud!.SpeedLimit < 400f ? hud.SpeedLimit - LimitMargin : 40f;
        float turn = TurnAhead(route, along, bus.Forward, 34f, out float turnAt);
        if (turn > 20f) want = MathF.Min(want, MathF.Max(CornerSpeed, Brakeable(turnAt - 4f, CornerSpeed)));
        if (turn > 70f) want = MathF.Min(want, MathF.Max(CornerSpeed - 3f, Brakeable(turnAt - 4f, CornerSpeed - 3f)));
        // The end of the route is the stop's bay: arrive slowly enough to be taken in.
        want = MathF.Min(want, MathF.Max(BaySpeed, Brakeable(remaining - 10f, BaySpeed)));
        if (remaining < 3f) want = 6f;

        if (fwdSpeed < want - 1.5f) Pedals(true, false);
        else if (fwdSpeed > want + 2.5f) Pedals(false, fwdSpeed > 1.5f);
        else Pedals(false, false);
        State = "driving";

        // Pressed against something and not moving: back off and try again; a reset is the last resort.
        if (accelDown && MathF.Abs(v) < 1.2f) stuckFor += Time.DeltaTime; else stuckFor = 0f;
        if (stuckFor > 3f)
        {
            stuckFor = 0f;
            recoveries++;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"autopilot: stuck at {bus.Position.X:0.0}, {bus.Position.Z:0.0} heading {bus.Forward.X:0.00}, {bus.Forward.Z:0.00}; backing off ({recoveries})"));
            if (recoveries % 4 == 0 && hud.respawn is { Interactable: true } reset) reset.SimulateClick();
            else reverseFor = 2.2f;
        }
    }

    /// <summary>Speed (km/h) from which the bus can still brake gently to <paramref name="floor"/> within <paramref name="metres"/>.</summary>
    static float Brakeable(float metres, float floor)
    {
        float v0 = floor / 3.6f;
        return MathF.Sqrt(v0 * v0 + 2f * 1.1f * MathF.Max(0f, metres)) * 3.6f;
    }

    /// <summary>Largest change of heading (degrees) along the next stretch of route, and how far ahead it starts.</summary>
    static float TurnAhead(RoadRoute route, float along, Vector3 forward, float reach, out float at)
    {
        float best = 0f;
        at = reach;
        var f = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        for (float d = 4f; d <= reach; d += 3f)
        {
            var a = route.PointAt(MathF.Min(route.Length, along + d));
            var b = route.PointAt(MathF.Min(route.Length, along + d + 3f));
            var seg = new Vector2(b.X - a.X, b.Z - a.Z);
            if (seg.LengthSquared() < 1e-4f) continue;
            float ang = MathF.Acos(Math.Clamp(Vector2.Dot(f, Vector2.Normalize(seg)), -1f, 1f)) * (180f / MathF.PI);
            if (ang > best + 1f) { best = ang; at = d; }
        }
        return best;
    }

    void Resample(RoadRoute route)
    {
        course.Clear();
        headings.Clear();
        var pts = route.Points;
        course.Add(Flat(pts[0]));
        for (int i = 1; i < pts.Count; i++)
        {
            var a = Flat(pts[i - 1]);
            var b = Flat(pts[i]);
            int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / Step));
            for (int k = 1; k <= n; k++) course.Add(Vector3.Lerp(a, b, k / (float)n));
        }
        for (int i = 0; i < course.Count; i++)
        {
            var d = course[Math.Min(course.Count - 1, i + 1)] - course[Math.Max(0, i - 1)];
            headings.Add(MathF.Atan2(d.X, d.Z));
        }
        rearNearest = frontNearest = 0;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    static float Wrap(float a) => a > MathF.PI ? a - MathF.Tau : a < -MathF.PI ? a + MathF.Tau : a;

    int Nearest(Vector3 p, ref int from)
    {
        int best = from;
        float bestD = float.MaxValue;
        int lo = Math.Max(0, from - 8), hi = Math.Min(course.Count, from + 60);
        for (int i = lo; i < hi; i++)
        {
            float d = Vector3.DistanceSquared(course[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        // Far off (a reset, a detour): look over the whole course once.
        if (bestD > 36f)
            for (int i = 0; i < course.Count; i++)
            {
                float d = Vector3.DistanceSquared(course[i], p);
                if (d < bestD) { bestD = d; best = i; }
            }
        from = best;
        return best;
    }

    /// <summary>Heading change per metre about course point <paramref name="i"/>; negative is a right turn.</summary>
    float Kappa(int i)
    {
        int a = Math.Max(0, i - 4), b = Math.Min(course.Count - 1, i + 4);
        return b > a ? Wrap(headings[b] - headings[a]) / ((b - a) * Step) : 0f;
    }

    /// <summary>
    /// Steering as a bus driver steers: into a tight turn to the kerb side the rear axle keeps to the lane and the
    /// front swings wide; elsewhere the front axle keeps to it. Curvature a little ahead is fed forward, heading and
    /// sideways errors fed back.
    /// </summary>
    float CourseSteer(Transform bus, VehicleController vehicle)
    {
        if (course.Count < 2) return 0f;
        var s = vehicle.Settings;
        float wb = s.Wheelbase, rearZ = 0f;
        for (int i = 1; i < s.Axles.Length; i++) rearZ += s.Axles[i].Z;
        if (s.Axles.Length > 1) rearZ /= s.Axles.Length - 1;
        var f = bus.Forward;
        var rearAxle = Flat(bus.TransformPoint(new Vector3(0, 0, rearZ)));
        var frontAxle = Flat(bus.TransformPoint(new Vector3(0, 0, rearZ + wb)));
        int ri = Nearest(rearAxle, ref rearNearest);
        int fi = Nearest(frontAxle, ref frontNearest);
        bool rearMode = false;
        int reach = (int)((wb + 4f) / Step);
        for (int k = ri; k < Math.Min(course.Count, ri + reach); k += 2)
            if (Kappa(k) < -0.04f) { rearMode = true; break; }
        int best = rearMode ? ri : fi;
        var p = rearMode ? rearAxle : frontAxle;
        float yaw = MathF.Atan2(f.X, f.Z);
        float path = headings[best];
        float v = MathF.Max(2f, MathF.Abs(vehicle.ForwardSpeed) / 3.6f);
        int ahead = Math.Min(course.Count - 1, best + (int)(v * 0.35f / Step));
        float kappa = Kappa(ahead);
        var left = Vector3.Normalize(new Vector3(f.Z, 0, -f.X));
        float e = Vector3.Dot(course[best] - p, left);
        float wheel;
        if (rearMode)
        {
            const float omega = 1.1f, zeta = 1.3f;
            float turn = kappa + 2 * zeta * omega / v * Wrap(path - yaw) + omega * omega / (v * v) * e;
            wheel = MathF.Atan(wb * turn);
        }
        else wheel = Wrap(path - yaw) + MathF.Atan(1.5f * e / v);
        float lockNow = MathF.Max(1e-3f, vehicle.SteerLock);
        return Math.Clamp(-wheel / lockNow, -1f, 1f);
    }

    void Steer(float value)
    {
        var axis = hud!.steeringAxis;
        if (axis == null) return;
        // Hands on the wheel: the keys' easing leaves it alone.
        axis.Held = true;
        axis.Set(value);
    }

    void Coast(string state)
    {
        State = state;
        Pedals(false, false);
        Steer(0f);
    }

    void Brake(string state)
    {
        State = state;
        Pedals(false, hud != null && VehicleHandler.Instance?.GetComponent<VehicleController>()?.ForwardSpeed > 1f);
        Steer(0f);
    }

    /// <summary>Works the pedals as a finger would: pointer down when pressed, pointer up when let go.</summary>
    void Pedals(bool throttle, bool braking)
    {
        // Unlocking the bus lets go of every pedal (as it would under a finger); press again as a player would.
        if (accelDown && hud != null && hud.ThrottleTarget == 0f) accelDown = false;
        if (brakeDown && HUDListner.brakeVal == 0f) brakeDown = false;
        if (throttle != accelDown && accel != null)
        {
            accelDown = throttle;
            if (throttle) { if (accel.IsActiveAndEnabled) accel.OnPointerDown.Invoke(); else accelDown = false; }
            else accel.OnPointerUp.Invoke();
        }
        if (braking != brakeDown && brake != null)
        {
            brakeDown = braking;
            if (braking) { if (brake.IsActiveAndEnabled) brake.OnPointerDown.Invoke(); else brakeDown = false; }
            else brake.OnPointerUp.Invoke();
        }
    }
}
