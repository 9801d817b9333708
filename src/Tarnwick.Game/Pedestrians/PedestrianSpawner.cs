/*
 * Keeps walkers around a moving or fixed volume by reacting to trigger events. Waypoints that
 * enter are listed and may place a pedestrian at once; those that leave are dropped from the list,
 * which later supplies the spots for replacements. The waypoint itself decides whether a placement
 * goes ahead.
 */
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>A sphere volume that places pedestrians on the waypoints entering it and removes those leaving it,
/// placing a replacement inside it a second later.</summary>
public sealed class PedestrianSpawner : Component
{
    public bool instantiatePediOnEnter = true;
    public bool destroyPediOnExit = true;
    public bool afterKillSpawnPedi = true;
    public PedestrianSystemManager? pediSystemManager;
    public List<Waypoint> inTriggerWaypoints = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Waypoint")) return;
        var wp = other.GetComponent<Waypoint>();
        if (wp == null) return;
        inTriggerWaypoints.Add(wp);
        if (instantiatePediOnEnter) wp.Instatiate_Pedestrian();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Waypoint") && other.GetComponent<Waypoint>() is { } wp) inTriggerWaypoints.Remove(wp);
        if (other.CompareTag("Pedestrian") && destroyPediOnExit && pediSystemManager != null)
        {
            var pedestrian = other.GetComponentInParent<Pedestrian>();
            if (pedestrian == null) return;
            // This lowers the manager's count, freeing the slot that the replacement needs to pass
            // CanSpawnPedi.
            pedestrian.DestroyPedestrian(pediSystemManager);
            if (afterKillSpawnPedi) Invoke(nameof(InstantiatePediOnRandomInTriggerWaypoint), 1f);
        }
    }

    void InstantiatePediOnRandomInTriggerWaypoint()
    {
        // Every listed waypoint may have left during the one-second delay.
        if (inTriggerWaypoints.Count == 0) return;
        inTriggerWaypoints[Runtime.Random.Range(0, inTriggerWaypoints.Count - 1)].Instatiate_Pedestrian();
    }
}
