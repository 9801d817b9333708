using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>
/// The HUD's turn prompt ("Turn right in 40 m"): shown once the next turn of the route is as close as a driver at the
/// level's speed limit needs to see it coming, slow down and take it; hidden at a stop and when no turn is ahead.
/// </summary>
public sealed class TurnPrompt : Component
{
    public RoadNavigator? navigator;
    /// <summary>The HUD whose speed limit sets where the prompt appears; otherwise the registered one.</summary>
    public HUDListner? hud;
    public SceneObject? panel;
    public Text? label;
    public Image? icon;
    public Sprite? leftIcon, rightIcon, uTurnIcon;

    /// <summary>Seconds a driver takes to see the prompt and start braking.</summary>
    public const float ReactionSeconds = 2f;
    /// <summary>Gentle braking, m/s², and the speed (km/h) a bus takes a corner at.</summary>
    public const float Deceleration = 1.5f, TurnSpeed = 12f;
    /// <summary>Where the prompt appears for a level with no posted limit.</summary>
    public const float DefaultLimit = 50f;
    const int Step = 10, Longest = 400;
    /// <summary>Metres from the point to start steering within which the prompt says "now".</summary>
    public const float NowWithin = 2f;
    /// <summary>Where to start steering, in metres of the bus's middle past the start of the turn's bend: into a
    /// tight kerb-side right turn a long bus pulls well forward first, or its rear cuts over the corner; into a
    /// wide left turn the front wheels start turning at the bend.</summary>
    public float rightSteerAt = 1f, leftSteerAt = -4f;

    static string[]? texts;

    public bool Showing => panel != null && panel.ActiveSelf;
    public TurnDirection ShownDirection { get; private set; }
    /// <summary>The distance shown, in metres (0 for "now").</summary>
    public int ShownMetres { get; private set; } = -1;

    /// <summary>
    /// Metres before the point to steer at which the prompt appears for a speed limit in km/h: the reaction time at the limit,
    /// gentle braking down to corner speed, and a margin, rounded up to the prompt's step.
    /// </summary>
    public static float ShowDistance(float limitKmh)
    {
        float v = (limitKmh is > 0f and < 300f ? limitKmh : DefaultLimit) / 3.6f, vt = TurnSpeed / 3.6f;
        float d = v * ReactionSeconds + MathF.Max(0f, v * v - vt * vt) / (2f * Deceleration) + Step;
        return MathF.Min(Longest, MathF.Ceiling(d / Step) * Step);
    }

    /// <summary>The prompt's text for a direction and a distance; every one is made once, so none is built while driving.</summary>
    public static string Text(TurnDirection dir, float metres)
    {
        texts ??= BuildTexts();
        int n = Longest / Step + 1;
        int k = metres < NowWithin ? 0 : Math.Max(1, Math.Min(n - 1, (int)MathF.Round(metres / Step)));
        return texts[(int)dir * n + k];
    }

    static string[] BuildTexts()
    {
        int n = Longest / Step + 1;
        var t = new string[3 * n];
        string[] verbs = ["Turn left", "Turn right", "Turn round"];
        for (int d = 0; d < 3; d++)
            for (int k = 0; k < n; k++)
                t[d * n + k] = k == 0 ? verbs[d] + " now" : verbs[d] + " in " + (k * Step).ToString(CultureInfo.InvariantCulture) + " m";
        return t;
    }

    protected override void OnStart()
    {
        texts ??= BuildTexts();
        navigator ??= Runtime.FindFirst<RoadNavigator>();
        Show(false);
    }

    protected override void OnUpdate()
    {
        var bus = VehicleHandler.Instance;
        bool atStop = bus.IsAlive() && bus!.IsLocked;
        if (atStop || navigator == null || !navigator.HasTarget || !navigator.NextTurn(out var turn, out _))
        {
            Show(false);
            return;
        }
        float dist = MathF.Max(0f, turn.Start + (turn.Direction == TurnDirection.Right ? rightSteerAt : leftSteerAt) - navigator.Along);
        var h = hud ?? Toolbox.HUDListner;
        float limit = h.IsAlive() ? h!.SpeedLimit : DefaultLimit;
        if (dist > ShowDistance(limit)) { Show(false); return; }
        Show(true);
        int shown = dist < NowWithin ? 0 : Math.Max(1, (int)MathF.Round(dist / Step)) * Step;
        if (shown == ShownMetres && turn.Direction == ShownDirection) return;
        ShownMetres = shown;
        ShownDirection = turn.Direction;
        if (label != null) label.Value = Text(turn.Direction, dist);
        if (icon != null) icon.Sprite = turn.Direction switch { TurnDirection.Left => leftIcon, TurnDirection.Right => rightIcon, _ => uTurnIcon };
    }

    void Show(bool on)
    {
        if (!on) ShownMetres = -1;
        if (panel != null && panel.ActiveSelf != on) panel.SetActive(on);
    }
}
