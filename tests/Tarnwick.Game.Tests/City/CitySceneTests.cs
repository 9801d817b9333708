/*
 * Runs the city as a scene, from loading and build hooks through night and rain to leaving it, and
 * tests route finding and map fallback without a scene. Each scene test makes its own headless
 * host and disposes of it, so changes to weather or scenes do not reach another test. Scene loads
 * and switched objects take effect when frames run, so a frame comes between each change and its
 * check.
 */
using System.Numerics;
using Tarnwick.Content.City;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.City;

public class CitySceneTests
{
    static HeadlessHost Host(Action<Runtime>? extra = null)
    {
        Log.ToConsole = false;
        // The city is registered before the extra step, so a test can add hooks or further scenes
        // to a runtime that already knows it.
        return new HeadlessHost(rt => { CityContent.Register(rt); extra?.Invoke(rt); });
    }

    [Fact]
    public void Loading_the_city_reports_rising_progress_over_several_frames()
    {
        using var host = Host();
        var load = host.Runtime.Scenes.LoadAsync(CityContent.SceneIndex)!;
        var seen = new List<float>();
        // The cap of 200 frames makes a load that never finishes fail the next assertion instead
        // of hanging the run.
        while (!load.IsDone && seen.Count < 200)
        {
            host.Frame();
            seen.Add(load.Progress);
        }
        Assert.True(load.IsDone);
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Distinct().Count() >= 6, string.Join(", ", seen));
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.Equal("City", host.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void After_build_hooks_get_the_layout_and_replace_the_preview()
    {
        CityLayout? got = null;
        // The hook has to be in place before the scene loads, since it is called as part of the
        // build.
        using var host = Host(rt => CityContent.AfterCityBuilt(rt, l => got = l));
        host.Runtime.Scenes.Load(CityContent.SceneIndex);
        host.Frame();
        Assert.NotNull(got);
        Assert.Null(got!.PreviewCamera);
        Assert.Same(got, host.Runtime.FindFirst<CityInfo>()!.Layout);
        Assert.False(got.Navigator!.IsShownAsNavigator);
    }

    [Fact]
    public void Night_and_rain_change_the_light_and_come_back_off()
    {
        using var host = Host();
        host.Runtime.Scenes.Load(CityContent.SceneIndex);
        host.RunFrames(2);
        var layout = host.Runtime.FindFirst<CityInfo>()!.Layout!;
        var env = host.Runtime.Render.Environment;
        var atmosphere = layout.Root.GetComponent<CityAtmosphere>()!;
        var camera = layout.PreviewCamera!.GetComponent<Camera>()!;
        // Taken before anything is switched, as the reference for both the darker night and the
        // exact return at the end.
        var day = (env.SkyAmbient, env.FogDensity, env.FogColor);
        Assert.False(layout.Night!.ActiveSelf);
        Assert.False(layout.Rain!.ActiveSelf);
        Assert.Equal(CityAtmosphere.DaySky, camera.Background);

        layout.Night.SetActive(true);
        host.Frame();
        Assert.True(atmosphere.IsNight);
        Assert.True(env.SkyAmbient.R + env.SkyAmbient.G + env.SkyAmbient.B < (day.SkyAmbient.R + day.SkyAmbient.G + day.SkyAmbient.B) / 2);
        Assert.Equal(CityAtmosphere.NightSky, camera.Background);
        // The material is kept and looked at again after night is switched off, when its emission
        // must be black.
        var lamps = host.Runtime.FindAll<MeshRenderer>().First(r => r.Material.Name == "lamp heads").Material;
        Assert.NotEqual(Color.Black, lamps.Emission);
        Assert.Contains(host.Runtime.FindAll<MeshRenderer>(), r => r.Material.Name.StartsWith("lit windows"));

        layout.Rain.SetActive(true);
        host.Frame();
        Assert.True(env.FogDensity > day.FogDensity);
        // The streaks follow the camera: it is always inside the tiled volume.
        var cam = camera.Transform.Position;
        var rain = layout.Rain.Transform.Position;
        // The rain volume is 48 m on each side with its origin at the low corner, so the camera's
        // offset from it must stay between 0 and 48 on every axis.
        Assert.InRange(cam.X - rain.X, 0f, 48f);
        Assert.InRange(cam.Z - rain.Z, 0f, 48f);
        Assert.InRange(cam.Y - rain.Y, 0f, 48f);

        layout.Night.SetActive(false);
        layout.Rain.SetActive(false);
        host.Frame();
        // Exact equality: day values must be put back as they were, not merely come close.
        Assert.Equal(day, (env.SkyAmbient, env.FogDensity, env.FogColor));
        Assert.Equal(Color.Black, lamps.Emission);
        Assert.Equal(CityAtmosphere.DaySky, camera.Background);
    }

    [Fact]
    public void Leaving_the_city_leaves_a_neutral_environment()
    {
        using var host = Host(rt => rt.Scenes.Register(5, "Empty", _ => Array.Empty<float>()));
        host.Runtime.Scenes.Load(CityContent.SceneIndex);
        host.Frame();
        host.Runtime.FindFirst<CityInfo>()!.Layout!.Night!.SetActive(true);
        host.Runtime.Scenes.Load(5);
        host.Frame();
        // A newly made environment supplies the neutral values, so the test holds no copy of them.
        var fresh = new Environment3D();
        var env = host.Runtime.Render.Environment;
        Assert.Equal((fresh.SkyAmbient, fresh.FogDensity), (env.SkyAmbient, env.FogDensity));
    }

    [Fact]
    public void Routes_turn_round_at_a_dead_end()
    {
        // A road with two dead ends: from the spawn heading east, a target behind in the other lane.
        var map = CityMap.Parse("1a111\n+-->+\n11111");
        var g = CityGraphs.BuildRoads(map);
        // The start is in the eastbound lane of column 3 and the target in the westbound lane of
        // column 1, two cells behind.
        var start = CityMap.CellCenter(3, 1) + new Vector3(0, 0, Street.Lane);
        var target = CityMap.CellCenter(1, 1) - new Vector3(0, 0, Street.Lane);
        var route = g.FindRoute(start, Vector3.UnitX, target)!;
        Assert.NotNull(route);
        // It drives on to the east end, turns round there and comes back on the north side.
        Assert.Contains(route.Points, p => p.X > 4 * CityMap.CellSize + 4);
        // The direct way back is only two cells long, so the extra length shows that the route did
        // not simply reverse on the spot.
        Assert.True(route.Length > 2 * CityMap.CellSize + 10);
        // The road is row 1, which spans one to two cell sizes in Z, so the turn too must stay
        // half a metre inside it.
        Assert.All(route.Points, p => Assert.InRange(p.Z, CityMap.CellSize + 0.5f, 2 * CityMap.CellSize - 0.5f));
    }

    [Fact]
    public void A_broken_map_falls_back_to_the_stand_in_town_with_a_log_line()
    {
        var lines = new List<LogLine>();
        void Grab(LogLine l) => lines.Add(l);
        Log.Written += Grab;
        try
        {
            var map = CityContent.LoadMap("no such map");
            Assert.True(map.Stops.Count >= 1 && map.Spawns.Count >= 1);
        }
        finally { Log.Written -= Grab; }
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("no such map"));
    }
}
