using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// Moves one passenger along a bus path: into the bus from the door to a seat, or back out. Counted per frame, so
/// neither the frame time nor the time scale changes the walk; while the game is paused it stands still.
/// </summary>
public class BusPassengerHandler : Component
{
    public enum AnimationState { IDLE = 0, WALK = 1, SIT = 2 }

#pragma warning disable CS0414 // kept as authored
    AnimationState animState = AnimationState.IDLE;
#pragma warning restore CS0414
    Animator? anim;
    public Transform[]? path;
    public bool hasPath;
    public int curIndex;
    public bool moveInVehicle = true;
    internal float zSpeed = 0.1f;
    internal float ySpeed = 0.1f;
    float rotationSpeed = 0.4f;
    public float destinationReachDist = 0.2f;
    bool warnedNoWaypoint;

    public float ZSpeed { get => zSpeed; set => zSpeed = value; }
    public float YSpeed { get => ySpeed; set => ySpeed = value; }
    public float RotationSpeed { get => rotationSpeed; set => rotationSpeed = value; }

    // On the pavement the passenger is one of the crowd: walkers step round it, and boarding passengers queue for
    // the door in the order they reach it instead of meeting on its step. Seated in the bus it leaves the crowd.
    int crowdId = -1;
    bool queueing;
    float queuePlace = float.NaN;
    /// <summary>How far ahead a boarding passenger keeps from the one before it at the door.</summary>
    public const float QueueGap = 0.75f;

    /// <summary>Standing back for a passenger ahead of it at the door.</summary>
    public bool Queueing => queueing;

    protected override void OnCreate() => anim = GetComponent<Animator>();

    protected override void OnDisable()
    {
        Runtime.Navigation.Crowd.Leave(crowdId);
        crowdId = -1;
    }

    protected override void OnUpdate()
    {
        // Per-frame steps ignore the time scale, but a paused game stands still: boarding must not finish behind
        // the pause screen. (P is the pause key here, so it is no shortcut that sends passengers out.)
        if (Time.TimeScale <= 0f) return;
        Crowding();
        MovementHandling();
        DistanceCheck();
    }

    public void AssignPath(Transform[] _path)
    {
        moveInVehicle = true;
        path = _path;
        curIndex = 0;
        UpdateAnimator(AnimationState.WALK);
        hasPath = true;
    }

    public void StartMovement(bool _moveIn)
    {
        if (_moveIn)
        {
            moveInVehicle = true;
            curIndex = 0;
        }
        else
        {
            moveInVehicle = false;
            curIndex = (path?.Length ?? 0) - 1;
        }
        UpdateAnimator(AnimationState.WALK);
        hasPath = true;
    }

    void Crowding()
    {
        var crowd = Runtime.Navigation.Crowd;
        bool seated = animState == AnimationState.SIT;
        if (seated) { crowd.Leave(crowdId); crowdId = -1; return; }
        if (crowdId < 0) crowdId = crowd.Join(Transform.Position);
        crowd.Move(crowdId, Transform.Position, Vector3.Zero);
        // In the queue while walking up to the door, in the order of how far each had to go when it set off (a
        // place kept, so two side by side never both count themselves first); those already in go first of all.
        bool toDoor = hasPath && moveInVehicle && path != null && path.Length > 0 && path[0] != null;
        if (!toDoor) queuePlace = float.NaN;
        else if (float.IsNaN(queuePlace)) queuePlace = Vector3.Distance(Transform.Position, path![0].Position);
        crowd.SetRank(crowdId, !toDoor ? float.MaxValue : curIndex > 0 ? -1f : queuePlace);
    }

    /// <summary>One step: forward by <see cref="ZSpeed"/>, height eased toward the point, a limited turn toward it.
    /// Walking up to the door behind another passenger, it stands until there is room.</summary>
    public void MovementHandling()
    {
        if (!hasPath || !ValidIndex()) return;
        var t = Transform;
        if (moveInVehicle && curIndex == 0 && crowdId >= 0)
        {
            var f = t.Forward;
            var heading = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
            bool held = float.IsFinite(heading.X) && Runtime.Navigation.Crowd.HeldBehind(crowdId, heading, queueing ? QueueGap + 0.15f : QueueGap);
            if (held != queueing)
            {
                queueing = held;
                UpdateAnimator(held ? AnimationState.IDLE : AnimationState.WALK);
            }
            if (held) return;
        }
        else if (queueing)
        {
            queueing = false;
            UpdateAnimator(AnimationState.WALK);
        }
        var p = path![curIndex].Position;
        t.Translate(new Vector3(0f, 0f, zSpeed));

        var pos = t.Position;
        var to = p - pos;
        Quaternion yaw = t.Rotation;
        if (to.LengthSquared() > 1e-12f)
        {
            var look = MathUtil.LookRotation(to, t.Up);
            var flat = new Quaternion(0f, look.Y, 0f, look.W);
            // A look straight up or down has no yaw left to keep.
            if (flat.LengthSquared() > 1e-12f) yaw = Quaternion.Normalize(flat);
        }
        pos.Y = MathUtil.Lerp(pos.Y, p.Y, ySpeed);
        t.Position = pos;
        t.Rotation = MathUtil.RotateTowards(t.Rotation, yaw, rotationSpeed);
    }

