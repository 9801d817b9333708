using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>The four drive values the vehicle reads every frame: throttle, brake and handbrake 0..1, steering -1..1.</summary>
public interface IDriveInput
{
    float Accel { get; }
    float Brake { get; }
    float HandBrake { get; }
    /// <summary>-1 full left, 1 full right.</summary>
    float Steer { get; }
}

/// <summary>Drive values set directly, for wiring, AI and tests.</summary>
public sealed class DriveInput : IDriveInput
{
    public float Accel { get; set; }
    public float Brake { get; set; }
    public float HandBrake { get; set; }
    public float Steer { get; set; }
}

/// <summary>What one wheel is doing, for animating its mesh.</summary>
public sealed class WheelState
{
    internal WheelState(Vector3 mount, Vector3 rest, bool steered, bool driven, int axle)
    {
        Mount = mount;
        RestCenter = rest;
        LocalCenter = rest;
        Steered = steered;
        Driven = driven;
        Axle = axle;
    }

    /// <summary>Top of the suspension in the bus's frame; the wheel's ray starts here.</summary>
    public Vector3 Mount { get; }
    /// <summary>Hub position in the bus's frame when the bus stands at rest.</summary>
    public Vector3 RestCenter { get; }
    public bool Steered { get; }
    public bool Driven { get; }
    /// <summary>Index into <see cref="VehicleSettings.Axles"/>.</summary>
    public int Axle { get; }
    /// <summary>Hub position in the bus's frame now.</summary>
    public Vector3 LocalCenter { get; internal set; }
    public bool IsGrounded { get; internal set; }
    /// <summary>Metres the spring is pressed in from full extension.</summary>
    public float Compression { get; internal set; }
    /// <summary>Turn of the wheel about the bus's up axis, radians; right-handed, so steering right is negative.</summary>
    public float SteerAngle { get; internal set; }
    /// <summary>Roll of the wheel about its axle (local +X), radians, growing while rolling forward; wraps at 2π.</summary>
    public float SpinAngle { get; internal set; }
    /// <summary>Newtons the wheel carries.</summary>
    public float Load { get; internal set; }
    /// <summary>What the wheel stands on, if anything.</summary>
    public Collider? Ground { get; internal set; }

    // Per-step solver state.
    internal float K, C, SpringLoad;
    internal Vector3 Point, Normal, Forward, Side;
    internal float InvMassSide, InvMassLong, AccSide, AccLong, DriveImpulse, LongBound;
    internal RigidBody? GroundBody;
}

/// <summary>
/// Drives a bus on a dynamic <see cref="RigidBody"/> on the same object: ray-cast suspension with anti-roll bars,
/// engine and brakes limited by tyre grip, and side grip solved at each wheel. Reads <see cref="Input"/> every
/// frame; the throttle and brake swap roles while reversing, so holding the brake at a standstill backs up. Does
/// nothing while the body is kinematic (locked at a stop).
/// </summary>
[IndexedComponent]
public sealed class VehicleController : Component
{
    const float Dt = Clock.FixedStep;
    const float ReverseSwitchSpeed = 0.3f;   // m/s: below this the brake pedal selects reverse
    const float HoldSpeed = 0.5f;            // m/s: with no pedal below this, the bus holds still
    const float SpeedBand = 0.55f;           // m/s under the cap over which drive fades out
    const int SolverPasses = 4;
    const float RestTime = 1f;              // s standing still before the bus is put to sleep

    VehicleSettings settings = VehicleSettings.CityHopper;
    WheelState[] wheels = [];
    RigidBody? body;
    float? maxSpeed;
    float accelIn, brakeIn, handIn, steerIn;
    float steerAngle, restTimer;
    bool reversing, firstStep = true, warnedNoBody;

    /// <summary>The drive input read every frame; null reads as all pedals up.</summary>
    public IDriveInput? Input;

    /// <summary>Layers the wheels stand on.</summary>
    public int GroundMask = Tarnwick.Engine.Physics.AllLayers;

