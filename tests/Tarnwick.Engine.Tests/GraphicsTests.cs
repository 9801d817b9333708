using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class GraphicsTests
{
    static MeshRenderer Renderer(string name, Vector3 at, bool transparent)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color.White);
        return o.AddComponent(new MeshRenderer { Mesh = b.ToMesh(name), Material = new Material { Transparent = transparent } });
    }

    [Fact]
    public void Transparent_draws_come_after_every_opaque_one_far_to_near_while_opaque_ones_go_near_to_far()
    {
        using var host = Kit.Host();
        var eye = Vector3.Zero;
        // Added in a shuffled order, glass and solid mixed, some at the same distance.
        var list = new[]
        {
            Renderer("glass 5", new(0, 0, 5), true), Renderer("solid 30", new(0, 0, 30), false),
            Renderer("glass 40", new(0, 0, 40), true), Renderer("solid 2", new(0, 0, 2), false),
            Renderer("glass 12", new(0, 0, -12), true), Renderer("solid 12", new(12, 0, 0), false),
            Renderer("glass 1", new(1, 0, 0), true), Renderer("solid 60", new(0, 0, 60), false),
        };
        var q = new DrawQueue();
        foreach (var r in list) q.Add(r, r.WorldBounds, eye);
        q.Sort();

        var names = new List<string>();
        for (int i = 0; i < q.Count; i++) names.Add(q[i].Renderer.SceneObject.Name);
        Assert.Equal(["solid 2", "solid 12", "solid 30", "solid 60", "glass 40", "glass 12", "glass 5", "glass 1"], names);
        Assert.Equal(4, q.OpaqueCount);
        for (int i = 0; i < q.Count; i++) Assert.Equal(q[i].Renderer.Material.Transparent, q.IsTransparent(i));

        // The next frame from the other end of the street turns both orders round; a clear empties it.
        q.Clear();
        eye = new Vector3(0, 0, 100);
        foreach (var r in list) q.Add(r, r.WorldBounds, eye);
        q.Sort();
        names.Clear();
        for (int i = 0; i < q.Count; i++) names.Add(q[i].Renderer.SceneObject.Name);
        Assert.Equal(["solid 60", "solid 30", "solid 2", "solid 12", "glass 12", "glass 1", "glass 5", "glass 40"], names);
        // Pieces laid over other surfaces go ahead of every other opaque draw, near to far among themselves.
        list[3].DrawFirst = true;   // solid 2
        list[7].DrawFirst = true;   // solid 60
        q.Clear();
        foreach (var r in list) q.Add(r, r.WorldBounds, eye);
        q.Sort();
        names.Clear();
        for (int i = 0; i < q.OpaqueCount; i++) names.Add(q[i].Renderer.SceneObject.Name);
        Assert.Equal(["solid 60", "solid 2", "solid 30", "solid 12"], names);
        q.Clear();
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void Filling_and_sorting_the_queue_allocates_nothing_once_it_has_room()
    {
        using var host = Kit.Host();
        var list = new MeshRenderer[200];
        for (int i = 0; i < list.Length; i++) list[i] = Renderer("r" + i, new(i % 13, 0, i * 0.7f), i % 3 == 0);
        var q = new DrawQueue();
        q.Reserve(list.Length);
        void Frame(Vector3 eye)
        {
            q.Clear();
            for (int i = 0; i < list.Length; i++) q.Add(list[i], list[i].Mesh!.Bounds, eye);
            q.Sort();
        }
        Frame(Vector3.Zero);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 20; f++) Frame(new Vector3(0, 0, f * 7));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A renderer set that gains one at a time (walkers joining, a mark left on the road) grows the room in
        // steps, not at every one: 200 more renderers, one by one, cost at most one growth of each array.
        q.Reserve(1000);
        long grown = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 1001; n <= 1200; n++) q.Reserve(n);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - grown;
        Assert.InRange(bytes, 0, 2 * 2000 * 32 + 256);
    }

    public static TheoryData<string, Vector3, float, float, float, float, float> Shadows => new()
    {
        // name, sun, cast, then the expected outline's extent: min x, max x, min z, max z
        { "straight down: the footprint", new(0.5f, -1f, -0.62f), 0f, -1f, 1f, -2f, 2f },
        { "sun from overhead", new(0, -1, 0), 1f, -1f, 1f, -2f, 2f },
        // 2 m tall: the top is thrown 2 * 0.5 = 1 m along +x and 2 * 0.62 = 1.24 m along -z.
        { "low morning sun", new(0.5f, -1f, -0.62f), 1f, -1f, 2f, -3.24f, 2f },
        // A sun near the horizon is held at 0.35 down, so the shadow stays finite.
        { "sun on the horizon", new(1f, 0f, 0f), 1f, -1f, 1f + 2f / 0.35f, -2f, 2f },
    };

    [Theory]
    [MemberData(nameof(Shadows))]
    public void A_ground_shadow_is_its_box_cast_along_the_sun(string name, Vector3 sun, float cast, float x0, float x1, float z0, float z1)
    {
        using var host = Kit.Host();
        var o = new SceneObject("bus");
        o.Transform.Position = new Vector3(0, 0, 0);
        var g = o.AddComponent(new GroundShadow { Center = new Vector3(0, 1, 0), Size = new Vector3(2, 2, 4) });
        Span<Vector2> outline = stackalloc Vector2[8];
        int n = g.Outline(sun, cast, outline);
        Assert.True(n is >= 4 and <= 8, $"{name}: {n} points");
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < n; i++) { min = Vector2.Min(min, outline[i]); max = Vector2.Max(max, outline[i]); }
        const float tol = 1e-3f;
        Assert.True(MathF.Abs(min.X - x0) < tol && MathF.Abs(max.X - x1) < tol && MathF.Abs(min.Y - z0) < tol && MathF.Abs(max.Y - z1) < tol,
            $"{name}: {min}..{max}");
        // Convex and in order round it: every turn goes the same way.
        float sign = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % n], c = outline[(i + 2) % n];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            Assert.True(MathF.Abs(cross) > 1e-6f, $"{name}: three points in a line");
            if (sign == 0) sign = MathF.Sign(cross);
            Assert.Equal(sign, MathF.Sign(cross));
        }
        Assert.Equal(0f, g.GroundPoint.Y, 4);
    }

    [Fact]
    public void A_wet_road_mirrors_a_light_where_the_line_to_its_image_under_the_road_meets_it()
    {
        using var host = Kit.Host();
        var o = new SceneObject("lamp");
        o.Transform.Position = new Vector3(0, 6, 0);
        var g = o.AddComponent(new RoadGlint());
        // Eye 2 m up, 24 m away along +x: the mirror image 6 m under the road is met at 24 * 6 / 8 = 18 m from the foot.
        Assert.True(g.Streak(new Vector3(24, 2, 0), out var a, out var p, out var b, out float facing));
        Assert.Equal(1f, facing);
        Assert.Equal(18f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
        Assert.True(a.X > 0 && a.X < p.X && b.X > p.X && b.X < 24f, $"{a} {p} {b}");
        // Lower eye, brighter point nearer the eye; an eye under the road, or over the lamp's foot, sees none.
        Assert.True(g.Streak(new Vector3(24, 1, 0), out _, out var p2, out _, out _) && p2.X > p.X);
        Assert.False(g.Streak(new Vector3(24, -1, 0), out _, out _, out _, out _));
        Assert.False(g.Streak(new Vector3(0.2f, 3, 0), out _, out _, out _, out _));

        // A lamp that shines one way (a tail lamp) is seen only from that side, more as the eye comes in front of it.
        g.Directed = true;
        o.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        Assert.True(g.Streak(new Vector3(24, 2, 0), out _, out _, out _, out float ahead) && ahead > 0.99f);
        Assert.True(g.Streak(new Vector3(20, 2, 20), out _, out _, out _, out float aside) && aside is > 0.6f and < 0.8f);
        Assert.False(g.Streak(new Vector3(-24, 2, 0), out _, out _, out _, out _));
    }

    [Fact]
    public void Graphics_choices_survive_a_restart_and_a_damaged_value_falls_back()
    {
        var dir = Directory.CreateTempSubdirectory("tarnwick-graphics").FullName;
        try
        {
            var path = Path.Combine(dir, "preferences.txt");
            var first = new GraphicsSettings();
            first.Load(new KeyValueStore(path));
            Assert.Equal(GraphicsSettings.DefaultQuality, first.Quality);
            Assert.True(first.AntiAliasing);
            int changes = 0;
            first.Changed += () => changes++;
            first.SetQuality(GraphicsQuality.Low);
            first.SetAntiAliasing(false);
            first.SetQuality(GraphicsQuality.Low);   // no change, nothing written or raised
            Assert.Equal(2, changes);
            Assert.False(first.Enhanced);

            var second = new GraphicsSettings();
            second.Load(new KeyValueStore(path));
            Assert.Equal(GraphicsQuality.Low, second.Quality);
            Assert.False(second.AntiAliasing);
            second.SetQuality(GraphicsQuality.High);
            var third = new GraphicsSettings();
            third.Load(new KeyValueStore(path));
            Assert.Equal(GraphicsQuality.High, third.Quality);
            Assert.False(third.SmoothEdges);

            var edited = new KeyValueStore(path);
            edited.SetInt(GraphicsSettings.QualityKey, 7);
            var fourth = new GraphicsSettings();
            fourth.Load(new KeyValueStore(path));
            Assert.Equal(GraphicsSettings.DefaultQuality, fourth.Quality);
        }
        finally { Directory.Delete(dir, true); }
    }
}
