using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

using Tarnwick.Content.Driving;

namespace Tarnwick.Autoplay;

/// <summary>
/// A driver with a person's limits, to show that a person can win a level. It presses keys only, each on or off
/// (W, S, A, D and E for the doors, R to reset when stuck), and everything it decides reaches the keys
/// <see cref="Reaction"/> seconds later. It knows the way only from the HUD: the turn prompt's direction and
/// distance, the minimap's distance to the stop (in tens of metres, as shown) and the speed limit; it follows the
/// lane it is in as a driver sees the road, and it sees a car or a person only while the main camera does. Like a
/// person, it knows what its own hands have already done: it steers for where the bus will be once its keys act.
/// </summary>
public sealed class NoviceDriver : Component
{
    /// <summary>Seconds from seeing to the keys moving.</summary>
    public float Reaction = 0.45f;
    /// <summary>Shortest time a steering key is held or left before it changes again.</summary>
    public float KeyHold = 0.1f;
    /// <summary>Kept below the posted limit, km/h; corner and stop speeds.</summary>
    public float LimitMargin = 7f, CornerSpeed = 12f, StopSpeed = 9f;
    /// <summary>Gentle braking used to plan (m/s²), and harder braking for something in the way.</summary>
    public float PlanBrake = 1.2f, HardBrake = 2.5f;
    /// <summary>Metres kept short of a car and of a person in the lane.</summary>
    public float CarGap = 4f, PersonGap = 5f;
    /// <summary>How quickly (per second) and how calmly (damping) the driver brings the bus back to the line on a straight.</summary>
    public float SettleRate = 0.8f, SettleDamping = 0.8f;
    /// <summary>Furthest the driver moves over in the lane (metres) to keep the bus's body clear of a post or hedge.</summary>
    public float MaxMoveOver = 1.6f;

    const int W = 1, S = 2, A = 4, D = 8, E = 16, R = 32;
    static readonly Key[] Keys = [Key.W, Key.S, Key.A, Key.D, Key.E, Key.R];

    HUDListner? hud;
    TurnPrompt? prompt;
    RoadNavigator? nav;
    RoadGraph? graph;
    Camera? cam;
    TrafficSystem? traffic;
    KeySteering? easing;

    // Decisions on their way to the keys: the time each was made and the keys it holds.
    const int QueueSize = 256;
    readonly float[] qTime = new float[QueueSize];
    readonly int[] qKeys = new int[QueueSize];
    int qHead, qCount, applied;
    float clock;

    // The lane ahead as the driver sees it: points a metre apart from the front axle, and the distance of each
    // junction node met on the way.
    readonly List<Vector3> path = new(128);
    readonly List<float> nodeAt = new(8);
    int edge = -1;
    float sinceLocate = 10f, lastYaw, yawRate;
    bool haveYaw;

    int steerKey, lastSteerKey;
    float steerSince;
    float stuckFor, backFor, pauseFor, doorWait, waitedFor;
    TrafficCar? blocker;
    bool blockerAhead;
    int penalties;
    float backWheel;
    TrafficCar? letBy, lastLetBy, ignored;
    Vector3 letByFrom;
    int letByTries;
    int recoveries;

    public string State { get; private set; } = "starting";
    /// <summary>TARNWICK_NOVICE_DEBUG=1: what the driver sees and does, twice a second.</summary>
    static readonly bool DebugLog = DebugSwitches.Current.NoviceDebug;
    float debugClock;

    protected override void OnStart()
    {
        hud = Toolbox.HUDListner;
        if (!hud.IsAlive()) { Log.Warn("novice: no HUD to drive with"); Enabled = false; return; }
        prompt = hud!.GetComponent<TurnPrompt>();
        easing = hud.keySteering;
    }

