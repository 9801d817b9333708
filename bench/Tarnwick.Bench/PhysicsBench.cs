/*
 * Measures physics steps of city scene 2 twice per round: in the engine, where RunOurs hosts the
 * scene without a window, and on a bare Jitter2 world that RunRaw builds from the City that
 * RunOurs hands out. On the engine side StepClock starts timing in its physics hook, and
 * TimedWorld stops it once events are delivered. On the raw side RawCar drives the bus and zone
 * queries stand in for trigger events. Run keeps the round with the lowest mean on each side and
 * reports their ratio. The static last* fields carry the latest round's details to the printout,
 * so they are read only after the rounds.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarnwick.Content;
using Tarnwick.Content.Driving;
using Tarnwick.Engine;
using Tarnwick.Services;
using EngineBody = Tarnwick.Engine.RigidBody;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarnwick.Bench;

/// <summary>
/// Physics steps of the real city world (build scene 2: its static colliders, trigger zones and the bus) through our
/// layer (physics hooks, sync, step, trigger and collision events) and the same bodies stepped directly on Jitter2
/// in the same run: the raw world is cloned from the Jitter bodies our layer built, the triggers are queried the way
/// a hand-written game would, and the bus runs the same vehicle algorithm on the same inputs step by step.
/// Targets: 0 B per steady step, within 1.2x raw.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    const int Warm = 300, Measured = 3000;

    public void Run()
    {
        // Done once ahead of the rounds, because RunOurs installs its world with WarmUp = false.
        PhysicsWorld.WarmUp();
        // Alternate the two so neither gains from running second.
        var ours = new List<Stats>();
        var raw = new List<Stats>();
        for (int round = 0; round < 3; round++)
        {
            ours.Add(RunOurs(out var city));
            // Needs the City from the RunOurs call just before it, so the order within a round is
            // fixed.
            raw.Add(RunRaw(city));
        }
        // The round is picked whole by its mean, so p99, worst and bytes come from that same round
        // and are not the best of each.
        var o = ours.OrderBy(s => s.Mean).First();
        var r = raw.OrderBy(s => s.Mean).First();
        var c = lastCity!;
        Console.WriteLine($"city world: {c.Statics} static bodies ({c.Shapes} shapes), {c.Triggers} triggers, {c.Moving} moving bodies besides the bus; {Warm} warm-up and {Measured} measured steps, best of {ours.Count} rounds each");
        Console.WriteLine($"ours: mean {o.Mean:0.000} ms  p99 {o.P99:0.000} ms  worst {o.Worst:0.000} ms  {o.BytesPerStep:0.0} B/step  ({o.Events} events, {o.TriggerEnters} zone entries, bus ended {o.Travelled:0} m from its start)");
        Console.WriteLine($"raw:  mean {r.Mean:0.000} ms  p99 {r.P99:0.000} ms  worst {r.Worst:0.000} ms  {r.BytesPerStep:0.0} B/step  ({r.TriggerEnters} zone entries, bus ended {r.Travelled:0} m from its start)");
        Console.WriteLine($"ratio ours/raw: {o.Mean / r.Mean:0.00}  (targets: 0 B/step, ratio <= 1.2)");
        // These steps come from the last round, which need not be the round whose times are
        // printed above.
        foreach (var (step, b, ev) in lastAllocating.Take(10))
            Console.WriteLine($"  step {step}: {b} B allocated{(ev != 0 ? ", a contact began or a trigger was entered or left" : ", no new contact or trigger change")}");
        Figures.Report("physics-ratio", o.Mean / r.Mean);
        Console.WriteLine($"ours allocated on all threads: {o.Bytes} B over the measured steps, {lastSteadyBytes} B in steps without a new contact or trigger change (last round)");
        Figures.Report("physics-bytes", lastSteadyBytes);
    }

    /// <summary>
    /// Times are in milliseconds. Travelled is the straight-line distance from the start, not the
    /// length of the path driven.
    /// </summary>
    readonly record struct Stats(double Mean, double P99, double Worst, double BytesPerStep, long Bytes, int Events, int TriggerEnters, float Travelled);

    static Stats Summarise(List<double> ms, long bytes, int events, int enters, float travelled)
    {
        // Sorts the caller's list in place, so the step order is lost. With 3000 entries the p99
        // index is 2970, which leaves 29 slower steps above it, and the last entry is the worst.
        // An empty list throws.
        ms.Sort();
        return new Stats(ms.Average(), ms[(int)(ms.Count * 0.99)], ms[^1], (double)bytes / ms.Count, bytes, events, enters, travelled);
    }

    /// <summary>The drive both buses get, by step: full throttle with a slow weave, capped at town speed.</summary>
    static float SteerAt(int step) => 0.2f * MathF.Sin(step * Clock.FixedStep * MathF.Tau / 6f);
    /// <summary>
    /// In km/h, since PreStep divides it by 3.6: 20 becomes about 5.56 m/s.
    /// </summary>
    const float TopSpeed = 20f;

    sealed class PatternInput : IDriveInput
    {
        /// <summary>
        /// Moved on by StepClock.End once a step is over, so each read of Steer within one step
        /// gives the same value.
        /// </summary>
        public int Step;
        public float Accel => 1f;
        public float Brake => 0f;
        public float HandBrake => 0f;
        public float Steer => SteerAt(Step);
    }

    /// <summary>What the raw world is cloned from: the Jitter bodies and trigger colliders of our city.</summary>
    sealed class City
    {
        /// <summary>
        /// RunRaw attaches these shapes directly to its bodies, so one City feeds one raw world.
        /// </summary>
        public readonly List<(JVector Pos, JQuaternion Ori, RigidBodyShape[] Shapes)> StaticBodies = new();
        /// <summary>
        /// Centre and half extents are in world space with the scale already applied.
        /// </summary>
        public readonly List<(JVector Centre, JVector Half, JQuaternion Ori, string Tag)> TriggerBoxes = new();
        /// <summary>
        /// The position of the bus's transform, not its centre of mass; RunRaw adds that offset.
        /// </summary>
        public JVector BusPosition;
        public JQuaternion BusOrientation;
        public VehicleSettings Settings = VehicleSettings.CityHopper;
        public int Statics, Shapes, Triggers, Moving;
    }

    static City? lastCity;

    // ----- our layer -----

    sealed class StepClock : Component
    {
        /// <summary>
        /// Sized for all measured steps, so the list does not grow during the run.
        /// </summary>
        public readonly List<double> Ms = new(Measured);
        public readonly List<(int Step, long Bytes, int Events)> Allocating = new(Measured);
        public long Bytes, SteadyBytes;
        /// <summary>
        /// False during warm-up: End then still advances the steering but stores no figures.
        /// </summary>
        public bool Recording;
        public PatternInput? Input;
        public Counter? Events;
        long start, startBytes;
        int startChanges;

        protected override void OnPhysicsStep()
        {
            // The clock is read last here and first in End, which keeps the slow, precise
            // allocation count outside the timed span.
            startChanges = Events?.Changes ?? 0;
            startBytes = GC.GetTotalAllocatedBytes(true);
            start = Stopwatch.GetTimestamp();
        }

        public void End()
        {
            long end = Stopwatch.GetTimestamp();
            long b = GC.GetTotalAllocatedBytes(true);
            // Advances during warm-up too, so the weave carries on unbroken into the measured
            // steps.
            if (Input != null) Input.Step++;
            if (!Recording) return;
            Ms.Add((end - start) * 1000.0 / Stopwatch.Frequency);
            Bytes += b - startBytes;
            // A step with a new contact, or a trigger entered or left, may allocate (pair tables grow the first time).
            bool changed = (Events?.Changes ?? 0) != startChanges;
            if (!changed) SteadyBytes += b - startBytes;
            // The step number is a zero-based index into Ms, whose entry was added just above. The
            // last value is a flag, 1 or 0, not a number of events.
            if (b != startBytes) Allocating.Add((Ms.Count - 1, b - startBytes, changed ? 1 : 0));
        }
    }

    /// <summary>Times from the first physics hook to the end of event delivery.</summary>
    sealed class TimedWorld(PhysicsWorld inner, StepClock clock) : IPhysicsWorld
    {
        public void Step(float dt) => inner.Step(dt);
        /// <summary>
        /// Delivery has to come first: its cost belongs to the step, and End compares
        /// Counter.Changes, which the delivered events raise.
        /// </summary>
        public void DeliverEvents() { inner.DeliverEvents(); clock.End(); }
    }

    sealed class Counter : Component
    {
        /// <summary>
        /// Enters counts only zones tagged PickPoint, and it includes warm-up, as the raw side's
        /// count does.
        /// </summary>
        public int Events, Enters, Changes;   // changes: enters, exits and contacts, not stays
        protected override void OnTriggerEnter(Collider other) { Events++; Changes++; if (other.Tag == "PickPoint") Enters++; }
        protected override void OnTriggerStay(Collider other) => Events++;
        protected override void OnTriggerExit(Collider other) { Events++; Changes++; }
        protected override void OnCollisionEnter(Collision collision) { Events++; Changes++; }
    }

    /// <summary>
    /// Builds a fresh host, copies the world into city before the drive starts, then times the
    /// drive. Both sides thus begin from the same bus pose.
    /// </summary>
    static Stats RunOurs(out City city)
    {
        StepClock? clock = null;
        using var host = new HeadlessHost(rt =>
        {
            PhysicsWorld.Install(rt, new PhysicsOptions { WarmUp = false });
            // The clock's physics hook must run first, before the bus's, so the step is timed from its start.
            var o = new SceneObject("Step Clock");
            clock = o.AddComponent(new StepClock());
            // The scene load below would otherwise take the clock away with the old scene.
            rt.Scenes.KeepAcrossLoads(o);
            // The physics of the city and the bus alone: no crowds, which the crowds benchmark measures.
            Tarnwick.Content.Traffic.Crowds.SetEnabled(rt, false);
            GameContent.Register(rt);
            rt.Scenes.Load(2);
        });
        // Each frame lasts one fixed step, so the frame counts given to RunFrames can stand for
        // physics steps.
        host.FrameTime = Clock.FixedStep;
        var rt = host.Runtime;
        if (!host.RunUntil(() => rt.FindFirst<VehicleController>() != null, 30)) throw new InvalidOperationException("the bus did not spawn");
        var world = (PhysicsWorld)rt.Physics!;
        var vehicle = rt.FindFirst<VehicleController>()!;
        var input = new PatternInput();
        vehicle.Input = input;
        vehicle.MaxSpeed = TopSpeed;
        var counter = vehicle.SceneObject.AddComponent(new Counter());
        host.Frame();   // everything enabled and built
        // Taken before the warm-up, while the bus is still at the start position that the raw run
        // will use.
        city = Clone(rt, world, vehicle);
        lastCity = city;
        clock!.Input = input;
        clock.Events = counter;
        input.Step = 0;
        // Swapped in only after the clock has its input and counter, because from here on each
        // delivery calls End.
        rt.Physics = new TimedWorld(world, clock);
        var start = vehicle.Transform.Position;
        host.RunFrames(Warm);
        clock.Recording = true;
        // Leaves warm-up events out of the reported count.
        int before = counter.Events;
        host.RunFrames(Measured);
        lastAllocating = clock.Allocating;
        lastSteadyBytes = clock.SteadyBytes;
        return Summarise(clock.Ms, clock.Bytes, counter.Events - before, counter.Enters, Vector3.Distance(start, vehicle.Transform.Position));
    }

    static List<(int Step, long Bytes, int Events)> lastAllocating = new();
    static long lastSteadyBytes;

    /// <summary>
    /// A Jitter shape belongs to one body, so the raw world needs new ones. A transformed shape
    /// clones its inner shape first and then repeats the same offset and matrix. An unknown kind
    /// throws, since leaving it out would make the raw world cheaper without notice.
    /// </summary>
    static RigidBodyShape CloneShape(RigidBodyShape s) => s switch
    {
        TransformedShape t => new TransformedShape(CloneShape((RigidBodyShape)t.OriginalShape), t.Translation, t.Transformation),
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        _ => throw new NotSupportedException($"shape {s.GetType().Name}"),
    };

    /// <summary>
    /// Reads the live world without changing it. Moving bodies are only counted, so the bus is the
    /// single moving body in the raw world.
    /// </summary>
    static City Clone(Runtime rt, PhysicsWorld world, VehicleController vehicle)
    {
        var city = new City { Settings = vehicle.Settings };
        var busBody = vehicle.GetComponent<EngineBody>();
        foreach (var b in world.Native.RigidBodies)
        {
            if (b.MotionType != MotionType.Static) { city.Moving++; continue; }
            // A static body with no shapes can touch nothing, so it is neither copied nor counted.
            if (b.Shapes.Count == 0) continue;
            city.StaticBodies.Add((b.Position, b.Orientation, b.Shapes.Select(CloneShape).ToArray()));
            city.Statics++;
            city.Shapes += b.Shapes.Count;
        }
        city.Moving = Math.Max(0, city.Moving - 1);   // the bus
        foreach (var c in rt.FindAll<Collider>())
        {
            // Only enabled box triggers are carried over; RunRaw tests its zones as boxes.
            if (!c.IsTrigger || !c.IsActiveAndEnabled || c is not BoxCollider box) continue;
            var t = c.Transform;
            // Abs keeps the half extents positive under a mirrored scale: size 4 at scale -2 gives
            // a half extent of 4.
            city.TriggerBoxes.Add((t.TransformPoint(c.Center), (JVector)(box.Size * Vector3.Abs(t.LossyScale) * 0.5f), t.Rotation, c.Tag));
            city.Triggers++;
        }
        city.BusPosition = vehicle.Transform.Position;
        city.BusOrientation = vehicle.Transform.Rotation;
        return city;
    }

    // ----- the same on raw Jitter2 -----

    sealed class Zone
    {
        public JVector Position, Half;
        public JQuaternion Orientation;
        public JBoundingBox Box;   // zones stand still: their bounds are worked out once
        public bool PickPoint;
        /// <summary>
        /// Inside holds the bodies found in the previous step and Now those of the current one.
        /// Both sets are cleared and reused, so steady steps need no new ones.
        /// </summary>
        public readonly HashSet<JBody> Inside = new(), Now = new();
        public int Enters;
    }

    /// <summary>
    /// Query takes the sink by reference. The struct holds only a reference to the shared hit list,
    /// so collecting needs no boxing.
    /// </summary>
    struct Sink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    static Stats RunRaw(City city)
    {
        // The ratio compares like with like only while these solver settings match those of the
        // engine's world.
        using var w = new World { SolveMode = SolveMode.Regular, SolverIterations = (6, 4), SubstepCount = 1 };
        foreach (var (pos, ori, shapes) in city.StaticBodies)
        {
            var b = w.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = pos;
            b.Orientation = ori;
            b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        var zones = new List<Zone>();
        foreach (var (c, half, ori, tag) in city.TriggerBoxes)
        {
            var q0 = (Quaternion)ori;
            Vector3 h = half;
            // Half extents of the upright box around the turned zone: each local axis is rotated,
            // made positive and weighted by its half size. Half sizes (2, 1, 1) turned 90 degrees
            // about Y give (1, 1, 2).
            var ext = Vector3.Abs(Vector3.Transform(Vector3.UnitX, q0)) * h.X + Vector3.Abs(Vector3.Transform(Vector3.UnitY, q0)) * h.Y
                      + Vector3.Abs(Vector3.Transform(Vector3.UnitZ, q0)) * h.Z;
            zones.Add(new Zone { Position = c, Half = half, Orientation = ori, PickPoint = tag == "PickPoint", Box = new JBoundingBox(c - ext, c + ext) });
        }
        var s = city.Settings;
        var bus = w.CreateRigidBody();
        var q = (Quaternion)city.BusOrientation;
        // A Jitter body's position is its centre of mass, so the transform's position is shifted
        // by the rotated offset.
        bus.Position = city.BusPosition + Vector3.Transform(s.CenterOfMass, q);
        bus.Orientation = city.BusOrientation;
        // Shape coordinates are relative to the centre of mass, hence the subtraction: a box
        // centre at height 1.5 with the mass centre at 0.5 puts the shape 1 above the body's
        // position.
        bus.AddShape(new TransformedShape(new BoxShape(s.BodySize.X, s.BodySize.Y, s.BodySize.Z), s.BodyCenter - s.CenterOfMass));
        // Must follow AddShape, which works out mass from the shape and would overwrite this
        // value.
        bus.SetMassInertia(s.Mass);
        bus.Damping = (0f, 0.001f);
        bus.EnableCcd = true;
        var car = new RawCar(w, bus, s);
        var start = bus.Position;

        var hits = new List<IDynamicTreeProxy>();
        var sink = new Sink { List = hits };
        int steps = 0;
        void Step()
        {
            // Impulses go in before the world step so that this step's solve sees them. The first
            // call steers with step 0, as PatternInput does.
            car.PreStep(SteerAt(steps), TopSpeed);
            steps++;
            // False keeps the step on the calling thread.
            w.Step(Clock.FixedStep, false);
            // Triggers as a game on raw Jitter would do them: each zone asks the tree what overlaps it.
            foreach (var z in zones)
            {
                hits.Clear();
                var sup = SupportPrimitives.CreateBox(z.Half);
                // The tree compares bounding boxes only, so hits are candidates that the exact
                // overlap test below must confirm.
                w.DynamicTree.Query(ref sink, z.Box);
                z.Now.Clear();
                foreach (var p in hits)
                {
                    if (p is not RigidBodyShape shape || shape.RigidBody.MotionType == MotionType.Static) continue;
                    var b = shape.RigidBody;
                    // Now is a set, so a body touching the zone with several shapes counts once.
                    if (NarrowPhase.Overlap(sup, shape, z.Orientation, b.Orientation, z.Position, b.Position)) z.Now.Add(b);
                }
                // An entry is a body in Now that was not in Inside, so this must run before Inside
                // is refilled.
                foreach (var b in z.Now) if (!z.Inside.Contains(b) && b == bus && z.PickPoint) z.Enters++;
                z.Inside.Clear();
                foreach (var b in z.Now) z.Inside.Add(b);
            }
        }
        for (int i = 0; i < Warm; i++) Step();
        var ms = new List<double>(Measured);
        long bytes = 0;
        for (int i = 0; i < Measured; i++)
        {
            long b0 = GC.GetTotalAllocatedBytes(true);
            long t0 = Stopwatch.GetTimestamp();
            Step();
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetTotalAllocatedBytes(true) - b0;
            ms.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
        }
        // The raw side delivers no events, hence the 0. Distance is taken from before the warm-up,
        // as in RunOurs.
        return Summarise(ms, bytes, 0, zones.Sum(z => z.Enters), (float)(bus.Position - start).Length());
    }

    /// <summary>
    /// The vehicle's per-step work written on Jitter directly, step for step the same algorithm: rays, springs
    /// with anti-roll, drive, drag, and the side/longitudinal grip passes.
    /// </summary>
    sealed class RawCar
    {
        readonly World w;
        readonly JBody bus;
        readonly VehicleSettings s;
        readonly DynamicTree.RayCastFilterPre pre;
        readonly Wheel[] wheels;
        /// <summary>
        /// Current wheel angle in radians, kept between steps because the steering rate is limited.
        /// </summary>
        float steer;

        sealed class Wheel
        {
            public JVector Mount;
            public bool Steered, Driven, Grounded;
            /// <summary>
            /// K and C are the spring and damper rates and X the compression. Load is a force,
            /// while Drive, Bound and the Acc fields are impulses for one step. InvSide and InvLong
            /// are inverse effective masses at the contact.
            /// </summary>
            public float K, C, X, Load, Spin, InvSide, InvLong, AccSide, AccLong, Drive, Bound;
            public JVector Point, Normal, Forward, Side;
        }

        public RawCar(World w, JBody bus, VehicleSettings s)
        {
            this.w = w;
            this.bus = bus;
            this.s = s;
            var list = new List<Wheel>();
            // Each axle has two wheels: 12000 kg on three axles gives 2000 kg per wheel.
            float sprung = s.Mass / (2 * s.Axles.Length);
            float omega = 2 * MathF.PI * s.SuspensionFrequency;
            // Compression at which the spring carries its share of the weight. At 1.5 Hz omega is
            // about 9.42 and the sag about 0.11 m. The mount is lowered by it, so the bus at rest
            // on level ground stands with its origin at ground height.
            float sag = 9.81f / (omega * omega);
            // The two wheels of an axle are added one after the other; the anti-roll loop relies
            // on those pairs.
            foreach (var a in s.Axles)
                foreach (float x in new[] { -s.Track / 2, s.Track / 2 })
                    list.Add(new Wheel
                    {
                        Mount = new Vector3(x, s.WheelRadius + s.SuspensionTravel - sag, a.Z) - s.CenterOfMass,
                        Steered = a.Steered, Driven = a.Driven,
                        K = sprung * omega * omega, C = 2 * s.SuspensionDamping * MathF.Sqrt(sprung * omega * omega * sprung),
                    });
            wheels = list.ToArray();
            // Skips the bus's own shapes, which a wheel ray could otherwise hit. Made once, so
            // rays need no new delegate each step.
            pre = p => p is not RigidBodyShape rs || rs.RigidBody != bus;
        }

        /// <summary>
        /// Speed gained along n per unit of impulse at the point: the linear part 1/m plus the part
        /// from rotation. Dividing a contact speed by it gives the impulse that would cancel that
        /// speed. In Jitter % is the cross product and * the dot product.
        /// </summary>
        float InvMass(in JVector point, in JVector n)
        {
            var rn = (point - bus.Position) % n;
            var t = JVector.Transform(rn, bus.Data.InverseInertiaWorld.ToMatrix());
            return 1f / s.Mass + rn * t;
        }

        JVector PointVelocity(in JVector p) => bus.Velocity + bus.AngularVelocity % (p - bus.Position);

        /// <summary>
        /// Runs once before each world step. Loads must be settled first, because drive, rolling
        /// resistance and grip are all limited by them.
        /// </summary>
        public void PreStep(float steerIn, float topSpeed)
        {
            const float dt = Clock.FixedStep;
            var q = bus.Orientation;
            var up = JVector.Transform(JVector.UnitY, q);
            var fwd = JVector.Transform(JVector.UnitZ, q);
            // A copy from the start of the step: drive and drag use it, while PointVelocity sees
            // the impulses applied since.
            var v = bus.Velocity;
            float vF = v * fwd;
            float lockRad = VehicleController.SteerLockAt(s, MathF.Abs(vF));
            float stepMax = s.SteerRate * MathF.PI / 180f * dt;
            // Moves towards the target by at most stepMax: from 0.10 towards 0.30 with a limit of
            // 0.02 gives 0.12.
            steer += Math.Clamp(-steerIn * lockRad - steer, -stepMax, stepMax);
            float len = s.SuspensionTravel + s.WheelRadius, total = 0;
            foreach (var wh in wheels)
            {
                var o = bus.Position + JVector.Transform(wh.Mount, q);
                wh.AccSide = wh.AccLong = wh.Drive = 0;
                wh.Grounded = w.DynamicTree.RayCast(o, -up, len, pre, null, out _, out var n, out float lambda);
                if (!wh.Grounded) { wh.X = wh.Load = 0; continue; }
                // The ray direction has unit length, so lambda is a distance: a ray of 0.9 that
                // hits at 0.8 means 0.1 of compression.
                wh.X = len - lambda;
                wh.Point = o - up * lambda;
                wh.Normal = n;
                // A contact point moving up relative to the ground extends the spring, so damping
                // lowers the load. The result may be negative until it is clamped below.
                wh.Load = wh.K * wh.X - wh.C * (PointVelocity(wh.Point) * up);
            }
            for (int i = 0; i + 1 < wheels.Length; i += 2)
            {
                if (!wheels[i].Grounded || !wheels[i + 1].Grounded) continue;
                // Shifts load to the more compressed wheel and takes the same amount from its
                // partner, so the axle's sum is unchanged.
                float bar = s.AntiRoll * (wheels[i].X - wheels[i + 1].X);
                wheels[i].Load += bar;
                wheels[i + 1].Load -= bar;
            }
            int driven = 0;
            foreach (var wh in wheels)
            {
                if (!wh.Grounded) continue;
                // A spring can push but not pull, so negative loads become 0. The dot product
                // lowers the load on ground tilted against the bus.
                wh.Load = MathF.Max(0, wh.Load) * MathF.Max(0, wh.Normal * up);
                total += wh.Load;
                bus.ApplyImpulse(up * (wh.Load * dt), wh.Point, false);
                if (wh.Driven) driven++;
                float a = wh.Steered ? steer : 0f;
                var wf = JVector.Transform(new JVector(MathF.Sin(a), 0, MathF.Cos(a)), q);
                // Removes the part along the ground normal, so drive and grip act in the plane of
                // the surface.
                wf -= wh.Normal * (wf * wh.Normal);
                wh.Forward = JVector.Normalize(wf);
                wh.Side = JVector.Normalize(wh.Normal % wh.Forward);
                wh.InvSide = InvMass(wh.Point, wh.Side);
                wh.InvLong = InvMass(wh.Point, wh.Forward);
            }
            // With no wheel carrying load, drive, drag and grip are all skipped.
            if (total <= 0) return;
            float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z), cap = topSpeed / 3.6f;
            if (driven > 0 && vF < cap)
            {
                // Power over speed, held below MaxDriveForce; the floor of 1 m/s avoids dividing
                // by zero at rest. The clamp fades the force out over the last 0.55 m/s, so 0.275
                // below the cap leaves half.
                float force = MathF.Min(s.MaxDriveForce, s.Power / MathF.Max(MathF.Abs(vF), 1f)) * Math.Clamp((cap - speed) / 0.55f, 0, 1);
                foreach (var wh in wheels)
                {
                    if (!wh.Driven || !wh.Grounded) continue;
                    wh.Drive = MathF.Min(force / driven, s.Grip * wh.Load) * dt;
                    bus.ApplyImpulse(wh.Forward * wh.Drive, wh.Point, true);
                }
            }
            if (speed > 0.01f) bus.ApplyImpulse(-v * (s.Drag * speed * dt), false);
            // A driving wheel gets no rolling resistance, and a Bound of 0 skips its lengthwise
            // pass below.
            foreach (var wh in wheels) wh.Bound = wh.Drive > 0 ? 0 : s.RollingResistance * wh.Load * dt;
            // Each wheel's impulse changes the speed at the others, so the passes repeat to let
            // them settle together.
            for (int pass = 0; pass < 4; pass++)
                foreach (var wh in wheels)
                {
                    if (!wh.Grounded || wh.Load <= 0) continue;
                    float limit = s.Grip * wh.Load * dt;
                    // Side grip is what drive and lengthwise impulses leave of the total: a limit
                    // of 500 with 300 used leaves 400.
                    float sideLimit = MathF.Sqrt(MathF.Max(0, limit * limit - wh.Drive * wh.Drive - wh.AccLong * wh.AccLong));
                    // The clamp is on the running total, not the increment, so a later pass can
                    // take back part of an earlier impulse. Only the difference is applied.
                    float acc = Math.Clamp(wh.AccSide - (PointVelocity(wh.Point) * wh.Side) / wh.InvSide, -sideLimit, sideLimit);
                    bus.ApplyImpulse(wh.Side * (acc - wh.AccSide), wh.Point, false);
                    wh.AccSide = acc;
                    if (wh.Bound <= 0) continue;
                    float longLimit = MathF.Min(wh.Bound, MathF.Sqrt(MathF.Max(0, limit * limit - wh.AccSide * wh.AccSide)));
                    acc = Math.Clamp(wh.AccLong - (PointVelocity(wh.Point) * wh.Forward) / wh.InvLong, -longLimit, longLimit);
                    bus.ApplyImpulse(wh.Forward * (acc - wh.AccLong), wh.Point, false);
                    wh.AccLong = acc;
                }
            // Rolling angle grows by speed over radius: 5 m/s on a 0.5 m wheel is 10 rad/s. The
            // remainder keeps the sign, so reversing can give negative angles.
            foreach (var wh in wheels)
                if (wh.Grounded) wh.Spin = (wh.Spin + PointVelocity(wh.Point) * wh.Forward / s.WheelRadius * dt) % MathF.Tau;
        }
    }
}