    /// <summary>The bus's figures; changing them re-sets the body's mass and wheels.</summary>
    public VehicleSettings Settings
    {
        get => settings;
        set
        {
            settings = value ?? VehicleSettings.CityHopper;
            BuildWheels();
            if (body != null) ConfigureBody(body);
        }
    }

    /// <summary>Ground speed, km/h, never negative.</summary>
    public float CurrentSpeed
    {
        get
        {
            if (body == null) return 0f;
            var v = body.Velocity;
            return MathF.Sqrt(v.X * v.X + v.Z * v.Z) * 3.6f;
        }
    }

    /// <summary>Speed along the bus's heading, km/h; negative while rolling backwards.</summary>
    public float ForwardSpeed => body == null ? 0f : Vector3.Dot(body.Velocity, Transform.Forward) * 3.6f;

    /// <summary>
    /// A cap on speed in km/h (cruise control sets it to the speed it holds). The bus never goes faster than this
    /// nor than its top speed. By default the turbo top speed, so it does not bind.
    /// </summary>
    public float MaxSpeed
    {
        get => maxSpeed ?? settings.TopSpeed * settings.TurboTopSpeed;
        set => maxSpeed = float.IsFinite(value) ? MathF.Max(0f, value) : null;
    }

    /// <summary>More power and a higher top speed while on.</summary>
    public bool Turbo { get; set; }

    /// <summary>Driving backwards: the brake pedal drives and the accelerator brakes.</summary>
    public bool IsReversing => reversing;

    /// <summary>Throttle and brake after the reverse swap, 0..1, as last applied.</summary>
    public float Throttle { get; private set; }
    public float BrakeLevel { get; private set; }

    /// <summary>Front axle first, right wheel (-X) before left on each axle.</summary>
    public IReadOnlyList<WheelState> Wheels => wheels;

    public RigidBody? Body => body;

    /// <summary>
    /// Adds a rigid body, a body box collider (unless the object has a solid box already) and a controller to a bus
    /// object, all set from <paramref name="settings"/>.
    /// </summary>
    public static VehicleController AddTo(SceneObject bus, VehicleSettings settings, IDriveInput? input = null)
    {
        var rb = bus.GetComponent<RigidBody>() ?? bus.AddComponent(new RigidBody());
        bool hasBox = false;
        foreach (var c in bus.Components) if (c is BoxCollider { IsTrigger: false }) hasBox = true;
        if (!hasBox) bus.AddComponent(new BoxCollider { Size = settings.BodySize, Center = settings.BodyCenter });
        var vc = bus.AddComponent(new VehicleController { Settings = settings, Input = input });
        vc.ConfigureBody(rb);
        return vc;
    }

    /// <summary>
    /// Stands the bus upright on its heading, at rest, on clear ground where it is: its body clear of every solid.
    /// Where it would stand in a solid (pressed against a wall, a car beside it) it goes to the nearest lane point of
    /// <see cref="Lanes"/> where it stands clear, facing along the lane; with no lanes, or none clear near, it is
    /// lifted as before. Landing is not an accident: <see cref="SinceReset"/> tells the bus's contact handling.
    /// </summary>
    public void ResetVehicle()
    {
        var t = Transform;
        var f = t.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() < 1e-6f)
        {
            // Nose straight up or down: take the heading from the roof instead.
            var u = t.Up * MathF.Sign(-f.Y);
            flat = new Vector3(u.X, 0f, u.Z);
        }
        float yaw = flat.LengthSquared() < 1e-6f ? 0f : MathF.Atan2(flat.X, flat.Z);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var here = t.Position;
        Vector3 pos;
        if (Ground(here, out float y) && Clear(new Vector3(here.X, y, here.Z), rot)) pos = new Vector3(here.X, y + ResetLift, here.Z);
        else if (NearestClearLane(here, flat, out var lane, out var laneRot)) { pos = lane + new Vector3(0f, ResetLift, 0f); rot = laneRot; }
        else pos = here + new Vector3(0f, 3f, 0f);
        if (body != null) { body.Teleport(pos, rot); body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
        else t.SetPositionAndRotation(pos, rot);
        steerAngle = 0f;
        reversing = false;
        firstStep = true;
        resetAt = Time.TimeSinceStart;
        foreach (var w in wheels) { w.SteerAngle = 0f; w.AccLong = w.AccSide = 0f; }
    }

