using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>
/// Follows a vehicle from one of several views. Works in late update, after the vehicle has moved: the heading and
/// position ease towards where the view wants to be, and a ray from the vehicle to the camera pulls the camera in
/// front of anything solid in between, so it never ends up inside a building. The camera keeps clear of walls beside
/// it too (a wall met at a glancing angle would otherwise cut through the near plane), and never comes closer to the
/// vehicle than the outside of its own body: where a wall leaves no room behind, the view rises over the roof.
/// </summary>
public sealed class FollowCamera : Component
{
    public enum CameraMode { Chase, CloseChase, Cockpit, TopDown, DoorSide }

    /// <summary>The order the camera button steps through.</summary>
    public static readonly CameraMode[] Cycle = [CameraMode.Chase, CameraMode.CloseChase, CameraMode.Cockpit, CameraMode.TopDown, CameraMode.DoorSide];

    /// <summary>What to follow: the vehicle's root object.</summary>
    public Transform? Target;
    /// <summary>Driver's eye on the vehicle, for the cockpit view; without it a point is guessed from the size.</summary>
    public Transform? CockpitPoint;
    /// <summary>Width, height and length of the vehicle in metres, to frame it.</summary>
    public Vector3 TargetSize = new(2.55f, 3.1f, 12f);
    /// <summary>Seconds the position takes to catch up (critically damped).</summary>
    public float PositionLag = 0.14f;
    /// <summary>How quickly the view turns after the vehicle's heading, per second.</summary>
    public float HeadingRate = 4f;
    public float RotationRate = 12f;
    /// <summary>Gap kept between the camera and whatever blocks the view.</summary>
    public float OcclusionMargin = 0.4f;
    public int OcclusionMask = ~0;
    /// <summary>Checks the line of sight with a physics ray each frame.</summary>
    public bool AvoidObstacles = true;
    /// <summary>Degrees the cockpit view looks down: eyes on the road, the dashboard in the bottom of the view.</summary>
    public float CockpitPitch = 11f;
    /// <summary>Metres behind the vehicle's tail the chase view sits.</summary>
    public float ChaseBack = 6f;
    /// <summary>Metres past the nose from which the chase view sees the road over the roof.</summary>
    public float NoseClear = 4.5f;
    /// <summary>Metres behind the nose the chase view aims at: down enough that the far edge of the picture ends
    /// some 50 m ahead, not at the skyline.</summary>
    public float ChaseAimBack = 3f;
    /// <summary>Height of the top view, and how far ahead of the nose it is centred, in metres.</summary>
    public float TopHeight = 58f, TopLookAhead = 2f;
    /// <summary>Clearance kept round the camera itself, wider than the near plane's corners.</summary>
    public float ClearRadius = 0.6f;
    /// <summary>Free look, radians, positive to the left: the seat view turns the head, the chase views swing round the vehicle.</summary>
    public float LookYaw;

    readonly List<RaycastHit> hits = new(64);   // room up front: a view down a long street passes many walls
    readonly List<BoxCollider> bodyBoxes = new();
    Transform? boxesOf;
    CameraMode mode = CameraMode.Chase;
    Vector3 velocity;
    float heading;
    bool snap = true;

    public CameraMode Mode => mode;
    public bool IsThirdPerson => mode is CameraMode.Chase or CameraMode.CloseChase;
    /// <summary>True when the last frame's view was shortened by something in the way.</summary>
    public bool Occluded { get; private set; }

    /// <summary>Starts following a vehicle, cutting straight to the view.</summary>
    public void SetTarget(Transform? target, Vector3? size = null, Transform? cockpit = null)
    {
        Target = target;
        if (size is { } s) TargetSize = s;
        CockpitPoint = cockpit;
        snap = true;
    }

    /// <summary>
    /// Follows a vehicle controller's bus, framed by its body size; a child named "Cockpit" on the bus, if there is
    /// one, is the driver's eye.
    /// </summary>
    public void SetCar(VehicleController? car)
    {
        if (car == null) { Target = null; return; }
        var s = car.Settings;
        SetTarget(car.Transform, new Vector3(s.BodySize.X, s.BodyCenter.Y + s.BodySize.Y / 2, s.BodySize.Z), car.Transform.Find("Cockpit"));
    }

