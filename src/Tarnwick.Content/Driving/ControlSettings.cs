using System.Globalization;
using System.Runtime.CompilerServices;
using Tarnwick.Engine;

namespace Tarnwick.Content.Driving;

/// <summary>Which HUD shows: Auto follows the input in use; Classic and Touch are fixed by the player.</summary>
public enum HudMode { Auto, Classic, Touch }

/// <summary>
/// The player's control settings, one set per run, read from the preferences file at start and written back on
/// every change: the bindings, the steering feel, the HUD mode, the UI scale and the colour-safe cues. A value
/// that cannot be read keeps its default, with a log line.
/// </summary>
public sealed class ControlSettings
{
    static readonly ConditionalWeakTable<Runtime, ControlSettings> perRun = new();

    public const float MinUiScale = 0.75f, MaxUiScale = 1.5f;
    const string HudKey = "controls.hud", ScaleKey = "controls.ui-scale", SafeKey = "controls.colour-safe";
    const string SensKey = "steer.sensitivity", SpeedKey = "steer.speed", DeadKey = "steer.dead-zone",
        CentreKey = "steer.centring", AssistKey = "steer.key-assist", CurveKey = "steer.trigger-curve";

    public KeyBindings Bindings { get; } = new();
    public SteerSettings Steer { get; private set; } = SteerSettings.Default;
    public HudMode Hud { get; private set; } = HudMode.Auto;
    public float UiScale { get; private set; } = 1f;
    public bool ColourSafe { get; private set; }
    /// <summary>What Auto last showed in this run, so the next level opens as the player left the last.</summary>
    public HudMode AutoShown { get; set; } = HudMode.Auto;
    /// <summary>Set for one run from the command line ("--hud"); wins over the preference and is not saved.</summary>
    public HudMode? Forced { get; set; }

    /// <summary>Goes up on every change, so screens and the HUD know to show the new values.</summary>
    public int Version { get; private set; }

    KeyValueStore? store;

    /// <summary>The settings of this run, read from its preferences file the first time they are asked for.</summary>
    public static ControlSettings For(Runtime rt)
    {
        if (perRun.TryGetValue(rt, out var s)) return s;
        s = new ControlSettings();
        s.Load(rt.Platform.Store);
        perRun.AddOrUpdate(rt, s);
        return s;
    }

    /// <summary>The mode the HUD is held to, or Auto.</summary>
    public HudMode EffectiveSetting => Forced ?? Hud;

    public void Load(KeyValueStore kv)
    {
        store = kv;
        Bindings.Load(kv);
        Hud = HudMode.Auto;
        if (kv.HasKey(HudKey))
        {
            var v = kv.GetString(HudKey, "\0");
            if (ParseMode(v) is { } m) Hud = m;
            else Log.Warn($"controls: HUD mode \"{v}\" in the preferences is not auto, classic or touch; auto is used");
        }
        UiScale = ReadFloat(kv, ScaleKey, 1f, MinUiScale, MaxUiScale);
        ColourSafe = ReadFlag(kv, SafeKey, false);
        var d = SteerSettings.Default;
        Steer = new SteerSettings(
            ReadFloat(kv, SensKey, d.Sensitivity, SteerSettings.MinSensitivity, SteerSettings.MaxSensitivity),
            ReadFloat(kv, SpeedKey, d.SpeedSteer, 0f, 1f),
            ReadFloat(kv, DeadKey, d.DeadZone, 0f, SteerSettings.MaxDeadZone),
            ReadFloat(kv, CentreKey, d.Centring, SteerSettings.MinCentring, SteerSettings.MaxCentring),
            ReadFlag(kv, AssistKey, d.KeyAssist),
            ReadFloat(kv, CurveKey, d.TriggerCurve, SteerSettings.MinCurve, SteerSettings.MaxCurve));
        Version++;
    }

    public static HudMode? ParseMode(string? v) => v?.Trim().ToLowerInvariant() switch
    {
        "auto" => HudMode.Auto, "classic" => HudMode.Classic, "touch" => HudMode.Touch, _ => null,
    };

    static float ReadFloat(KeyValueStore kv, string key, float fallback, float min, float max)
    {
        if (!kv.HasKey(key)) return fallback;
        float v = kv.GetFloat(key, float.NaN);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        Log.Warn($"controls: {key} in the preferences is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; the default is used");
        return fallback;
    }

    static bool ReadFlag(KeyValueStore kv, string key, bool fallback)
    {
        if (!kv.HasKey(key)) return fallback;
        int v = kv.GetInt(key, -1);
        if (v is 0 or 1) return v == 1;
        Log.Warn($"controls: {key} in the preferences is not 0 or 1; the default is used");
        return fallback;
    }

    // ----- changes, each saved at once -----

    public void SetHud(HudMode m) { Hud = m; AutoShown = HudMode.Auto; store?.SetString(HudKey, m.ToString().ToLowerInvariant()); Version++; }

    public void SetUiScale(float s)
    {
        UiScale = Math.Clamp(float.IsFinite(s) ? MathF.Round(s * 20f) / 20f : 1f, MinUiScale, MaxUiScale);
        store?.SetFloat(ScaleKey, UiScale);
        Version++;
    }

    public void SetColourSafe(bool on) { ColourSafe = on; store?.SetInt(SafeKey, on ? 1 : 0); Version++; }

    public void SetSteer(SteerSettings s)
    {
        Steer = new SteerSettings(
            Math.Clamp(s.Sensitivity, SteerSettings.MinSensitivity, SteerSettings.MaxSensitivity),
            Math.Clamp(s.SpeedSteer, 0f, 1f),
            Math.Clamp(s.DeadZone, 0f, SteerSettings.MaxDeadZone),
            Math.Clamp(s.Centring, SteerSettings.MinCentring, SteerSettings.MaxCentring),
            s.KeyAssist,
            Math.Clamp(s.TriggerCurve, SteerSettings.MinCurve, SteerSettings.MaxCurve));
        if (store != null)
        {
            // Each change writes the file, so only what changed (a slider drag moves one value).
            Keep(SensKey, Steer.Sensitivity);
            Keep(SpeedKey, Steer.SpeedSteer);
            Keep(DeadKey, Steer.DeadZone);
            Keep(CentreKey, Steer.Centring);
            if (!store.HasKey(AssistKey) || store.GetInt(AssistKey, -1) != (Steer.KeyAssist ? 1 : 0)) store.SetInt(AssistKey, Steer.KeyAssist ? 1 : 0);
            Keep(CurveKey, Steer.TriggerCurve);
        }
        Version++;
    }

    void Keep(string key, float v)
    {
        if (!store!.HasKey(key) || store.GetFloat(key, float.NaN) != v) store.SetFloat(key, v);
    }

    /// <summary>Keeps the bindings after the Controls page changed them.</summary>
    public void SaveBindings()
    {
        if (store != null) Bindings.Save(store);
        Version++;
    }

    /// <summary>Everything back to how the game ships.</summary>
    public void ResetBindings()
    {
        Bindings.ResetDefaults();
        SaveBindings();
    }
}
