using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// The walk graph of one runtime and every enabled <see cref="NavAgent"/> in it. Content sets <see cref="Graph"/>
/// when it builds a scene with pavements; the runtime steps all agents once a frame, after the update hooks.
/// </summary>
public sealed class NavigationSystem
{
    readonly List<NavAgent> agents = new();

    internal NavigationSystem() { }

    /// <summary>Where agents walk; null until content sets one (agents asked to walk then give up with a log line).</summary>
    public WalkGraph? Graph { get; set; }

    /// <summary>Everyone on foot, for keeping apart and stepping round one another.</summary>
    public Crowd Crowd { get; } = new();

    /// <summary>Enabled agents on active objects, in no particular order.</summary>
    public IReadOnlyList<NavAgent> Agents => agents;

    internal void Add(NavAgent a)
    {
        if (a.systemIndex >= 0) return;
        a.systemIndex = agents.Count;
        agents.Add(a);
    }

    internal void Remove(NavAgent a)
    {
        int i = a.systemIndex;
        if (i < 0) return;
        // Swap the last one into the hole: removal stays O(1) and indices stay dense.
        var last = agents[^1];
        agents[i] = last;
        last.systemIndex = i;
        agents.RemoveAt(agents.Count - 1);
        a.systemIndex = -1;
    }

    internal void Step(float dt)
    {
        // Backwards, so an agent that drops out in its own callback only swaps in one already stepped.
        for (int i = agents.Count - 1; i >= 0; i--)
        {
            if (i >= agents.Count) continue;
            var a = agents[i];
            try { a.Step(dt, Graph); }
            catch (Exception e) { Lifecycle.Report(a, "navigation step", e); }
        }
    }
}

