using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game;

// Four small movers for menus and scenes. Each frame they cover a fixed fraction (speed) of what is left
// of the way, so they ease out, take as long as the frame rate says and keep moving at time scale 0.
// Only the pauses of TweenMovementWithIntervals count game time.

/// <summary>
/// Moves its object to a point given as an offset from where it starts, in the XY plane (Z is pinned to 0:
/// it was made for screen widgets); stops there, or shuttles between the two points forever.
/// </summary>
public sealed class TweenMovement : Component
{
    public enum State { REACHPOINT = 0, LOOP = 1 }

    public bool enableInStart = true;
    public float startDelay;
    public State state = State.REACHPOINT;
    RectTransform? recTransform;   // looked up for layout tools; the movement does not use it
    /// <summary>Offset of the end point from the start position; once started, the current target.</summary>
    public Vector3 targetPos;
    Vector3 finalTargetPos;
    Vector3 startPosition;
    /// <summary>Fraction of the remaining way moved per frame.</summary>
    public float speed = 0.05f;
#pragma warning disable CS0414   // kept alongside the other movers' fields; this one counts no legs
    int curcycle = 0;
#pragma warning restore CS0414
    public int cycle;
    bool enableMovement;
    bool targetSwich;
    public float minRandDelay;
    public float maxRandDelay = 1f;
    public float maxFixedDelay = 1f;

    protected override void OnStart()
    {
        startPosition = Transform.Position;
        recTransform = GetComponent<RectTransform>();
        targetPos = startPosition + targetPos;
        finalTargetPos = targetPos;
        if (enableInStart) Invoke(nameof(StartMovement), startDelay);
    }

    protected override void OnUpdate()
    {
        if (!enableMovement) return;
        var p = Transform.Position;
        float c = Math.Clamp(speed, 0f, 1f);
        Transform.Position = new Vector3(p.X + (targetPos.X - p.X) * c, p.Y + (targetPos.Y - p.Y) * c, 0f);
        var now = Transform.Position;
        if (state == State.REACHPOINT)
        {
            if (MathUtil.Approximately(now, targetPos)) enableMovement = false;
        }
        else if (Vector3.Distance(now, targetPos) < TweenRules.ArriveDistance)
        {
            TweenRules.Flip(ref targetPos, ref targetSwich, startPosition, finalTargetPos);
        }
    }

    public void StartMovementwithRandromDelay() => Invoke(nameof(StartMovement), Runtime.Random.Range(minRandDelay, maxRandDelay));
    public void StartMovementwithFixedDelay() => Invoke(nameof(StartMovement), maxFixedDelay);
    void StartMovement() => enableMovement = true;
}

/// <summary>
/// Moves its object along a spherical path to a world point, per axis (a cleared axis stays put);
/// stops there, or shuttles for <see cref="cycle"/> legs.
/// </summary>
public sealed class TweenMovementInspectorButton : Component
{
    public enum State { REACHPOINT = 0, LOOP = 1 }

    public bool enableInStart;
    public float startDelay;
    public State state = State.REACHPOINT;
    /// <summary>The world point to reach; once started, the current target.</summary>
    public Vector3 targetPos;
    Vector3 finalTargetPos;
    Vector3 startPosition;
    public float speed = 0.05f;
    int curcycle;
    /// <summary>Legs to travel in <see cref="State.LOOP"/>; 0 counts as 1.</summary>
    public int cycle;
    bool enableMovement;
    bool targetSwich;
    public float minRandDelay;
    public float maxRandDelay = 1f;
    public float maxFixedDelay = 1f;
    public bool setX = true;
    public bool setY = true;
    public bool setZ = true;

    protected override void OnStart()
    {
        startPosition = Transform.Position;
        var p = Transform.Position;
        if (!setX) targetPos.X = p.X;
        if (!setY) targetPos.Y = p.Y;
        if (!setZ) targetPos.Z = p.Z;
        finalTargetPos = targetPos;
        if (enableInStart) Invoke(nameof(StartMovement), startDelay);
    }

    protected override void OnUpdate()
    {
        if (!enableMovement) return;
        var p = Transform.Position;
        var next = MathUtil.Slerp(p, targetPos, speed);
        // The curved path would swing a cleared axis out and back; hold it where it is.
        if (!setX) next.X = p.X;
        if (!setY) next.Y = p.Y;
        if (!setZ) next.Z = p.Z;
        Transform.Position = next;
        var now = Transform.Position;
        if (state == State.REACHPOINT)
        {
            if (MathUtil.Approximately(now, targetPos)) enableMovement = false;
        }
        else if (Vector3.Distance(now, targetPos) < TweenRules.ArriveDistance)
        {
            if (curcycle < cycle)
            {
                TweenRules.Flip(ref targetPos, ref targetSwich, startPosition, finalTargetPos);
                curcycle++;
            }
            else enableMovement = false;
        }
    }

    /// <summary>Editing aid: takes the object's current coordinates as the target, on the flagged axes.</summary>
    public void SetCurPosAsTargetPosition()
    {
        var p = Transform.Position;
        if (setX) targetPos.X = p.X;
        if (setY) targetPos.Y = p.Y;
        if (setZ) targetPos.Z = p.Z;
    }

    public void StartMovementwithRandromDelay() => Invoke(nameof(StartMovement), Runtime.Random.Range(minRandDelay, maxRandDelay));
    public void StartMovementwithFixedDelay() => Invoke(nameof(StartMovement), maxFixedDelay);
    void StartMovement() => enableMovement = true;
}

