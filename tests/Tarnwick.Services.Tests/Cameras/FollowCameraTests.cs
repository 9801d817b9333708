using System.Numerics;
using Tarnwick.Engine;
using static Tarnwick.Services.FollowCamera;

namespace Tarnwick.Services.Tests.Cameras;

public class FollowCameraTests
{
    static FollowCameraTests() => Log.ToConsole = false;

    /// <summary>A bare "bus" (an object moved by the test) and a camera following it, in a live scene.</summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public Transform Bus = null!;
        public FollowCamera Follow = null!;

        public Rig(Action? extra = null, Vector3? size = null)
        {
            IEnumerable<float> Build(Scene s)
            {
                Bus = new SceneObject("Bus").Transform;
                var cam = new SceneObject("Camera");
                cam.AddComponent(new Camera());
                Follow = cam.AddComponent(new FollowCamera());
                Follow.SetTarget(Bus, size ?? new Vector3(2.5f, 3f, 12f));
                extra?.Invoke();
                yield break;
            }
            Host = new HeadlessHost(rt => { rt.Scenes.Register(0, "t", Build); rt.Scenes.Load(0); });
            Host.Frame();
        }

        public Vector3 Cam => Follow.Transform.Position;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>Width, height and length of the game's buses, short and tall to long.</summary>
    public static TheoryData<float, float, float> BusSizes => new()
    {
        { 2.55f, 3.1f, 12f }, { 2.55f, 3.35f, 13.6f }, { 2.55f, 4.2f, 11.2f }, { 2.45f, 3.2f, 10.6f },
    };

    /// <summary>The chase view shows the lane from 5 m to 30 m past the nose, over the roof: a car just ahead is in
    /// sight, not hidden by the bus.</summary>
    [Theory]
    [MemberData(nameof(BusSizes))]
    public void The_chase_view_sees_the_road_from_just_past_the_nose_over_the_roof(float w, float h, float l)
    {
        using var rig = new Rig(size: new Vector3(w, h, l));
        rig.Host.RunFrames(10);
        var cam = rig.Follow.GetComponent<Camera>()!;
        for (float d = 5f; d <= 30f; d += 5f)
            foreach (float x in (ReadOnlySpan<float>)[-1.3f, 0f, 1.3f])
            {
                var p = new Vector3(x, 0, l / 2 + d);
                var vp = cam.WorldToViewportPoint(p);
                Assert.True(vp.Z > 0 && vp.X is > 0 and < 1 && vp.Y is > 0 and < 1, $"{d} m ahead is out of the picture ({vp})");
                Assert.False(ThroughBox(rig.Cam, p, new Vector3(w / 2, h, l / 2)), $"the bus hides the road {d} m past its nose");
            }
    }

