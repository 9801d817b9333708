using System.Numerics;

namespace Tarnwick.Services;

public enum LightState : byte { Green, Amber, Red }

/// <summary>A junction of the lane graph: its movements (the edges through it) and, if signalled, lights that give
/// the east-west and the north-south approaches green in turn.</summary>
public sealed class TrafficJunction
{
    internal TrafficJunction(int index, Vector3 centre, float halfSize, bool signalled)
    {
        Index = index; Centre = centre; HalfSize = halfSize; Signalled = signalled;
    }

    public int Index { get; }
    public Vector3 Centre { get; }
    public float HalfSize { get; }
    public bool Signalled { get; }
    /// <summary>Edges through the junction.</summary>
    public List<int> Movements { get; } = new();
    internal bool[,] Conflicts = new bool[0, 0];

    // Light cycle: green, amber, all red for one axis, then the same for the other. Amber is long enough for a car
    // at the city's cruising speed to stop at the line without braking hard, or to be through before all red ends.
    public const float Green = 12f, AmberTime = 3f, AllRed = 2f;
    public const float Cycle = 2 * (Green + AmberTime + AllRed);
    /// <summary>The bus calling for its axis cuts the other's green short, but never below this.</summary>
    public const float MinGreen = 5f;
    /// <summary>Longest the bus's call keeps its axis green past the usual end.</summary>
    public const float PriorityHold = 30f;
    internal float Offset;

    // The signal's state: which axis has (or last had) green, its phase and how long it has been in it.
    bool greenEastWest = true, started;
    LightState phase = LightState.Green;
    float inPhase;

    /// <summary>The axis the bus calls for now (east-west, north-south), if it calls at all.</summary>
    public bool? Call { get; internal set; }

    /// <summary>The light for traffic arriving along the east-west axis (<paramref name="eastWest"/>) or the
    /// north-south one, now.</summary>
    public LightState Light(bool eastWest)
    {
        if (!Signalled) return LightState.Green;
        if (!started) Begin();
        if (eastWest != greenEastWest) return LightState.Red;
        return phase;   // all red shows red to both
    }

    /// <summary>Places the signal in its fixed-time cycle at its offset, so neighbouring junctions do not switch at once.</summary>
    void Begin()
    {
        started = true;
        float t = Offset % Cycle;
        greenEastWest = t < Cycle / 2;
        if (!greenEastWest) t -= Cycle / 2;
        phase = t < Green ? LightState.Green : t < Green + AmberTime ? LightState.Amber : LightState.Red;
        inPhase = phase == LightState.Green ? t : phase == LightState.Amber ? t - Green : t - Green - AmberTime;
    }

    /// <summary>
    /// Runs the signal by <paramref name="dt"/> seconds. Without a call it keeps the fixed cycle. The bus calling for
    /// its axis (bus priority): a green it calls for lasts while it calls (up to <see cref="PriorityHold"/> past its
    /// usual end); a green on the other axis ends as soon as it has run <see cref="MinGreen"/>, then amber and all red
    /// as always, so the bus waits at most MinGreen + AmberTime + AllRed for its green.
    /// </summary>
    internal void Step(float dt)
    {
        if (!Signalled) return;
        if (!started) Begin();
        inPhase += dt;
        switch (phase)
        {
            case LightState.Green:
                float end = Green;
                if (Call == greenEastWest) end = Green + PriorityHold;
                else if (Call.HasValue) end = MinGreen;
                if (inPhase >= end) { phase = LightState.Amber; inPhase = 0f; }
                break;
            case LightState.Amber:
                if (inPhase >= AmberTime) { phase = LightState.Red; inPhase = 0f; }
                break;
            default:
                if (inPhase >= AllRed) { greenEastWest = !greenEastWest; phase = LightState.Green; inPhase = 0f; }
                break;
        }
    }

    public bool Conflict(int movementA, int movementB) => Conflicts[movementA, movementB];
}

/// <summary>A zebra crossing: a rectangle over the carriageway where cars give way to people.</summary>
public sealed class TrafficCrossing
{
    internal TrafficCrossing(int index, Vector3 a, Vector3 b, float width)
    {
        Index = index; A = a; B = b; Width = width;
    }

    public int Index { get; }
    /// <summary>Ends of the crossing's centre line, on the two kerbs.</summary>
    public Vector3 A { get; }
    public Vector3 B { get; }
    public float Width { get; }
    public bool Occupied { get; internal set; }
    /// <summary>A car has the junction just before it and will drive over it in a moment (people at the kerb wait:
    /// it may be turning towards them, so its heading now does not show it coming).</summary>
    public bool Claimed { get; internal set; }
    /// <summary>Someone has waited at its kerb a while.</summary>
    public bool Asked { get; internal set; }

