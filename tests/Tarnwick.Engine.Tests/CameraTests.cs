/*
 * Checks a camera's projection of points, its test of boxes against the view volume, and the
 * visibility that the render system and renderers derive from these. Each test opens a host first,
 * because the scene objects live in that host's runtime, and then builds cameras through
 * MakeCamera. Expected numbers come from one view, 60° high and 16:9 wide, worked out at 10 m.
 * Visibility is asked again after each change without running a frame between, so the answers must
 * follow the current state.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class CameraTests
{
    // At 10 m in front of a 60° camera on a 16:9 screen the view is 2×5.7735 m high and 2×10.2640 m wide.
    const float HalfH = 5.7735f, HalfW = 10.2640f;

    /// <summary>
    /// Position is set before LookAt, since the direction to the target depends on where the camera
    /// stands. With neither given, the camera sits at the origin and looks along +Z.
    /// </summary>
    static Camera MakeCamera(string name = "cam", Vector3? at = null, Vector3? lookAt = null)
    {
        var o = new SceneObject(name);
        if (at is { } p) o.Transform.Position = p;
        if (lookAt is { } t) o.Transform.LookAt(t);
        return o.AddComponent(new Camera { FieldOfView = 60, Near = 0.3f, Far = 1000 });
    }

    /// <summary>
    /// Compares by 3D distance, so an error in depth counts as much as one in x or y. The default
    /// tolerance suits viewport units; pixel checks pass 0.5.
    /// </summary>
    static void Near(Vector3 want, Vector3 got, float tol = 2e-3f) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"expected {want}, got {got}");

    /// <summary>
    /// The third part of the result is the depth in metres along the view, not a value scaled to
    /// 0..1. In the last row the point is at half the distance and half the height, 2.887 m at 5 m,
    /// so it still lands on the top edge.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Projections => new()
    {
        { new(0, 0, 10), new(0.5f, 0.5f, 10) },
        { new(0, HalfH, 10), new(0.5f, 1, 10) },
        { new(-HalfW, 0, 10), new(1, 0.5f, 10) },      // screen right is world -X when looking along +Z
        { new(HalfW, -HalfH, 10), new(0, 0, 10) },
        { new(0, HalfH / 2, 5), new(0.5f, 1, 5) },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void World_to_viewport_and_screen(Vector3 world, Vector3 viewport)
    {
        using var host = Kit.Host();
        var cam = MakeCamera();
        Near(viewport, cam.WorldToViewportPoint(world));
        // The same point in pixels of a 1280×720 screen, with the depth carried over unscaled.
        Near(new Vector3(viewport.X * 1280, viewport.Y * 720, viewport.Z), cam.WorldToScreenPoint(world), 0.5f);
    }

    [Fact]
    public void Points_behind_have_negative_depth_and_a_sub_viewport_maps_into_its_corner()
    {
        using var host = Kit.Host();
        var cam = MakeCamera(at: new Vector3(0, 10, -10), lookAt: Vector3.Zero);
        Near(new Vector3(0.5f, 0.5f, MathF.Sqrt(200)), cam.WorldToViewportPoint(Vector3.Zero));
        // This point lies on the line from the target through the camera, as far behind it as the
        // origin is in front, so its depth has the opposite sign.
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 20, -20)).Z < 0);

        cam.Viewport = (0.5f, 0f, 0.5f, 0.5f);   // top-right quarter
        // The target stays at the centre of the rectangle: x = (0.5 + 0.5 × 0.5) × 1280 = 960. The
        // rectangle's y counts down from the top while screen points count up from the bottom, so
        // the centre of the upper half is 0.75 × 720 = 540.
        Near(new Vector3(960, 540, MathF.Sqrt(200)), cam.WorldToScreenPoint(Vector3.Zero), 0.5f);
    }

    /// <summary>
    /// At x = 12 the 1 m box begins at 11.5, but even at its far face, 10.5 m away, the view is
    /// only 10.78 m wide to each side. The 4 m box begins at x = 10 and reaches 12 m deep, where
    /// the half-width is 12.3, so it counts as visible though its centre is outside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 1, true)]
    [InlineData(0, 0, -10, 1, false)]      // behind
    [InlineData(0, 0, 2000, 1, false)]     // past the far plane
    [InlineData(0, 0, 0.1f, 0.05f, false)] // before the near plane
    [InlineData(12, 0, 10, 1, false)]      // beside the view
    [InlineData(12, 0, 10, 4, true)]       // reaching into it
    public void CanSee_tests_boxes_against_the_view_volume(float x, float y, float z, float size, bool visible)
    {
        using var host = Kit.Host();
        var cam = MakeCamera();
        var c = new Vector3(x, y, z);
        var half = new Vector3(size / 2);
        var box = new Bounds(c - half, c + half);
        Assert.Equal(visible, cam.CanSee(box));
        Assert.Equal(visible, host.Runtime.Render.IsVisibleToAnyCamera(box));
    }

    public enum ViewChange { Turned, RigMoved, Narrowed, NearPushedOut, FarPulledIn, Squeezed, Orthographic }

    /// <summary>The view volume follows every change to the camera, its rig and its projection between two asks.</summary>
    [Theory]
    [InlineData(ViewChange.Turned)]
    [InlineData(ViewChange.RigMoved)]
    [InlineData(ViewChange.Narrowed)]
    [InlineData(ViewChange.NearPushedOut)]
    [InlineData(ViewChange.FarPulledIn)]
    [InlineData(ViewChange.Squeezed)]
    [InlineData(ViewChange.Orthographic)]
    public void What_a_camera_sees_follows_its_changes(ViewChange change)
    {
        using var host = Kit.Host();
        var rig = new SceneObject("rig");
        var cam = MakeCamera();
        // The rig is still at the origin, so parenting leaves the camera where it was; its later
        // move reaches the camera only through the hierarchy.
        cam.Transform.SetParent(rig.Transform, false);
        // A box ahead and to the side, inside the view (half the view is 10.26 m wide at 10 m).
        var box = new Bounds(new Vector3(7.5f, -0.5f, 9.5f), new Vector3(8.5f, 0.5f, 10.5f));
        // Both questions are asked before the change on purpose: a view volume kept from here and
        // not renewed would give the wrong answer below.
        Assert.True(cam.CanSee(box));
        Assert.True(host.Runtime.Render.IsVisibleToAnyCamera(box));
        switch (change)
        {
            case ViewChange.Turned: cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); break;
            case ViewChange.RigMoved: rig.Transform.Position = new Vector3(0, 0, 20); break;
            // At the box's far face, 10.5 m away, 30° leaves a half-width of 10.5 × tan 15° × 16/9
            // = 5.0, short of the box's near side at 7.5.
            case ViewChange.Narrowed: cam.FieldOfView = 30; break;
            case ViewChange.NearPushedOut: cam.Near = 12; break;
            case ViewChange.FarPulledIn: cam.Far = 9; break;
            // Half the screen width halves the aspect ratio to 8:9, so the half-width at 10.5 m
            // drops from 10.78 to 5.39.
            case ViewChange.Squeezed: cam.Viewport = (0, 0, 0.5f, 1); break;
            // Even with 3 as the half-height, the half-width is 3 × 16/9 = 5.33, which still
            // misses the box.
            case ViewChange.Orthographic: cam.Orthographic = true; cam.OrthographicSize = 3; break;
        }
        Assert.False(cam.CanSee(box));
        Assert.False(host.Runtime.Render.IsVisibleToAnyCamera(box));
    }

    [Fact]
    public void Visible_to_any_camera_counts_enabled_cameras_and_their_layers()
    {
        using var host = Kit.Host();
        var front = MakeCamera("front");
        // Looks along -Z from 50 m, so it sees the rock at z = -10 as well as at z = 10, while the
        // front camera sees only the latter.
        var back = MakeCamera("back", at: new Vector3(0, 0, 50), lookAt: Vector3.Zero);
        var rock = new SceneObject("rock");
        rock.Transform.Position = new Vector3(0, 0, -10);
        var r = rock.AddComponent(new MeshRenderer { Mesh = Primitives.Cube });

        Assert.True(r.IsVisible);
        back.Enabled = false;
        Assert.False(r.IsVisible);
        rock.Transform.Position = new Vector3(0, 0, 10);
        Assert.True(r.IsVisible);
        rock.Layer = 3;
        // Clears bit 3 alone, so the front camera skips the rock's layer and still draws the
        // others.
        front.CullingMask = ~(1 << 3);
        Assert.False(r.IsVisible);
        back.Enabled = true;
        Assert.True(r.IsVisible);
    }

    [Fact]
    public void A_draw_distance_hides_a_renderer_only_beyond_it_measured_to_the_nearest_face()
    {
        using var host = Kit.Host();
        MakeCamera();
        var post = new SceneObject("post");
        var r = post.AddComponent(new MeshRenderer { Mesh = Primitives.Cube, MaxDistance = 40 });
        // The unit cube's near face is half a metre in front of its centre.
        foreach (var (z, visible) in new[] { (20f, true), (40.4f, true), (40.6f, false), (200f, false) })
        {
            post.Transform.Position = new Vector3(0, 0, z);
            Assert.True(visible == r.IsVisible, $"centre at {z} m");
        }
        // Zero means no limit: the cube is still at 200 m from the last row of the loop, and it
        // shows again.
        r.MaxDistance = 0;
        Assert.True(r.IsVisible);

        // The far form of a pair shows exactly where the near one stops.
        r.MinDistance = 40;
        // With the cube centred at 40.4 m the nearest face is at 39.9, under the minimum, so the
        // far form hides; at 40.6 it is at 40.1 and shows. Both limits must measure the same way,
        // or a pair would overlap or leave a gap.
        foreach (var (z, visible) in new[] { (20f, false), (40.4f, false), (40.6f, true), (200f, true) })
        {
            post.Transform.Position = new Vector3(0, 0, z);
            Assert.True(visible == r.IsVisible, $"far form, centre at {z} m");
        }
    }
}
