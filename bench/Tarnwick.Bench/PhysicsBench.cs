using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarnwick.Engine;
using Tarnwick.Services;
using EngineBody = Tarnwick.Engine.RigidBody;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarnwick.Bench;

/// <summary>
/// One physics step of a city-like scene through our layer (hooks, step, events) and the same bodies on raw
/// Jitter2: ground, 300 buildings, a bus driving a loop through 20 trigger zones, 20 walking kinematic and 20
/// standing dynamic pedestrians. Targets: under 0.3 ms mean, 0 B per steady step, within 1.2× raw.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    const int Warm = 2500, Measured = 3000;
    const float LoopRadius = 84f;

    public void Run()
    {
        PhysicsWorld.WarmUp();
        // Alternate the two so neither gains from running second.
        var ours = new List<Stats>();
        var raw = new List<Stats>();
        for (int round = 0; round < 5; round++)
        {
            ours.Add(RunOurs());
            raw.Add(RunRaw());
        }
        var o = ours.OrderBy(s => s.Mean).First();
        var r = raw.OrderBy(s => s.Mean).First();
        Console.WriteLine($"ours: mean {o.Mean:0.000} ms  p99 {o.P99:0.000} ms  worst {o.Worst:0.000} ms  {o.BytesPerStep:0.0} B/step  ({o.Events} events, {o.TriggerEnters} zone entries)");
        Console.WriteLine($"raw:  mean {r.Mean:0.000} ms  p99 {r.P99:0.000} ms  worst {r.Worst:0.000} ms  {r.BytesPerStep:0.0} B/step  ({r.TriggerEnters} zone entries)");
        Console.WriteLine($"ratio ours/raw: {o.Mean / r.Mean:0.00}  (targets: mean < 0.3 ms, 0 B/step, ratio <= 1.2)");
        var d = RunOurs(deterministic: true);
        Console.WriteLine($"ours, deterministic solver: mean {d.Mean:0.000} ms  p99 {d.P99:0.000} ms  {d.BytesPerStep:0.0} B/step");
    }

    readonly record struct Stats(double Mean, double P99, double Worst, double BytesPerStep, int Events, int TriggerEnters);

    static Stats Summarise(List<double> ms, long bytes, int events, int enters)
    {
        ms.Sort();
        return new Stats(ms.Average(), ms[(int)(ms.Count * 0.99)], ms[^1], (double)bytes / ms.Count, events, enters);
    }

    static IEnumerable<(Vector3 Centre, Vector3 Size)> Buildings()
    {
        var rng = new Random(7);
        int n = 0;
        for (int gx = -12; gx <= 12 && n < 300; gx++)
            for (int gz = -12; gz <= 12 && n < 300; gz++)
            {
                var c = new Vector3(gx * 30f, 0, gz * 30f);
                if (new Vector2(c.X, c.Z).Length() < 120f) continue;   // the plaza the bus loops in
                var size = new Vector3(10 + rng.NextSingle() * 10, 8 + rng.NextSingle() * 30, 10 + rng.NextSingle() * 10);
                n++;
                yield return (c + new Vector3(0, size.Y / 2, 0), size);
            }
    }

    static Vector3 OnLoop(float angle, float radius) => new(radius * MathF.Cos(angle), 0, radius * MathF.Sin(angle));

    // ----- our layer -----

    sealed class StepClock : Component
    {
        public readonly List<double> Ms = new(Measured);
        public long Bytes;
        public bool Recording;
        long start, startBytes;

        protected override void OnPhysicsStep()
        {
            startBytes = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
        }

        public void End()
        {
            long end = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread();
            if (!Recording) return;
            Ms.Add((end - start) * 1000.0 / Stopwatch.Frequency);
            Bytes += b - startBytes;
        }
    }

    /// <summary>Times from the first physics hook to the end of event delivery.</summary>
    sealed class TimedWorld(PhysicsWorld inner, StepClock clock) : IPhysicsWorld
    {
        public void Step(float dt) => inner.Step(dt);
        public void DeliverEvents() { inner.DeliverEvents(); clock.End(); }
    }

    sealed class Walker : Component
    {
        public EngineBody? Body;
        public Vector3 Direction;
        int steps;

        protected override void OnPhysicsStep()
        {
            if (++steps % 200 == 0) Direction = -Direction;
            Body!.Velocity = Direction;
        }
    }

    sealed class Counter : Component
    {
        public int Events, Enters;
        protected override void OnTriggerEnter(Collider other) { Events++; if (other.Tag == "PickPoint") Enters++; }
        protected override void OnTriggerStay(Collider other) => Events++;
        protected override void OnTriggerExit(Collider other) => Events++;
        protected override void OnCollisionEnter(Collision collision) => Events++;
    }

    static Stats RunOurs(bool deterministic = false)
    {
        using var host = new HeadlessHost(rt => PhysicsWorld.Install(rt, new PhysicsOptions { WarmUp = false, Deterministic = deterministic }));
        host.FrameTime = Clock.FixedStep;
        var world = (PhysicsWorld)host.Runtime.Physics!;
        var clock = new SceneObject("Clock").AddComponent(new StepClock());
        var counter = new SceneObject("Counter").AddComponent(new Counter());

        var ground = new SceneObject("Ground") { Tag = "Roads" };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(2000, 1, 2000) });
        foreach (var (c, s) in Buildings())
        {
            var b = new SceneObject("Building");
            b.Transform.Position = c;
            b.AddComponent(new BoxCollider { Size = s });
        }
        for (int i = 0; i < 20; i++)
        {
            var zone = new SceneObject("Zone") { Tag = "PickPoint" };
            zone.Transform.Position = OnLoop(i * MathF.Tau / 20, LoopRadius) + new Vector3(0, 1.6f, 0);
            zone.AddComponent(new BoxCollider { Size = new Vector3(6, 3, 6), IsTrigger = true });
            zone.AddComponent(new Counter());
        }
        for (int i = 0; i < 40; i++)
        {
            bool walks = i < 20;
            var p = new SceneObject("Pedestrian") { Tag = "Pedestrian" };
            p.Transform.Position = OnLoop(i * MathF.Tau / 40, walks ? 100f : 106f) + new Vector3(0, 0.9f, 0);
            p.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f });
            var rb = p.AddComponent(new EngineBody { Mass = 75, IsKinematic = walks, Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ });
            if (walks) p.AddComponent(new Walker { Body = rb, Direction = Vector3.Normalize(OnLoop(i * MathF.Tau / 40 + MathF.PI / 2, 1)) * 1.4f });
        }
        var bus = new SceneObject("Bus") { Tag = "Player" };
        bus.Transform.Position = OnLoop(0, LoopRadius);
        var input = new DriveInput { Accel = 1, Steer = 0.25f };
        var vehicle = VehicleController.AddTo(bus, VehicleSettings.CityHopper, input);
        vehicle.MaxSpeed = 40;
        bus.AddComponent(new Counter());

        host.Frame();   // everything enabled and built
        host.Runtime.Physics = new TimedWorld(world, clock);
        host.RunFrames(Warm);
        clock.Recording = true;
        int before = CountEvents(host);
        host.RunFrames(Measured);
        return Summarise(clock.Ms, clock.Bytes, CountEvents(host) - before, bus.GetComponent<Counter>()!.Enters);
    }

    static int CountEvents(HeadlessHost host) => host.Runtime.FindAll<Counter>().Sum(c => c.Events);

    // ----- the same on raw Jitter2 -----

    sealed class Zone
    {
        public JVector Position, Half;
        public readonly HashSet<JBody> Inside = new(), Now = new();
        public int Enters;
    }

    struct Sink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    static Stats RunRaw()
    {
        using var w = new World { SolveMode = SolveMode.Regular };
        JBody Static(JVector pos, RigidBodyShape shape)
        {
            var b = w.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = pos;
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            return b;
        }
        Static(new JVector(0, -0.5f, 0), new BoxShape(2000, 1, 2000));
        foreach (var (c, size) in Buildings()) Static(c, new BoxShape(size.X, size.Y, size.Z));
        var zones = new List<Zone>();
        for (int i = 0; i < 20; i++)
            zones.Add(new Zone { Position = OnLoop(i * MathF.Tau / 20, LoopRadius) + new Vector3(0, 1.6f, 0), Half = new JVector(3, 1.5f, 3) });
        var walkers = new List<(JBody Body, JVector Dir)>();
        for (int i = 0; i < 40; i++)
        {
            bool walks = i < 20;
            var b = w.CreateRigidBody();
            b.Position = OnLoop(i * MathF.Tau / 40, walks ? 100f : 106f) + new Vector3(0, 0.9f, 0);
            b.AddShape(new CapsuleShape(0.3f, 1.2f));
            b.SetMassInertia(75);
            b.Damping = (0f, 0.001f);
            b.AllowedMotion = MotionAxes.Linear | MotionAxes.AngularY;
            if (walks)
            {
                b.MotionType = MotionType.Kinematic;
                walkers.Add((b, (JVector)(Vector3.Normalize(OnLoop(i * MathF.Tau / 40 + MathF.PI / 2, 1)) * 1.4f)));
            }
        }
        var s = VehicleSettings.CityHopper;
        var bus = w.CreateRigidBody();
        bus.Position = OnLoop(0, LoopRadius) + s.CenterOfMass;
        bus.AddShape(new TransformedShape(new BoxShape(s.BodySize.X, s.BodySize.Y, s.BodySize.Z), s.BodyCenter - s.CenterOfMass));
        bus.SetMassInertia(s.Mass);
        bus.Damping = (0f, 0.001f);
        bus.EnableCcd = true;
        var car = new RawCar(w, bus, s);

        var hits = new List<IDynamicTreeProxy>();
        var sink = new Sink { List = hits };
        int steps = 0;
        void Step()
        {
            if (++steps % 200 == 0) for (int i = 0; i < walkers.Count; i++) walkers[i] = (walkers[i].Body, -walkers[i].Dir);
            foreach (var (b, d) in walkers) b.Velocity = d;
            car.PreStep();
            w.Step(Clock.FixedStep, false);
            foreach (var z in zones)
            {
                hits.Clear();
                var box = new JBoundingBox(z.Position - z.Half, z.Position + z.Half);
                w.DynamicTree.Query(ref sink, box);
                z.Now.Clear();
                var sup = SupportPrimitives.CreateBox(z.Half);
                var id = JQuaternion.Identity;
                foreach (var p in hits)
                {
                    if (p is not RigidBodyShape shape) continue;
                    var b = shape.RigidBody;
                    if (NarrowPhase.Overlap(sup, shape, id, b.Orientation, z.Position, b.Position)) z.Now.Add(b);
                }
                foreach (var b in z.Now) if (!z.Inside.Contains(b) && b == bus) z.Enters++;
                z.Inside.Clear();
                foreach (var b in z.Now) z.Inside.Add(b);
            }
        }
        for (int i = 0; i < Warm; i++) Step();
        var ms = new List<double>(Measured);
        long bytes = 0;
        for (int i = 0; i < Measured; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Step();
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            ms.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
        }
        return Summarise(ms, bytes, 0, zones.Sum(z => z.Enters));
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
        float steer;

        sealed class Wheel
        {
            public JVector Mount;
            public bool Steered, Driven, Grounded;
            public float K, C, X, Load, Spin, InvSide, InvLong, AccSide, AccLong, Drive, Bound;
            public JVector Point, Normal, Forward, Side;
        }

        public RawCar(World w, JBody bus, VehicleSettings s)
        {
            this.w = w;
            this.bus = bus;
            this.s = s;
            var list = new List<Wheel>();
            float sprung = s.Mass / (2 * s.Axles.Length);
            float omega = 2 * MathF.PI * s.SuspensionFrequency;
            float sag = 9.81f / (omega * omega);
            foreach (var a in s.Axles)
                foreach (float x in new[] { -s.Track / 2, s.Track / 2 })
                    list.Add(new Wheel
                    {
                        Mount = new Vector3(x, s.WheelRadius + s.SuspensionTravel - sag, a.Z) - s.CenterOfMass,
                        Steered = a.Steered, Driven = a.Driven,
                        K = sprung * omega * omega, C = 2 * s.SuspensionDamping * MathF.Sqrt(sprung * omega * omega * sprung),
                    });
            wheels = list.ToArray();
            pre = p => p is not RigidBodyShape rs || rs.RigidBody != bus;
        }

        float InvMass(in JVector point, in JVector n)
        {
            var rn = (point - bus.Position) % n;
            var t = JVector.Transform(rn, bus.Data.InverseInertiaWorld.ToMatrix());
            return 1f / s.Mass + rn * t;
        }

        JVector PointVelocity(in JVector p) => bus.Velocity + bus.AngularVelocity % (p - bus.Position);

        public void PreStep()
        {
            const float dt = Clock.FixedStep;
            var q = bus.Orientation;
            var up = JVector.Transform(JVector.UnitY, q);
            var fwd = JVector.Transform(JVector.UnitZ, q);
            var v = bus.Velocity;
            float vF = v * fwd;
            float lockRad = VehicleController.SteerLockAt(s, MathF.Abs(vF));
            float stepMax = s.SteerRate * MathF.PI / 180f * dt;
            steer += Math.Clamp(-0.25f * lockRad - steer, -stepMax, stepMax);
            float len = s.SuspensionTravel + s.WheelRadius, total = 0;
            foreach (var wh in wheels)
            {
                var o = bus.Position + JVector.Transform(wh.Mount, q);
                wh.AccSide = wh.AccLong = wh.Drive = 0;
                wh.Grounded = w.DynamicTree.RayCast(o, -up, len, pre, null, out _, out var n, out float lambda);
                if (!wh.Grounded) { wh.X = wh.Load = 0; continue; }
                wh.X = len - lambda;
                wh.Point = o - up * lambda;
                wh.Normal = n;
                wh.Load = wh.K * wh.X - wh.C * (PointVelocity(wh.Point) * up);
            }
            for (int i = 0; i + 1 < wheels.Length; i += 2)
            {
                if (!wheels[i].Grounded || !wheels[i + 1].Grounded) continue;
                float bar = s.AntiRoll * (wheels[i].X - wheels[i + 1].X);
                wheels[i].Load += bar;
                wheels[i + 1].Load -= bar;
            }
            int driven = 0;
            foreach (var wh in wheels)
            {
                if (!wh.Grounded) continue;
                wh.Load = MathF.Max(0, wh.Load) * MathF.Max(0, wh.Normal * up);
                total += wh.Load;
                bus.ApplyImpulse(up * (wh.Load * dt), wh.Point, false);
                if (wh.Driven) driven++;
                float a = wh.Steered ? steer : 0f;
                var wf = JVector.Transform(new JVector(MathF.Sin(a), 0, MathF.Cos(a)), q);
                wf -= wh.Normal * (wf * wh.Normal);
                wh.Forward = JVector.Normalize(wf);
                wh.Side = JVector.Normalize(wh.Normal % wh.Forward);
                wh.InvSide = InvMass(wh.Point, wh.Side);
                wh.InvLong = InvMass(wh.Point, wh.Forward);
            }
            if (total <= 0) return;
            float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z), cap = 40f / 3.6f;
            if (driven > 0 && vF < cap)
            {
                float force = MathF.Min(s.MaxDriveForce, s.Power / MathF.Max(MathF.Abs(vF), 1f)) * Math.Clamp((cap - speed) / 0.55f, 0, 1);
                foreach (var wh in wheels)
                {
                    if (!wh.Driven || !wh.Grounded) continue;
                    wh.Drive = MathF.Min(force / driven, s.Grip * wh.Load) * dt;
                    bus.ApplyImpulse(wh.Forward * wh.Drive, wh.Point, true);
                }
            }
            if (speed > 0.01f) bus.ApplyImpulse(-v * (s.Drag * speed * dt), false);
            foreach (var wh in wheels) wh.Bound = wh.Drive > 0 ? 0 : s.RollingResistance * wh.Load * dt;
            for (int pass = 0; pass < 4; pass++)
                foreach (var wh in wheels)
                {
                    if (!wh.Grounded || wh.Load <= 0) continue;
                    float limit = s.Grip * wh.Load * dt;
                    float sideLimit = MathF.Sqrt(MathF.Max(0, limit * limit - wh.Drive * wh.Drive - wh.AccLong * wh.AccLong));
                    float acc = Math.Clamp(wh.AccSide - (PointVelocity(wh.Point) * wh.Side) / wh.InvSide, -sideLimit, sideLimit);
                    bus.ApplyImpulse(wh.Side * (acc - wh.AccSide), wh.Point, false);
                    wh.AccSide = acc;
                    if (wh.Bound <= 0) continue;
                    float longLimit = MathF.Min(wh.Bound, MathF.Sqrt(MathF.Max(0, limit * limit - wh.AccSide * wh.AccSide)));
                    acc = Math.Clamp(wh.AccLong - (PointVelocity(wh.Point) * wh.Forward) / wh.InvLong, -longLimit, longLimit);
                    bus.ApplyImpulse(wh.Forward * (acc - wh.AccLong), wh.Point, false);
                    wh.AccLong = acc;
                }
            foreach (var wh in wheels)
                if (wh.Grounded) wh.Spin = (wh.Spin + PointVelocity(wh.Point) * wh.Forward / s.WheelRadius * dt) % MathF.Tau;
        }
    }
}
