using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.Buses;

/// <summary>
/// Keeps a camera at the bus's door (the door camera, the boarding camera) in the open: where a wall, a shelter or
/// anything solid stands between the door and the place the camera was put, the camera comes in to just this side
/// of it (never closer to the bus's side than <see cref="Nearest"/>); where people stand at that place, it rises
/// over their heads. Either way it still looks at the door. Where the way is clear the camera is left as placed.
/// </summary>
public sealed class CameraClearance : Component
{
    /// <summary>The door points looked at, in the bus's own space, one on each side.</summary>
    public Vector3 RightDoor, LeftDoor;
    /// <summary>The bus's own body, which the clear-way test looks through; found on the bus when not set.</summary>
    public RigidBody? BusBody;
    /// <summary>How far in front of an obstacle the camera stays, and the least distance out from the door.</summary>
    public float Margin = 0.4f, Nearest = 1.6f;
    /// <summary>Eye height above the road when people stand around the camera.</summary>
    public float OverHeads = 2.6f;
    public float PersonReach = 0.8f;

    Vector3 wanted, written;
    bool placed;

    /// <summary>The camera was moved off its placement on the last frame.</summary>
    public bool Moved { get; private set; }

    protected override void OnEnable() => placed = false;

    protected override void OnLateUpdate()
    {
        var bus = Transform.Parent;
        if (bus == null) return;
        BusBody ??= bus.Owner.GetComponent<RigidBody>();
        var local = Transform.LocalPosition;
        // A new placement (or a new frame of the boarding move) replaces the one kept.
        if (!placed || local != written) { wanted = local; placed = true; }
        var door = bus.TransformPoint(wanted.X < 0 ? RightDoor : LeftDoor);
        var want = bus.TransformPoint(wanted);
        var p = want;

        var to = want - door;
        float dist = to.Length();
        if (dist > 1e-3f)
        {
            var n = to / dist;
            const float skin = 0.3f;
            if (Physics.World is { } world && world.Raycast(door + n * skin, n, dist - skin + Margin, Physics.AllLayers, out var hit, QueryTriggers.Ignore, BusBody))
                p = door + n * MathF.Max(Nearest, skin + hit.Distance - Margin);
        }
        float ground = bus.Position.Y;
        if (p.Y < ground + OverHeads && Runtime.Navigation.Crowd.AnyoneNear(new Vector3(p.X, ground, p.Z), PersonReach))
            p.Y = ground + OverHeads;

        Moved = Vector3.DistanceSquared(p, want) > 1e-6f;
        if (Moved)
        {
            Transform.Position = p;
            var look = door - p;
            if (look.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
        }
        written = Transform.LocalPosition;
    }
}
