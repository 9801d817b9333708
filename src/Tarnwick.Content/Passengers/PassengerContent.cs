using System.Numerics;
using Tarnwick.Content.Buses;
using Tarnwick.Content.People;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Passengers;

/// <summary>
/// Passenger templates, "Prefabs/Passengers/N" for N from 0 to <see cref="Count"/> - 1: cast member N of the people
/// with a walking passenger (disabled until the door button releases it), a bus passenger mover, the shared
/// animator and a trigger capsule tagged like the figure. A stop roster lists these in <c>passengerPrefab</c>.
/// </summary>
public static class PassengerContent
{
    public const string Path = "Prefabs/Passengers/";
    public const int Count = PeopleContent.Count;
    /// <summary>Capsule around a standing figure.</summary>
    public const float CapsuleRadius = 0.3f, CapsuleHeight = 1.75f;
    /// <summary>
    /// The mover's step and turn per frame: a walk of about 1.8 m/s at 60 frames a second that turns tightly enough
    /// (a circle of about 0.2 m) to take the aisle's corners, which lie 0.5-0.8 m apart, within the 0.2 m reach.
    /// </summary>
    public const float StepPerFrame = 0.03f, TurnPerFrame = 8f;

    public static void Register(Runtime rt)
    {
        for (int i = 0; i < Count; i++)
        {
            int index = i;
            rt.Resources.RegisterTemplate(Path + index, () => Build(index));
        }
    }

    public static SceneObject Build(int index)
    {
        var look = PeopleContent.Look(index);
        var root = PersonFactory.Build(look, "Passenger" + index);
        // A trigger, not a solid: seated in the bus the passenger must not become part of the bus's body.
        root.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = CapsuleRadius, Height = CapsuleHeight, Center = new Vector3(0, CapsuleHeight / 2, 0) });
        root.AddComponent(new BusPassengerHandler { ZSpeed = StepPerFrame, RotationSpeed = TurnPerFrame });
        var walk = root.AddComponent(new passengerwalk { anim = root.GetComponent<Animator>() });
        walk.Enabled = false;
        return root;
    }

    /// <summary>A roster's templates for its slots, cast members from <paramref name="first"/> on.</summary>
    public static Template?[] Templates(Runtime rt, int first, int count)
    {
        var t = new Template?[count];
        for (int i = 0; i < count; i++) t[i] = rt.Resources.Load<Template>(Path + ((first + i) % Count));
        return t;
    }
}

/// <summary>
/// Readies a bus from its rig for passengers: a <see cref="BusWaypointHandler"/> on every point of its five paths, a
/// seat where each path ends, and the bus handler's paths and passenger anchor where they are still empty.
/// </summary>
public static class BusPassengers
{
    public const string SeatsNode = "Seats";
    /// <summary>Top of a seat cushion over the bus floor: where a seated figure's hips rest.</summary>
    public const float SeatHeight = PeopleAnimation.SitSeatHeight;
    public const float SeatWidth = 0.52f, SeatDepth = 0.46f, BackHeight = 0.62f;

    static Mesh? seatMesh;
    static readonly Material seatMaterial = new(Color.Hex("#3a5a8c")) { Name = "bus seat" };

    /// <summary>Cushion and back, the cushion's front edge just in front of the path's end (the figure's knees).</summary>
    static Mesh SeatMesh()
    {
        if (seatMesh != null) return seatMesh;
        var b = new MeshBuilder();
        float zc = PeopleAnimation.SitHipOffsetZ;
        b.AddBox(new Vector3(0, SeatHeight / 2, zc), new Vector3(SeatWidth, SeatHeight, SeatDepth), Color.White);
        b.AddBox(new Vector3(0, SeatHeight + BackHeight / 2, zc - SeatDepth / 2 + 0.04f), new Vector3(SeatWidth, BackHeight, 0.08f), Color.White);
        return seatMesh = b.ToMesh("bus seat");
    }

    public static void Wire(SceneObject bus)
    {
        var rig = bus.GetComponent<BusRig>();
        if (rig == null)
        {
            Log.Error($"bus '{bus.Name}' has no rig; no passenger paths");
            return;
        }
        var seats = bus.Transform.Find(SeatsNode)?.Owner ?? new SceneObject(SeatsNode, bus.Transform);
        for (int k = 0; k < rig.Paths.Length; k++)
        {
            var path = rig.Paths[k];
            for (int i = 0; i < path.Length; i++)
                if (path[i].Owner.GetComponent<BusWaypointHandler>() == null) path[i].Owner.AddComponent(new BusWaypointHandler());
            if (path.Length == 0 || seats.Transform.Find("Seat" + (k + 1)) != null) continue;
            var end = path[^1];
            var seat = new SceneObject("Seat" + (k + 1), seats.Transform);
            seat.Transform.SetPositionAndRotation(end.Position, end.Rotation);
            seat.AddComponent(new MeshRenderer { Mesh = SeatMesh(), Material = seatMaterial });
            seat.AddComponent(new Seats { passengerPaths = path });
        }

        var handler = bus.GetComponent<VehicleHandler>();
        if (handler == null) return;
        var p = rig.Paths;
        if (handler.firstPath.Length == 0 && p.Length > 0) handler.firstPath = p[0];
        if (handler.secondPath.Length == 0 && p.Length > 1) handler.secondPath = p[1];
        if (handler.thirdPath.Length == 0 && p.Length > 2) handler.thirdPath = p[2];
        if (handler.fourthPath.Length == 0 && p.Length > 3) handler.fourthPath = p[3];
        if (handler.fifthPath.Length == 0 && p.Length > 4) handler.fifthPath = p[4];
        handler.PedestrianParent ??= rig.PassengerAnchor;
    }
}

/// <summary>
/// Navigating passengers, "Prefabs/Passengers/Navigating/N": cast member N walking the pavements with a
/// <see cref="NavAgent"/>, a <see cref="PassengerHandler"/> (its target and direction are set by whoever drives it),
/// a solid capsule tagged like the figure, so that the bus running into it fails the level, and the matching ragdoll.
/// </summary>
public static class NavigatingPassengerContent
{
    public const string Path = "Prefabs/Passengers/Navigating/";

    public static void Register(Runtime rt)
    {
        for (int i = 0; i < PassengerContent.Count; i++)
        {
            int index = i;
            rt.Resources.RegisterTemplate(Path + index, () => Build(rt, index));
        }
    }

    public static SceneObject Build(Runtime rt, int index)
    {
        var root = PersonFactory.Build(PeopleContent.Look(index), "NavPassenger" + index);
        const float h = PassengerContent.CapsuleHeight;
        root.AddComponent(new CapsuleCollider { Radius = PassengerContent.CapsuleRadius, Height = h, Center = new Vector3(0, h / 2, 0) });
        var agent = root.AddComponent(new NavAgent { Speed = 0f });
        root.AddComponent(new PassengerHandler { agent = agent, Ragdoll = rt.Resources.Load<Template>(PeopleContent.RagdollPath + index) });
        return root;
    }
}