    /// <summary>Whether a ground point is on the crossing, or within <paramref name="margin"/> of it.</summary>
    public bool Contains(Vector3 p, float margin) => Contains(p, margin, margin);

    /// <summary>Whether a ground point is on the rectangle or within <paramref name="margin"/> of its long sides.</summary>
    public bool ContainsAcross(Vector3 p, float margin) => Contains(p, 0f, margin);

    /// <summary>Whether a ground point is on the rectangle, or within <paramref name="alongMargin"/> of its kerb ends and
    /// <paramref name="acrossMargin"/> of its long sides.</summary>
    public bool Contains(Vector3 p, float alongMargin, float acrossMargin)
    {
        var ab = new Vector2(B.X - A.X, B.Z - A.Z);
        float len = ab.Length();
        if (len < 1e-4f) return false;
        var u = ab / len;
        var q = new Vector2(p.X - A.X, p.Z - A.Z);
        float along = Vector2.Dot(q, u), across = MathF.Abs(q.X * u.Y - q.Y * u.X);
        return along >= -alongMargin && along <= len + alongMargin && across <= Width / 2 + acrossMargin;
    }
}

/// <summary>Where a lane piece runs through a crossing: distances along the edge.</summary>
public readonly record struct EdgeCrossing(int Crossing, float From, float To);

/// <summary>
/// The lane graph with what traffic needs besides: junctions and their movements (which pairs cross or merge),
/// crossings on each edge, and a speed limit per edge from its tightest curve. Content describes junctions and
/// crossings by place; the rest is worked out from the lanes' geometry.
/// </summary>
public sealed class TrafficNetwork
{
    readonly List<TrafficJunction> junctions = new();
    readonly List<TrafficCrossing> crossings = new();
    readonly List<TrafficCrossing> keepClear = new();
    List<EdgeCrossing>[] edgeKeepClear = [];
    int[] junctionOf = [];
    int[] movementSlot = [];
    float[] speedLimit = [];
    bool[] approachEastWest = [];
    List<EdgeCrossing>[] edgeCrossings = [];
    bool built;

    public TrafficNetwork(RoadGraph roads) => Roads = roads;

    public RoadGraph Roads { get; }
    public IReadOnlyList<TrafficJunction> Junctions => junctions;
    public IReadOnlyList<TrafficCrossing> Crossings => crossings;
    /// <summary>Places cars must not stop in (bus stop bays).</summary>
    public IReadOnlyList<TrafficCrossing> KeepClearZones => keepClear;
    /// <summary>Sideways acceleration a car allows itself in a curve, m/s².</summary>
    public float LateralAcceleration { get; init; } = 2.2f;
    public float CruiseSpeed { get; init; } = 11f;
    /// <summary>Edges cars do not take unless there is nothing else (turn-rounds).</summary>
    public float AvoidPenalty { get; init; } = 20f;
    /// <summary>Half a car's width, for what its lane overlaps.</summary>
    public float CarHalfWidth { get; init; } = 0.9f;

    public TrafficJunction AddJunction(Vector3 centre, float halfSize, bool signalled)
    {
        var j = new TrafficJunction(junctions.Count, centre, halfSize, signalled) { Offset = junctions.Count * 7.3f % TrafficJunction.Cycle };
        junctions.Add(j);
        built = false;
        return j;
    }

    public TrafficCrossing AddCrossing(Vector3 a, Vector3 b, float width)
    {
        var c = new TrafficCrossing(crossings.Count, a, b, width);
        crossings.Add(c);
        built = false;
        return c;
    }

    /// <summary>A rectangle cars must not stop in: <paramref name="length"/> along <paramref name="forward"/>
    /// about <paramref name="centre"/>, <paramref name="width"/> across; a car overlapping it counts.</summary>
    public TrafficCrossing AddKeepClear(Vector3 centre, Vector3 forward, float length, float width)
    {
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var z = new TrafficCrossing(keepClear.Count, centre - forward * (length / 2), centre + forward * (length / 2), width);
        keepClear.Add(z);
        built = false;
        return z;
    }

    /// <summary>Where an edge's lane overlaps keep-clear zones (a car's half width included): distances along it.</summary>
    public IReadOnlyList<EdgeCrossing> KeepClearOn(int edge) { Build(); return edgeKeepClear[edge]; }

    /// <summary>The junction an edge runs through, or -1.</summary>
    public int JunctionOf(int edge) { Build(); return junctionOf[edge]; }
    /// <summary>The edge's place in its junction's movement list.</summary>
    public int MovementSlot(int edge) { Build(); return movementSlot[edge]; }
    public float SpeedLimit(int edge) { Build(); return speedLimit[edge]; }
    /// <summary>Whether a movement's traffic arrives along the east-west axis.</summary>
    public bool ArrivesEastWest(int edge) { Build(); return approachEastWest[edge]; }
    public IReadOnlyList<EdgeCrossing> CrossingsOn(int edge) { Build(); return edgeCrossings[edge]; }