    /// <summary>Lanes a reset may put the bus on when it cannot stand where it is; content sets the city's.</summary>
    public RoadGraph? Lanes;
    /// <summary>Height over the ground a reset puts the bus at, so the wheels settle onto it.</summary>
    const float ResetLift = 0.25f;
    /// <summary>Farthest a reset looks for a clear lane point.</summary>
    const float ResetReach = 60f;
    double resetAt = double.NegativeInfinity;
    readonly List<Collider> overlaps = new();

    /// <summary>Seconds of game time since the last reset (infinity before the first).</summary>
    public float SinceReset => (float)(Time.TimeSinceStart - resetAt);

    /// <summary>Height of the ground under <paramref name="p"/>, seen from just above it (not the top of a wall beside
    /// it), ignoring the bus.</summary>
    bool Ground(Vector3 p, out float y)
    {
        y = p.Y;
        var from = new Vector3(p.X, p.Y + 1f, p.Z);
        // Down until something that is not the bus: its own body would hide the ground.
        for (int k = 0; k < 3; k++)
        {
            if (!Tarnwick.Engine.Physics.Raycast(from, -Vector3.UnitY, out var hit, 12f, GroundMask)) return false;
            if (!Own(hit.Collider)) { y = hit.Point.Y; return true; }
            from = hit.Point - new Vector3(0f, 0.01f, 0f);
        }
        return false;
    }

    /// <summary>The body, standing at <paramref name="p"/> (on the ground) turned by <paramref name="rot"/>, touches no
    /// solid but itself and what it stands on: spheres across its width along its length, clear of the ground.</summary>
    bool Clear(Vector3 p, Quaternion rot)
    {
        var s = settings;
        float r = s.BodySize.X / 2f + 0.15f;
        float bottom = s.BodyCenter.Y - s.BodySize.Y / 2f;
        float cy = MathF.Max(s.BodyCenter.Y, bottom + r + 0.2f);
        float half = s.BodySize.Z / 2f - r * 0.5f;
        int n = Math.Max(2, (int)MathF.Ceiling(2f * half / r) + 1);
        for (int i = 0; i < n; i++)
        {
            float z = s.BodyCenter.Z - half + 2f * half * i / (n - 1);
            var c = p + Vector3.Transform(new Vector3(0f, cy, z), rot);
            Tarnwick.Engine.Physics.OverlapSphere(c, r, overlaps);
            for (int k = 0; k < overlaps.Count; k++)
            {
                var o = overlaps[k];
                if (Own(o)) continue;
                overlaps.Clear();
                return false;
            }
        }
        overlaps.Clear();
        return true;
    }

