using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>
/// On the bus: how well it is driven. Indicators set before pulling into a stop, before pulling out of one and before
/// a turn earn points and forgetting one costs points (never a penalty); each stop is rated as the bus stands when
/// the stop takes it; and the riding passengers' comfort falls with harsh braking, hard acceleration, sudden changes,
/// fast corners and kerb strikes, and comes back slowly on a smooth ride.
/// </summary>
public sealed class RideCraft : Component
{
    public const int SignalPoints = 10, ForgotPoints = 5;
    /// <summary>Seconds before pulling in, or a turn, within which the indicator must have been on.</summary>
    public const float SignalWindow = 8f;
    /// <summary>Metres from the stop after which pulling out is judged.</summary>
    public const float PullOutDistance = 8f;
    /// <summary>Heading change, degrees, that makes a turn.</summary>
    public const float TurnAngle = 50f;

    /// <summary>The bus's, in the running game.</summary>
    public static RideCraft? Instance { get => ServiceStore.OfCurrent<RideCraft>(); set => ServiceStore.SetOfCurrent(value); }

    TurnIndicators? indicators;
    VehicleHandler? vehicle;
    VehicleController? controller;
    RigidBody? body;

    float clock;
    float leftSeen = float.NegativeInfinity, rightSeen = float.NegativeInfinity;

    // Pulling out: armed when driving resumes after a stop.
    bool settled, pullWatch, leftSincePull;
    Vector3 pullFrom;

    // Turns, from the heading.
    Vector3 lastForward;
    bool turning;
    float turnStart, turnSum, calmFor;
    float leftAtTurn, rightAtTurn;

    // Comfort.
    float comfort = 100f, comfortSum, comfortTime;
    Vector3 lastVelocity;
    float accelFiltered, lastAccel;
    bool haveVelocity;
    float lineCooldown;
    readonly List<DockingRating> docks = new();

    public int Signalled { get; private set; }
    public int Forgotten { get; private set; }
    public int IndicatorPoints => Signalled * SignalPoints - Forgotten * ForgotPoints;
    public IReadOnlyList<DockingRating> Docks => docks;
    public DockingRating? LastDocking => docks.Count > 0 ? docks[^1] : null;
    /// <summary>Counts up at each rated stop, so a HUD can tell a new rating from the last.</summary>
    public int DockingVersion { get; private set; }
    /// <summary>The last indicator verdict ("Signalled +10"), with a counter that moves at each.</summary>
    public string Note { get; private set; } = "";
    public int NoteVersion { get; private set; }
    /// <summary>Passenger comfort, 0 to 100.</summary>
    public float Comfort => comfort;
    /// <summary>Mean comfort over the time passengers rode; 100 when nobody rode yet.</summary>
    public float MeanComfort => comfortTime > 0f ? comfortSum / comfortTime : 100f;
    public bool Riding { get; private set; }
    /// <summary>What a passenger said when last thrown about, with a counter that moves at each.</summary>
    public string PassengerLine { get; private set; } = "";
    public int LineVersion { get; private set; }
    public int KerbStrikes { get; private set; }

    protected override void OnStart()
    {
        Instance = this;
        indicators = GetComponent<TurnIndicators>();
        vehicle = GetComponent<VehicleHandler>();
        controller = GetComponent<VehicleController>();
        body = GetComponent<RigidBody>();
        lastForward = Flat(Transform.Forward);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    float ForwardKmh => controller.IsAlive() ? controller!.ForwardSpeed : 0f;
    bool Locked => vehicle.IsAlive() && vehicle!.IsLocked;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        clock += dt;
        var ind = indicators;
        if (ind != null)
        {
            if (ind.State == IndicatorState.Left) { leftSeen = clock; if (pullWatch) leftSincePull = true; }
            else if (ind.State == IndicatorState.Right) rightSeen = clock;
        }
        if (lineCooldown > 0f) lineCooldown -= dt;
        Riding = PassengersAboard();
        if (Riding && !Locked) { comfortSum += comfort * dt; comfortTime += dt; }

        if (Locked)
        {
            turning = false;
            lastForward = Flat(Transform.Forward);
            return;
        }
        if (settled && !pullWatch) { pullWatch = true; leftSincePull = ind?.State == IndicatorState.Left; pullFrom = Transform.Position; }
        if (pullWatch && Vector3.DistanceSquared(Flat3(Transform.Position), Flat3(pullFrom)) >= PullOutDistance * PullOutDistance)
        {
            pullWatch = false;
            settled = false;
            Judge(leftSincePull, "pulling out");
        }
        Turns(dt);
    }