    void DistanceCheck()
    {
        if (!hasPath || !ValidIndex()) return;
        if (Vector3.Distance(Transform.Position, path![curIndex].Position) <= destinationReachDist) DestinationReachHandling();
    }

    bool ValidIndex()
    {
        if (path != null && (uint)curIndex < (uint)path.Length && path[curIndex] != null) return true;
        // A path with nothing left to walk to ends the walk rather than failing every frame.
        hasPath = false;
        Log.Warn($"passenger '{Name}': no path point {curIndex} to walk to");
        return false;
    }

    public void DestinationReachHandling()
    {
        var p = path![curIndex];
        var w = p.Owner.GetComponent<BusWaypointHandler>();
        if (w == null && !warnedNoWaypoint)
        {
            warnedNoWaypoint = true;
            Log.Warn($"bus path point '{p.Owner.Name}' has no waypoint handler; its events are skipped");
        }
        if (moveInVehicle)
        {
            w?.BusIn_ExecuteEvent(this);
            if (curIndex + 1 < path.Length)
            {
                curIndex++;
                return;
            }
            hasPath = false;
            Transform.SetPositionAndRotation(p.Position, p.Rotation);
            UpdateAnimator(AnimationState.SIT);
            CheckCurrentPassenger();
        }
        else
        {
            w?.BusOut_ExecuteEvent(this);
            if (curIndex - 1 >= 0)
            {
                curIndex--;
                return;
            }
            hasPath = false;
            CheckCurrentPassenger();
            UpdateAnimator(AnimationState.IDLE);
        }
    }

    static void CheckCurrentPassenger()
    {
        var current = passengerwalk.Instance;
        if (current.IsAlive()) current!.PedestrianEnterandexit();
        else Log.Warn("passenger: walk ended with no current walking passenger");
    }

    public void UpdateAnimator(AnimationState _state)
    {
        animState = _state;
        if (anim == null) return;
        anim.SetTrigger(_state switch
        {
            AnimationState.WALK => "Walk",
            AnimationState.SIT => "Sit",
            _ => "Idle",
        });
    }
}

/// <summary>A point of a bus path; its events let the bus's author change a passenger's speeds from here on.</summary>
public class BusWaypointHandler : Component
{
    public UIEvent OnReach_BusIn = new();
    public UIEvent OnReach_BusOut = new();
    BusPassengerHandler? passenger;

    /// <summary>The passenger that reached this point last.</summary>
    public BusPassengerHandler? Passenger => passenger;

    public void BusIn_ExecuteEvent(BusPassengerHandler _val)
    {
        passenger = _val;
        OnReach_BusIn.Invoke();
    }

    public void BusOut_ExecuteEvent(BusPassengerHandler _val)
    {
        passenger = _val;
        OnReach_BusOut.Invoke();
    }

    public void Set_ZSpeed(float _val)
    {
        if (passenger != null) passenger.zSpeed = _val;
    }

    public void Set_YSpeed(float _val)
    {
        if (passenger != null) passenger.ySpeed = _val;
    }
}

/// <summary>Gives a passenger a path at start, to try a mover in a scene.</summary>
public class TempBus : Component
{
    public Transform[] path = [];
    public BusPassengerHandler? passenger;

    protected override void OnStart() => passenger?.AssignPath(path);
}

/// <summary>A seat in the bus.</summary>
public class Seats : Component
{
#pragma warning disable CS0169, CS0414 // kept as authored
    bool isTaken;
#pragma warning restore CS0169, CS0414
    public Transform[] passengerPaths = [];
}

/// <summary>An animated figure that turns toward and walks after a target.</summary>
public class Followpath : Component
{
    public Transform? target;
    public float speed;
    public Animator? passenger;
    public float moveSpeed = 5f;
    public float rotationSpeed = 5f;
#pragma warning disable CS0169, CS0414 // kept as authored
    RigidBody? rb;
    Vector3 mytransform;
#pragma warning restore CS0169, CS0414
    float dist;

    protected override void OnStart() => rb = GetComponent<RigidBody>();

    protected override void OnUpdate()
    {
        // The distance is the one measured last frame, so the first frame reports standing.
        passenger?.SetInteger("Speed", dist > 1f ? 1 : 0);
        if (target == null || target.Owner.IsDestroyed) return;
        var t = Transform;
        var to = target.Position - t.Position;
        if (to.LengthSquared() > 1e-12f)
        {
            var look = MathUtil.LookRotation(to, Vector3.UnitY);
            t.Rotation = Quaternion.Slerp(t.Rotation, look, Math.Clamp(rotationSpeed * Time.DeltaTime, 0f, 1f));
        }
        t.Position += t.Forward * (moveSpeed * Time.DeltaTime);
        dist = Vector3.Distance(target.Position, t.Position);
    }
}
