using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.City;

/// <summary>
/// Sky, sun, ambient light and fog of the city, by day or night, dry or in rain. Screen cameras get the sky as their
/// background, including cameras made after the city.
/// </summary>
public sealed class CityAtmosphere : Component
{
    public Light? Sun;
    public CityMaterials? Materials;
    public CityGenerator.BakedMaterials? Baked;

    public static readonly Color DaySky = new(0.63f, 0.77f, 0.91f);
    public static readonly Color NightSky = new(0.05f, 0.07f, 0.13f);
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.5f, -1f, -0.62f));

    bool night, rain;
    Color sky = DaySky;
    Color asphaltDry, pavingDry;

    public bool IsNight => night;
    public bool IsRaining => rain;
    public Color Sky => sky;

    public void SetNight(bool on) { night = on; Apply(); }
    public void SetRain(bool on) { rain = on; Apply(); }

    protected override void OnCreate()
    {
        if (Materials != null) { asphaltDry = Materials.Asphalt.Color; pavingDry = Materials.Paving.Color; }
        Apply();
    }

    protected override void OnLateUpdate()
    {
        var cams = Runtime.Render.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].TargetTexture == null && cams[i].Background != sky) cams[i].Background = sky;
    }

    protected override void OnDestroy()
    {
        // The environment outlives the scene; leave the next one a neutral one.
        Runtime.Render.Environment = new Environment3D();
        if (Materials != null) Materials.LampHeads.Emission = Color.Black;
    }

    void Apply()
    {
        var env = Runtime.Render.Environment;
        Color fog, skyAmb, groundAmb, sunCol;
        float density, sunPower;
        if (night)
        {
            sky = NightSky; fog = new Color(0.07f, 0.09f, 0.15f);
            skyAmb = new Color(0.16f, 0.18f, 0.28f); groundAmb = new Color(0.08f, 0.08f, 0.1f);
            sunCol = new Color(0.55f, 0.65f, 0.9f); sunPower = 0.22f; density = 0.0058f;
        }
        else
        {
            sky = DaySky; fog = new Color(0.68f, 0.79f, 0.9f);
            skyAmb = new Color(0.5f, 0.54f, 0.62f); groundAmb = new Color(0.27f, 0.25f, 0.23f);
            sunCol = new Color(1f, 0.95f, 0.86f); sunPower = 0.82f; density = 0.0042f;
        }
        if (rain)
        {
            var grey = night ? new Color(0.1f, 0.11f, 0.14f) : new Color(0.58f, 0.62f, 0.68f);
            sky = Color.Lerp(sky, grey, 0.8f);
            fog = Color.Lerp(fog, grey, 0.85f);
            sunPower *= 0.45f;
            skyAmb = skyAmb.Scale(night ? 1f : 1.08f);
            density *= 1.9f;
        }
        env.SkyAmbient = skyAmb;
        env.GroundAmbient = groundAmb;
        env.FogColor = fog;
        env.FogDensity = density;
        env.Fog = true;
        env.Wetness = rain ? 1f : 0f;
        if (Sun != null)
        {
            Sun.Color = sunCol;
            Sun.Intensity = sunPower;
            Sun.Transform.Rotation = MathUtil.LookRotation(night ? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)) : SunDirection, Vector3.UnitY);
        }
        if (Materials != null)
        {
            Materials.LampHeads.Emission = night ? new Color(1f, 0.86f, 0.58f) : Color.Black;
            // Wet surfaces read darker.
            Materials.Asphalt.Color = rain ? asphaltDry.Scale(0.72f) : asphaltDry;
            Materials.Paving.Color = rain ? pavingDry.Scale(0.85f) : pavingDry;
            Baked?.Match(Materials);
        }
    }
}

/// <summary>On the night lighting set: while it is active the city is at night (lit windows, lamp light).</summary>
public sealed class NightLighting : Component
{
    protected override void OnEnable() => GetComponentInParent<CityAtmosphere>()?.SetNight(true);

    protected override void OnDisable()
    {
        var a = GetComponentInParent<CityAtmosphere>();
        if (a.IsAlive()) a!.SetNight(false);
    }
}

/// <summary>
/// Falling rain round the main camera: one mesh of streaks that tiles in every direction, moved each frame so the
/// streaks stay put in the world and fall. While it is active the sky greys and the roads look wet.
/// </summary>
public sealed class RainEffect : Component
{
    /// <summary>The streak pattern repeats every <see cref="Period"/> metres across and <see cref="Height"/> up.</summary>
    public float Period = 16f;
    public float Height = 24f;
    public float Speed = 15f;