    void Turns(float dt)
    {
        var fwd = Flat(Transform.Forward);
        float step = TurnIndicators.SignedRight(lastForward, fwd);
        lastForward = fwd;
        if (dt <= 0f) return;
        float rate = step / dt;
        bool moving = ForwardKmh > 2f;
        if (!turning)
        {
            if (moving && MathF.Abs(rate) > 10f)
            {
                turning = true;
                turnStart = clock;
                turnSum = step;
                calmFor = 0f;
                leftAtTurn = leftSeen;
                rightAtTurn = rightSeen;
            }
            return;
        }
        turnSum += step;
        // The stalk may go on as the turn begins: what counts is it being on by then.
        if (clock - turnStart < 1.5f) { leftAtTurn = leftSeen; rightAtTurn = rightSeen; }
        calmFor = MathF.Abs(rate) < 5f ? calmFor + dt : 0f;
        if (calmFor < 0.6f && clock - turnStart < 30f) return;
        turning = false;
        if (MathF.Abs(turnSum) < TurnAngle) return;
        bool right = turnSum > 0f;
        float seen = right ? rightAtTurn : leftAtTurn;
        Judge(turnStart - seen <= SignalWindow, right ? "the right turn" : "the left turn");
    }

    void Judge(bool signalled, string what)
    {
        if (signalled) Signalled++; else Forgotten++;
        Note = signalled ? $"Signalled +{SignalPoints}" : $"Signal {what} -{ForgotPoints}";
        NoteVersion++;
        Log.Info($"indicators: {(signalled ? "signalled" : "forgot to signal")} {what}");
    }

