using System.Runtime.CompilerServices;
using Tarnwick.Engine;

namespace Tarnwick.Content.City;

/// <summary>
/// The city scene (build index 2), generated from the text map Maps/tarnwick.txt.
/// The bus and level content hook in with <see cref="AfterCityBuilt"/>: callbacks run at the end of the scene build
/// with the <see cref="CityLayout"/> (stops, spawn points, navigator, ...). When no callback is registered the scene
/// shows itself with a preview camera that drives round the stops. The bus starts at <c>layout.Spawns[0]</c>.
/// </summary>
public static class CityContent
{
    public const int SceneIndex = 2;
    public const string MapName = "tarnwick";

    static readonly ConditionalWeakTable<Runtime, List<Action<CityLayout>>> hooks = new();

    public static void Register(Runtime rt) => rt.Scenes.Register(SceneIndex, "City", BuildScene);

    /// <summary>Runs <paramref name="callback"/> each time this runtime builds the city, as the build's last step.</summary>
    public static void AfterCityBuilt(Runtime rt, Action<CityLayout> callback) => hooks.GetOrCreateValue(rt).Add(callback);

    /// <summary>Builds the city into the scene being built (or the active scene) at once.</summary>
    public static CityLayout BuildCity(Scene scene)
    {
        CityLayout? layout = null;
        foreach (var _ in Steps(l => layout = l)) { }
        return layout!;
    }

    static IEnumerable<float> BuildScene(Scene scene) => Steps(null);

    /// <summary>New objects land in the scene being built, so the steps need no scene of their own.</summary>
    static IEnumerable<float> Steps(Action<CityLayout>? done)
    {
        var gen = new CityGenerator(LoadMap());
        foreach (var p in gen.Build()) yield return p * 0.97f;
        var layout = gen.Layout;
        // TARNWICK_CITY_LOOK sets the weather for a look round; levels set their own.
        if (DebugSwitches.Current.CityNight) layout.Night?.SetActive(true);
        if (DebugSwitches.Current.CityRain) layout.Rain?.SetActive(true);
        var rt = Runtime.Current;
        // People in this city walk its pavements.
        rt.Navigation.Graph = layout.Walks;
        if (hooks.TryGetValue(rt, out var list) && list.Count > 0)
        {
            foreach (var cb in list.ToArray())
            {
                try { cb(layout); }
                catch (Exception e) { Log.Error($"city: after-build step failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
        else AddPreview(layout);
        done?.Invoke(layout);
    }

    static void AddPreview(CityLayout layout)
    {
        var cam = new SceneObject("City Preview Camera", layout.Root.Transform);
        cam.AddComponent(new Camera { FieldOfView = 62, Near = 0.3f, Far = 900f, Background = CityAtmosphere.DaySky });
        cam.AddComponent(new CityPreview { Layout = layout });
        layout.PreviewCamera = cam;
    }

    /// <summary>The city map text from the assembly, or null with a log line.</summary>
    public static string? ReadMapText(string name = MapName)
    {
        var asm = typeof(CityContent).Assembly;
        using var s = asm.GetManifestResourceStream("City/" + name + ".txt");
        if (s == null) { Log.Error($"city: map '{name}' is missing from the game files"); return null; }
        using var rd = new StreamReader(s);
        return rd.ReadToEnd();
    }

    /// <summary>The city map; a broken or missing map is logged and a small stand-in town is used.</summary>
    public static CityMap LoadMap(string name = MapName)
    {
        var text = ReadMapText(name);
        if (text != null)
        {
            if (CityMap.TryParse(text, out var map, out var errors)) return map!;
            Log.Error($"city: map '{name}' has errors: {string.Join("; ", errors)}");
        }
        return CityMap.Parse(StandIn, "stand-in map");
    }

    /// <summary>Four blocks round a cross, enough to drive and stop in.</summary>
    internal const string StandIn = """
        P4433P3443P
        P+---+----+
        P|3a3|4554|
        P^333|4554|
        P|333|45b4|
        P+---+----+
        P|44P|PPPP|
        P+---+----+
        PPPPPPPPPPP
        """;
}