    /// <summary>A collider of the bus itself (its body or a part under it).</summary>
    bool Own(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent) if (t == Transform) return true;
        return false;
    }

    bool NearestClearLane(Vector3 from, Vector3 heading, out Vector3 at, out Quaternion rot)
    {
        at = default; rot = Quaternion.Identity;
        var lanes = Lanes;
        if (lanes == null) return false;
        float best = ResetReach;
        bool found = false;
        // Every lane point a couple of metres apart within reach, nearest first: the bus's own side of the road
        // counts a little nearer, so it is not turned round for nothing.
        var edges = lanes.Edges;
        for (int e = 0; e < edges.Count; e++)
        {
            var edge = edges[e];
            for (float d = 0f; d <= edge.Length; d += 2f)
            {
                var p = TrafficNetwork.PointAt(edge, d);
                float dist = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(from.X, from.Z));
                if (dist >= best) continue;
                var dir = TrafficNetwork.PointAt(edge, MathF.Min(edge.Length, d + 1f)) - TrafficNetwork.PointAt(edge, MathF.Max(0f, d - 1f));
                dir.Y = 0f;
                if (dir.LengthSquared() < 1e-6f) continue;
                dir = Vector3.Normalize(dir);
                float score = dist + (heading.LengthSquared() > 1e-6f && Vector3.Dot(dir, Vector3.Normalize(heading)) < 0f ? 4f : 0f);
                if (score >= best) continue;
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
                float y = p.Y;
                if (Ground(p, out float gy)) y = gy;
                var stand = new Vector3(p.X, y, p.Z);
                if (!Clear(stand, q)) continue;
                best = score; at = stand; rot = q; found = true;
            }
        }
        return found;
    }

    protected override void OnCreate() => BuildWheels();

    protected override void OnEnable()
    {
        body = GetComponent<RigidBody>();
        if (body != null) ConfigureBody(body);
        else if (!warnedNoBody)
        {
            warnedNoBody = true;
            Log.Warn($"VehicleController on '{Name}' has no RigidBody; the bus will not drive");
        }
        firstStep = true;
    }

    protected override void OnUpdate() => ReadInput();

    void ReadInput()
    {
        var i = Input;
        accelIn = Clamp01(i?.Accel ?? 0f);
        brakeIn = Clamp01(i?.Brake ?? 0f);
        handIn = Clamp01(i?.HandBrake ?? 0f);
        float steer = i?.Steer ?? 0f;
        steerIn = float.IsFinite(steer) ? Math.Clamp(steer, -1f, 1f) : 0f;
    }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    void ConfigureBody(RigidBody rb)
    {
        rb.Mass = settings.Mass;
        rb.CenterOfMass = settings.CenterOfMass;
        rb.Drag = 0f;            // air drag and rolling resistance are modelled here
        rb.AngularDrag = 0.05f;
        rb.ContinuousCollision = true;
        rb.Friction = 0.3f;      // scraping a wall should not grab the bus
        body = rb;
    }

    void BuildWheels()
    {
        var s = settings;
        var list = new List<WheelState>();
        float half = s.Track * 0.5f;
        for (int a = 0; a < s.Axles.Length; a++)
        {
            var axle = s.Axles[a];
            var (k, c) = Spring(a);
            for (int side = 0; side < 2; side++)
            {
                float x = side == 0 ? -half : half;   // right (-X) first
                var rest = new Vector3(x, s.WheelRadius, axle.Z);
                float sag = 9.81f / Sq(2f * MathF.PI * s.SuspensionFrequency);
                var mount = rest + Vector3.UnitY * (s.SuspensionTravel - sag);
                list.Add(new WheelState(mount, rest, axle.Steered, axle.Driven, a) { K = k, C = c });
            }
        }
        wheels = list.ToArray();
    }

    /// <summary>Spring rate and damper of one wheel of an axle, so the bus rests level at its design height.</summary>
    (float K, float C) Spring(int axle)
    {
        var s = settings;
        float cz = s.CenterOfMass.Z;
        float zf = 0f, zr = 0f;
        int nf = 0, nr = 0;
        foreach (var a in s.Axles)
        {
            if (a.Z > cz) { zf += a.Z; nf++; }
            else { zr += a.Z; nr++; }
        }
        float weight = s.Mass * 9.81f;
        float load;   // newtons on one wheel
        if (nf == 0 || nr == 0) load = weight / (2 * s.Axles.Length);
        else
        {
            zf /= nf;
            zr /= nr;
            float front = weight * (cz - zr) / (zf - zr);
            load = s.Axles[axle].Z > cz ? front / (2 * nf) : (weight - front) / (2 * nr);
        }
        float omega = 2f * MathF.PI * s.SuspensionFrequency;
        float sprung = load / 9.81f;
        float k = sprung * omega * omega;
        float c = 2f * s.SuspensionDamping * MathF.Sqrt(k * sprung);
        return (k, c);
    }

    static float Sq(float v) => v * v;

    protected override void OnPhysicsStep()
    {
        ReadInput();   // also per step, so a change acts in the next step rather than the next frame
        var rb = body;
        if (rb == null || rb.World is not { } world) return;
        if (rb.IsKinematic)
        {
            foreach (var w in wheels) w.AccLong = w.AccSide = 0f;
            return;
        }
        if (rb.JustReleased || firstStep)
        {
            // Gravity reaches a body one step late; the springs would otherwise throw the bus up.
            rb.ApplyImpulse(world.Gravity * (rb.Mass * Dt), false);
            firstStep = false;
        }
        var q = rb.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        var v = rb.Velocity;
        float vF = Vector3.Dot(v, fwd);
        Pedals(vF);
        Steering(MathF.Abs(vF));
        if (rb.IsSleeping)
        {
            if (Throttle <= 0f) return;   // parked: stays asleep and perfectly still
            rb.WakeUp();
        }
        Simulate(rb, world, q, fwd, v, vF);
        // Our impulses keep Jitter from ever putting the bus to sleep, so we do it once it stands still.
        bool still = Throttle <= 0f && v.LengthSquared() < 0.05f * 0.05f && rb.AngularVelocity.LengthSquared() < 0.02f * 0.02f;
        restTimer = still ? restTimer + Dt : 0f;
        if (restTimer >= RestTime && AllGrounded()) { rb.Sleep(); restTimer = 0f; }
    }

    bool AllGrounded()
    {
        foreach (var w in wheels) if (!w.IsGrounded) return false;
        return wheels.Length > 0;
    }

    void Pedals(float vF)
    {
        // A held hand brake only ever holds the bus: it never selects reverse, nor drives it backwards.
        if (handIn > 0f)
        {
            Throttle = 0f;
            BrakeLevel = 1f;
            return;
        }
        if (!reversing && brakeIn > 0f && accelIn <= 0f && vF < ReverseSwitchSpeed) reversing = true;
        else if (reversing && accelIn > 0f && vF > -ReverseSwitchSpeed) reversing = false;
        Throttle = reversing ? brakeIn : accelIn;
        BrakeLevel = reversing ? accelIn : brakeIn;
    }

    /// <summary>
    /// Usable front wheel angle in radians at a speed in m/s: full lock up to the speed where it would ask for more
    /// than <see cref="VehicleSettings.SteerLateralAccel"/> sideways, then the angle whose circle, v²/r, asks
    /// exactly that.
    /// </summary>
    public static float SteerLockAt(VehicleSettings s, float speed)
    {
        float full = s.MaxSteerAngle * MathF.PI / 180f;
        float v2 = speed * speed;
        if (v2 < 1e-4f) return full;
        return MathF.Min(full, MathF.Atan(MathF.Max(0.1f, s.SteerLateralAccel) * s.Wheelbase / v2));
    }

    /// <summary>Usable front wheel angle at the present speed, radians: what full steering asks for now.</summary>
    public float SteerLock { get; private set; }

    /// <summary>Front wheel angle now, radians; positive is left.</summary>
    public float SteerAngle => steerAngle;

    void Steering(float speed)
    {
        var s = settings;
        float lockRad = SteerLockAt(s, speed);
        SteerLock = lockRad;
        float target = -steerIn * lockRad;
        // Power steering turns the wheels faster at walking pace, where a corner needs full lock within a few metres.
        float boost = 1f + s.SlowSteerBoost * Math.Clamp(1f - speed / (s.SlowSteerSpeed / 3.6f), 0f, 1f);
        float step = s.SteerRate * boost * MathF.PI / 180f * Dt;
        steerAngle += Math.Clamp(target - steerAngle, -step, step);
        foreach (var w in wheels) w.SteerAngle = w.Steered ? steerAngle : 0f;
    }

    void Simulate(RigidBody rb, PhysicsWorld world, Quaternion q, Vector3 fwd, Vector3 v, float vF)
    {
        var s = settings;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var origin = rb.Position;
        float rayLength = s.SuspensionTravel + s.WheelRadius;
        float mu = s.Grip;

        // Springs, dampers and anti-roll bars.
        float totalLoad = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var mountW = origin + Vector3.Transform(w.Mount, q);
            w.AccSide = w.AccLong = w.DriveImpulse = 0f;
            // A ray that starts inside something (a post or wall the body is pressed into) reports a hit at once with no
            // surface normal; taken as ground it pressed the spring to the bump stop and threw or jammed the bus. Only an
            // upward-facing surface below the mount carries the wheel.
            bool onGround = world.Raycast(mountW, -up, rayLength, GroundMask, out var hit, QueryTriggers.Ignore, rb)
                && hit.Distance > 1e-3f && Vector3.Dot(hit.Normal, up) > 0.3f;
            if (!onGround)
            {
                w.IsGrounded = false;
                w.Compression = 0f;
                w.SpringLoad = w.Load = 0f;
                w.Ground = null;
                w.GroundBody = null;
                w.LocalCenter = w.Mount - Vector3.UnitY * s.SuspensionTravel;
                continue;
            }
            float x = rayLength - hit.Distance;
            w.IsGrounded = true;
            w.Compression = MathF.Min(x, s.SuspensionTravel);
            w.Point = hit.Point;
            w.Normal = hit.Normal;
            w.Ground = hit.Collider;
            w.GroundBody = hit.RigidBody;
            w.LocalCenter = w.Mount - Vector3.UnitY * MathF.Max(0f, hit.Distance - s.WheelRadius);
            float closing = Vector3.Dot(RelativeVelocity(rb, w), up);
            float f = w.K * x - w.C * closing;
            if (x > s.SuspensionTravel) f += w.K * 10f * (x - s.SuspensionTravel);   // bump stop
            w.SpringLoad = f;
        }
        for (int i = 0; i + 1 < wheels.Length; i += 2)
        {
            var r = wheels[i];
            var l = wheels[i + 1];
            if (!r.IsGrounded || !l.IsGrounded) continue;
            float bar = s.AntiRoll * (r.Compression - l.Compression);
            r.SpringLoad += bar;
            l.SpringLoad -= bar;
        }
        int drivenGrounded = 0;
        foreach (var w in wheels)
        {
            if (!w.IsGrounded) continue;
            float f = MathF.Max(0f, w.SpringLoad) * MathF.Max(0f, Vector3.Dot(w.Normal, up));
            w.Load = f;
            totalLoad += f;
            if (f > 0f)
            {
                var j = up * (f * Dt);
                rb.ApplyImpulse(j, w.Point, false);
                if (w.GroundBody is { IsKinematic: false } g) g.ApplyImpulse(-j, w.Point, false);
            }
            if (w.Driven) drivenGrounded++;
        }
        if (totalLoad <= 0f) return;   // airborne

        // Wheel directions on the ground plane, and their effective masses.
        foreach (var w in wheels)
        {
            if (!w.IsGrounded) continue;
            var local = new Vector3(MathF.Sin(w.SteerAngle), 0f, MathF.Cos(w.SteerAngle));
            var wf = Vector3.Transform(local, q);
            wf -= w.Normal * Vector3.Dot(wf, w.Normal);
            w.Forward = wf.LengthSquared() > 1e-8f ? Vector3.Normalize(wf) : fwd;
            w.Side = Vector3.Normalize(Vector3.Cross(w.Normal, w.Forward));
            w.InvMassSide = rb.EffectiveInverseMass(w.Point, w.Side);
            w.InvMassLong = rb.EffectiveInverseMass(w.Point, w.Forward);
        }

        // Engine: throttle × force, limited by power, the speed cap and each wheel's grip.
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        float dir = reversing ? -1f : 1f;
        float along = dir * vF;
        float boost = Turbo ? s.TurboPower : 1f;
        float top = reversing ? s.ReverseSpeed : s.TopSpeed * (Turbo ? s.TurboTopSpeed : 1f);
        float cap = MathF.Min(top, MaxSpeed) / 3.6f;
        if (Throttle > 0f && drivenGrounded > 0 && along < cap)
        {
            float force = Throttle * MathF.Min(s.MaxDriveForce * boost, s.Power * boost / MathF.Max(MathF.Abs(vF), 1f));
            force *= Math.Clamp((cap - MathF.Max(speed, along)) / SpeedBand, 0f, 1f);
            float share = force / drivenGrounded;
            foreach (var w in wheels)
            {
                if (!w.Driven || !w.IsGrounded) continue;
                float f = MathF.Min(share, mu * w.Load);
                w.DriveImpulse = f * Dt;
                rb.ApplyImpulse(w.Forward * (dir * w.DriveImpulse), w.Point, true);
            }
        }
        if (speed > 0.01f) rb.ApplyImpulse(-v * (s.Drag * speed * Dt), false);

        // Brakes, handbrake, rolling resistance and the standstill hold: each a cap on the impulse that may
        // stop the wheel's contact point sliding along the road.
        bool hold = Throttle <= 0f && speed < HoldSpeed;
        bool over = speed > cap + 0.01f;
        int drivenCount = 0;
        foreach (var w in wheels) if (w.Driven && w.IsGrounded) drivenCount++;
        foreach (var w in wheels)
        {
            if (!w.IsGrounded) continue;
            float share = w.Load / totalLoad;
            float bound = s.RollingResistance * w.Load;
            if (BrakeLevel > 0f) bound += BrakeLevel * s.BrakeForce * share;
            if (hold || over) bound += s.BrakeForce * share;
            if (handIn > 0f && w.Driven && drivenCount > 0) bound += handIn * s.HandBrakeForce / drivenCount;
            w.LongBound = w.DriveImpulse > 0f && !over ? 0f : bound * Dt;
        }

        // Side grip and braking, a few Gauss–Seidel passes so each wheel sees the others' pushes.
        for (int pass = 0; pass < SolverPasses; pass++)
        {
            foreach (var w in wheels)
            {
                if (!w.IsGrounded || w.Load <= 0f) continue;
                float limit = mu * w.Load * Dt;
                float sideLimit = MathF.Sqrt(MathF.Max(0f, limit * limit - w.DriveImpulse * w.DriveImpulse - w.AccLong * w.AccLong));
                var vp = RelativeVelocity(rb, w);
                if (w.InvMassSide > 0f)
                {
                    float lambda = -Vector3.Dot(vp, w.Side) / w.InvMassSide;
                    float acc = Math.Clamp(w.AccSide + lambda, -sideLimit, sideLimit);
                    float d = acc - w.AccSide;
                    w.AccSide = acc;
                    if (d != 0f) rb.ApplyImpulse(w.Side * d, w.Point, false);
                }
                if (w.LongBound > 0f && w.InvMassLong > 0f)
                {
                    vp = RelativeVelocity(rb, w);
                    float target = over ? dir * cap * Vector3.Dot(w.Forward, fwd) : 0f;
                    float lambda = (target - Vector3.Dot(vp, w.Forward)) / w.InvMassLong;
                    float longLimit = MathF.Min(w.LongBound, MathF.Sqrt(MathF.Max(0f, limit * limit - w.AccSide * w.AccSide)));
                    float acc = Math.Clamp(w.AccLong + lambda, -longLimit, longLimit);
                    float d = acc - w.AccLong;
                    w.AccLong = acc;
                    if (d != 0f) rb.ApplyImpulse(w.Forward * d, w.Point, false);
                }
            }
        }

        // Wheels roll with the road under them.
        foreach (var w in wheels)
        {
            if (!w.IsGrounded) continue;
            float roll = Vector3.Dot(RelativeVelocity(rb, w), w.Forward) / s.WheelRadius * Dt;
            w.SpinAngle = (w.SpinAngle + roll) % (2f * MathF.PI);
        }
    }

    static Vector3 RelativeVelocity(RigidBody rb, WheelState w)
    {
        var vp = rb.GetPointVelocity(w.Point);
        if (w.GroundBody != null) vp -= w.GroundBody.GetPointVelocity(w.Point);
        return vp;
    }
}