    /// <summary>Does the segment from <paramref name="a"/> to <paramref name="b"/> pass through the box x ±half.X,
    /// y 0..half.Y, z ±half.Z?</summary>
    static bool ThroughBox(Vector3 a, Vector3 b, Vector3 half)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        Span<float> lo = [-half.X, 0f, -half.Z], hi = [half.X, half.Y, half.Z], o = [a.X, a.Y, a.Z], dd = [d.X, d.Y, d.Z];
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(dd[i]) < 1e-9f) { if (o[i] < lo[i] || o[i] > hi[i]) return false; continue; }
            float ta = (lo[i] - o[i]) / dd[i], tb = (hi[i] - o[i]) / dd[i];
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>The top view keeps north at the top of the picture whichever way the bus faces, and shows the street
    /// well ahead of the nose.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void The_top_view_is_north_up_and_sees_ahead(float headingDegrees)
    {
        using var rig = new Rig();
        rig.Follow.SetMode(CameraMode.TopDown);
        var fwd = new Vector3(MathF.Sin(headingDegrees * MathF.PI / 180f), 0, MathF.Cos(headingDegrees * MathF.PI / 180f));
        rig.Bus.SetPositionAndRotation(Vector3.Zero, MathUtil.LookRotation(fwd, Vector3.UnitY));
        rig.Follow.Snap();
        rig.Host.RunFrames(3);
        var cam = rig.Follow.GetComponent<Camera>()!;
        // North is -Z: the picture's up is north.
        Assert.True(Vector3.Dot(rig.Follow.Transform.Up, -Vector3.UnitZ) > 0.99f, $"up is {rig.Follow.Transform.Up}");
        var vp = cam.WorldToViewportPoint(fwd * (6f + 25f));
        Assert.True(vp.X is > 0 and < 1 && vp.Y is > 0 and < 1, $"25 m past the nose is out of the picture ({vp})");
        var tail = cam.WorldToViewportPoint(-fwd * 6f);
        Assert.True(tail.X is > 0 and < 1 && tail.Y is > 0 and < 1, "the bus is out of the picture");
    }

    [Fact]
    public void The_camera_button_steps_through_every_view_and_wraps()
    {
        using var rig = new Rig();
        var seen = new List<CameraMode> { rig.Follow.Mode };
        for (int i = 0; i < 5; i++)
        {
            rig.Follow.NextCameraMode();
            seen.Add(rig.Follow.Mode);
        }
        Assert.Equal([CameraMode.Chase, CameraMode.CloseChase, CameraMode.Cockpit, CameraMode.TopDown, CameraMode.DoorSide, CameraMode.Chase], seen);

        rig.Follow.SetThirdPerson(false);
        Assert.Equal(CameraMode.Cockpit, rig.Follow.Mode);
        Assert.False(rig.Follow.IsThirdPerson);
        rig.Follow.SetThirdPerson(true);
        Assert.Equal(CameraMode.Chase, rig.Follow.Mode);
    }

    [Fact]
    public void The_chase_view_settles_behind_a_turned_bus_without_jitter()
    {
        using var rig = new Rig();
        rig.Host.RunFrames(5);
        // Turn the bus to face +X and drive it at a steady 10 m/s.
        rig.Bus.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        var steps = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            var before = rig.Cam;
            rig.Bus.Position += new Vector3(10f / 60f, 0, 0);
            rig.Host.Frame();
            steps.Add(Vector3.Distance(before, rig.Cam));
        }
        var offset = rig.Cam - rig.Bus.Position;
        Assert.True(offset.X < -12f, $"camera not behind the bus: {offset}");
        Assert.Equal(0f, offset.Z, 1);
        // High over the roof, so the road just past the nose shows.
        Assert.InRange(offset.Y, 12f, 18f);
        // Once settled the camera moves exactly as fast as the bus, frame after frame.
        foreach (var s in steps.Skip(240)) Assert.Equal(10f / 60f, s, 3);
        var look = rig.Follow.Transform.Forward;
        // Looking down the road ahead of the bus.
        Assert.True(look.X > 0.75f && MathF.Abs(look.Z) < 0.05f, $"not looking along the bus: {look}");
    }

    static bool Inside(Vector3 p, Vector3 centre, Vector3 size) =>
        MathF.Abs(p.X - centre.X) < size.X / 2 && MathF.Abs(p.Y - centre.Y) < size.Y / 2 && MathF.Abs(p.Z - centre.Z) < size.Z / 2;

    /// <summary>Backing up to a wall leaves no room behind the bus: the camera rises over the roof instead of
    /// sinking into it, and stays out of the wall.</summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(5f, 0f)]
    [InlineData(0.5f, 70f)]
    [InlineData(2f, -90f)]
    public void Reversing_up_to_a_wall_the_chase_camera_stays_out_of_the_bus_and_the_wall(float gap, float swing)
    {
        var body = new Vector3(2.5f, 3f, 12f);
        var wallAt = new Vector3(0, 5, -6f - gap - 0.5f);
        var wallSize = new Vector3(30, 10, 1);
        using var rig = new Rig(() =>
        {
            var w = new SceneObject("Building");
            w.Transform.Position = wallAt;
            w.AddComponent(new BoxCollider { Size = wallSize });
        });
        rig.Bus.Owner.AddComponent(new BoxCollider { Size = body, Center = new Vector3(0, 1.5f, 0) });
        rig.Bus.Position = new Vector3(0, 0, 10);
        rig.Follow.Snap();
        // Back up towards the wall at walking pace.
        for (int i = 0; i < 240; i++)
        {
            // Swinging round as it backs, so the camera, slow to follow the heading, looks across the body.
            float f = MathF.Min(1f, i / 200f);
            rig.Bus.SetPositionAndRotation(new Vector3(0, 0, MathF.Max(0f, 10f - i * 0.05f)),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, swing * f * MathF.PI / 180f));
            rig.Host.Frame();
            var local = rig.Bus.InverseTransformPoint(rig.Cam);
            Assert.False(Inside(local, new Vector3(0, 1.5f, 0), body + new Vector3(0.2f)), $"camera inside the bus at {local}");
            Assert.False(Inside(rig.Cam, wallAt, wallSize + new Vector3(0.2f)), $"camera inside the wall at {rig.Cam}");
        }
        Assert.True(rig.Cam.Y > 3f, $"camera at {rig.Cam}");
    }

    /// <summary>A wall that runs alongside the line of sight does not block it, but a camera grazing it would see
    /// through it: the camera keeps a clearance round itself.</summary>
    [Fact]
    public void A_wall_beside_the_chase_camera_is_kept_at_arms_length()
    {
        using var rig = new Rig(() =>
        {
            // Its face 0.2 m to the left of where the chase view wants to be, along the whole line of sight.
            var w = new SceneObject("Building");
            w.Transform.Position = new Vector3(5.2f, 10, -10);
            w.AddComponent(new BoxCollider { Size = new Vector3(10, 20, 20) });
        });
        rig.Host.RunFrames(30);
        Assert.True(rig.Cam.X < 0.2f - 0.5f, $"camera {0.2f - rig.Cam.X:F2} m from the wall, at {rig.Cam}");
        Assert.True(rig.Cam.Z < -10f, $"camera pulled in to {rig.Cam}");
    }

    public static TheoryData<string, bool> Obstacles => new() { { "none", false }, { "building", true }, { "passing car", false } };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Only_fixed_walls_between_bus_and_camera_pull_the_camera_in(string obstacle, bool pulledIn)
    {
        using var rig = new Rig(() =>
        {
            if (obstacle == "none") return;
            // Something 6 m behind the bus, across the whole view and higher than the camera.
            var w = new SceneObject(obstacle);
            w.Transform.Position = new Vector3(0, 15, -6.5f);
            w.AddComponent(new BoxCollider { Size = new Vector3(30, 30, 1) });
            if (obstacle == "passing car") w.AddComponent(new RigidBody { IsKinematic = true });
        });
        rig.Host.RunFrames(30);

        Assert.Equal(pulledIn, rig.Follow.Occluded);
        if (pulledIn) Assert.True(rig.Cam.Z > -6f, $"camera inside or behind the wall: {rig.Cam}");
        else Assert.True(rig.Cam.Z < -11.5f, $"camera pulled in by a {obstacle}: {rig.Cam}");
    }

    [Fact]
    public void Following_a_vehicle_frames_its_body_and_uses_its_cockpit()
    {
        using var rig = new Rig();
        var bus = new SceneObject("Coach");
        var car = VehicleController.AddTo(bus, VehicleSettings.Coach, new DriveInput());
        var eye = new SceneObject("Cockpit", bus.Transform).Transform;
        eye.LocalPosition = new Vector3(0.6f, 2.4f, 6f);
        rig.Follow.SetCar(car);

        Assert.Same(bus.Transform, rig.Follow.Target);
        Assert.Same(eye, rig.Follow.CockpitPoint);
        Assert.Equal(VehicleSettings.Coach.BodySize.Z, rig.Follow.TargetSize.Z);
        Assert.Equal(VehicleSettings.Coach.BodyCenter.Y + VehicleSettings.Coach.BodySize.Y / 2, rig.Follow.TargetSize.Y, 3);
    }

    [Fact]
    public void The_cockpit_view_sits_rigidly_at_the_drivers_eye()
    {
        Transform eye = null!;
        using var rig = new Rig(() => { });
        eye = new SceneObject("Eye", rig.Bus).Transform;
        eye.LocalPosition = new Vector3(-0.6f, 2f, 5f);
        rig.Follow.SetTarget(rig.Bus, new Vector3(2.5f, 3f, 12f), eye);
        rig.Follow.SetMode(CameraMode.Cockpit);
        rig.Host.Frame();
        rig.Bus.Position = new Vector3(40, 0, 3);
        rig.Bus.Rotation = MathUtil.FromEulerDegrees(0, -30, 0);
        rig.Host.Frame();

        Assert.Equal(0f, Vector3.Distance(eye.Position, rig.Cam), 3);
        Assert.True(Vector3.Dot(rig.Follow.Transform.Forward, rig.Bus.Forward) > 0.98f);
    }
}
