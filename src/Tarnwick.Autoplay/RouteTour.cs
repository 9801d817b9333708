using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;

using Tarnwick.Content.Driving;

namespace Tarnwick.Autoplay;

/// <summary>
/// Keeps the bus driving a real route through the city for benchmarks: the autopilot drives, and this points the
/// navigator at the city's stops one after another, far ones first, moving on before the bus slows for the bay. The
/// stops' volumes are switched off, so the bus is never taken in; timer and penalties are the benchmark's business.
/// </summary>
public sealed class RouteTour : Component
{
    /// <summary>Metres before the end of a leg at which the next target is set.</summary>
    public float MoveOnAt = 60f;
    readonly List<Vector3> stops = new();
    readonly List<SceneObject> switchedOff = new();
    int next;
    Autopilot? pilot;

    public Autopilot? Pilot => pilot;
    /// <summary>Where the time went, for a benchmark's report: the autopilot's states and the legs driven.</summary>
    public string Summary()
    {
        var nav = Toolbox.GameplayScript.IsAlive() ? Toolbox.GameplayScript.mapNavigator : null;
        var sb = new System.Text.StringBuilder($"{Legs} legs over {stops.Count} stops (navigator {(nav == null ? "missing" : nav.HasTarget ? $"{nav.RemainingDistance:0} m to go" : "without a target")});");
        if (pilot != null)
            for (int i = 0; i < pilot.StateTimes.Length; i++)
                if (pilot.StateTimes[i] > 0f) sb.Append(System.FormattableString.Invariant($" {AutopilotStages.Describe((AutopilotStage)i)} {pilot.StateTimes[i]:0.0} s;"));
        return sb.ToString();
    }

    /// <summary>Legs begun.</summary>
    public int Legs { get; private set; }

    /// <summary>Puts a tour (and the autopilot it drives with) on the level's HUD; null when the level is not up.</summary>
    public static RouteTour? Start(Runtime rt)
    {
        var hud = Toolbox.HUDListner;
        if (!hud.IsAlive() || !VehicleHandler.Instance.IsAlive()) return null;
        var tour = hud!.SceneObject.AddComponent(new RouteTour());
        tour.pilot = hud.SceneObject.GetComponent<Autopilot>() ?? hud.SceneObject.AddComponent(new Autopilot());
        return tour;
    }

    protected override void OnStart()
    {
        foreach (var tag in (string[])["PickPoint", "DropPoint"])
            foreach (var o in Runtime.FindAllWithTag(tag))
            {
                stops.Add(o.Transform.Position);
                switchedOff.Add(o);
                o.SetActive(false);
            }
        // Farthest from the bus first, then round the rest in the order found.
        var bus = VehicleHandler.Instance;
        if (bus.IsAlive() && stops.Count > 1)
        {
            int far = 0;
            for (int i = 1; i < stops.Count; i++)
                if (Vector3.DistanceSquared(stops[i], bus!.Transform.Position) > Vector3.DistanceSquared(stops[far], bus.Transform.Position)) far = i;
            next = far;
        }
        NextLeg();
    }

    void NextLeg()
    {
        var nav = Toolbox.GameplayScript.IsAlive() ? Toolbox.GameplayScript.mapNavigator : null;
        var bus = VehicleHandler.Instance;
        if (nav == null || !bus.IsAlive()) return;
        var at = bus!.Transform.Position;
        // The city's stops in turn while there are some far enough; otherwise (and between them) lane points of the
        // roads a few hundred metres off, picked in a fixed stride so a run is the same each time.
        for (int k = 0; k < stops.Count; k++)
        {
            var p = stops[next++ % stops.Count];
            if (Vector3.Distance(p, at) > MoveOnAt * 2f) { nav.SetTargetPoint(p); Legs++; return; }
        }
        var nodes = nav.Graph?.Nodes;
        if (nodes == null || nodes.Count == 0) return;
        for (int k = 0; k < nodes.Count; k++)
        {
            var p = nodes[(int)((uint)(next++ * 7919) % (uint)nodes.Count)].Position;
            float d = Vector3.Distance(p, at);
            if (d > 150f && d < 400f) { nav.SetTargetPoint(p); Legs++; return; }
        }
    }

    /// <summary>Ends the tour: the stops are back, the navigator points at the first of them again, and the autopilot
    /// drives on to it as in the level.</summary>
    public void Finish()
    {
        foreach (var o in switchedOff) if (o.IsAlive()) o.SetActive(true);
        var nav = Toolbox.GameplayScript.IsAlive() ? Toolbox.GameplayScript.mapNavigator : null;
        if (nav != null && switchedOff.Count > 0 && switchedOff[0].IsAlive()) nav.SetTargetPoint(switchedOff[0].Transform.Position);
        switchedOff.Clear();
        Destroy(this);
    }

    protected override void OnUpdate()
    {
        var nav = Toolbox.GameplayScript.IsAlive() ? Toolbox.GameplayScript.mapNavigator : null;
        if (nav == null) return;
        if (!nav.HasTarget || nav.RemainingDistance >= 0f && nav.RemainingDistance < MoveOnAt) NextLeg();
    }
}