    protected override void OnDisable()
    {
        var input = Runtime.Input;
        for (int i = 0; i < Keys.Length; i++) input.SetProgramKey(Keys[i], false);
    }

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        clock += dt;
        int keys = Decide(dt);
        Push(keys);
        Apply();
    }

    void Push(int keys)
    {
        int i = (qHead + qCount) % QueueSize;
        if (qCount == QueueSize) { qHead = (qHead + 1) % QueueSize; qCount--; }
        qTime[i] = clock;
        qKeys[i] = keys;
        qCount++;
    }

    /// <summary>The keys of the newest decision at least a reaction old reach the keyboard.</summary>
    void Apply()
    {
        while (qCount > 0 && clock - qTime[qHead] >= Reaction)
        {
            applied = qKeys[qHead];
            qHead = (qHead + 1) % QueueSize;
            qCount--;
        }
        var input = Runtime.Input;
        for (int i = 0; i < Keys.Length; i++) input.SetProgramKey(Keys[i], (applied & (1 << i)) != 0);
    }

    int Decide(float dt)
    {
        var gameplay = Toolbox.GameplayScript;
        var bus = VehicleHandler.Instance;
        var vehicle = bus.IsAlive() ? bus!.GetComponent<VehicleController>() : null;
        if (vehicle == null || !gameplay.IsAlive() || gameplay.levelCompleted || gameplay.levelFailed) { State = "waiting"; return 0; }
        nav ??= gameplay.mapNavigator;
        graph ??= nav?.Graph;
        cam ??= MainCamera.Find(Runtime);
        traffic ??= Runtime.Index.First<TrafficSystem>();
        if (bus!.IsLocked)
        {
            // At the stop: press the door button's key once it lights up, then wait for the passengers.
            State = "at a stop";
            stuckFor = backFor = 0;
            doorWait += dt;
            var door = hud!.BusDoorButton;
            if (door != null && door.Interactable && door.IsActiveAndEnabled && doorWait > 1f && (applied & E) == 0)
            {
                doorWait = 0;
                return E;
            }
            return 0;
        }
        doorWait = 0;
        if (graph == null) { State = "no roads"; return 0; }
        return Drive(bus.Transform, vehicle, dt);
    }

    int Drive(Transform bus, VehicleController vehicle, float dt)
    {
        var st = vehicle.Settings;
        float v = MathF.Max(0f, vehicle.ForwardSpeed) / 3.6f;
        var f = bus.Forward;
        float yaw = MathF.Atan2(f.X, f.Z);
        if (haveYaw && dt > 0f) yawRate += (Wrap(yaw - lastYaw) / dt - yawRate) * MathF.Min(1f, dt * 8f);
        lastYaw = yaw;
        haveYaw = true;
        float frontZ = st.Axles.Length > 0 ? st.Axles[0].Z : st.BodySize.Z * 0.3f;
        var front = Flat(bus.TransformPoint(new Vector3(0, 0, frontZ)));

        if (hud!.PaneltiesRecieved != penalties)
        {
            if (hud.PaneltiesRecieved > penalties)
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"novice: a penalty while {State} at {bus.Position.X:0.0}, {bus.Position.Z:0.0}, {vehicle.ForwardSpeed:0.0} km/h, lane bending {BendAhead(out _):0}°") + NearestCar(front));
            penalties = hud.PaneltiesRecieved;
        }
        // Backing off something the bus is pressed against, then a look round before going on. The wheel stays as
        // it was, so the bus backs along the arc it came by, and slowly: nothing behind is in the camera's view.
        if (backFor > 0f)
        {
            backFor -= dt;
            State = "backing off";
            int back = SteerKeys(backWheel, vehicle, dt);
            return vehicle.ForwardSpeed > -3f ? back | S : back;
        }
        // Still rolling back once the brake key is let go: the accelerator brakes a reversing bus.
        // Waving a car by: once it has gone on its way there is nothing more to wait for.
        if (letBy != null && (!letBy.Active || Vector3.DistanceSquared(letBy.Position, letByFrom) > 8f * 8f)) { letBy = null; pauseFor = MathF.Min(pauseFor, 0.5f); }
        if (pauseFor > 0f)
        {
            pauseFor -= dt;
            State = "looking round";
            return vehicle.ForwardSpeed < -0.5f ? W : 0;
        }

        Plan(front, f);
        if (path.Count < 2) { State = "lost"; return v > 0.5f ? S : 0; }
        LookForSolids(bus);
        KeepClearOfSolids(bus, vehicle, v, dt);

        // Where the bus will be when the keys now chosen act: what a driver steers for.
        float ahead = Reaction + 0.1f;
        float yawThen = yaw + yawRate * ahead;
        var fThen = new Vector3(MathF.Sin(yaw + yawRate * ahead * 0.5f), 0, MathF.Cos(yaw + yawRate * ahead * 0.5f));
        var frontThen = front + fThen * (v * ahead);
        float wanted = SteerFor(frontThen, yawThen, v, vehicle, BendAhead(out _));
        int keys = SteerKeys(wanted, vehicle, dt);
        if (DebugLog && (debugClock += dt) > 0.5f)
        {
            debugClock = 0f;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"novice: {State} at {bus.Position.X:0.0}, {bus.Position.Z:0.0} {vehicle.ForwardSpeed:0.0} km/h, prompt {(prompt != null && prompt.Showing ? prompt.ShownDirection + " " + prompt.ShownMetres : "-")}, stop {(nav != null ? nav.RemainingDistance : -1):0} m, turn at node {TargetNode()} of {nodeAt.Count} ({(nodeAt.Count > 0 ? nodeAt[0] : -1):0.0} m), edge {edge}, wheel {wanted:0.00}, axis {Axis():0.00}, off the line {laneError:0.00} m, moved over {moveOver:0.0} m, {solids.Count} fixed things seen, clipping one at {solidAhead:0} m ({lastSolidHit.C.X:0.0}, {lastSolidHit.C.Z:0.0}, {lastSolidHit.L * 2f:0.0} x {lastSolidHit.W * 2f:0.0})"));
        }

        float want = WantedSpeed(bus, vehicle, v, out string why);
        float kmh = vehicle.ForwardSpeed;
        bool throttle = kmh < want - 1.5f;
        bool braking = kmh > want + 2f && kmh > 4f;
        if (throttle) keys |= W;
        else if (braking) keys |= S;
        State = why;

        // A car standing across the way for a while is waiting for the bus to clear it: back off a little and let
        // it go, as a driver would wave it on. A car ahead in the lane is only queueing.
        bool held = blocker != null && !blockerAhead && want < 1f && kmh < 1f && blocker.Speed < 0.3f;
        waitedFor = held ? waitedFor + dt : 0f;
        if (waitedFor > 4f)
        {
            waitedFor = 0f;
            // Waved on twice and still standing there: it waits for something else; go past it with care.
            if (ReferenceEquals(blocker, lastLetBy) && Vector3.DistanceSquared(blocker!.Position, letByFrom) < 1f && ++letByTries >= 2)
            {
                ignored = blocker;
                Log.Info($"novice: the car at {blocker.Position} does not move; going past it");
                return keys;
            }
            if (!ReferenceEquals(blocker, lastLetBy)) letByTries = 0;
            lastLetBy = blocker;
            Log.Info($"novice: a car waits across the way at {blocker!.Position}; backing off to let it by");
            backFor = 2.4f;
            pauseFor = 6f;
            letBy = blocker;
            letByFrom = blocker.Position;
            backWheel = Axis();
            return S;
        }

        // Pressed against something and not moving: back off and go again; after a few goes, reset.
        if (throttle && want > 3f && MathF.Abs(kmh) < 1f) stuckFor += dt; else stuckFor = 0f;
        if (stuckFor > 4f)
        {
            stuckFor = 0f;
            recoveries++;
            Log.Info($"novice: stuck at {bus.Position}; {(recoveries % 3 == 0 ? "reset" : "backing off")}");
            if (recoveries % 3 == 0) return R;
            backFor = 1.6f;
            pauseFor = 3f;
            backWheel = Axis();
            edge = -1;
            return S;
        }
        return keys;
    }

    /// <summary>Steering value (-1 left to 1 right) that puts the front wheels along the lane from a pose.</summary>
    float SteerFor(Vector3 frontAxle, float yaw, float v, VehicleController vehicle, float bend)
    {
        int best = 0;
        float bestD = float.MaxValue;
        int n = Math.Min(path.Count, 40);
        for (int i = 0; i < n; i++)
        {
            float d = Vector3.DistanceSquared(path[i], frontAxle);
            if (d < bestD) { bestD = d; best = i; }
        }
        int j = Math.Min(path.Count - 1, best + 1), k = Math.Max(0, j - 1);
        var seg = path[j] - path[k];
        if (seg.LengthSquared() < 1e-6f) return 0f;
        float pathYaw = MathF.Atan2(seg.X, seg.Z);
        var fw = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var left = new Vector3(fw.Z, 0, -fw.X);
        float e = Vector3.Dot(path[best] - frontAxle, left);
        laneError = e;
        float wheel = Wrap(pathYaw - yaw) + MathF.Atan(1.5f * e / MathF.Max(2f, v));
        if (bend < 18f && v > 1f)
        {
            // On the straight a driver looks some two seconds up the road and eases the bus back to the line over a few
            // seconds: at speed the bus answers the wheel fast while the keys act late, and chasing every error weaves.
            float wb = vehicle.Settings.Wheelbase;
            float kHeading = MathF.Min(1f, 2f * SettleDamping * SettleRate * wb / v);
            float kAcross = MathF.Min(1.5f / MathF.Max(2f, v), SettleRate * SettleRate * wb / (v * v));
            float calm = kHeading * Wrap(pathYaw - yaw) + kAcross * e;
            float straight = 1f - Math.Clamp((bend - 8f) / 10f, 0f, 1f);
            wheel = calm * straight + wheel * (1f - straight);
        }
        float lockNow = VehicleController.SteerLockAt(vehicle.Settings, v);
        return Math.Clamp(-wheel / MathF.Max(1e-3f, lockNow), -1f, 1f);
    }

    /// <summary>A steering key to hold, chosen for where the held keys will have put the wheel when it acts.</summary>
    int SteerKeys(float wanted, VehicleController vehicle, float dt)
    {
        steerSince += dt;
        // The wheel as the keys already on their way will leave it.
        float axis = Axis();
        float kmh = vehicle.CurrentSpeed;
        float step = dt > 0f ? dt : 1f / 60f;
        int last = applied;
        for (int i = 0; i < qCount; i++)
        {
            last = qKeys[(qHead + i) % QueueSize];
            axis = easing!.Step(axis, (last & A) != 0, (last & D) != 0, kmh, step);
        }
        float d = wanted - axis;
        int key = d > 0.07f ? D : d < -0.07f ? A : 0;
        // Less of the same way: let go and the wheel comes back by itself; the other key would throw it past the middle.
        if (key == D && axis < -0.05f && wanted <= 0f || key == A && axis > 0.05f && wanted >= 0f) key = 0;
        if (key != lastSteerKey)
        {
            if (steerSince < KeyHold) key = lastSteerKey;
            else { lastSteerKey = key; steerSince = 0f; }
        }
        steerKey = key;
        return steerKey;
    }

    /// <summary>Where the wheel on the HUD stands.</summary>
    float Axis() => hud!.type == HUDListner.ControlType.STEERING ? hud.steeringAxis?.Value ?? 0f : hud.tempTurnVal;

        /// <summary>The speed to drive at now, km/h, and what sets it.</summary>
    float WantedSpeed(Transform bus, VehicleController vehicle, float v, out string why)
    {
        why = "driving";
        float limit = hud!.SpeedLimit;
        float want = (limit > 0f && limit < 400f ? limit : 40f) - LimitMargin;
        float lead = v * Reaction;
        // The prompt's turn: slow to corner speed by it.
        if (prompt != null && prompt.Showing)
        {
            float at = Brakeable(prompt.ShownMetres - 6f - lead, CornerSpeed, PlanBrake);
            if (at < want) { want = at; why = "slowing for a turn"; }
        }
        // Bends of the lane ahead (a turn being taken, a curve).
        float bend = BendAhead(out float bendAt);
        if (bend > 30f)
        {
            float at = Brakeable(bendAt - 2f - lead, CornerSpeed, PlanBrake);
            if (at < want) { want = at; why = "turning"; }
        }
        // The stop: the minimap counts down to it in tens of metres.
        float left = nav != null && nav.HasTarget && nav.RemainingDistance >= 0f ? MathF.Round(nav.RemainingDistance / 10f) * 10f : float.MaxValue;
        if (left < float.MaxValue)
        {
            float at = left <= 10f ? StopSpeed - 2f : Brakeable(left - 15f - lead, StopSpeed, PlanBrake);
            if (at < want) { want = at; why = "pulling in"; }
        }
        // A post or hedge the bus would still clip: slow right down to take it with care.
        if (solidAhead < 14f)
        {
            float at = Brakeable(solidAhead - 2f - lead, 5f, PlanBrake);
            if (at < want) { want = at; why = "edging past a post"; }
        }
        // Anything seen in the lane ahead.
        float clear = ClearAhead(bus, vehicle, v, out string what);
        if (clear < float.MaxValue)
        {
            float at = clear <= 0f ? 0f : Brakeable(clear - lead, 0f, HardBrake);
            if (at < want) { want = at < 3f ? 0f : at; why = what; }
        }
        return want;
    }

    static float Brakeable(float metres, float floorKmh, float decel)
    {
        float v0 = floorKmh / 3.6f;
        return MathF.Sqrt(v0 * v0 + 2f * decel * MathF.Max(0f, metres)) * 3.6f;
    }

    /// <summary>Largest change of the lane's heading, degrees, over the stretch from 0 to 25 m ahead, and where it starts.</summary>
    float BendAhead(out float at)
    {
        at = 0f;
        float best = 0f;
        if (path.Count < 6) return 0f;
        float h0 = Heading(0);
        for (int i = 3; i < Math.Min(path.Count - 2, 30); i += 2)
        {
            float a = MathF.Abs(Wrap(Heading(i) - h0)) * (180f / MathF.PI);
            if (a > best + 1f)
            {
                if (best <= 10f && a > 10f) at = i;
                best = a;
            }
        }
        return best;
    }

    float Heading(int i)
    {
        var d = path[Math.Min(path.Count - 1, i + 1)] - path[i];
        return MathF.Atan2(d.X, d.Z);
    }

    /// <summary>
    /// Metres of lane ahead of the nose free of what the camera shows: cars in or crossing the lane, people on the
    /// road near it. Nothing the camera does not show counts.
    /// </summary>
    float ClearAhead(Transform bus, VehicleController vehicle, float v, out string what)
    {
        what = "";
        blocker = null;
        float best = float.MaxValue;
        if (cam == null) return best;
        var st = vehicle.Settings;
        float frontZ = st.Axles.Length > 0 ? st.Axles[0].Z : 0f;
        float noseAhead = st.BodyCenter.Z + st.BodySize.Z / 2f - frontZ;
        float look = 14f + v * v / (2f * HardBrake) + v * (Reaction + 0.8f);
        int reach = Math.Min(path.Count - 1, (int)look);
        var f = bus.Forward;
        if (traffic != null)
        {
            var cars = traffic.Cars;
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                if (!c.Active || Vector3.DistanceSquared(c.Position, bus.Position) > (look + 15f) * (look + 15f) || !Seen(c.Position + new Vector3(0, 0.8f, 0))) continue;
                if (ReferenceEquals(c, ignored) && c.Speed < 0.3f) continue;
                bool sameWay = Vector3.Dot(c.Forward, f) > 0.5f;
                float half = 1.45f + c.Width / 2f;
                float d = Along(c.Position, reach, half);
                if (d == float.MaxValue && !sameWay && c.Speed > 1f)
                    for (float t = 0.6f; t <= 2.4f && d == float.MaxValue; t += 0.6f) d = Along(c.Position + c.Forward * (c.Speed * t), reach, half);
                if (d == float.MaxValue) continue;
                d -= noseAhead + c.Length / 2f + CarGap;
                if (d < best) { best = d; what = "waiting for a car"; blocker = c; blockerAhead = sameWay; }
            }
        }
        // The body sweeps wider than the lane through a turn: a car beside the way that it would clip.
        float swept = Swept(bus, vehicle, out var clipped);
        if (swept < best) { best = swept; what = "waiting for a car"; blocker = clipped; blockerAhead = false; }
        var people = Runtime.Index.Of<Pedestrian>();
        for (int i = 0; i < people.Count; i++)
        {
            var p = people[i];
            var pos = p.Transform.Position;
            if (!p.SceneObject.ActiveInHierarchy || Vector3.DistanceSquared(pos, bus.Position) > (look + 15f) * (look + 15f) || !Seen(pos + new Vector3(0, 1f, 0))) continue;
            float d = Along(pos, reach, 2.4f);
            if (d == float.MaxValue) continue;
            d -= noseAhead + PersonGap;
            if (d < best) { best = d; what = "waiting for a person"; }
        }
        return best;
    }

    /// <summary>
    /// Moves the bus's footprint along the lane ahead as a bus follows its front axle (the rear trailing a wheelbase
    /// behind) and returns how far it gets before it meets a car the camera shows, or infinity.
    /// </summary>
    float Swept(Transform bus, VehicleController vehicle, out TrafficCar? who)
    {
        who = null;
        if (traffic == null || path.Count < 10) return float.MaxValue;
        var cars = traffic.Cars;
        var bp = bus.Position;
        int near = 0;
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].Active && Vector3.DistanceSquared(cars[i].Position, bp) < 20f * 20f && Seen(cars[i].Position + new Vector3(0, 0.8f, 0))) near++;
        if (near == 0) return float.MaxValue;
        var st = vehicle.Settings;
        float wb = st.Wheelbase, frontZ = st.Axles.Length > 0 ? st.Axles[0].Z : 0f;
        float ahead = st.BodyCenter.Z + st.BodySize.Z / 2f - frontZ, behind = (frontZ - wb) - (st.BodyCenter.Z - st.BodySize.Z / 2f);
        float halfW = st.BodySize.X / 2f + 0.3f, halfL = (wb + ahead + behind) / 2f;
        var rear = Flat(bus.TransformPoint(new Vector3(0, 0, frontZ - wb)));
        for (int s = 1; s <= 9 && s < path.Count; s++)
        {
            var front = path[s];
            var back = front - rear;
            if (back.LengthSquared() < 1e-6f) continue;
            var f = Vector3.Normalize(back);
            rear = front - f * wb;
            var mid = (front + f * ahead + rear - f * behind) / 2f;
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                if (!c.Active || Vector3.DistanceSquared(c.Position, bp) > 20f * 20f || !Seen(c.Position + new Vector3(0, 0.8f, 0))) continue;
                if (ReferenceEquals(c, ignored) && c.Speed < 0.3f) continue;
                if (Overlap(mid, f, halfL, halfW, Flat(c.Position), Flat(c.Forward), c.Length / 2f, c.Width / 2f)) { who = c; return MathF.Max(0f, s - 2f); }
            }
        }
        return float.MaxValue;
    }

    /// <summary>Two rectangles on the ground overlap (separating axes).</summary>
    static bool Overlap(Vector3 a, Vector3 fa, float la, float wa, Vector3 b, Vector3 fb, float lb, float wb)
    {
        if (fb.LengthSquared() < 1e-6f) return false;
        fb = Vector3.Normalize(fb);
        var d = b - a;
        for (int i = 0; i < 4; i++)
        {
            var ax = i switch { 0 => fa, 1 => new Vector3(fa.Z, 0, -fa.X), 2 => fb, _ => new Vector3(fb.Z, 0, -fb.X) };
            float ra = la * MathF.Abs(Vector3.Dot(fa, ax)) + wa * MathF.Abs(fa.Z * ax.X - fa.X * ax.Z);
            float rb = lb * MathF.Abs(Vector3.Dot(fb, ax)) + wb * MathF.Abs(fb.Z * ax.X - fb.X * ax.Z);
            if (MathF.Abs(Vector3.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>In the main camera's picture, in front of it.</summary>
    bool Seen(Vector3 p)
    {
        var vp = cam!.WorldToViewportPoint(p);
        return vp.Z > 0.3f && vp.X >= -0.02f && vp.X <= 1.02f && vp.Y >= -0.02f && vp.Y <= 1.02f;
    }

    /// <summary>Metres along the lane ahead to where a point comes within <paramref name="half"/> of it, or infinity.</summary>
    float Along(Vector3 p, int reach, float half)
    {
        p.Y = 0;
        float h2 = half * half;
        for (int i = 0; i <= reach; i++)
            if (Vector3.DistanceSquared(path[i], p) <= h2) return i;
        return float.MaxValue;
    }

    // ----- fixed things in the way: posts, signals, hedges, walls -----

    readonly struct Solid
    {
        public readonly Vector3 C, F;
        public readonly float L, W;
        public Solid(Vector3 c, Vector3 f, float l, float w) { C = c; F = f; L = l; W = w; }
    }

    readonly List<Collider> nearby = new(256);
    readonly List<Collider> seenSolid = new(128);
    readonly List<float> seenAt = new(128);
    readonly List<Solid> solids = new(128);
    float laneError;
    Solid lastSolidHit;
    float solidsAge = 10f, moveOver, moveOverWant, solidAhead = float.MaxValue;
    static readonly float[] MoveOvers = [0f, 0.4f, -0.4f, 0.8f, -0.8f, 1.2f, -1.2f, 1.6f, -1.6f];

    /// <summary>
    /// The fixed things near the bus that the camera shows now or showed in the last few seconds (a driver remembers
    /// the post they saw go by the side of the bus), as rectangles on the ground. Looked at four times a second.
    /// </summary>
    void LookForSolids(Transform bus)
    {
        solidsAge += Time.UnscaledDeltaTime;
        if (solidsAge < 0.25f || cam == null) return;
        solidsAge = 0f;
        solids.Clear();
        var world = PhysicsWorld.For(Runtime);
        if (world == null) return;
        for (int i = seenSolid.Count - 1; i >= 0; i--)
            if (clock - seenAt[i] > 3f || seenSolid[i].SceneObject == null || !seenSolid[i].IsActiveAndEnabled)
            {
                seenSolid[i] = seenSolid[^1]; seenSolid.RemoveAt(seenSolid.Count - 1);
                seenAt[i] = seenAt[^1]; seenAt.RemoveAt(seenAt.Count - 1);
            }
        var bp = bus.Position;
        world.OverlapSphere(bp, 30f, ~0, nearby);
        for (int i = 0; i < nearby.Count; i++)
        {
            if (nearby[i] is not BoxCollider b || b.IsTrigger || b.AttachedRigidBody != null) continue;
            var t = b.Transform;
            var sc = t.LossyScale;
            var size = new Vector3(b.Size.X * sc.X, b.Size.Y * sc.Y, b.Size.Z * sc.Z);
            var c = t.TransformPoint(b.Center);
            // Kerb-high and lower things the bus rides over; things overhead it passes under.
            if (c.Y + size.Y / 2f < 0.35f || c.Y - size.Y / 2f > 3.4f) continue;
            var fw = Flat(t.Forward);
            fw = fw.LengthSquared() > 1e-6f ? Vector3.Normalize(fw) : Vector3.UnitZ;
            var side = new Vector3(fw.Z, 0, -fw.X);
            // The part of it nearest the bus, at the height a post is looked at: what the camera has to show.
            var d = Flat(bp) - Flat(c);
            var near = Flat(c) + fw * Math.Clamp(Vector3.Dot(d, fw), -size.Z / 2f, size.Z / 2f)
                + side * Math.Clamp(Vector3.Dot(d, side), -size.X / 2f, size.X / 2f);
            near.Y = MathF.Min(c.Y + size.Y / 2f, 1.2f);
            int k = seenSolid.IndexOf(b);
            if (Seen(near))
            {
                if (k < 0) { seenSolid.Add(b); seenAt.Add(clock); k = seenSolid.Count - 1; }
                else seenAt[k] = clock;
            }
            if (k >= 0) solids.Add(new Solid(Flat(c), fw, size.Z / 2f, size.X / 2f));
        }
        nearby.Clear();
    }

    /// <summary>
    /// Picks how far over in the lane to drive so that the bus's whole body, its tail cutting in and swinging out
    /// through a turn, stays clear of the fixed things it has seen; the least move that clears them, as a driver swings
    /// wide of a post on the inside of a corner. Moves the lane ahead over by it, easing across.
    /// </summary>
    void KeepClearOfSolids(Transform bus, VehicleController vehicle, float v, float dt)
    {
        solidAhead = float.MaxValue;
        if (solids.Count == 0 || path.Count < 4)
        {
            moveOverWant = 0f;
        }
        else
        {
            float bestScore = float.MaxValue, bestClear = -1f, pick = moveOverWant;
            bool anyClear = false;
            for (int i = 0; i < MoveOvers.Length; i++)
            {
                float o = MoveOvers[i];
                if (MathF.Abs(o) > MaxMoveOver) continue;
                float clear = SweepSolids(bus, vehicle, o);
                if (clear == float.MaxValue)
                {
                    float score = MathF.Abs(o) + 0.5f * MathF.Abs(o - moveOverWant);
                    if (!anyClear || score < bestScore) { bestScore = score; pick = o; }
                    anyClear = true;
                }
                else if (!anyClear && clear > bestClear) { bestClear = clear; pick = o; }
            }
            moveOverWant = pick;
        }
        // Across the lane at about a metre for every four driven, and never faster than the keys can follow.
        float step = 0.25f * MathF.Max(v, 1.5f) * dt;
        moveOver += Math.Clamp(moveOverWant - moveOver, -step, step);
        if (moveOver != 0f) ShiftPath(moveOver, moveOverWant);
        if (solids.Count > 0) solidAhead = SweepSolids(bus, vehicle, float.NaN);
    }

    /// <summary>Moves the lane ahead to the left by <paramref name="now"/> metres here, easing to
    /// <paramref name="then"/> over the next few metres.</summary>
    void ShiftPath(float now, float then)
    {
        for (int i = 0; i < path.Count; i++)
        {
            var n = Normal(i);
            path[i] += n * (now + (then - now) * MathF.Min(1f, i / 6f));
        }
    }

    /// <summary>The lane's left-hand normal at point i.</summary>
    Vector3 Normal(int i)
    {
        var d = path[Math.Min(path.Count - 1, i + 1)] - path[Math.Max(0, i - 1)];
        if (d.LengthSquared() < 1e-8f) return Vector3.Zero;
        d = Vector3.Normalize(d);
        return new Vector3(d.Z, 0, -d.X);
    }

    /// <summary>
    /// Moves the bus's footprint along the lane ahead moved over by <paramref name="o"/> metres (NaN: as it is laid
    /// now), the rear following a wheelbase behind the front axle, and returns how far it gets before it touches a
    /// fixed thing, or infinity.
    /// </summary>
    float SweepSolids(Transform bus, VehicleController vehicle, float o)
    {
        var st = vehicle.Settings;
        float wb = st.Wheelbase, frontZ = st.Axles.Length > 0 ? st.Axles[0].Z : 0f;
        float ahead = st.BodyCenter.Z + st.BodySize.Z / 2f - frontZ, behind = (frontZ - wb) - (st.BodyCenter.Z - st.BodySize.Z / 2f);
        float halfW = st.BodySize.X / 2f + 0.25f, halfL = (wb + ahead + behind) / 2f;
        var rear = Flat(bus.TransformPoint(new Vector3(0, 0, frontZ - wb)));
        int horizon = Math.Min(path.Count - 1, 22);
        for (int s = 1; s <= horizon; s++)
        {
            var front = path[s];
            // Where the bus is across the lane now (off the line as the driver sees it), closing on the line over
            // the next few metres, then moved over as asked.
            float across = -laneError * MathF.Max(0f, 1f - s / 8f);
            if (!float.IsNaN(o)) across += moveOver + (o - moveOver) * MathF.Min(1f, s / 6f);
            front += Normal(s) * across;
            var back = front - rear;
            if (back.LengthSquared() < 1e-6f) continue;
            var f = Vector3.Normalize(back);
            rear = front - f * wb;
            var mid = (front + f * ahead + rear - f * behind) / 2f;
            for (int i = 0; i < solids.Count; i++)
            {
                var q = solids[i];
                if (Vector3.DistanceSquared(q.C, mid) > (halfL + q.L + q.W + 2f) * (halfL + q.L + q.W + 2f)) continue;
                if (Overlap(mid, f, halfL, halfW, q.C, q.F, q.L, q.W)) { lastSolidHit = q; return s; }
            }
        }
        return float.MaxValue;
    }

    // ----- the lane ahead -----

    /// <summary>Follows the lane the front axle is in and lays out the next stretch of it: straight on at junctions,
    /// or the way the turn prompt says at the junction it counts down to.</summary>
    void Plan(Vector3 front, Vector3 forward)
    {
        var g = graph!;
        sinceLocate += Time.UnscaledDeltaTime;
        float along = 0f, off = float.MaxValue;
        if (edge >= 0) along = Project(g.Edges[edge], front, out off);
        if ((edge < 0 || off > 5f) && sinceLocate > 0.5f)
        {
            sinceLocate = 0f;
            var loc = g.Locate(front, forward);
            if (loc is { } l) { edge = l.Edge; along = l.Along; off = l.Distance; }
        }
        if (edge < 0) { path.Clear(); return; }
        // Past the end of this lane piece: onto the one taken from its end.
        for (int guard = 0; guard < 3 && along >= g.Edges[edge].Length - 0.05f; guard++)
        {
            int next = Choose(g, edge, TargetNode());
            if (next < 0) break;
            edge = next;
            along = Project(g.Edges[edge], front, out off);
        }
        // Twice: once straight on to find the junctions, then with the prompt's turn at the one it means.
        Lay(g, along, -1);
        int turnNode = TargetNode();
        if (turnNode >= 0) Lay(g, along, turnNode);
    }

    /// <summary>Which of the junctions on the straight path ahead the prompt counts down to, or -1.</summary>
    int TargetNode()
    {
        if (prompt == null || !prompt.Showing || nodeAt.Count == 0) return -1;
        // The prompt counts from the bus's middle to where to start steering (past the bend's start into a right
        // turn, before it into a left one), the path from the front axle to the junction.
        float steerAt = prompt.ShownDirection == TurnDirection.Right ? prompt.rightSteerAt : prompt.leftSteerAt;
        float expect = prompt.ShownMetres - 3f + steerAt;
        int best = -1;
        float bestErr = prompt.ShownMetres == 0 ? 14f : 16f;
        for (int i = 0; i < nodeAt.Count; i++)
        {
            float err = MathF.Abs(nodeAt[i] - expect);
            if (err < bestErr) { bestErr = err; best = i; }
        }
        return best;
    }

    void Lay(RoadGraph g, float along, int turnAtNode)
    {
        path.Clear();
        if (turnAtNode < 0) nodeAt.Clear();
        int e = edge, node = 0;
        float s = along, laid = 0f;
        const float Length = 70f;
        while (laid <= Length && path.Count < 100)
        {
            var ed = g.Edges[e];
            while (s <= ed.Length && laid <= Length)
            {
                path.Add(Flat(PointOn(ed, s)));
                s += 1f;
                laid += 1f;
            }
            if (laid > Length) break;
            if (turnAtNode < 0) nodeAt.Add(laid - (s - ed.Length));
            int next = Choose(g, e, node == turnAtNode ? 0 : -1);
            node++;
            if (next < 0) break;
            s -= ed.Length;
            e = next;
        }
    }

    /// <summary>The lane piece to take from the end of <paramref name="from"/>: the prompt's way when
    /// <paramref name="turnHere"/> is 0, otherwise straight on (or the only way).</summary>
    int Choose(RoadGraph g, int from, int turnHere)
    {
        var outs = g.Outgoing(g.Edges[from].To);
        if (outs.Count == 0) return -1;
        if (outs.Count == 1) return outs[0];
        var fp = g.Edges[from].Points;
        float hin = Yaw(fp[^2], fp[^1]);
        TurnDirection? want = turnHere == 0 && prompt != null && prompt.Showing ? prompt.ShownDirection : null;
        int straight = -1, match = -1;
        float straightErr = float.MaxValue;
        for (int i = 0; i < outs.Count; i++)
        {
            var p = g.Edges[outs[i]].Points;
            float dh = Wrap(Yaw(p[^2], p[^1]) - hin) * (180f / MathF.PI);
            float a = MathF.Abs(dh);
            if (a < straightErr && a < 150f) { straightErr = a; straight = outs[i]; }
            var dir = a > 150f ? TurnDirection.UTurn : a < 30f ? (TurnDirection?)null : dh < 0f ? TurnDirection.Right : TurnDirection.Left;
            if (want != null && dir == want) match = outs[i];
        }
        if (match >= 0) return match;
        if (straight >= 0 && straightErr < 30f) return straight;
        return straight >= 0 ? straight : outs[0];
    }

    static float Project(RoadEdge e, Vector3 p, out float off)
    {
        var pts = e.Points;
        float best = float.MaxValue, along = 0f, acc = 0f;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var a = Flat(pts[i]);
            var ab = Flat(pts[i + 1]) - a;
            float len2 = ab.LengthSquared(), len = MathF.Sqrt(len2);
            float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
            float d = Vector3.DistanceSquared(p, a + ab * t);
            if (d < best) { best = d; along = acc + len * t; }
            acc += len;
        }
        off = MathF.Sqrt(best);
        return along;
    }

    static Vector3 PointOn(RoadEdge e, float s)
    {
        var pts = e.Points;
        float acc = 0f;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            float len = Vector3.Distance(pts[i], pts[i + 1]);
            if (acc + len >= s) return Vector3.Lerp(pts[i], pts[i + 1], len < 1e-6f ? 0f : (s - acc) / len);
            acc += len;
        }
        return pts[^1];
    }

    static float Yaw(Vector3 a, Vector3 b) => MathF.Atan2(b.X - a.X, b.Z - a.Z);
    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>What holds the car nearest the bus's front, for the log line of a penalty: cars do not log themselves.</summary>
    string NearestCar(Vector3 at)
    {
        if (traffic == null) return "";
        TrafficCar? best = null;
        float bestD = 15f * 15f;
        foreach (var c in traffic.Cars)
        {
            if (!c.Active) continue;
            float d = Vector3.DistanceSquared(c.Position, at);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best == null ? "" : "; nearest " + traffic.Explain(best);
    }

    static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}
