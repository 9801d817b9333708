/*
 * Keeps a level's walkers under a cap and its waypoints linked in a closed loop. On start, a
 * routine fills the pool with switched-off walkers, one per frame. In AUTO mode a countdown then
 * picks a waypoint, and that waypoint asks back here whether there is room and which walker to
 * use. A walker that is removed lowers the shared count again. The authoring methods treat the
 * list's first and last entries as the ends of the loop, so list order matters.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>A level's pedestrian pool and waypoint network, and the limit on how many walk at once.</summary>
public sealed class PedestrianSystemManager : Component
{
    public enum SpawnType { SPAWNER = 0, AUTO = 1 }

    public SpawnType spawnType = SpawnType.SPAWNER;
    public bool usePooling = true;
    public Transform? spawner;
    public float timeDelay = 3.0f;
    public float time;
    public Template? waypoint;
    public Template[] pedestrians = [];
    public int maxSpawnLimit = 3;
    /// <summary>
    /// Raised by Waypoint on each placement and lowered by Pedestrian.DestroyPedestrian; filling
    /// the pool leaves it alone, since pooled walkers start switched off.
    /// </summary>
    public int curPedestiansSpawned;
    public int newWaypointOffset_X = 7, newWaypointOffset_Y, newWaypointOffset_Z;
    public List<SceneObject> waypointObjects = new();
    public List<SceneObject> pedestriansPool = new();

    protected override void OnStart()
    {
        time = timeDelay;
        if (usePooling) StartRoutine(InstantiatePoolPedestrians());
    }

    protected override void OnUpdate()
    {
        if (spawnType != SpawnType.AUTO) return;
        time -= Runtime.Clock.DeltaTime;
        if (time <= 0f)
        {
            time = timeDelay;
            // The timer is already reset, so if the chosen waypoint is resting or the limit is
            // reached, the next try comes a full timeDelay later.
            InstantiateAutoPedestrian();
        }
    }

    IEnumerator InstantiatePoolPedestrians()
    {
        // Room in the walkers' index for the whole pool, made once while loading.
        Runtime.Index.Reserve<Pedestrian>(maxSpawnLimit);
        for (int i = 0; i < maxSpawnLimit; i++)
        {
            if (pedestrians.Length == 0) { Log.Error("pedestrians: the pool manager has no pedestrian templates"); yield break; }
            var obj = pedestrians[Runtime.Random.Range(0, pedestrians.Length)].Instantiate(Vector3.Zero, Quaternion.Identity);
            pedestriansPool.Add(obj);
            pedestriansPool[i].SetActive(false);
            // What the first switch-on would set up (its animation, its poses) is set up now, while loading.
            obj.Prewarm();
            // Setting Spawner also fixes the walker's removal distance, and the walker finds its
            // way back to a manager through this transform.
            if (obj.GetComponent<Pedestrian>() is { } p) p.Spawner = spawner;
            yield return Wait.Frames(1);
        }
    }

    public void InstantiateAutoPedestrian()
    {
        if (waypointObjects.Count == 0) return;
        waypointObjects[Runtime.Random.Range(0, waypointObjects.Count - 1)].GetComponent<Waypoint>()?.Instatiate_Pedestrian();
    }

    public Template? Get_Pedestrian() => pedestrians.Length == 0 ? null : pedestrians[Runtime.Random.Range(0, pedestrians.Length)];

    public SceneObject Get_AvailablePoolPedestrian()
    {
        for (int i = 0; i < pedestriansPool.Count; i++)
            if (!pedestriansPool[i].ActiveSelf) return pedestriansPool[i];
        // Reached when every pooled walker is active; an empty pool would throw here, so Waypoint
        // checks the count before calling.
        return pedestriansPool[0];
    }

    /// <summary>
    /// With a limit of 3, a count of 2 still allows a placement and a count of 3 refuses it.
    /// </summary>
    public bool CanSpawnPedi() => curPedestiansSpawned < maxSpawnLimit;

    // ----- authoring -----

    public void GetWaypoints()
    {
        waypointObjects.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) waypointObjects.Add(children[i].Owner);
    }

    public void AddWaypoint()
    {
        if (waypointObjects.Count == 0) { Log.Error("pedestrians: add a first waypoint before adding more"); return; }
        if (waypoint == null) { Log.Error("pedestrians: no waypoint template to add from"); return; }
        var last = waypointObjects[^1];
        var first = waypointObjects[0];
        var pos = last.Transform.Position + new Vector3(newWaypointOffset_X, newWaypointOffset_Y, newWaypointOffset_Z);
        var obj = waypoint.Instantiate(pos, last.Transform.Rotation);
        obj.Transform.SetParent(Transform, true);
        obj.Name = (waypointObjects.Count + 1).ToString(CultureInfo.InvariantCulture);
        var wp = obj.GetComponent<Waypoint>() ?? obj.AddComponent<Waypoint>();
        // The new point closes the loop and the old last one leads to it: adding a fourth to 1, 2,
        // 3 gives 4 to 1 and 3 to 4.
        wp.nextWaypoint = first.GetComponent<Waypoint>();
        if (last.GetComponent<Waypoint>() is { } lastWp) lastWp.nextWaypoint = wp;
        wp.manager = this;
        waypointObjects.Add(obj);
    }

    public void RemoveLastWaypoint()
    {
        if (waypointObjects.Count <= 2)
        {
            Log.Error("Not allowed to destroy first two waypoints.");
            return;
        }
        var last = waypointObjects[^1];
        // At once, as an editing tool does, not at the end of the frame.
        last.Runtime.DestroyImmediate(last);
        waypointObjects.RemoveAt(waypointObjects.Count - 1);
        // The link to the destroyed point is replaced, closing the loop again: with 4 gone, 3
        // leads to 1.
        if (waypointObjects[^1].GetComponent<Waypoint>() is { } newLast) newLast.nextWaypoint = waypointObjects[0].GetComponent<Waypoint>();
    }
}
