using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>
/// Routes the vehicle along the roads to a target point and shows it on the minimap. The route is found again
/// when the vehicle leaves it; per frame it only follows the vehicle along the route.
/// </summary>
public sealed class RoadNavigator : Component
{
    /// <summary>The lanes to route on.</summary>
    public RoadGraph? Graph;
    /// <summary>What is being navigated (the bus). Nothing is routed until it is set.</summary>
    public Transform? Vehicle;
    /// <summary>The HUD map; optional.</summary>
    public Minimap? Map;
    /// <summary>Farther than this from the route (for <see cref="OffRouteTime"/>) finds a new route.</summary>
    public float OffRouteDistance = 9f;
    public float OffRouteTime = 0.6f;
    /// <summary>Closest time between two searches, in seconds, so a vehicle off the roads does not search every frame.</summary>
    public float MinSearchInterval = 1f;

    RoadRoute? route;
    Vector3 target;
    bool hasTarget, dirty, shown;
    int segment;
    float remaining = -1, offFor, sinceSearch = float.MaxValue, along;
    readonly RouteTurns turns = new();

    public RoadRoute? Route => route;
    public bool HasTarget => hasTarget;
    public Vector3 TargetPoint => target;
    /// <summary>Metres left along the route, or -1 without one.</summary>
    public float RemainingDistance => remaining;
    /// <summary>Bumped each time a route is found or dropped.</summary>
    public int RouteVersion { get; private set; }
    public bool IsShownAsNavigator => shown;
    /// <summary>The turns of the current route.</summary>
    public RouteTurns Turns => turns;
    /// <summary>Metres of the route already behind the vehicle.</summary>
    public float Along => along;
    /// <summary>Metres from the target within which a pointer aims at the target itself.</summary>
    public float InSight = 40f;

    /// <summary>The next turn of the route still ahead of (or under) the vehicle, with the metres to where it
    /// starts; false when the road runs on to the target without one.</summary>
    public bool NextTurn(out RouteTurn turn, out float distance)
    {
        distance = 0f;
        if (route == null || !turns.Next(along, out turn)) { turn = default; return false; }
        distance = MathF.Max(0f, turn.Start - along);
        return true;
    }

    /// <summary>
    /// Where a pointer should aim for a driver heading to <paramref name="goal"/>: a little way into the street the
    /// next turn leads to, or the goal itself once no turn is left before it or it is close. The route is used only
    /// when it leads to that goal.
    /// </summary>
    public Vector3 GuidePoint(Vector3 goal, float beyondTurn = 8f)
    {
        if (route == null || !hasTarget || remaining < InSight) return goal;
        var dx = target.X - goal.X;
        var dz = target.Z - goal.Z;
        if (dx * dx + dz * dz > 30f * 30f) return goal;
        if (!NextTurn(out var turn, out _)) return goal;
        return route.PointAt(MathF.Min(route.Length, turn.End + beyondTurn));
    }

    /// <summary>Shows or hides the minimap.</summary>
    public void ShowAsNavigator(bool show)
    {
        shown = show;
        if (Map != null && Map.SceneObject.ActiveSelf != show) Map.SceneObject.SetActive(show);
        if (show && Map != null) Map.PaintRoute(route);
    }

    public void SetTargetPoint(Vector3 point)
    {
        target = point;
        hasTarget = true;
        dirty = true;
        sinceSearch = float.MaxValue;
        Recompute();
    }

    public void SetTargetPoint(Transform? t)
    {
        if (t == null) { Log.Warn("navigator: target transform is not set"); return; }
        SetTargetPoint(t.Position);
    }

    public void ClearTarget()
    {
        hasTarget = false;
        dirty = false;
        SetRoute(null);
    }

    protected override void OnLateUpdate()
    {
        sinceSearch += Time.UnscaledDeltaTime;
        if (Vehicle == null || Vehicle.Owner.IsDestroyed) return;
        var pos = Vehicle.Position;
        if (dirty) Recompute();
        if (route != null)
        {
            segment = route.Nearest(pos, segment - 1, 6, out float along, out float off);
            if (off > OffRouteDistance)
            {
                // Maybe a skipped stretch: look over the whole route before giving up on it.
                int s = route.Nearest(pos, 0, route.Points.Count, out float along2, out float off2);
                if (off2 <= OffRouteDistance) { segment = s; along = along2; off = off2; }
            }
            this.along = along;
            remaining = MathF.Max(0, route.Length - along);
            offFor = off > OffRouteDistance ? offFor + Time.UnscaledDeltaTime : 0;
            if (offFor > OffRouteTime && sinceSearch >= MinSearchInterval) { dirty = true; Recompute(); }
        }
        if (shown && Map != null) Map.UpdateView(pos, Vehicle.Forward, hasTarget ? target : null, remaining);
    }

    void Recompute()
    {
        if (!hasTarget || Vehicle == null || Graph == null) return;
        if (sinceSearch < MinSearchInterval && route != null) return;
        dirty = false;
        offFor = 0;
        sinceSearch = 0;
        SetRoute(Graph.FindRoute(Vehicle.Position, Vehicle.Forward, target));
    }

    void SetRoute(RoadRoute? r)
    {
        route = r;
        segment = 0;
        remaining = r?.Length ?? -1;
        along = 0;
        turns.Analyse(r);
        RouteVersion++;
        if (Map != null && (shown || r == null)) Map.PaintRoute(r);
    }
}
