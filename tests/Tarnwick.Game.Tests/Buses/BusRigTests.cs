/*
 * Checks the five buses built from their registered resources: the parts on the rig, the way they
 * settle on the ground, the door and wiper animations, and the settings assets. Tests that need a
 * live bus create a Yard, which builds a small headless scene and runs one frame, so that Bus is
 * set before the test reads it. The two settings tests need no scene and load from a bare Runtime.
 * One index selects the resource paths, BusDesigns.All and BusContent.Settings alike, so these
 * have to keep the same order.
 */
using System.Numerics;
using Tarnwick.Content.Buses;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Buses;

public class BusRigTests
{
    /// <summary>
    /// The indices are written out, so a bus added to the content is not tested here until its
    /// index is added too.
    /// </summary>
    public static TheoryData<int> Buses => new() { 0, 1, 2, 3, 4 };

    /// <summary>One bus made from its resource in an otherwise empty scene.</summary>
    sealed class Yard : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Set inside the Build iterator, whose body runs only when the host steps the scene load,
        /// so it is null until then.
        /// </summary>
        public SceneObject Bus = null!;
        public BusRig Rig => Bus.GetComponent<BusRig>()!;

        public Yard(int index)
        {
            Log.ToConsole = false;
            IEnumerable<float> Build(Scene s)
            {
                var ground = new SceneObject("Ground");
                // The box is 1 high and centred at -0.5, which puts its top at y = 0; the height
                // checks on body and wheels count from there.
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
                var t = Resources.Load<Template>(BusContent.ObjectPath + index)!;
                // The bus stands off the origin and turned by 40 degrees, so world X does not tell
                // its sides apart; tests go through Local for that.
                Bus = t.Instantiate(new Vector3(5, 0, -3), MathUtil.FromEulerDegrees(0, 40, 0));
                yield break;
            }
            Host = new HeadlessHost(rt =>
            {
                BusContent.Register(rt);
                rt.Scenes.Register(0, "yard", Build);
                rt.Scenes.Load(0);
            });
            // Without this frame the scene is only registered and requested, and Rig would have no
            // bus to look on.
            Host.Frame();
        }

