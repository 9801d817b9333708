using System.Globalization;

namespace Tarnwick.Engine;

/// <summary>
/// The environment switches for a look round and for tests, read once at start. This is the one place that reads
/// the environment for them; the README lists them.
/// </summary>
public sealed record DebugSwitches
{
    /// <summary>TARNWICK_CITY_LOOK=night, rain or "night,rain": the city's weather for a look round.</summary>
    public bool CityNight { get; init; }
    public bool CityRain { get; init; }
    /// <summary>TARNWICK_CROWD_VIEW="x,y,z,tx,ty,tz": a camera over a junction, from an eye to a target.</summary>
    public string? CrowdView { get; init; }
    /// <summary>TARNWICK_AUTOPILOT_DEBUG=1: the autopilot logs what it waits for.</summary>
    public bool AutopilotDebug { get; init; }
    /// <summary>TARNWICK_NOVICE_DEBUG=1: the novice driver logs what it sees and does.</summary>
    public bool NoviceDebug { get; init; }
    /// <summary>TARNWICK_UI_CACHE=0: the window draws every UI item every frame, for comparing with the kept picture.</summary>
    public bool UiCache { get; init; } = true;
    /// <summary>TARNWICK_UI_CACHE_CHECK=1: each time the kept UI picture is drawn again in part, it is also drawn whole
    /// and the two compared, a log line when they differ (slow; for checking only).</summary>
    public bool UiCacheCheck { get; init; }
    /// <summary>TARNWICK_SHOWROOM_DUSK=1, TARNWICK_SHOWROOM_BUS=N, TARNWICK_SHOWROOM_VIEW="x,y,z[,tx,ty,tz]".</summary>
    public bool ShowroomDusk { get; init; }
    public int ShowroomBus { get; init; } = -1;
    public string? ShowroomView { get; init; }
    /// <summary>TARNWICK_BOARDING_BUS=N and TARNWICK_BOARDING_CAM="x,y,z,tx,ty,tz": the boarding scene's bus and camera.</summary>
    public int BoardingBus { get; init; }
    public string? BoardingCam { get; init; }

    static DebugSwitches? current;

    /// <summary>The switches in force: read from the environment on first use, or set by a host or test.</summary>
    public static DebugSwitches Current
    {
        get => current ??= FromEnvironment(name => Environment.GetEnvironmentVariable(name));
        set => current = value;
    }

    public static DebugSwitches FromEnvironment(Func<string, string?> env)
    {
        var look = env("TARNWICK_CITY_LOOK") ?? "";
        return new DebugSwitches
        {
            CityNight = look.Contains("night", StringComparison.OrdinalIgnoreCase),
            CityRain = look.Contains("rain", StringComparison.OrdinalIgnoreCase),
            CrowdView = Blank(env("TARNWICK_CROWD_VIEW")),
            AutopilotDebug = env("TARNWICK_AUTOPILOT_DEBUG") == "1",
            NoviceDebug = env("TARNWICK_NOVICE_DEBUG") == "1",
            UiCache = env("TARNWICK_UI_CACHE") != "0",
            UiCacheCheck = env("TARNWICK_UI_CACHE_CHECK") == "1",
            ShowroomDusk = env("TARNWICK_SHOWROOM_DUSK") == "1",
            ShowroomBus = int.TryParse(env("TARNWICK_SHOWROOM_BUS"), NumberStyles.None, CultureInfo.InvariantCulture, out int b) ? b : -1,
            ShowroomView = Blank(env("TARNWICK_SHOWROOM_VIEW")),
            BoardingBus = int.TryParse(env("TARNWICK_BOARDING_BUS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0,
            BoardingCam = Blank(env("TARNWICK_BOARDING_CAM")),
        };
    }

    static string? Blank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>Six comma-separated numbers (an eye and a target), or null.</summary>
    public static float[]? SixNumbers(string? text)
    {
        if (text == null) return null;
        var v = text.Split(',');
        if (v.Length != 6) return null;
        var n = new float[6];
        for (int i = 0; i < 6; i++)
            if (!float.TryParse(v[i], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]) || !float.IsFinite(n[i])) return null;
        return n;
    }
}
