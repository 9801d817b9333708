using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>A point of a pedestrian route: places a pedestrian when asked, then rests 2 seconds.</summary>
public sealed class Waypoint : Component
{
    public PedestrianSystemManager? manager;
    public Waypoint? nextWaypoint;
    bool canSpawnPediOnThisWaypoint = true;
    float time = 2f;

    public bool CanSpawn => canSpawnPediOnThisWaypoint;
    /// <summary>The walk from here to the next waypoint goes over a road: a walker starts it only when the way over
    /// is clear, and then does not stop on it.</summary>
    public bool CrossesRoad { get; set; }
    /// <summary>How far either side of the walk to the next waypoint a walker may step to pass someone.</summary>
    public float SideRoom { get; set; } = 0.35f;

    protected override void OnUpdate()
    {
        if (time <= 0f) { Enabled = false; return; }
        time -= Runtime.Clock.DeltaTime;
        if (time <= 0f)
        {
            time = 0f;
            canSpawnPediOnThisWaypoint = true;
            // Nothing to count until the next placement: hundreds of resting waypoints cost no frame time.
            Enabled = false;
        }
    }

    public void Instatiate_Pedestrian()
    {
        if (manager == null || !canSpawnPediOnThisWaypoint || !manager.CanSpawnPedi()) return;
        Pedestrian? placed;
        if (manager.usePooling)
        {
            if (manager.pedestriansPool.Count == 0) return;
            var obj = manager.Get_AvailablePoolPedestrian();
            obj.SetActive(true);
            obj.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            placed = obj.GetComponent<Pedestrian>();
        }
        else
        {
            var template = manager.Get_Pedestrian();
            if (template == null) return;
            placed = template.Instantiate(Transform.Position, Transform.Rotation).GetComponent<Pedestrian>();
        }
        if (placed != null)
        {
            placed.target = GetNextWaypoint();
            placed.BeginLeg(this);
        }
        manager.curPedestiansSpawned++;
        time = 2f;
        canSpawnPediOnThisWaypoint = false;
        Enabled = true;
    }

    public Transform? GetNextWaypoint() => nextWaypoint.IsAlive() ? nextWaypoint!.Transform : null;
}
