/*
 * Builds the city in a headless runtime and checks the light baked into its ground meshes, first
 * as bytes and then as scene objects that switch on and off. Both tests register an iterator scene
 * that runs the generator and hands the finished layout out through a callback, so two frames must
 * run before the layout is read. The first reduces the baked meshes to one hash per seed and
 * compares hashes. The second changes graphics quality and rain, and runs a frame before looking
 * at each result.
 */
using System.Numerics;
using System.Security.Cryptography;
using Tarnwick.Content.City;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.City;

public class BakedLightTests
{
    /// <summary>Every mesh under the city's baked light, in tree order: name, positions, colours, UVs and indices.</summary>
    static (byte[] Hash, int Shadows, int Occlusion, int Vertices) BakeOnce(int seed)
    {
        Log.ToConsole = false;
        CityLayout? layout = null;
        using var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register(41, "Baked", _ => Build(seed, l => layout = l));
            rt.Scenes.Load(41);
        });
        host.RunFrames(2);
        var baked = layout!.Root.Transform.Find("Baked Light") ?? throw new InvalidOperationException("no baked light");
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        int shadows = 0, occlusion = 0, vertices = 0;
        // Goes depth first, so the hash depends on child order as well as content. The group is
        // the name of the ancestor directly under the baked root, handed down unchanged below that
        // level; a mesh outside "Building Shadows" counts as occlusion.
        void Walk(Transform t, string group)
        {
            if (t.Owner.GetComponent<MeshRenderer>() is { } r)
            {
                var m = r.Mesh!;
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes(t.Owner.Name));
                // The raw bits of each float go into the hash, so a difference in the last bit
                // fails the comparison; no rounding hides it.
                foreach (var p in m.Positions) { sha.AppendData(BitConverter.GetBytes(p.X)); sha.AppendData(BitConverter.GetBytes(p.Y)); sha.AppendData(BitConverter.GetBytes(p.Z)); }
                foreach (var c in m.Colors ?? []) sha.AppendData(BitConverter.GetBytes(c));
                foreach (var uv in m.UVs) { sha.AppendData(BitConverter.GetBytes(uv.X)); sha.AppendData(BitConverter.GetBytes(uv.Y)); }
                foreach (var i in m.Indices) sha.AppendData(BitConverter.GetBytes(i));
                if (group == "Building Shadows") shadows++; else occlusion++;
                vertices += m.VertexCount;
                // Flat on the ground and facing up: a hair over it, never into the air.
                foreach (var p in m.Positions) Assert.InRange(p.Y, 0f, 0.2f);
            }
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), t == baked ? t.GetChild(i).Owner.Name : group);
        }
        Walk(baked, "");
        return (sha.GetHashAndReset(), shadows, occlusion, vertices);
    }

    /// <summary>
    /// The generator works only while it is being enumerated, so the callback comes after the last
    /// step. If the scene were read before that, the captured layout would still be null.
    /// </summary>
    static IEnumerable<float> Build(int seed, Action<CityLayout> done)
    {
        var gen = new CityGenerator(CityContent.LoadMap(), seed);
        foreach (var p in gen.Build()) yield return p;
        done(gen.Layout);
    }

    [Fact]
    public void The_baked_light_is_the_same_bytes_for_the_same_seed()
    {
        var a = BakeOnce(7);
        var b = BakeOnce(7);
        Assert.Equal(Convert.ToHexString(a.Hash), Convert.ToHexString(b.Hash));
        // There is something baked: shadows on the streets and occlusion at kerbs and walls.
        Assert.True(a.Shadows > 0 && a.Occlusion > 0, $"{a.Shadows} shadow and {a.Occlusion} occlusion meshes");
        Assert.True(a.Vertices > 1000, $"{a.Vertices} vertices");
        // Another seed builds other buildings, so other shadows.
        var c = BakeOnce(8);
        Assert.NotEqual(Convert.ToHexString(a.Hash), Convert.ToHexString(c.Hash));
    }

    [Fact]
    public void The_baked_light_shows_above_the_lowest_quality_and_its_shadows_only_by_dry_day()
    {
        Log.ToConsole = false;
        CityLayout? layout = null;
        using var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register(41, "Baked", _ => Build(7, l => layout = l));
            rt.Scenes.Load(41);
        });
        host.RunFrames(2);
        var rt = host.Runtime;
        var baked = layout!.Root.Transform.Find("Baked Light")!;
        var occlusion = baked.Find("Occlusion")!.Owner;
        var shadows = baked.Find("Building Shadows")!.Owner;
        Assert.True(occlusion.ActiveSelf && shadows.ActiveSelf);

        rt.Render.Graphics.SetQuality(GraphicsQuality.Low);
        host.RunFrames(1);
        Assert.False(occlusion.ActiveSelf || shadows.ActiveSelf);

        rt.Render.Graphics.SetQuality(GraphicsQuality.High);
        // Quality goes back up in the same step as the rain starts, so shadows that stay off here
        // are held off by the rain and not by the quality.
        layout.Rain!.SetActive(true);
        host.RunFrames(1);
        Assert.True(occlusion.ActiveSelf);
        Assert.False(shadows.ActiveSelf);
        layout.Rain.SetActive(false);
        host.RunFrames(1);
        Assert.True(shadows.ActiveSelf);
    }
}