/// <summary>Follows another object for as long as it is started and enabled; it never stops by itself.</summary>
public sealed class TweenMovementToTransform : Component
{
    public enum State { REACHPOINT = 0 }

    public bool enableInStart = true;
    public float startDelay;
    public State state = State.REACHPOINT;
    // Same authored layout as the other movers; the follower never stops, so most of these are not read.
#pragma warning disable CS0414, CS0169
    bool neverStop = true;
    /// <summary>The object to follow; cleared, the follower stands still.</summary>
    public Transform? target;
    Vector3 finalTargetPos;
    Vector3 startPosition;
    public float speed = 0.05f;
    public float stopingDistance = 5f;
    int curcycle;
    public int cycle;
    bool enableMovement;
    bool targetSwich;
    public float minRandDelay;
    public float maxRandDelay = 1f;
    public float maxFixedDelay = 1f;
    public bool disableThisScriptOnReached;
#pragma warning restore CS0414, CS0169

    protected override void OnStart()
    {
        startPosition = Transform.Position;
        if (enableInStart) Invoke(nameof(StartMovement), startDelay);
    }

    protected override void OnUpdate()
    {
        // A destroyed target counts as cleared.
        if (state != State.REACHPOINT || !enableMovement || target == null || target.Owner.IsDestroyed) return;
        var p = Transform.Position;
        Transform.Position = p + (target.Position - p) * Math.Clamp(speed, 0f, 1f);
    }

    public void StartMovementwithRandromDelay() => Invoke(nameof(StartMovement), Runtime.Random.Range(minRandDelay, maxRandDelay));
    public void StartMovementwithFixedDelay() => Invoke(nameof(StartMovement), maxFixedDelay);
    public void StartMovement() => enableMovement = true;
}

/// <summary>
/// Moves its object in legs between its start and an offset end point, along a spherical path, with a
/// timed pause before each leg: the listed pauses, one leg each, then it disables itself; or one fixed
/// pause between legs forever.
/// </summary>
public sealed class TweenMovementWithIntervals : Component
{
    public enum State { REACHININTERVALS = 0, INFINITELOOP = 1 }

    public bool enableInStart;
    public State state = State.REACHININTERVALS;
    /// <summary>The pause in seconds before each leg; one leg per entry.</summary>
    public float[] intervals = [];
    int curInterval;
    /// <summary>The pause before every leg in <see cref="State.INFINITELOOP"/>, in whole seconds.</summary>
    public int infiniteInterval;
    float time;
    bool isBack;
    bool runTime;
    /// <summary>Offset of the end point from the start position; once started, the current target.</summary>
    public Vector3 targetPos;
    Vector3 finalTargetPos;
    Vector3 startPosition;
    public float speed = 0.05f;
    bool enableMovement;
    bool targetSwich;
    public float minRandDelay;
    public float maxRandDelay = 1f;
    public float maxFixedDelay = 1f;

    protected override void OnStart()
    {
        startPosition = Transform.Position;
        targetPos = startPosition + targetPos;
        finalTargetPos = targetPos;
        if (enableInStart)
        {
            curInterval = 0;
            // With no pause listed there is no leg to run: stay idle.
            runTime = TryPause(out time);
        }
    }

    protected override void OnUpdate()
    {
        if (runTime)
        {
            time -= Time.DeltaTime;
            if (time <= 0f)
            {
                runTime = false;
                // A finished list that is enabled again has no pause left to end: it stays idle.
                if (TryPause(out time)) enableMovement = true;
            }
        }

        if (!enableMovement) return;
        Transform.Position = MathUtil.Slerp(Transform.Position, targetPos, speed);
        if (Vector3.Distance(Transform.Position, targetPos) >= TweenRules.ArriveDistance) return;
        if (!isBack)
        {
            TweenRules.Flip(ref targetPos, ref targetSwich, startPosition, finalTargetPos);
            isBack = true;
            return;
        }

        enableMovement = false;
        isBack = false;
        runTime = true;
        if (state == State.INFINITELOOP) time = infiniteInterval;
        else
        {
            curInterval++;
            if (curInterval < Intervals.Length) time = intervals[curInterval];
            else
            {
                runTime = false;
                Enabled = false;
            }
        }
    }

    float[] Intervals => intervals ?? [];

    bool TryPause(out float pause)
    {
        if (state == State.INFINITELOOP) { pause = infiniteInterval; return true; }
        bool has = curInterval >= 0 && curInterval < Intervals.Length;
        pause = has ? intervals[curInterval] : 0f;
        return has;
    }

    public void StartMovementwithRandromDelay() => Invoke(nameof(StartMovement), Runtime.Random.Range(minRandDelay, maxRandDelay));
    public void StartMovementwithFixedDelay() => Invoke(nameof(StartMovement), maxFixedDelay);
    void StartMovement() => enableMovement = true;
}

static class TweenRules
{
    /// <summary>Closer than this to the target counts as arrived, for turning round.</summary>
    public const float ArriveDistance = 0.1f;

    /// <summary>
    /// Picks the next target: the start if <paramref name="swich"/> is set, else the end point, and
    /// inverts it. It starts cleared while the target is already the end point, so the first flip keeps it.
    /// </summary>
    public static void Flip(ref Vector3 target, ref bool swich, Vector3 start, Vector3 end)
    {
        target = swich ? start : end;
        swich = !swich;
    }
}
