/*
 * Builds a throwaway Jitter2 world, drops a small pile of mixed shapes on a floor, steps it, then
 * runs the query calls by hand and logs the time taken. Results are discarded, since running each
 * path is the whole point. Install calls it before creating the real world when the options ask
 * for it. A static flag is the only state that outlives the call, so no game body or collider is
 * touched.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarnwick.Engine;

public sealed partial class PhysicsWorld
{
    static int warmedUp;

    /// <summary>
    /// Runs every shape pair, contact, ray and overlap path once in a scratch world, so first-time compilation
    /// happens at load time instead of in the frame where a bus first hits a building. Once per process.
    /// </summary>
    public static void WarmUp()
    {
        // The flag is set before the work starts, so a second caller returns at once, even while
        // the first is still running.
        if (Interlocked.Exchange(ref warmedUp, 1) != 0) return;
        var sw = Stopwatch.StartNew();
        try
        {
            using var w = new World();
            var ground = w.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            ground.Position = new JVector(0, -0.5f, 0);
            ground.AddShape(new BoxShape(200, 1, 200), MassInertiaUpdateMode.Preserve);
            int began = 0;
            // Counts event raises, not pairs: two touching bodies that both have this handler add
            // two.
            ground.BeginCollide += _ => began++;
            var kinds = new[] { ColliderSupport.Box(new JVector(0.5f)), ColliderSupport.Sphere(0.5f), ColliderSupport.Capsule(0.4f, 0.5f) };
            var bodies = new List<Jitter2.Dynamics.RigidBody>();
            for (int i = 0; i < 9; i++)
            {
                var b = w.CreateRigidBody();
                b.Position = new JVector(i % 3 * 0.7f, 1f + i * 0.9f, i / 3 * 0.7f);
                var shape = kinds[i % 3].CreateShape();
                // The first three bodies carry bare shapes and the rest wrapped, offset ones, the
                // two forms Rebuild makes. For example, i = 4 is a wrapped sphere at (0.7, 4.6,
                // 0.7).
                b.AddShape(i < 3 ? shape : new ColliderShape(shape, new JVector(0, 0.1f, 0), JMatrix.Identity, null));
                b.SetMassInertia(10f);
                b.EnableCcd = i == 0;
                b.Damping = (0f, 0.001f);
                b.BeginCollide += _ => began++;
                bodies.Add(b);
            }
            var walker = w.CreateRigidBody();
            walker.Position = new JVector(-3, 1, 0);
            walker.AddShape(new CapsuleShape(0.3f, 1.2f));   // lone shapes go on untransformed
            walker.MotionType = MotionType.Kinematic;
            walker.Velocity = new JVector(3, 0, 0);
            bodies[1].AllowedMotion = MotionAxes.Linear | MotionAxes.AngularY;
            for (int s = 0; s < 60; s++)
            {
                // Pushing one unit above the centre makes the body spin as well as slide.
                bodies[0].ApplyImpulse(new JVector(0, 0, 5f), bodies[0].Position + JVector.UnitY, true);
                w.Step(Clock.FixedStep, false);
            }

            // Query paths with the same type arguments the world uses.
            var scratch = new List<IDynamicTreeProxy>();
            var sink = new ProxySink { List = scratch };
            var sup = ColliderSupport.Sphere(1f);
            var box = ColliderSupport.Box(new JVector(1f));
            var cap = ColliderSupport.Capsule(0.3f, 0.6f);
            var id = JQuaternion.Identity;
            w.DynamicTree.Query(ref sink, new JBoundingBox(new JVector(-5), new JVector(5)));
            foreach (var p in scratch)
            {
                if (p is not RigidBodyShape s) continue;
                var b = s.RigidBody;
                // The shape is passed as RigidBodyShape, because generic code is compiled per type
                // argument.
                NarrowPhase.Overlap(in sup, in s, id, b.Orientation, JVector.Zero, b.Position);
                NarrowPhase.Overlap(in box, in s, id, b.Orientation, JVector.Zero, b.Position);
                s.RayCast(new JVector(0, 10, 0), -JVector.UnitY, out _, out _);
            }
            NarrowPhase.Overlap(in box, in sup, id, id, JVector.Zero, JVector.UnitX);
            NarrowPhase.Overlap(in cap, in box, id, id, JVector.Zero, JVector.UnitY);
            NarrowPhase.RayCast(in box, id, JVector.Zero, new JVector(0, 5, 0), -JVector.UnitY, out _, out _);
            scratch.Clear();
            w.DynamicTree.Query(ref sink, new JVector(0, 10, 0), -JVector.UnitY);
            // Shapes here have no collider record, so this filter keeps ownerless proxies; RayPre
            // would reject them.
            DynamicTree.RayCastFilterPre pre = p => Conv.OwnerOf(p) == null;
            w.DynamicTree.RayCast(new JVector(0, 10, 0), -JVector.UnitY, 20f, pre, null, out _, out _, out _);
            // Switches live bodies both ways, as SetKinematic does, and the extra step runs the
            // solver on the result.
            walker.MotionType = MotionType.Dynamic;
            bodies[2].MotionType = MotionType.Kinematic;
            w.Step(Clock.FixedStep, false);
            Log.Info($"physics warm-up {sw.Elapsed.TotalMilliseconds:0} ms ({began} contacts)");
        }
        catch (Exception e)
        {
            // A failure only costs the warm-up: Install carries on, and the flag stays set, so it
            // is not retried.
            Log.Warn($"physics warm-up skipped: {e.GetType().Name}: {e.Message}");
        }
    }
}