    /// <summary>
    /// Called as a stop takes the bus, before it is snapped into place: rates the stand against
    /// <paramref name="alignment"/>, the pose the stop puts the bus in, and judges the indicator into the stop.
    /// </summary>
    public DockingRating Dock(Transform alignment, float speedKmh)
    {
        // The door's place now against where the snap will put it; without a door point, the bus's own place.
        var door = vehicle.IsAlive() ? vehicle!.rightDoorStandPoint : null;
        Vector3 local = door != null ? Transform.InverseTransformPoint(door.Position) : Vector3.Zero;
        var now = Transform.TransformPoint(local);
        var there = alignment.TransformPoint(local);
        var d = now - there;
        var fwd = Flat(alignment.Forward);
        var kerbward = Flat(alignment.Right);   // the doors face the kerb on the right
        float along = Vector3.Dot(d, fwd);
        float gap = -Vector3.Dot(d, kerbward);
        float angle = MathF.Abs(TurnIndicators.SignedRight(fwd, Flat(Transform.Forward)));
        var r = DockingRating.Rate(along, gap, angle, speedKmh);
        docks.Add(r);
        DockingVersion++;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"docking: {r.Label} ({r.Score}): door {r.Along:0.0} m along, {r.Gap:0.0} m out, {r.Angle:0.0} deg, {r.Speed:0.0} km/h"));
        Judge(clock - rightSeen <= SignalWindow, "pulling in");
        settled = true;
        pullWatch = false;
        turning = false;
        return r;
    }

    public float MeanDocking
    {
        get
        {
            if (docks.Count == 0) return 100f;
            float s = 0f;
            for (int i = 0; i < docks.Count; i++) s += docks[i].Score;
            return s / docks.Count;
        }
    }

    public RideFacts Facts(float secondsUsed, int penalties) =>
        new(secondsUsed, penalties, MeanDocking, docks.Count, Signalled, Forgotten, MeanComfort);

    bool PassengersAboard()
    {
        if (!vehicle.IsAlive()) return false;
        if (vehicle!.passengerInCarHandler.IsAlive()) return true;
        var anchor = vehicle.PedestrianParent;
        return anchor != null && anchor.ChildCount > 0;
    }

    // ----- comfort -----

    /// <summary>Forward deceleration or acceleration, m/s², that a standing passenger takes in their stride.</summary>
    public const float EasyAccel = 1.8f, EasyLateral = 2.2f, EasyJerk = 5f;
    /// <summary>Metres a wheel's suspension is pushed up in one step by a kerb; on the road a step moves it by a
    /// hundredth of that.</summary>
    public const float KerbJolt = 0.07f;
    float[] compression = [];
    float kerbQuiet;

    protected override void OnPhysicsStep()
    {
        if (body == null || body.IsKinematic) { haveVelocity = false; return; }
        float dt = Time.FixedDeltaTime;
        bool kerb = Kerb(dt);
        var v = body.Velocity;
        if (!haveVelocity) { lastVelocity = v; haveVelocity = true; accelFiltered = lastAccel = 0f; return; }
        var fwd = Flat(Transform.Forward);
        var dv = v - lastVelocity;
        lastVelocity = v;
        float along = Vector3.Dot(new Vector3(dv.X, 0, dv.Z), fwd) / dt;
        accelFiltered += (along - accelFiltered) * MathF.Min(1f, dt / 0.12f);
        float jerk = (accelFiltered - lastAccel) / dt;
        lastAccel = accelFiltered;
        var w = body.AngularVelocity;
        float lateral = MathF.Abs(w.Y) * new Vector2(v.X, v.Z).Length();
        Feel(MathF.Abs(accelFiltered), lateral, MathF.Abs(jerk), kerb, accelFiltered < 0f, dt);
    }

    /// <summary>A wheel running into a kerb: its suspension pushed up sharply while the bus moves, counted once for
    /// each jolt (the front wheels and then the rear ones are two).</summary>
    bool Kerb(float dt)
    {
        if (!controller.IsAlive()) return false;
        var wheels = controller!.Wheels;
        if (compression.Length != wheels.Count) { compression = new float[wheels.Count]; for (int i = 0; i < compression.Length; i++) compression[i] = wheels[i].Compression; return false; }
        bool moving = MathF.Abs(controller.CurrentSpeed) > 3f, jolt = false;
        for (int i = 0; i < compression.Length; i++)
        {
            var w = wheels[i];
            if (moving && w.IsGrounded && w.Compression - compression[i] > KerbJolt) jolt = true;
            compression[i] = w.IsGrounded ? w.Compression : 0f;
        }
        if (kerbQuiet > 0f) { kerbQuiet -= dt; return false; }
        if (jolt) kerbQuiet = 0.6f;
        return jolt;
    }

    /// <summary>One step of what the passengers feel; public so the rules can be tried without a physics scene.</summary>
    public void Feel(float accel, float lateral, float jerk, bool kerb, bool braking, float dt)
    {
        if (!Riding) { comfort = MathF.Min(100f, comfort + 4f * dt); return; }
        float hurt = MathF.Max(0f, accel - EasyAccel) * 4f + MathF.Max(0f, lateral - EasyLateral) * 5f
            + MathF.Max(0f, jerk - EasyJerk) * 0.6f;
        if (kerb) { KerbStrikes++; Log.Info("comfort: the bus struck a kerb"); }
        comfort -= hurt * dt + (kerb ? 8f : 0f);
        if (hurt <= 0f) comfort += 1.2f * dt;
        comfort = Math.Clamp(comfort, 0f, 100f);
        if (lineCooldown > 0f) return;
        string? line = kerb ? "Ouch, the kerb!"
            : accel > EasyAccel + 2.5f ? (braking ? "Whoa, easy on the brakes!" : "Steady on, driver!")
            : lateral > EasyLateral + 2f ? "Hold on, that corner!" : null;
        if (line == null) return;
        PassengerLine = line;
        LineVersion++;
        lineCooldown = 4f;
        GetComponent<VehicleTriggerHandler>()?.Passenger_shout();
    }

    static Vector3 Flat(Vector3 f)
    {
        var v = new Vector3(f.X, 0, f.Z);
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    static Vector3 Flat3(Vector3 p) => new(p.X, 0, p.Z);
}