    /// <summary>The camera button: the next view in <see cref="Cycle"/>, wrapping round.</summary>
    public void NextCameraMode() => SetMode(Cycle[(Array.IndexOf(Cycle, mode) + 1) % Cycle.Length]);

    public void SetMode(CameraMode m)
    {
        if (m == mode) return;
        mode = m;
        snap = true;   // a view change is a cut, not a swoop through the bus
    }

    /// <summary>Third person is the chase view; leaving it goes to the driver's seat.</summary>
    public void SetThirdPerson(bool on = true) => SetMode(on ? CameraMode.Chase : CameraMode.Cockpit);

    protected override void OnLateUpdate()
    {
        var t = Target;
        if (t == null || t.Owner.IsDestroyed) return;
        float dt = Math.Clamp(Time.UnscaledDeltaTime, 0f, 0.1f);
        float targetHeading = Heading(t);
        if (snap) heading = targetHeading;
        else heading += DeltaAngle(heading, targetHeading) * (1f - MathF.Exp(-HeadingRate * dt));

        var (pos, look, fov, rigid) = Desired(t, IsThirdPerson ? heading + LookYaw : heading);
        var cam = Transform;
        if (snap || rigid)
        {
            cam.Position = pos;
            velocity = Vector3.Zero;
        }
        else cam.Position = SmoothDamp(cam.Position, pos, ref velocity, PositionLag, dt);

        Occluded = false;
        if (AvoidObstacles && !rigid && mode != CameraMode.TopDown) PullIn(t, look);

        var want = rigid ? DesiredRotation(t)
            : MathUtil.LookRotation(look - cam.Position, mode == CameraMode.TopDown ? -Vector3.UnitZ : Vector3.UnitY);
        cam.Rotation = snap || rigid ? want : Quaternion.Slerp(cam.Rotation, want, 1f - MathF.Exp(-RotationRate * dt));
        if (GetComponent<Camera>() is { } c) c.FieldOfView = fov;
        snap = false;
    }

    /// <summary>Where the current view puts the camera and what it looks at, for a heading in radians.</summary>
    (Vector3 Pos, Vector3 Look, float Fov, bool Rigid) Desired(Transform t, float yaw)
    {
        var p = t.Position;
        var fwd = Forward(yaw);
        float w = TargetSize.X, h = TargetSize.Y, l = TargetSize.Z;
        switch (mode)
        {
            case CameraMode.CloseChase:
                return (p - fwd * (l * 0.5f + 4f) + Vector3.UnitY * (h + 1.1f), p + fwd * (l * 0.3f) + Vector3.UnitY * (h * 0.55f), 62f, false);
            case CameraMode.Cockpit:
                var eye = CockpitPoint != null ? CockpitPoint.Position : t.TransformPoint(new Vector3(w * 0.25f, h * 0.62f, l * 0.42f));
                return (eye, eye + t.Forward, 70f, true);
            case CameraMode.TopDown:
                // North up, like the minimap, centred ahead of the bus so the street it drives into fills the view.
                var ahead = p + fwd * (l * 0.5f + TopLookAhead);
                return (ahead + Vector3.UnitY * TopHeight, ahead, 50f, false);
            case CameraMode.DoorSide:
                // Right-hand side, where passengers board: out from the kerb side, a little ahead of the middle.
                var side = t.TransformDirection(-Vector3.UnitX);
                side = Vector3.Normalize(new Vector3(side.X, 0, side.Z));
                return (p + side * (w * 0.5f + 5.5f) + fwd * (l * 0.45f) + Vector3.UnitY * 2.6f, p + fwd * (l * 0.05f) + Vector3.UnitY * 1.3f, 58f, false);
            default:
                // High enough that the sight line over the roof's front edge meets the road NoseClear metres past the
                // nose, so nothing just ahead hides behind the bus; drops back a little with speed, for a sense of pace.
                float pace = Math.Clamp(Speed(t) / 80f, 0f, 1f);
                float back = l * 0.5f + ChaseBack + 2f * pace;
                float up = h + h / NoseClear * (back + l * 0.5f);
                return (p - fwd * back + Vector3.UnitY * up, p + fwd * (l * 0.5f - ChaseAimBack) + Vector3.UnitY * (h * 0.3f), 60f + 4f * pace, false);
        }
    }

