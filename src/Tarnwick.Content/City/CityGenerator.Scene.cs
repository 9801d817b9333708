/*
 * Sets up the parts of the city that work while it runs: sun and atmosphere, night lighting, rain,
 * and the navigator with its minimap. The night set, rain and minimap start inactive, and all but
 * the atmosphere are recorded in the layout so that other code can reach them. Order matters: the
 * lamps must already stand, and the layout must hold its roads and minimap picture, before the
 * methods that read them run.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Content.City;

public sealed partial class CityGenerator
{
    void BuildAtmosphere()
    {
        var sun = new SceneObject("Sun", root.Transform);
        var light = sun.AddComponent(new Light { Kind = LightKind.Directional });
        sun.Transform.Rotation = MathUtil.LookRotation(CityAtmosphere.SunDirection, Vector3.UnitY);
        root.AddComponent(new CityAtmosphere { Sun = light, Materials = mats, Baked = bakedMats });
    }

    /// <summary>Lit windows and pools of lamp light, under the night set; switching the set on makes it night.</summary>
    void BuildNightSet()
    {
        foreach (var head in lampHeads)
        {
            // Only the head's X and Z count: each pool is an 11 by 11 square lying 0.03 above kerb
            // height.
            var b = chunks.For(head, mats.LampGlow, 8);
            const float r = 5.5f, y = Kerb + 0.03f;
            // The whole glow picture on each pool.
            b.AddQuad(new(head.X - r, y, head.Z + r), new(head.X + r, y, head.Z + r), new(head.X + r, y, head.Z - r), new(head.X - r, y, head.Z - r), Color.White, Vector2.Zero, Vector2.One);
        }
        // Flushed after the loop, so the pools just added are among the chunks handed to the
        // layout.
        layout.Chunks.AddRange(chunks.Flush(scenery.Transform, nightSet.Transform, mats));
        // Lit lamps streak on the road when it is wet.
        var glints = new SceneObject("Lamp Glints", nightSet.Transform);
        for (int i = 0; i < lampHeads.Count; i++)
        {
            var g = new SceneObject("Glint", glints.Transform);
            g.Transform.Position = lampHeads[i];
            g.AddComponent(new RoadGlint { Color = new Color(1f, 0.82f, 0.55f), Intensity = 0.55f, Width = 0.9f });
        }
        nightSet.AddComponent(new NightLighting());
        nightSet.SetActive(false);
        layout.Night = nightSet;
    }

    void BuildRain()
    {
        var rain = new SceneObject("Rain", root.Transform);
        var fx = rain.AddComponent(new RainEffect());
        // The effect is created first because the mesh is built from its period and height,
        // keeping the two in step.
        rain.AddComponent(new MeshRenderer
        {
            Mesh = RainEffect.BuildMesh(fx.Period, fx.Height, 70, seed),
            Material = new Material { Name = "rain", Color = new Color(1, 1, 1, 0.32f), Transparent = true, Unlit = true },
        });
        rain.SetActive(false);
        layout.Rain = rain;
    }

    void BuildNavigator()
    {
        var navObj = new SceneObject("Navigator", root.Transform);
        var nav = navObj.AddComponent(new RoadNavigator { Graph = layout.Roads });
        var hud = new SceneObject("Navigator HUD", root.Transform);
        hud.AddComponent(new Canvas { SortOrder = 5 });
        hud.AddComponent(new RectTransform().Stretch());
        // The "!" checks nothing at run time, so the picture must be set before this.
        var mm = Minimap.Create(hud.Transform, layout.MinimapPicture!, layout.WorldMin, layout.WorldSize);
        mm.SceneObject.SetActive(false);
        nav.Map = mm;
        layout.Navigator = nav;
        layout.Minimap = mm;
    }
}