    public void Build()
    {
        if (built) return;
        built = true;
        int n = Roads.Edges.Count;
        junctionOf = new int[n];
        movementSlot = new int[n];
        speedLimit = new float[n];
        approachEastWest = new bool[n];
        edgeCrossings = new List<EdgeCrossing>[n];
        edgeKeepClear = new List<EdgeCrossing>[n];
        Array.Fill(junctionOf, -1);
        Array.Fill(movementSlot, -1);
        foreach (var j in junctions) j.Movements.Clear();
        for (int e = 0; e < n; e++)
        {
            var edge = Roads.Edges[e];
            speedLimit[e] = CurveLimit(edge.Points);
            edgeCrossings[e] = new List<EdgeCrossing>();
            edgeKeepClear[e] = new List<EdgeCrossing>();
            foreach (var z in keepClear)
            {
                float from = float.NaN, to = float.NaN;
                for (float s = 0; s <= edge.Length; s += 0.25f)
                {
                    if (!z.ContainsAcross(PointAt(edge, s), CarHalfWidth)) continue;
                    if (float.IsNaN(from)) from = s;
                    to = s;
                }
                if (!float.IsNaN(from)) edgeKeepClear[e].Add(new EdgeCrossing(z.Index, from, to));
            }
            var mid = PointAt(edge, edge.Length / 2);
            foreach (var j in junctions)
            {
                if (MathF.Abs(mid.X - j.Centre.X) >= j.HalfSize || MathF.Abs(mid.Z - j.Centre.Z) >= j.HalfSize) continue;
                junctionOf[e] = j.Index;
                movementSlot[e] = j.Movements.Count;
                j.Movements.Add(e);
                var d = edge.Points[1] - edge.Points[0];
                approachEastWest[e] = MathF.Abs(d.X) >= MathF.Abs(d.Z);
                break;
            }
            foreach (var c in crossings)
            {
                float from = float.NaN, to = float.NaN;
                for (float s = 0; s <= edge.Length; s += 0.25f)
                {
                    if (!c.Contains(PointAt(edge, s), 0f)) continue;
                    if (float.IsNaN(from)) from = s;
                    to = s;
                }
                if (!float.IsNaN(from)) edgeCrossings[e].Add(new EdgeCrossing(c.Index, from, to));
            }
        }
        foreach (var j in junctions)
        {
            int m = j.Movements.Count;
            j.Conflicts = new bool[m, m];
            for (int a = 0; a < m; a++)
                for (int b = a + 1; b < m; b++)
                {
                    var ea = Roads.Edges[j.Movements[a]];
                    var eb = Roads.Edges[j.Movements[b]];
                    bool c = ea.From == eb.From || ea.To == eb.To || PathsMeet(ea, eb, 2.8f);
                    j.Conflicts[a, b] = j.Conflicts[b, a] = c;
                }
        }
    }

    float CurveLimit(Vector3[] pts)
    {
        // Radius of the circle through three points a few metres apart, at its tightest.
        float minR = float.PositiveInfinity;
        for (int i = 1; i + 1 < pts.Length; i++)
        {
            var a = pts[i - 1]; var b = pts[i]; var c = pts[i + 1];
            float ab = Vector3.Distance(a, b), bc = Vector3.Distance(b, c), ca = Vector3.Distance(c, a);
            float area2 = MathF.Abs(Vector3.Cross(b - a, c - a).Length());
            if (area2 < 1e-5f) continue;
            minR = MathF.Min(minR, ab * bc * ca / (2 * area2));
        }
        return float.IsInfinity(minR) ? CruiseSpeed : MathF.Min(CruiseSpeed, MathF.Sqrt(LateralAcceleration * minR));
    }

    static bool PathsMeet(RoadEdge a, RoadEdge b, float clearance)
    {
        float c2 = clearance * clearance;
        for (float s = 0; s <= a.Length; s += 0.5f)
        {
            var p = PointAt(a, s);
            for (float t = 0; t <= b.Length; t += 0.5f)
                if (Vector3.DistanceSquared(p, PointAt(b, t)) < c2) return true;
        }
        return false;
    }

    /// <summary>The point <paramref name="along"/> metres along an edge, clamped to its ends.</summary>
    public static Vector3 PointAt(RoadEdge e, float along)
    {
        var pts = e.Points;
        var cum = e.Cumulative;
        if (along <= 0) return pts[0];
        if (along >= e.Length) return pts[^1];
        int lo = 0, hi = cum.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cum[mid] <= along) lo = mid; else hi = mid;
        }
        float seg = cum[hi] - cum[lo];
        return Vector3.Lerp(pts[lo], pts[hi], seg < 1e-6f ? 0 : (along - cum[lo]) / seg);
    }
}
