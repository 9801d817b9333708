/*
 * Checks the scene transform hierarchy and the Euler angle conversions: reparenting, parent
 * motion, look-at and the round trip through degrees. Tests that build scene objects open a host
 * first and hold it until the method ends, while the pure conversion tests call MathUtil alone.
 * Results go through the Near helpers, which allow a tolerance because the values pass through
 * float arithmetic. The expected numbers fix the conventions: +Z is forward, +Y is up, and a yaw
 * of 90 turns forward to +X.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class TransformTests
{
    static void Near(Vector3 want, Vector3 got, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"expected {want}, got {got}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute dot product. The dot
    /// is the cosine of half the angle between them, so this limit lets through about 0.16 degrees.
    /// </summary>
    static void Near(Quaternion want, Quaternion got) =>
        Assert.True(MathF.Abs(Quaternion.Dot(want, got)) > 1 - 1e-6f, $"expected {want}, got {got}");

    /// <summary>Angles equal modulo 360.</summary>
    static void NearAngles(Vector3 want, Vector3 got)
    {
        // Takes the shorter way round the circle: 359 against 1 differs by 358, and 360 - 358
        // gives 2.
        static float D(float a, float b) { float d = MathF.Abs(a - b) % 360f; return MathF.Min(d, 360f - d); }
        Assert.True(D(want.X, got.X) + D(want.Y, got.Y) + D(want.Z, got.Z) < 0.01f, $"expected {want}, got {got}");
    }

    public static TheoryData<Vector3, Vector3, float, Vector3, Vector3> Poses => new()
    {
        // parent position, parent euler, parent scale, child world position, child world euler
        { Vector3.Zero, Vector3.Zero, 1f, new(1, 2, 3), new(0, 45, 0) },
        { new(10, 0, -5), new(0, 90, 0), 1f, new(12, 1, -5), new(10, 20, 30) },
        { new(-3, 4, 8), new(30, -60, 15), 2.5f, new(0, 0, 0), new(0, 180, 0) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Parenting_keeps_the_world_pose_unless_told_to_keep_the_local_one(Vector3 pp, Vector3 pe, float ps, Vector3 cp, Vector3 ce)
    {
        using var host = Kit.Host();
        var parent = new SceneObject("parent").Transform;
        parent.Position = pp; parent.EulerAngles = pe; parent.LocalScale = new Vector3(ps);
        var child = new SceneObject("child").Transform;
        child.Position = cp; child.EulerAngles = ce;
        var wantRot = MathUtil.FromEulerDegrees(ce);

        child.SetParent(parent);
        Near(cp, child.Position);
        Near(wantRot, child.Rotation);
        Near(parent.TransformPoint(child.LocalPosition), child.Position);
        Near(cp, parent.TransformPoint(parent.InverseTransformPoint(cp)));

        // Back at the root, the scale must be one again even after a parent scaled by 2.5.
        child.SetParent(null);
        Near(cp, child.Position);
        Near(wantRot, child.Rotation);
        Near(Vector3.One, child.LocalScale);

        // The child is a root here, so its local and world values are equal; without keepWorld
        // those same numbers are reread in the parent's space. In the third pose the child's
        // position is zero, so it lands on the parent's position.
        child.SetParent(parent, keepWorld: false);
        Near(cp, child.LocalPosition);
        Near(parent.TransformPoint(cp), child.Position);
        Near(parent.Rotation * wantRot, child.Rotation);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children()
    {
        using var host = Kit.Host();
        var bus = new SceneObject("bus").Transform;
        var door = new SceneObject("door", bus).Transform;
        door.LocalPosition = new Vector3(1, 0, 2);
        bus.Position = new Vector3(5, 0, 0);
        bus.EulerAngles = new Vector3(0, 90, 0);
        // A yaw of 90 takes +Z to +X and +X to -Z, so the offset (1, 0, 2) becomes (2, 0, -1);
        // adding (5, 0, 0) gives (7, 0, -1).
        Near(new Vector3(7, 0, -1), door.Position);
        Near(new Vector3(1, 0, 0), door.Forward);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(300f, 170f, 5f)]
    [InlineData(0f, 270f, 180f)]
    [InlineData(80f, 10f, 20f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var e = MathUtil.ToEulerDegrees(q);
        // Compares rotations before angles, because different angle triples can describe one
        // rotation.
        Near(q, MathUtil.FromEulerDegrees(e));
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.True(a >= 0f && a < 360f, $"{e} outside [0, 360)"));
        if (x < 90 || x > 270) NearAngles(new Vector3(x, y, z), e);   // pitch within ±90 comes back as given
    }

    /// <summary>
    /// The last row tells the order apart: with yaw first, +Z would go to +X and the pitch about X
    /// would leave it there.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerAxes => new()
    {
        // euler, local vector, where it points in the world
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },     // turn right about up
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },    // positive pitch looks down
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },     // roll about forward
        { new(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },   // pitch is applied before yaw
    };

    [Theory]
    [MemberData(nameof(EulerAxes))]
    public void Euler_angles_follow_yaw_pitch_roll(Vector3 euler, Vector3 local, Vector3 world) =>
        Near(world, Vector3.Transform(local, MathUtil.FromEulerDegrees(euler)));

    /// <summary>
    /// No row looks straight up or down, where an upright pose is undefined. The last one looks
    /// directly backwards, a half turn.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { Vector3.Zero, new(0, 0, 10) },
        { new(1, 1, 1), new(-4, 1, 1) },
        { new(0, 5, 0), new(3, 0, 4) },
        { new(2, 0, 2), new(2, 0, -8) },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookAt_points_forward_at_the_target_and_stays_upright(Vector3 from, Vector3 target)
    {
        using var host = Kit.Host();
        var t = new SceneObject("cam").Transform;
        t.Position = from;
        t.LookAt(target);
        Near(Vector3.Normalize(target - from), t.Forward);
        Assert.True(t.Up.Y > 0);
        Assert.Equal(0f, t.Right.Y, 4);   // no roll
    }

    [Fact]
    public void LookAt_under_a_turned_parent_sets_the_world_rotation()
    {
        using var host = Kit.Host();
        var parent = new SceneObject("p").Transform;
        parent.EulerAngles = new Vector3(0, 120, 0);
        parent.Position = new Vector3(3, 0, 0);
        var t = new SceneObject("c", parent).Transform;
        t.LocalPosition = new Vector3(0, 0, 1);
        var target = new Vector3(-10, 2, 7);
        t.LookAt(target);
        // Writing the world rotation into the local one would leave the forward direction off by
        // the parent's 120 degrees.
        Near(Vector3.Normalize(target - t.Position), t.Forward);
    }
}