    Quaternion DesiredRotation(Transform t)
    {
        var r = CockpitPoint != null ? CockpitPoint.Rotation : t.Rotation;
        if (LookYaw != 0f) r *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, LookYaw);
        return r * Quaternion.CreateFromAxisAngle(Vector3.UnitX, CockpitPitch * MathUtil.Deg2Rad);
    }

    /// <summary>
    /// Moves the camera to just in front of the first solid thing between the vehicle and the camera, clear of walls
    /// beside it, and outside the vehicle's own body; lifts the line of sight over the roof when that leaves no room.
    /// </summary>
    void PullIn(Transform t, Vector3 look)
    {
        var world = PhysicsWorld.For(Runtime);
        if (world == null) return;
        var cam = Transform;
        var pivot = new Vector3(t.Position.X, look.Y, t.Position.Z);
        var to = cam.Position - pivot;
        float dist = to.Length();
        if (dist < 1e-3f) return;
        var dir = to / dist;
        var flat = new Vector3(dir.X, 0, dir.Z);
        float flatLen = flat.Length();
        flat = flatLen > 1e-4f ? flat / flatLen : Vector3.Zero;
        // Up to five tries, each a steeper line of sight towards straight overhead.
        for (int k = 0; k < 5; k++)
        {
            var d = dir;
            float reach = dist;
            if (k > 0)
            {
                float pitch = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) + (MathF.PI / 2 - MathF.Asin(Math.Clamp(dir.Y, -1f, 1f))) * k / 5f;
                d = flat * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
            }
            float inside = BodyExit(t, pivot, d) + OcclusionMargin;
            float want = MathF.Max(reach, inside);
            float keep = Clear(world, t, pivot, d, want);
            if (keep < inside) continue;
            if (k == 0 && keep >= reach && reach >= inside) { KeepClear(world, t, pivot); return; }
            cam.Position = pivot + d * keep;
            velocity = Vector3.Zero;
            Occluded = true;
            KeepClear(world, t, pivot);
            return;
        }
        // Nowhere outside the bus is clear (boxed in on every side): the roof is better than a wall.
        cam.Position = pivot + Vector3.UnitY * (BodyExit(t, pivot, Vector3.UnitY) + OcclusionMargin);
        velocity = Vector3.Zero;
        Occluded = true;
    }

    /// <summary>How far along a ray from the pivot the camera can stand: before the first fixed solid, backed off
    /// so that it keeps the margin from the surface however slanting the ray meets it.</summary>
    float Clear(PhysicsWorld world, Transform t, Vector3 pivot, Vector3 d, float reach)
    {
        // Only fixed things (buildings, walls) pull the camera in; passing cars and people would make it twitch.
        world.RaycastAll(pivot, d, reach + ClearRadius * 4f, OcclusionMask, hits, QueryTriggers.Ignore);
        float keep = reach;
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            if (h.RigidBody != null || h.Collider.SceneObject.Transform.IsChildOf(t)) continue;
            float facing = MathF.Abs(Vector3.Dot(d, h.Normal));
            float back = OcclusionMargin / MathF.Max(0.2f, facing);
            keep = MathF.Min(reach, h.Distance - back);
            break;
        }
        hits.Clear();
        return keep;
    }

    /// <summary>Pushes the camera away from fixed walls closer than <see cref="ClearRadius"/> to its sides, back or
    /// top, as long as that keeps it outside the vehicle.</summary>
    void KeepClear(PhysicsWorld world, Transform t, Vector3 pivot)
    {
        var cam = Transform;
        var toCam = cam.Position - pivot;
        var back = new Vector3(toCam.X, 0, toCam.Z);
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : -t.Forward;
        var side = Vector3.Cross(Vector3.UnitY, back);
        var p = cam.Position;
        for (int i = 0; i < 4; i++)
        {
            var d = i switch { 0 => side, 1 => -side, 2 => back, _ => Vector3.UnitY };
            if (!world.Raycast(p, d, ClearRadius, OcclusionMask, out var h, QueryTriggers.Ignore) || h.RigidBody != null
                || h.Collider.SceneObject.Transform.IsChildOf(t)) continue;
            p -= d * (ClearRadius - h.Distance);
        }
        if (p == cam.Position) return;
        var dir = p - pivot;
        float len = dir.Length();
        if (len > 1e-3f && len >= BodyExit(t, pivot, dir / len) + OcclusionMargin)
        {
            cam.Position = p;
            velocity = Vector3.Zero;
            Occluded = true;
        }
    }

    /// <summary>Distance from the pivot, along a ray, to where it leaves the vehicle's own solid boxes.</summary>
    float BodyExit(Transform t, Vector3 pivot, Vector3 d)
    {
        if (boxesOf != t)
        {
            boxesOf = t;
            bodyBoxes.Clear();
            foreach (var c in t.Owner.GetComponentsInChildren<BoxCollider>(true))
                if (!c.IsTrigger) bodyBoxes.Add(c);
        }
        float exit = 0f;
        for (int i = 0; i < bodyBoxes.Count; i++)
        {
            var box = bodyBoxes[i];
            var bt = box.Transform;
            // The ray in the box's own frame, where the box is axis-aligned.
            var o = bt.InverseTransformPoint(pivot) - box.Center;
            var dl = bt.InverseTransformDirection(d);
            var half = box.Size * 0.5f;
            float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
            for (int a = 0; a < 3; a++)
            {
                float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? dl.X : a == 1 ? dl.Y : dl.Z, ha = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
                if (MathF.Abs(da) < 1e-8f)
                {
                    if (MathF.Abs(oa) > ha) { tMax = -1f; break; }
                    continue;
                }
                float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
                if (t1 > t2) (t1, t2) = (t2, t1);
                tMin = MathF.Max(tMin, t1);
                tMax = MathF.Min(tMax, t2);
            }
            if (tMax >= MathF.Max(0f, tMin)) exit = MathF.Max(exit, tMax);
        }
        return exit;
    }

    /// <summary>Cuts to the current view at once (after a teleport or reset).</summary>
    public void Snap() => snap = true;

    /// <summary>Ground speed of the target in km/h, from its rigid body if it has one.</summary>
    static float Speed(Transform t)
    {
        var v = t.Owner.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        return new Vector2(v.X, v.Z).Length() * 3.6f;
    }

    static float Heading(Transform t)
    {
        var f = t.Forward;
        return MathF.Abs(f.X) + MathF.Abs(f.Z) < 1e-5f ? 0f : MathF.Atan2(f.X, f.Z);
    }

    static Vector3 Forward(float yaw) => new(MathF.Sin(yaw), 0, MathF.Cos(yaw));

    static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % MathF.Tau;
        if (d > MathF.PI) d -= MathF.Tau;
        if (d < -MathF.PI) d += MathF.Tau;
        return d;
    }

    static Vector3 SmoothDamp(Vector3 cur, Vector3 target, ref Vector3 vel, float time, float dt)
    {
        float vx = vel.X, vy = vel.Y, vz = vel.Z;
        var r = new Vector3(
            MathUtil.SmoothDamp(cur.X, target.X, ref vx, time, dt),
            MathUtil.SmoothDamp(cur.Y, target.Y, ref vy, time, dt),
            MathUtil.SmoothDamp(cur.Z, target.Z, ref vz, time, dt));
        vel = new Vector3(vx, vy, vz);
        return r;
    }
}

static class TransformExtensions
{
    public static bool IsChildOf(this Transform t, Transform parent)
    {
        for (var p = t; p != null; p = p.Parent) if (p == parent) return true;
        return false;
    }
}
