using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

using Tarnwick.Content.Driving;

namespace Tarnwick.Autoplay;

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
    public float CornerSpeed = 13f;
    /// <summary>km/h for the last metre or so onto a stop's mark, so the bus does not stand short of it.</summary>
    public float DockCreep = 4f;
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
    int recoveries, recoveriesForCars;
    TrafficCar? yieldTo;
    float backingWheel, yieldWait;
    Vector3 yieldFrom;

    public int DoorPresses { get; private set; }
    /// <summary>Metres kept to a car ahead, to a person, and short of a red light's junction.</summary>
    public float CarGap = 4f, PersonGap = 6f, LightGap = 1.5f;
    /// <summary>Following a moving car: the braking the bus keeps in hand (m/s², under half of what it has) and the
    /// hard stop it allows the car ahead.</summary>
    public float FollowBrake = 2f, LeadHardBrake = 6f;
    /// <summary>Stop for red lights. Off: the cars give way to the bus in a junction and a light costs no
    /// penalty, while waiting at one with traffic held for the bus can lock the junction.</summary>
    public bool ObeyLights;
    /// <summary>Keep the rear axle on the lane round tight kerb-side turns, the front swinging wide. The rounded kerbs
    /// let the front axle keep to the lane instead, which keeps the nose out of the cars waiting at the cross street.</summary>
    public bool RearOnTightTurns;
    float waitingFor;
    TrafficSystem? traffic;
    /// <summary>What the autopilot is doing; only <see cref="Enter"/> changes it.</summary>
    public AutopilotStage State { get; private set; } = AutopilotStage.Starting;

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

    /// <summary>Game seconds spent in each state, for the debug log at the end of a level.</summary>
    public readonly float[] StateTimes = new float[AutopilotStages.Count];

    protected override void OnUpdate()
    {
        StateTimes[(int)State] += Time.DeltaTime;
        if (hud == null || !hud.IsAlive()) return;
        var bus = VehicleHandler.Instance;
        var vehicle = bus.IsAlive() ? bus!.GetComponent<VehicleController>() : null;
        var gameplay = Toolbox.GameplayScript;
        if (vehicle == null || !gameplay.IsAlive() || gameplay.levelCompleted || gameplay.levelFailed) { Coast(AutopilotStage.Waiting); return; }
        // A player would switch to the wheel to steer smoothly.
        if (hud.type != HUDListner.ControlType.STEERING) { hud.Press_ControlChange(); return; }

        if (bus!.IsLocked)
        {
            Coast(AutopilotStage.AtStop);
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
        if (nav == null || !nav.HasTarget || route == null || route.Points.Count < 2) { Brake(AutopilotStage.NoRoute); return; }
        if (!ReferenceEquals(route, lastRoute)) { lastRoute = route; segment = 0; Resample(route); }
        Drive(bus.Transform, vehicle, route);
    }

    float debugClock;
    /// <summary>TARNWICK_AUTOPILOT_DEBUG=1: what the bus waits for, every 20 s, with the cars (and the walkers on
    /// their way over, after a long wait) about it.</summary>
    public static readonly bool DebugLog = DebugSwitches.Current.AutopilotDebug;

    void LogNearby(Transform bus, bool walkers)
    {
        if (walkers)
        {
            var people = Runtime.Index.Of<Pedestrian>();
            for (int i = 0; i < people.Count; i++)
            {
                var p = people[i];
                if (Vector3.Distance(p.Transform.Position, bus.Position) < 45f && p.OnRoadLeg)
                    Log.Info($"  walker {i} at {p.Transform.Position} facing {p.Transform.Forward} {p.movementType} crossing {p.Crossing} target {p.target?.Position}");
            }
        }
        if (traffic == null) return;
        foreach (var c in traffic.Cars)
            if (c.Active && Vector3.Distance(c.Position, bus.Position) < 25f)
            {
                var rel = c.Position - bus.Position;
                Log.Info($"  car {c.Id} ahead {Vector3.Dot(rel, bus.Forward):0.0} right {Vector3.Dot(rel, bus.Right):0.0} fwd·fwd {Vector3.Dot(c.Forward, bus.Forward):0.00} speed {c.Speed:0.0} held {c.Held} blocked by {c.Blocker} still {c.StillFor:0.0} edge {c.Edge}");
            }
    }

    TrafficCar? blockingCar;

    void Drive(Transform bus, VehicleController vehicle, RoadRoute route)
    {
        debugClock += Time.DeltaTime;
        if (debugClock > 20f && DebugLog)
        {
            debugClock = 0;
            Log.Info($"autopilot: {AutopilotStages.Describe(State)} at {bus.Position} speed {vehicle.ForwardSpeed:0.0} clear {ClearAhead(bus, vehicle, out var w):0.0} ({AutopilotStages.Describe(w)}) waited {waitingFor:0.0} course {frontNearest}/{course.Count} at {course[frontNearest]}" + (blockingCar is { } bc ? $" " + traffic!.Explain(bc) : ""));
            LogNearby(bus, waitingFor > 30f);
        }
        float v = vehicle.CurrentSpeed, fwdSpeed = vehicle.ForwardSpeed;
        var s = vehicle.Settings;
        float half = s.Wheelbase / 2;
        var front = bus.Position + bus.Forward * half;
        var rear = bus.Position - bus.Forward * half;
        segment = route.Nearest(front, Math.Max(0, segment - 2), 12, out float along, out _);
        float remaining = route.Length - along;

        // Backed off for a car: stand while it goes by, until it is well on its way or a few seconds pass.
        if (reverseFor <= 0f && yieldTo != null)
        {
            yieldWait -= Time.DeltaTime;
            if (hud!.PaneltiesRecieved > penaltiesAtReverse) { recoveriesForCars = 6; yieldTo = null; }
            else if (yieldWait > 0f && yieldTo.Active && Vector3.Distance(yieldTo.Position, yieldFrom) < 10f)
            {
                // Standing: rolling back, the accelerator is the brake (the pedals swap roles in reverse).
                Pedals(fwdSpeed < -0.5f, fwdSpeed > 0.5f);
                Enter(AutopilotStage.LettingCarBy);
                return;
            }
            else yieldTo = null;
        }
        // A bump while backing (the HUD counts it): stop backing there, and do not back off for cars again until the
        // bus has moved on.
        if (reverseFor > 0f && hud!.PaneltiesRecieved > penaltiesAtReverse)
        {
            reverseFor = 0f;
            recoveriesForCars = 6;
            Log.Info("autopilot: bumped something while backing; stopping");
        }
        if (reverseFor > 0f)
        {
            // Backing away from whatever stopped us, wheel turned away from the way we want to go.
            reverseFor -= Time.DeltaTime;
            // Backing for a car that waits for the bus: till that car is well on its way past, or the time is up.
            if (yieldTo != null && yieldTo.Active && Vector3.Distance(yieldTo.Position, yieldFrom) > YieldClear) reverseFor = 0f;
            // Letting a car by, the wheel stays as it was and the bus backs along the arc it came by (clear: it
            // has just been there); off an obstacle, the wheel turns away from it.
            Steer(yieldTo != null ? backingWheel : -CourseSteer(bus, vehicle));
            // Slowly, and not into a car close behind (one waiting there backs away in turn when it can).
            if (CarBehind(bus, vehicle))
            {
                reverseFor = 0f;
                Pedals(fwdSpeed < -0.5f, false);   // rolling back, the accelerator brakes
                Enter(AutopilotStage.CarBehind);
                return;
            }
            // Letting a car by, a little quicker: the bus backs the way it has just come.
            Pedals(false, fwdSpeed > (yieldTo != null ? -4f : -2.5f));
            Enter(AutopilotStage.Reversing);
            return;
        }

        Steer(CourseSteer(bus, vehicle));

        float want = hud!.SpeedLimit < 400f ? hud.SpeedLimit - LimitMargin : 40f;
        float turn = TurnAhead(route, along, bus.Forward, 34f, out float turnAt);
        if (turn > 20f) want = MathF.Min(want, MathF.Max(CornerSpeed, Brakeable(turnAt - 4f, CornerSpeed)));
        if (turn > 70f) want = MathF.Min(want, MathF.Max(CornerSpeed - 3f, Brakeable(turnAt - 4f, CornerSpeed - 3f)));
        // Whatever stands in the lane ahead (a car, a person, a red light): stop short of it.
        float clear = ClearAhead(bus, vehicle, out var why);
        if (clear < float.MaxValue)
        {
            // A car driving on ahead the same way is followed as a driver does, at the distance in which the bus could
            // stop firmly should that car stop hard; anything standing is come up to gently.
            float stopIn = clear <= 0f ? 0f : Brakeable(clear, 0f) * 0.8f;
            if (clear > 0f && why == AutopilotReason.Car && blockingCar is { } lead && lead.Speed > 1f && Vector3.Dot(lead.Forward, bus.Forward) > 0.7f)
                stopIn = MathF.Max(stopIn, MathF.Sqrt(2f * FollowBrake * (clear + lead.Speed * lead.Speed / (2f * LeadHardBrake))) * 3.6f * 0.8f);
            want = MathF.Min(want, stopIn);
            // Close enough: stop and wait rather than creep up on it.
            if (clear <= 2.5f)
            {
                Pedals(false, fwdSpeed > 0.5f);
                Hold(why);
                // The car in the way waits for the bus in turn (the body would clip it): back off to let it by.
                // (Or the car that holds it does: a short chain of cars, the first of them waiting for the bus.)
                var waitsForBus = WaitsForTheBus(blockingCar);
                if (frontNearest > recoveredAt + 100) recoveriesForCars = 0;
                if (waitsForBus != null && waitingFor > 3f && recoveriesForCars < 6)
                {
                    recoveriesForCars++;
                    recoveredAt = frontNearest;
                    waitingFor = 0f;
                    // Further each time for the same car: backing a little did not give it the room.
                    yieldTries = ReferenceEquals(waitsForBus, lastYielded) ? yieldTries + 1 : 0;
                    lastYielded = waitsForBus;
                    reverseFor = 2.5f * (2 + MathF.Min(yieldTries, 2));
                    penaltiesAtReverse = hud.PaneltiesRecieved;
                    yieldTo = waitsForBus;
                    yieldFrom = waitsForBus.Position;
                    yieldWait = 5f;
                    backingWheel = hud.steeringAxis?.Value ?? 0f;
                    Log.Info($"autopilot: car {waitsForBus.Id} waits for the bus; backing off to let it by");
                }
                return;
            }
        }
        EndWait();
        // The end of the route is the middle of the stop's bay, where the front door meets the boarding point: the
        // stop takes the bus there, or wherever it stands still in the bay. Brake gently to a stand on the mark.
        float toMark = remaining + half;
        want = MathF.Min(want, MathF.Max(toMark > 0.5f ? DockCreep : 0f, Brakeable(toMark - 0.5f, 0f)));

        if (fwdSpeed < want - 1.5f) Pedals(true, false);
        else if (fwdSpeed > want + 2.5f) Pedals(false, fwdSpeed > 1.5f);
        else Pedals(false, false);
        Enter(clear < float.MaxValue && Brakeable(clear, 0f) * 0.8f < want + 3f ? AutopilotStages.SlowingFor(why) : AutopilotStage.Driving);

        // Pressed against something and not moving: back off and try again; a reset is the last resort.
        if (accelDown && MathF.Abs(v) < 1.2f) stuckFor += Time.DeltaTime; else stuckFor = 0f;
        if (stuckFor > 3f)
        {
            stuckFor = 0f;
            recoveries++;
            if (DebugLog) LogNearby(bus, false);
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"autopilot: stuck at {bus.Position.X:0.0}, {bus.Position.Z:0.0} heading {bus.Forward.X:0.00}, {bus.Forward.Z:0.00}; backing off ({recoveries})"));
            if (recoveries % 4 == 0 && hud.respawn is { Interactable: true } reset) reset.SimulateClick();
            else { reverseFor = 2.2f; penaltiesAtReverse = hud.PaneltiesRecieved; }
        }
    }

    int recoveredAt, penaltiesAtReverse, yieldTries;
    /// <summary>Metres the car let by must have gone before the bus stops backing for it.</summary>
    const float YieldClear = 4f;
    TrafficCar? lastYielded;

    /// <summary>The standing car, in the chain of cars holding <paramref name="c"/> (itself first), that waits for the
    /// bus, or null.</summary>
    static TrafficCar? WaitsForTheBus(TrafficCar? c)
    {
        for (int n = 0; c != null && n < 4; n++, c = c.BlockingCar)
            if (c.Blocker == TrafficBlock.Bus && c.Speed < 0.3f) return c;
        return null;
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

    void Hold(AutopilotReason why)
    {
        Enter(AutopilotStages.WaitingFor(why));
        float was = waitingFor;
        waitingFor += Time.DeltaTime;
        stuckFor = 0f;
        // A long wait is explained in the debug log once, when it passes the mark, and its length when it ends.
        if (DebugLog && (was < 2f) != (waitingFor < 2f)) waitStory = WaitStory(why);
        if (DebugLog && (was < LongWait) != (waitingFor < LongWait))
            Log.Info($"autopilot: waiting {LongWait:0} s for {AutopilotStages.Describe(why)}: {waitStory} / now {WaitStory(why)}");
    }

    /// <summary>Waits longer than this are explained in the debug log.</summary>
    public const float LongWait = 10f;
    string waitStory = "";

    string WaitStory(AutopilotReason why)
    {
        var bus = VehicleHandler.Instance;
        var at = bus.IsAlive() ? bus!.Transform.Position : Vector3.Zero;
        string s = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bus at {at.X:0.0},{at.Z:0.0}");
        if (blockingCar != null && traffic != null) s += " " + traffic.Explain(blockingCar);
        return s;
    }

    void EndWait()
    {
        if (DebugLog && waitingFor > 3f)
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"autopilot: waited {waitingFor:0.0} s: {waitStory}"));
        waitingFor = 0f;
    }

    /// <summary>
    /// Metres of lane ahead of the bus's nose that are free, looking along the route as far as the bus needs to
    /// stop: cars in the lane, people on the road near it, and a junction whose light shows red to this approach.
    /// </summary>
    float ClearAhead(Transform bus, VehicleController vehicle, out AutopilotReason why)
    {
        why = AutopilotReason.None;
        blockingCar = null;
        if (course.Count < 2) return float.MaxValue;
        traffic ??= Runtime.Index.First<TrafficSystem>();
        float v = MathF.Max(0f, vehicle.ForwardSpeed) / 3.6f;
        float look = 12f + v * v / (2f * 1.5f) + v * 1.2f;
        float nose = vehicle.Settings.BodySize.Z / 2f;
        var st = vehicle.Settings;
        float frontZ = 0f;
        if (st.Axles.Length > 0) frontZ = st.Axles[0].Z;
        float noseAhead = MathF.Max(0f, st.BodyCenter.Z + st.BodySize.Z / 2f - frontZ);
        int from = frontNearest;
        int to = Math.Min(course.Count - 1, from + (int)(look / Step));
        float best = float.MaxValue;
        var f = bus.Forward;
        if (traffic != null)
        {
            var cars = traffic.Cars;
            for (int i = 0; i < cars.Count; i++)
            {
                var car = cars[i];
                if (!car.Active) continue;
                // A car that waits across our path for the bus to pass is not in the way for long; after a while, go.
                bool sameWay = Vector3.Dot(car.Forward, f) > 0.5f;
                if (!sameWay && car.Speed < 0.3f && waitingFor > 6f) continue;
                // The car's half extent across our lane, whichever way it faces.
                var left = new Vector3(f.Z, 0, -f.X);
                var cr = new Vector3(car.Forward.Z, 0, -car.Forward.X);
                float across = MathF.Abs(Vector3.Dot(car.Forward, left)) * car.Length / 2f + MathF.Abs(Vector3.Dot(cr, left)) * car.Width / 2f;
                float lengthwise = MathF.Abs(Vector3.Dot(car.Forward, f)) * car.Length / 2f + MathF.Abs(Vector3.Dot(cr, f)) * car.Width / 2f;
                float d = AlongCourse(car.Position, from, to, 1.45f + across) - lengthwise - nose - CarGap;
                // A car moving across the way: where it will be in the next couple of seconds is in the way too.
                if (!sameWay && car.Speed > 1f)
                    for (float t = 0.6f; t <= 2.4f && d == float.MaxValue; t += 0.6f)
                    {
                        float dt = AlongCourse(car.Position + car.Forward * (car.Speed * t), from, to, 1.45f + across);
                        if (dt < float.MaxValue) d = dt - lengthwise - nose - CarGap;
                    }
                if (d < best) { best = d; why = AutopilotReason.Car; blockingCar = car; }
            }
        }
        // The body sweeps wider than the lane in a turn (the rear cuts in, the nose swings out): a car beside the way
        // that the body would clip on the next metres is in the way as well.
        {
            float swept = SweptClear(bus, vehicle, out var clipped);
            if (swept < best) { best = swept; why = AutopilotReason.Car; blockingCar = clipped; }
        }
        var people = Runtime.Index.Of<Pedestrian>();
        for (int i = 0; i < people.Count; i++)
        {
            var p = people[i];
            if (!p.SceneObject.ActiveInHierarchy) continue;
            float at = AlongCourse(p.Transform.Position, from, to, 2.6f);
            // Someone standing beside the bus's front (not in front of it) has stopped for the bus: after a while,
            // go on, or each waits for the other for good.
            if (at <= noseAhead + 0.5f && p.movementType == Pedestrian.MovementType.IDLE && waitingFor > 4f) continue;
            float d = at - nose - PersonGap;
            if (d < best) { best = d; why = AutopilotReason.Pedestrian; }
        }
        // Red lights, when asked to obey them: stop short of the junction while there is room to.
        if (ObeyLights && waitingFor < 45f && traffic?.Network is { } net)
        {
            var js = net.Junctions;
            for (int k = from + 4; k <= to; k += 4)
            {
                var pt = course[k];
                for (int j = 0; j < js.Count; j++)
                {
                    var jn = js[j];
                    if (!jn.Signalled || MathF.Abs(pt.X - jn.Centre.X) > jn.HalfSize || MathF.Abs(pt.Z - jn.Centre.Z) > jn.HalfSize) continue;
                    var dir = course[k] - course[k - 4];
                    bool eastWest = MathF.Abs(dir.X) > MathF.Abs(dir.Z);
                    var light = traffic!.LightAt(j, eastWest);
                    // From the front axle to the nose, so the nose stays out of the box.
                    float d = (k - from) * Step - LightGap - noseAhead;
                    bool stop = light == LightState.Red || light == LightState.Amber && d > v * v / (2f * 2.5f);
                    if (stop && d < best) { best = d; why = AutopilotReason.RedLight; }
                    return best;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Drives the bus's footprint forward along the course the way a bus follows its front axle (the rear axle trails
    /// it at a wheelbase), and returns how far it gets before it meets a car's footprint, or infinity.
    /// </summary>
    bool[] behindNow = new bool[32];

    float SweptClear(Transform bus, VehicleController vehicle, out TrafficCar? who)
    {
        who = null;
        IReadOnlyList<TrafficCar> cars = traffic != null ? traffic.Cars : [];
        var bp = bus.Position;
        int near = 0;
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].Active && Vector3.DistanceSquared(cars[i].Position, bp) < 20f * 20f) near++;
        if (near == 0 || course.Count < 2) return float.MaxValue;
        var st = vehicle.Settings;
        float wb = st.Wheelbase, rearZ = 0f;
        for (int i = 1; i < st.Axles.Length; i++) rearZ += st.Axles[i].Z;
        if (st.Axles.Length > 1) rearZ /= st.Axles.Length - 1;
        float ahead = st.BodyCenter.Z + st.BodySize.Z / 2f - (rearZ + wb);   // nose past the front axle
        float behind = rearZ - (st.BodyCenter.Z - st.BodySize.Z / 2f);        // tail behind the rear axle
        float halfW = st.BodySize.X / 2f + 0.25f;
        var rear = Flat(bus.TransformPoint(new Vector3(0, 0, rearZ)));
        var front = Flat(bus.TransformPoint(new Vector3(0, 0, rearZ + wb)));
        int k = frontNearest;
        if (behindNow.Length < cars.Count) behindNow = new bool[cars.Count * 2];
        Array.Clear(behindNow, 0, cars.Count);
        for (float s = 0f; s <= 8f; s += 1f)
        {
            if (s > 0f)
            {
                k = Math.Min(course.Count - 1, k + (int)(1f / Step));
                front = course[k];
                var back = front - rear;
                if (back.LengthSquared() > 1e-6f) rear = front - Vector3.Normalize(back) * wb;
            }
            var f = front - rear;
            if (f.LengthSquared() < 1e-6f) continue;
            f = Vector3.Normalize(f);
            var mid = (front + f * ahead + rear - f * behind) / 2f;
            float halfL = (wb + ahead + behind) / 2f;
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                if (!c.Active || Vector3.DistanceSquared(c.Position, bp) > 20f * 20f) continue;
                bool behindMiddle = Vector3.Dot(Flat(c.Position) - Flat(bp), Flat(bus.Forward)) < 0f;
                if (s > 0f && behindNow[i]) continue;
                if (Overlap(mid, f, halfL, halfW, Flat(c.Position), Flat(c.Forward), c.Length / 2f, c.Width / 2f))
                {
                    // Close against the rear half already (waiting behind the bus, or beside its tail): driving on takes
                    // the bus away from it, so it is not in the way; waiting for it would hold both for good.
                    if (s == 0f && behindMiddle) { behindNow[i] = true; continue; }
                    who = c;
                    return MathF.Max(0f, s - 1f);
                }
            }
        }
        return float.MaxValue;
    }

    /// <summary>A car's footprint within a couple of metres of the bus's tail.</summary>
    bool CarBehind(Transform bus, VehicleController vehicle)
    {
        if (traffic == null) return false;
        var st = vehicle.Settings;
        var f = Flat(bus.Forward);
        if (f.LengthSquared() < 1e-6f) return false;
        f = Vector3.Normalize(f);
        const float reach = 2.5f;
        // The body's rectangle, stretched backwards by the reach.
        var mid = Flat(bus.TransformPoint(new Vector3(0, 0, st.BodyCenter.Z))) - f * (reach / 2f);
        float halfL = st.BodySize.Z / 2f + reach / 2f, halfW = st.BodySize.X / 2f + 0.2f;
        var cars = traffic.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (!c.Active || Vector3.DistanceSquared(c.Position, bus.Position) > 20f * 20f) continue;
            var rel = Flat(c.Position) - Flat(bus.Position);
            if (Vector3.Dot(rel, f) > 0f) continue;   // ahead of the middle: not behind
            if (Overlap(mid, f, halfL, halfW, Flat(c.Position), Flat(c.Forward), c.Length / 2f, c.Width / 2f)) return true;
        }
        return false;
    }

    /// <summary>Two rectangles on the ground overlap (separating axes).</summary>
    static bool Overlap(Vector3 a, Vector3 fa, float la, float wa, Vector3 b, Vector3 fb, float lb, float wb)
    {
        if (fb.LengthSquared() < 1e-6f) return false;
        fb = Vector3.Normalize(fb);
        var d = b - a;
        Span<Vector3> axes = [fa, new Vector3(fa.Z, 0, -fa.X), fb, new Vector3(fb.Z, 0, -fb.X)];
        for (int i = 0; i < 4; i++)
        {
            var ax = axes[i];
            float ra = la * MathF.Abs(Vector3.Dot(fa, ax)) + wa * MathF.Abs(fa.Z * ax.X - fa.X * ax.Z);
            float rb = lb * MathF.Abs(Vector3.Dot(fb, ax)) + wb * MathF.Abs(fb.Z * ax.X - fb.X * ax.Z);
            if (MathF.Abs(Vector3.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>Metres along the course from point <paramref name="from"/> to where <paramref name="p"/> comes within
    /// <paramref name="halfWidth"/> of it, or infinity when it stays clear of the stretch.</summary>
    float AlongCourse(Vector3 p, int from, int to, float halfWidth)
    {
        var head = course[from];
        float dx = p.X - head.X, dz = p.Z - head.Z;
        float reach = (to - from) * Step + halfWidth;
        if (dx * dx + dz * dz > reach * reach) return float.MaxValue;
        float w2 = halfWidth * halfWidth;
        for (int k = from; k <= to; k += 2)
        {
            var c = course[k];
            float ex = p.X - c.X, ez = p.Z - c.Z;
            if (ex * ex + ez * ez <= w2) return (k - from) * Step;
        }
        return float.MaxValue;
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
        rearNearest = frontNearest = recoveredAt = 0;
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
            if (RearOnTightTurns && Kappa(k) < -0.04f) { rearMode = true; break; }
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

    // The one place the stage changes.
    void Enter(AutopilotStage stage) => State = stage;

    void Coast(AutopilotStage stage)
    {
        Enter(stage);
        Pedals(false, false);
        Steer(0f);
    }

    void Brake(AutopilotStage stage)
    {
        Enter(stage);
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