    Camera? cam;
    float fall;

    protected override void OnEnable()
    {
        GetComponentInParent<CityAtmosphere>()?.SetRain(true);
    }

    protected override void OnDisable()
    {
        var a = GetComponentInParent<CityAtmosphere>();
        if (a.IsAlive()) a!.SetRain(false);
    }

    protected override void OnLateUpdate()
    {
        if (cam == null || !cam.IsActiveAndEnabled || cam.TargetTexture != null)
        {
            cam = null;
            var cams = Runtime.Render.Cameras;
            for (int i = 0; i < cams.Count && cam == null; i++)
                if (cams[i].IsActiveAndEnabled && cams[i].TargetTexture == null) cam = cams[i];
            if (cam == null) return;
        }
        fall = (fall + Speed * Time.DeltaTime) % Height;
        var p = cam.Transform.Position;
        Transform.Position = new Vector3(MathF.Floor(p.X / Period) * Period - Period, p.Y - Height / 2 - fall, MathF.Floor(p.Z / Period) * Period - Period);
    }

    /// <summary>Streaks over three by three tiles and two heights of the pattern.</summary>
    public static Mesh BuildMesh(float period, float height, int perTile, int seed)
    {
        var b = new MeshBuilder();
        var rnd = new Random(seed);
        var pattern = new Vector3[perTile];
        for (int i = 0; i < perTile; i++) pattern[i] = new Vector3((float)rnd.NextDouble() * period, (float)rnd.NextDouble() * height, (float)rnd.NextDouble() * period);
        var col = new Color(0.8f, 0.85f, 0.92f);
        const float len = 0.9f, w = 0.025f;
        for (int ty = 0; ty < 2; ty++)
            for (int tz = 0; tz < 3; tz++)
                for (int tx = 0; tx < 3; tx++)
                    foreach (var q in pattern)
                    {
                        var p = q + new Vector3(tx * period, ty * height, tz * period);
                        // Two crossed strips, each seen from both sides.
                        for (int k = 0; k < 2; k++)
                        {
                            var d = k == 0 ? new Vector3(w, 0, 0) : new Vector3(0, 0, w);
                            Vector3 a = p - d, bb = p + d, c = p + d + new Vector3(0, len, 0), e = p - d + new Vector3(0, len, 0);
                            b.AddQuad(a, bb, c, e, col, Vector2.Zero, Vector2.One);
                            b.AddQuad(bb, a, e, c, col, Vector2.Zero, Vector2.One);
                        }
                    }
        return b.ToMesh("rain");
    }
}

/// <summary>
/// Shows the city when nothing else drives a camera: glides along the roads from stop to stop at a bus driver's eye
/// height, with the navigator routing it.
/// </summary>
public sealed class CityPreview : Component
{
    public CityLayout? Layout;
    public float Speed = 8f;
    public float EyeHeight = 3.1f;

    Services.RoadRoute? route;
    float along;
    int next;
    Vector3 look;

    protected override void OnStart()
    {
        if (Layout == null || Layout.Spawns.Count == 0) return;
        var sp = Layout.Spawns[0];
        Transform.SetPositionAndRotation(sp.Position + new Vector3(0, EyeHeight, 0), sp.Rotation);
        look = sp.Position + Vector3.Transform(Vector3.UnitZ, sp.Rotation) * 12;
        if (Layout.Navigator is { } nav)
        {
            nav.Vehicle = Transform;
            nav.ShowAsNavigator(true);
        }
        NextLeg();
    }

    void NextLeg()
    {
        if (Layout == null || Layout.Stops.Count == 0) return;
        var stop = Layout.Stops[next % Layout.Stops.Count];
        next++;
        var here = Transform.Position - new Vector3(0, EyeHeight, 0);
        route = Layout.Roads.FindRoute(here, Transform.Forward, stop.TriggerCenter);
        along = 0;
        Layout.Navigator?.SetTargetPoint(stop.TriggerCenter);
    }

    protected override void OnUpdate()
    {
        if (route == null) return;
        along += Speed * Time.DeltaTime;
        if (along >= route.Length) { NextLeg(); return; }
        var p = route.PointAt(along);
        var ahead = route.PointAt(MathF.Min(route.Length, along + 14f));
        look = Vector3.Lerp(look, ahead, MathF.Min(1, Time.DeltaTime * 3));
        var eye = p + new Vector3(0, EyeHeight, 0);
        Transform.Position = eye;
        var dir = look + new Vector3(0, EyeHeight * 0.55f, 0) - eye;
        if (dir.LengthSquared() > 0.01f) Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }
}
