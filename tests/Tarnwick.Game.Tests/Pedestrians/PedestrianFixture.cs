/*
 * Gives the pedestrian tests a small world they step by hand. The constructor loads a scene whose
 * objects come from Build, then runs enough frames for the pool to fill, so a test can place
 * walkers at once. PlaceAt and Box add to that running scene, Walking reads the pool, and Lines
 * keeps what was logged. The log event is static, so a world has to be disposed to stop listening.
 */
using System.Numerics;
using Tarnwick.Content.People;
using Tarnwick.Content.Traffic;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Pedestrians;

/// <summary>
/// A flat scene with the game's pedestrians: a sound manager in the registry, a pool manager with the real
/// pedestrian templates, a loop of waypoints 10 m apart along +X and a spawner sphere of radius 20 at the origin.
/// </summary>
public sealed class PedestrianWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public PedestrianSystemManager Manager { get; private set; } = null!;
    public PedestrianSpawner Spawner { get; private set; } = null!;
    public List<Waypoint> Points { get; } = new();
    public List<LogLine> Lines { get; } = new();

    public PedestrianWorld(int limit = 3, int waypoints = 4, bool spawnerOn = false, PedestrianSystemManager.SpawnType type = PedestrianSystemManager.SpawnType.SPAWNER)
    {
        Log.ToConsole = false;
        // Subscribed before the host exists, so lines logged while the scene is built are kept
        // too.
        Log.Written += Grab;
        Toolbox.ResetForNewRun();
        Host = new HeadlessHost(rt =>
        {
            PeopleContent.Register(rt);
            PedestrianTemplates.Register(rt);
            rt.Scenes.Register(5, "Walk", _ => Build(limit, waypoints, spawnerOn, type));
            rt.Scenes.Load(5);
        });
        // The pool fills one a frame.
        Host.RunFrames(limit + 3);
    }

    IEnumerable<float> Build(int limit, int count, bool spawnerOn, PedestrianSystemManager.SpawnType type)
    {
        var registry = new SceneObject("Registry");
        registry.AddComponent(new Toolbox());
        registry.AddComponent(new SoundManager { audioo = new SceneObject("Effects", registry.Transform).AddComponent(new AudioSource()) });
        var spawnerObj = new SceneObject("Spawner");
        spawnerObj.AddComponent(new SphereCollider { Radius = 20f, IsTrigger = true });
        var m = new SceneObject("Manager");
        Manager = m.AddComponent(new PedestrianSystemManager
        {
            maxSpawnLimit = limit, spawner = spawnerObj.Transform, spawnType = type,
            pedestrians = PedestrianTemplates.Templates(), waypoint = Resources.Load<Template>(PedestrianTemplates.WaypointPath),
        });
        Spawner = spawnerObj.AddComponent(new PedestrianSpawner { pediSystemManager = Manager });
        // Switched off only after the manager and the spawner component are wired; an inactive
        // spawner lets a test place walkers by hand.
        spawnerObj.SetActive(spawnerOn);
        for (int i = 0; i < count; i++)
        {
            var o = Resources.Load<Template>(PedestrianTemplates.WaypointPath)!.Instantiate(new Vector3(i * 10f, 0, 0), MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY), m.Transform);
            o.Name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var wp = o.GetComponent<Waypoint>()!;
            wp.manager = Manager;
            Points.Add(wp);
        }
        // A second pass, because a waypoint's successor does not exist yet when it is made. The
        // modulo closes the loop: with 4 points, index 3 leads back to index 0.
        for (int i = 0; i < count; i++) Points[i].nextWaypoint = Points[(i + 1) % count];
        Manager.GetWaypoints();
        yield return 1f;
    }

    void Grab(LogLine l) => Lines.Add(l);

    public IEnumerable<Pedestrian> Walking() =>
        Manager.pedestriansPool.Where(o => o.ActiveSelf).Select(o => o.GetComponent<Pedestrian>()!);

    /// <summary>
    /// Finds the new walker by comparing the active ones before and after. Walking is lazy, so the
    /// set must be taken first. Single throws if the waypoint placed nobody, as when it rests or
    /// the limit is reached.
    /// </summary>
    public Pedestrian PlaceAt(int waypoint)
    {
        var before = Walking().ToHashSet();
        Points[waypoint].Instatiate_Pedestrian();
        return Walking().Single(p => !before.Contains(p));
    }

    /// <summary>
    /// The scene object takes no runtime argument, so this world's runtime is made current before
    /// it is created.
    /// </summary>
    public SceneObject Box(Vector3 at, Vector3 size)
    {
        Host.Runtime.MakeCurrent();
        var o = new SceneObject("Obstacle");
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }

    public void Dispose()
    {
        Log.Written -= Grab;
        Host.Dispose();
    }
}