        public void Dispose() => Host.Dispose();
    }

    static Vector3 Local(SceneObject bus, Transform t) => bus.Transform.InverseTransformPoint(t.Position);

    [Theory]
    [MemberData(nameof(Buses))]
    public void Every_bus_carries_the_parts_the_bus_logic_works(int index)
    {
        using var yard = new Yard(index);
        var rig = yard.Rig;
        var bus = yard.Bus;

        var doors = rig.DoorAnimator!.Controller!;
        // A missing parameter gives null here, which fails the comparison just as a wrong type
        // does.
        foreach (var trigger in new[] { "right_open", "left_open", "right_close", "left_close" })
            Assert.Equal(AnimatorParameterType.Trigger, doors.GetParameter(trigger)?.Type);
        var wipers = rig.Wipers!.GetComponent<Animator>()!.Controller!;
        Assert.NotNull(wipers.GetParameter("Start"));
        Assert.NotNull(wipers.GetParameter("Stop"));

        Assert.Equal(5, rig.Paths.Length);
        foreach (var path in rig.Paths)
        {
            // Two points at least, so that the start and the end checked below are different ones.
            Assert.True(path.Length >= 2);
            Assert.All(path, p => Assert.True(p.IsChildOf(bus.Transform)));
            // Paths start at the right-hand door (local -x) and end inside the body.
            Assert.True(Local(bus, path[0]).X < -rig.Size.X / 2 + 0.5f);
            Assert.InRange(MathF.Abs(Local(bus, path[^1]).X), 0f, rig.Size.X / 2 - 0.3f);
        }
        Assert.NotNull(rig.PassengerAnchor);

        Assert.NotEmpty(rig.RightDoorCamPoints);
        Assert.NotEmpty(rig.LeftDoorCamPoints);
        // The camera points lie beyond the body's side walls, right at negative local x and left
        // at positive.
        Assert.All(rig.RightDoorCamPoints, p => Assert.True(Local(bus, p).X < -rig.Size.X / 2));
        Assert.All(rig.LeftDoorCamPoints, p => Assert.True(Local(bus, p).X > rig.Size.X / 2));
        foreach (var cam in new[] { rig.DoorViewCamera!, rig.AnimCam! })
        {
            Assert.NotNull(cam.GetComponent<Camera>());
            Assert.False(cam.ActiveSelf);
        }
        Assert.False(rig.Headlight!.ActiveSelf);
        Assert.False(rig.Dipper!.ActiveSelf);
        // The argument true takes in inactive objects; the headlight was just shown to be
        // inactive, so its renderers need it.
        Assert.NotEmpty(rig.Headlight.GetComponentsInChildren<MeshRenderer>(true));

        var design = BusDesigns.All[index];
        // Two wheels to each axle in the design: a two-axle bus must list four.
        Assert.Equal(design.Axles.Length * 2, rig.Wheels.Length);
        foreach (var w in rig.Wheels)
        {
            // Tyres stand on the ground, inside the body's width.
            Assert.Equal(design.WheelRadius, Local(bus, w).Y, 3);
            // The centre's distance from the middle plus half the tyre's width is the tyre's outer
            // face, which may not stick out past half the body width.
            Assert.InRange(MathF.Abs(Local(bus, w).X) + design.WheelWidth / 2, 0.5f, rig.Size.X / 2);
            Assert.NotNull(w.GetChild(0).Owner.GetComponent<MeshRenderer>());
        }
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_parked_bus_settles_level_on_its_wheels(int index)
    {
        // The log is shared, so it is cleared before the yard is built: errors from earlier tests
        // do not count, but errors while this bus loads do.
        Log.ClearTail();
        using var yard = new Yard(index);
        yard.Host.RunSeconds(3f);
        var t = yard.Bus.Transform;
        Assert.InRange(t.Position.Y, -0.12f, 0.12f);
        // The dot product is the cosine of the tilt, so 0.995 allows a lean of a little under 6
        // degrees.
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.995f, $"not level: up {t.Up}");
        Assert.DoesNotContain(Log.Tail(), l => l.Level == LogLevel.Error);
        foreach (var w in yard.Rig.Wheels)
            Assert.InRange(w.Position.Y - BusDesigns.All[index].WheelRadius, -0.12f, 0.12f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_side_opens_and_closes_on_its_own_triggers(bool right)
    {
        using var yard = new Yard(0);
        var anim = yard.Rig.DoorAnimator!;
        var leaves = anim.Transform.Children.ToArray();
        // The shut positions are taken before any trigger is set; every later distance is measured
        // from them.
        var shut = leaves.Select(l => l.LocalPosition).ToArray();
        // Sorts a leaf by where it stood when shut, so its side does not change while it moves.
        bool IsRight(int i) => shut[i].X < 0;

        anim.SetTrigger(right ? "right_open" : "left_open");
        yard.Host.RunSeconds(1.5f);
        for (int i = 0; i < leaves.Length; i++)
        {
            var moved = Vector3.Distance(leaves[i].LocalPosition, shut[i]);
            if (IsRight(i) == right)
            {
                Assert.True(moved > 0.4f, $"{leaves[i].Owner.Name} did not open");
                // A larger distance from the middle than when shut means the leaf went outwards,
                // on either side of the bus.
                Assert.True(MathF.Abs(leaves[i].LocalPosition.X) > MathF.Abs(shut[i].X), "leaves must clear the body outwards");
            }
            else Assert.Equal(0f, moved, 3);
        }

        // The other side can open while this one stands open, and this one then closes alone.
        anim.SetTrigger(right ? "left_open" : "right_open");
        yard.Host.RunSeconds(1.5f);
        // Only the first side gets its close trigger, so the loop below expects its leaves back at
        // zero and the other side's still more than 0.4 out.
        anim.SetTrigger(right ? "right_close" : "left_close");
        yard.Host.RunSeconds(1.5f);
        for (int i = 0; i < leaves.Length; i++)
        {
            var moved = Vector3.Distance(leaves[i].LocalPosition, shut[i]);
            if (IsRight(i) == right) Assert.Equal(0f, moved, 3);
            else Assert.True(moved > 0.4f);
        }
    }

    [Fact]
    public void Wipers_sweep_after_Start_and_park_after_Stop()
    {
        using var yard = new Yard(1);
        var anim = yard.Rig.Wipers!.GetComponent<Animator>()!;
        var arm = yard.Rig.Wipers.Transform.GetChild(0);
        // Rest pose before Start; both the sweep and the return are measured as angles from it.
        var park = arm.LocalRotation;

        anim.SetTrigger("Start");
        float widest = 0;
        // The arm may be anywhere in its sweep at a given moment, so the widest angle over 90
        // frames is kept rather than the last one.
        for (int i = 0; i < 90; i++)
        {
            yard.Host.Frame();
            widest = MathF.Max(widest, MathUtil.Angle(park, arm.LocalRotation));
        }
        Assert.InRange(widest, 70f, 100f);

        anim.SetTrigger("Stop");
        yard.Host.RunSeconds(1.5f);
        Assert.Equal(0f, MathUtil.Angle(park, arm.LocalRotation), 1);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Theory]
    [InlineData(0, "City Hopper", 0)]
    [InlineData(1, "Tarnwick Coach", 1500)]
    [InlineData(2, "Double Decker", 3000)]
    [InlineData(3, "School Runner", 4500)]
    [InlineData(4, "Volt E-Bus", 6000)]
    public void Each_bus_has_its_settings_asset(int index, string name, int price)
    {
        var rt = new Runtime();
        BusContent.Register(rt);
        var data = rt.Resources.Load<PlayerObjData>(BusContent.DataPath + index)!;
        Assert.Equal(name, data.name);
        Assert.Equal(price, data.price);
        Assert.Equal(4, data.specs.Length);
        Assert.All(data.specs, s => Assert.InRange(s, 0.05f, 1f));
        Assert.NotNull(rt.Resources.Load<Template>(BusContent.ObjectPath + index));
    }

    [Fact]
    public void The_bars_tell_the_buses_apart()
    {
        var rt = new Runtime();
        BusContent.Register(rt);
        var specs = Enumerable.Range(0, 5).Select(i => rt.Resources.Load<PlayerObjData>(BusContent.DataPath + i)!.specs).ToArray();
        // Index of the bus with the highest value in one bar; on a tie MaxBy gives the lowest
        // index.
        int Best(int bar) => Enumerable.Range(0, 5).MaxBy(i => specs[i][bar]);
        Assert.Equal(1, Best(0));   // the coach is fastest
        Assert.Equal(4, Best(1));   // the electric bus pulls away quickest
        Assert.Equal(3, Best(2));   // the school bus handles best
        Assert.True(specs[3][0] < specs[0][0], "the school bus is slower than the city bus");
        Assert.True(BusContent.Settings(2).Mass > BusContent.Settings(0).Mass && BusContent.Settings(2).CenterOfMass.Y > BusContent.Settings(0).CenterOfMass.Y);
    }
}

static class TransformTestExtensions
{
    /// <summary>
    /// Walks up the parents until it meets the given one. A transform counts as a child of itself,
    /// and running out of parents gives false.
    /// </summary>
    public static bool IsChildOf(this Transform t, Transform parent)
    {
        for (var p = t; p != null; p = p.Parent) if (p == parent) return true;
        return false;
    }
}