/// <summary>
/// Walks its object over the runtime's walk graph to a destination: A* over the graph's edges, then steering along the
/// corners (turning smoothly, slowing into the last metre, stopping at <see cref="StoppingDistance"/>). A start or
/// destination off the graph, such as a bus door, is joined straight to its nearest graph point when that is within
/// <see cref="OffGraphReach"/>. When there is no way there, or no progress for <see cref="GiveUpAfter"/> seconds, it
/// stops, writes one log line and reports <see cref="PathFailed"/>.
/// <para>Moves in scaled game time, so it stands still at time scale 0. A disabled agent is not stepped and keeps its
/// path. Setting the same destination again (every frame, say) costs nothing and changes nothing.</para>
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>What an agent is doing.</summary>
    public enum Status { Idle, Walking, Arrived, Failed }

    /// <summary>Walking speed in metres per second.</summary>
    public float Speed { get; set; } = 1.5f;
    /// <summary>How fast it turns to face where it walks, in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;
    /// <summary>It stops this far (along its path) short of the destination.</summary>
    public float StoppingDistance { get; set; } = 0.1f;
    /// <summary>It slows down over this last stretch before stopping.</summary>
    public float SlowingDistance { get; set; } = 0.8f;
    /// <summary>How far a start or destination may be from the graph and still be joined to it with a straight walk.</summary>
    public float OffGraphReach { get; set; } = 5f;
    /// <summary>Seconds of trying to walk without getting nearer before it gives up.</summary>
    public float GiveUpAfter { get; set; } = 5f;
    /// <summary>Turns the object to face where it walks (about the vertical only).</summary>
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Holds still without forgetting the path; it walks on when cleared.</summary>
    public bool IsStopped { get; set; }
    /// <summary>How far it may step aside from its path to pass others in the runtime's <see cref="Crowd"/> (0: not
    /// at all). It is slowed by someone in its way, never stopped, so two face to face always get past.</summary>
    public float AvoidRoom { get; set; } = 0.35f;
    /// <summary>How fast it steps aside at full lean, in metres a second.</summary>
    const float SideStepSpeed = 1f, CornerFade = 1.5f;
    int crowdId = -1;
    Vector3 planStart;
    bool offLine;

    internal int systemIndex = -1;

    // Room for a walk across a city from the start, so planning rarely grows a list mid-game.
    readonly List<int> nodePath = new(128);
    readonly List<Vector3> corners = new(128);
    readonly List<float> remainingAfter = new(128);   // path length from corner i to the end
    Vector3 destination;
    WalkGraph? plannedOn;
    int plannedVersion;
    int corner;
    bool needsPath;
    float bestRemaining, sinceProgress;

    public Status State { get; private set; }
    public Vector3 Destination => destination;
    /// <summary>At the destination, within the stopping distance.</summary>
    public bool HasArrived => State == Status.Arrived;
    /// <summary>Gave up on the current destination: no way there, or no progress. Cleared by a new destination.</summary>
    public bool PathFailed => State == Status.Failed;
    /// <summary>Walking with a path (even while <see cref="IsStopped"/>).</summary>
    public bool HasPath => State == Status.Walking && !needsPath;
    /// <summary>Metres left along the path; 0 when not walking.</summary>
    public float RemainingDistance { get; private set; }
    /// <summary>World velocity of the last step.</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>Why it last gave up, for tests and tools.</summary>
    public string? FailureReason { get; private set; }
    /// <summary>The points it walks through, the destination last.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>Raised once when it arrives.</summary>
    public event Action<NavAgent>? Arrived;
    /// <summary>Raised once when it gives up.</summary>
    public event Action<NavAgent>? Failed;

    /// <summary>Sets where to walk; the path is planned at the next step. The same destination again changes nothing.</summary>
    public void SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            if (State != Status.Failed) Fail("the destination is not a finite point");
            return;
        }
        if (State != Status.Idle && Vector3.DistanceSquared(target, destination) < 1e-6f) return;
        destination = target;
        State = Status.Walking;
        needsPath = true;
        FailureReason = null;
    }

    /// <summary>Forgets the destination and stands.</summary>
    public void ResetPath()
    {
        State = Status.Idle;
        needsPath = false;
        corners.Clear();
        RemainingDistance = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the object at <paramref name="position"/>; a walk in progress is planned again from there.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        if (State == Status.Walking) needsPath = true;
    }

    protected internal override void OnEnable()
    {
        Runtime.Navigation.Add(this);
        crowdId = Runtime.Navigation.Crowd.Join(Transform.Position);
    }

    protected internal override void OnDisable()
    {
        Runtime.Navigation.Remove(this);
        Runtime.Navigation.Crowd.Leave(crowdId);
        crowdId = -1;
        Velocity = Vector3.Zero;
    }

    internal void Step(float dt, WalkGraph? graph)
    {
        var crowd = Runtime.Navigation.Crowd;
        // Standing or walking, it is someone the others keep clear of.
        if (State != Status.Walking) { crowd.Move(crowdId, Transform.Position, Vector3.Zero); return; }
        Walk(dt, graph, crowd);
        crowd.Move(crowdId, Transform.Position, Velocity);
    }

    void Walk(float dt, WalkGraph? graph, Crowd crowd)
    {
        if (graph != plannedOn || (graph != null && graph.Version != plannedVersion)) needsPath = true;
        if (needsPath && !Plan(graph)) return;
        Velocity = Vector3.Zero;
        if (IsStopped || Speed <= 0f || !(dt > 0f)) return;

        var pos = Transform.Position;
        float step = Speed * dt;
        // Someone in the way: lean aside (applied once the step is taken) and ease off.
        float lean = 0f;
        if (AvoidRoom > 0f)
        {
            var ahead = corners[corner] - pos;
            ahead.Y = 0f;
            float toCorner = ahead.Length();
            if (toCorner > 1e-4f)
            {
                lean = crowd.Steer(crowdId, ahead / toCorner, Speed, out float share);
                // Fading out into the destination, so that it always gets there even with someone standing on it.
                float fade = corner == corners.Count - 1 ? MathF.Min(1f, toCorner / CornerFade) : 1f;
                lean *= fade;
                step *= share + (1f - share) * (1f - fade);
            }
        }
        // Ease off over the last stretch, but never so much that it creeps for ever.
        float left = Remaining(pos) - StoppingDistance;
        if (SlowingDistance > 0f && left < SlowingDistance) step *= MathF.Max(0.25f, left / SlowingDistance);
        if (UpdateRotation)
        {
            // Turn first and go slowly while facing away, so a sharp corner is a turn rather than a sidestep.
            var toCorner = corners[corner] - pos;
            var flat = Vector3.Normalize(new Vector3(toCorner.X, 0f, toCorner.Z));
            if (float.IsFinite(flat.X))
            {
                Face(flat, dt);
                var fwd = Transform.Forward;
                step *= Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z)), flat), 0.2f, 1f);
            }
        }
        var start = pos;
        var heading = Vector3.Zero;
        int last = corners.Count - 1;
        while (step > 0f)
        {
            var to = corners[corner] - pos;
            float d = to.Length();
            if (corner == last)
            {
                float allowed = d - StoppingDistance;
                if (step >= allowed)
                {
                    if (allowed > 0f) { heading = to / d; pos += heading * allowed; }
                    Transform.Position = pos;
                    Velocity = (pos - start) / dt;
                    Arrive();
                    return;
                }
                heading = to / d;
                pos += heading * step;
                break;
            }
            if (d > step && offLine && d <= AvoidRoom + 0.05f)
            {
                // Beside the corner, having stepped aside for someone: on to the next one from here.
                corner++;
                continue;
            }
            if (d <= step)
            {
                // Round the corner and carry on with what is left of this step.
                pos = corners[corner];
                offLine = false;
                step -= d;
                if (d > 1e-6f) heading = to / d;
                corner++;
                continue;
            }
            heading = to / d;
            pos += heading * step;
            break;
        }
        if (lean != 0f) pos = SideStep(pos, lean * SideStepSpeed * dt);
        Transform.Position = pos;
        Velocity = (pos - start) / dt;

        float remaining = Remaining(pos);
        RemainingDistance = remaining;
        // Getting a quarter metre nearer counts as progress; a very slow walker needs less.
        if (remaining < bestRemaining - MathF.Min(0.25f, 0.5f * Speed * GiveUpAfter))
        {
            bestRemaining = remaining;
            sinceProgress = 0f;
        }
        else if ((sinceProgress += dt) > GiveUpAfter)
            Fail($"no progress for {GiveUpAfter:0.#} s, {remaining:0.0} m short");
    }

    /// <summary>Moves <paramref name="pos"/> by <paramref name="amount"/> to the right of the leg it walks (left if
    /// negative), but no further from that leg's line than <see cref="AvoidRoom"/>; one already further out is not
    /// pulled in.</summary>
    Vector3 SideStep(Vector3 pos, float amount)
    {
        var from = corner > 0 ? corners[corner - 1] : planStart;
        var leg = corners[corner] - from;
        leg.Y = 0f;
        if (leg.LengthSquared() < 1e-8f) return pos;
        leg = Vector3.Normalize(leg);
        var right = new Vector3(leg.Z, 0f, -leg.X);
        float aside = Vector3.Dot(pos - from, right);
        float limit = MathF.Max(AvoidRoom, MathF.Abs(aside));
        float to = Math.Clamp(aside + amount, -limit, limit);
        offLine = MathF.Abs(to) > 0.02f;
        return pos + right * (to - aside);
    }

    float Remaining(Vector3 pos) => Vector3.Distance(pos, corners[corner]) + remainingAfter[corner];

    void Face(Vector3 heading, float dt)
    {
        if (!UpdateRotation) return;
        var flat = new Vector3(heading.X, 0f, heading.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        var want = MathUtil.LookRotation(flat, Vector3.UnitY);
        Transform.Rotation = AngularSpeed <= 0f ? want : MathUtil.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
    }

    /// <summary>Finds the corners from here to the destination; false (after giving up) if there is no way.</summary>
    bool Plan(WalkGraph? graph)
    {
        needsPath = false;
        plannedOn = graph;
        plannedVersion = graph?.Version ?? 0;
        corners.Clear();
        remainingAfter.Clear();
        corner = 0;
        var pos = Transform.Position;
        planStart = pos;
        offLine = false;
        if (Vector3.Distance(pos, destination) <= StoppingDistance)
        {
            corners.Add(destination);
            remainingAfter.Add(0f);
            Arrive();
            return false;
        }
        if (graph == null || graph.Nodes.Count == 0)
        {
            Fail("there is no walk graph");
            return false;
        }
        int from = graph.Nearest(pos), to = graph.Nearest(destination);
        var nodes = graph.Nodes;
        if (Flat(nodes[from], pos) > OffGraphReach)
        {
            Fail($"it stands {Flat(nodes[from], pos):0.0} m from the nearest walkway");
            return false;
        }
        if (Flat(nodes[to], destination) > OffGraphReach)
        {
            Fail($"the destination is {Flat(nodes[to], destination):0.0} m from the nearest walkway");
            return false;
        }
        if (!graph.FindPath(from, to, nodePath))
        {
            Fail("no walkway leads there");
            return false;
        }
        for (int i = 0; i < nodePath.Count; i++) corners.Add(nodes[nodePath[i]]);
        // The last stretch leaves the graph for the destination itself, unless that is where the last point is.
        if (Vector3.DistanceSquared(corners[^1], destination) > 1e-6f) corners.Add(destination);
        else corners[^1] = destination;
        for (int i = 0; i < corners.Count; i++) remainingAfter.Add(0f);
        for (int i = corners.Count - 2; i >= 0; i--)
            remainingAfter[i] = remainingAfter[i + 1] + Vector3.Distance(corners[i], corners[i + 1]);
        // Skip a first corner that lies behind: from between the first two points, go straight on to the second.
        if (corners.Count > 2 && Vector3.Dot(corners[0] - pos, corners[1] - corners[0]) < 0f && Flat(corners[0], pos) < 1f) corner = 1;
        bestRemaining = Remaining(pos);
        RemainingDistance = bestRemaining;
        sinceProgress = 0f;
        return true;
    }

    static float Flat(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    void Arrive()
    {
        State = Status.Arrived;
        RemainingDistance = 0f;
        Arrived?.Invoke(this);
    }

    void Fail(string why)
    {
        State = Status.Failed;
        FailureReason = why;
        Velocity = Vector3.Zero;
        RemainingDistance = 0f;
        Log.Warn($"navigation: '{Name}' gives up walking to ({destination.X:0.0}, {destination.Z:0.0}): {why}");
        Failed?.Invoke(this);
    }
}
