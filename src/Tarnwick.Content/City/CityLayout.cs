using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Content.City;

/// <summary>
/// A bus stop of the city. <see cref="Anchor"/> is the stop's trigger object: placed at the trigger's centre,
/// facing the way the bus travels, with a box trigger of <see cref="TriggerSize"/> once colliders exist. Its children:
/// "Wait Points" (where passengers stand, on the pavement, facing the road), "Door Points" (on the kerb beside the
/// bus's front and rear doors) and, as its LAST child, "Alignment" (the pose the bus is snapped to).
/// The shelter and sign are static scenery, not children, so deactivating the anchor leaves them standing.
/// </summary>
public sealed class StopSite
{
    public required char Id { get; init; }
    public required string Name { get; init; }
    /// <summary>Position in the stop list, which is in letter order.</summary>
    public required int Index { get; init; }
    public required MapStop Site { get; init; }
    public required SceneObject Anchor { get; init; }
    public required Vector3 TriggerCenter { get; init; }
    /// <summary>Width across the lane, height, length along the lane (in the anchor's space).</summary>
    public required Vector3 TriggerSize { get; init; }
    /// <summary>Facing along the lane, the way the bus drives.</summary>
    public required Quaternion Rotation { get; init; }
    public required Transform Alignment { get; init; }
    public required Transform[] WaitPoints { get; init; }
    public required Transform[] DoorPoints { get; init; }
    /// <summary>Centre of the shelter on the pavement.</summary>
    public required Vector3 Shelter { get; init; }
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>A traffic signal's head at junction cell (<paramref name="Col"/>, <paramref name="Row"/>), facing traffic that
/// comes in through <paramref name="Arm"/>; <paramref name="Lamps"/> are the centres of its red, amber and green lamps
/// on the face, <paramref name="Facing"/> the face's outward direction.</summary>
public sealed record SignalHead(int Col, int Row, Dir Arm, Vector3 Facing, Vector3[] Lamps);

/// <summary>A place to start the bus: on a lane, facing along it.</summary>
public sealed record SpawnPoint(int Index, Vector3 Position, Quaternion Rotation, Transform Transform);

/// <summary>What the generated city offers level content and the bus: the map, stops, spawn points, gate, car wash and road works,
/// the road and pavement graphs, the minimap picture and the navigator.</summary>
public sealed class CityLayout
{
    public required CityMap Map { get; init; }
    public required SceneObject Root { get; init; }
    public required RoadGraph Roads { get; init; }
    public required WalkGraph Walks { get; init; }
    public List<StopSite> Stops { get; } = new();
    /// <summary>In map reading order. The bus starts at <see cref="Spawns"/>[0] unless a level says otherwise.</summary>
    public List<SpawnPoint> Spawns { get; } = new();
    /// <summary>Objects tagged "Gate": a trigger volume; child 0 is the barrier arm's pivot.</summary>
    public List<SceneObject> Gates { get; } = new();
    /// <summary>Objects tagged "CarWash": a trigger volume; child 0 is the wash effect, inactive.</summary>
    public List<SceneObject> CarWashes { get; } = new();
    /// <summary>Road works pieces tagged "Obstacle".</summary>
    public List<SceneObject> Obstacles { get; } = new();
    /// <summary>Hydrants tagged "FireHydrant"; each one's parent has the water jet as child 1.</summary>
    public List<SceneObject> Hydrants { get; } = new();
    /// <summary>Road surfaces tagged "Roads".</summary>
    public List<SceneObject> RoadSurfaces { get; } = new();
    /// <summary>Pedestrian routes: each a parent whose children, in order, are a closed loop of points on the pavement.</summary>
    public List<SceneObject> WaypointChains { get; } = new();
    /// <summary>Pedestrian loops over the zebras, added with the crowds (empty without them).</summary>
    public List<SceneObject> CrossingChains { get; } = new();
    /// <summary>Signal heads at the junctions; their lamps are lit by the traffic lights.</summary>
    public List<SignalHead> SignalHeads { get; } = new();
    /// <summary>Static chunk renderers (merged geometry), day and night.</summary>
    public List<SceneObject> Chunks { get; } = new();
    public SceneObject? Rain { get; set; }
    public SceneObject? Night { get; set; }
    public Texture2D? MinimapPicture { get; set; }
    public RoadNavigator? Navigator { get; set; }
    public Minimap? Minimap { get; set; }
    /// <summary>The stand-in camera that shows the city on its own; the bus's camera takes over from it.</summary>
    public SceneObject? PreviewCamera { get; set; }

    /// <summary>World X and Z of the map's north-west corner and its size in metres.</summary>
    public Vector2 WorldMin => Vector2.Zero;
    public Vector2 WorldSize => Map.WorldSize;

    public StopSite? Stop(char id) => Stops.Find(s => s.Id == id);
}

/// <summary>Put on the city's root so anything in the scene can reach the layout.</summary>
public sealed class CityInfo : Component
{
    public CityLayout? Layout;
}
