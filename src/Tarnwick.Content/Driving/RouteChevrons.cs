using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Driving;

/// <summary>
/// The route marked on the road ahead: faint chevrons every few metres through the next turns and sparser ones on
/// the straight. A fixed pool of flat marks is moved each frame; each mark keeps its place along the route, so the
/// marks lie still on the road as the bus drives over them.
/// </summary>
public sealed class RouteChevrons : Component
{
    public RoadNavigator? Navigator;
    /// <summary>Shown while this arrow is shown (not at a stop).</summary>
    public LookAtTarget? Arrow;
    /// <summary>Metres from the bus's middle to the first mark, and how far ahead the straight and the turns are marked.</summary>
    public float From = 8f, StraightReach = 45f, TurnReach = 95f;
    /// <summary>Spacing on the straight and through a turn, and how far either side of a turn counts as the turn.</summary>
    public float StraightSpacing = 9f, TurnSpacing = 2.5f, TurnMargin = 6f;
    public const int PoolSize = 48;

    readonly SceneObject[] marks = new SceneObject[PoolSize];
    readonly bool[] shown = new bool[PoolSize];
    int used;

    /// <summary>Marks placed in the last update.</summary>
    public int Shown => used;

    public static readonly Material Material = new()
    {
        Name = "route chevron", Color = new Color(0.12f, 0.71f, 1f, 0.6f), Unlit = true, Transparent = true,
    };

    public static readonly Mesh Mesh = BuildMesh();

    protected override void OnStart()
    {
        for (int i = 0; i < PoolSize; i++)
        {
            var o = new SceneObject("Chevron", Transform);
            o.AddComponent(new MeshRenderer { Mesh = Mesh, Material = Material });
            o.SetActive(false);
            marks[i] = o;
        }
    }

    /// <summary>The position of mark <paramref name="i"/> this frame (for tests).</summary>
    public Vector3 MarkPosition(int i) => marks[i].Transform.Position;

    protected override void OnLateUpdate()
    {
        int n = 0;
        var route = Navigator?.Route;
        bool on = route != null && Navigator!.HasTarget && Arrow != null && Arrow.arrowObj != null && Arrow.arrowObj.ActiveInHierarchy;
        if (on)
        {
            var turns = Navigator!.Turns.Turns;
            float along = Navigator.Along, len = route!.Length;
            float a = along + From, straightEnd = MathF.Min(len, along + StraightReach), turnEnd = MathF.Min(len, along + TurnReach);
            // Through the turns, densely.
            for (int t = 0; t < turns.Count && n < PoolSize; t++)
            {
                float z0 = turns[t].Start - TurnMargin, z1 = turns[t].End + TurnMargin;
                if (z1 < a || z0 > turnEnd) continue;
                for (float d = z0; d <= z1 && n < PoolSize; d += TurnSpacing)
                    if (d >= a && d <= turnEnd) Place(n++, route, d);
            }
            // On the straight, sparsely, where no turn is marked.
            for (float d = MathF.Ceiling(a / StraightSpacing) * StraightSpacing; d <= straightEnd && n < PoolSize; d += StraightSpacing)
                if (!InTurn(turns, d)) Place(n++, route, d);
        }
        for (int i = n; i < used; i++) Hide(i);
        used = n;
    }

    bool InTurn(IReadOnlyList<RouteTurn> turns, float d)
    {
        for (int t = 0; t < turns.Count; t++)
            if (d >= turns[t].Start - TurnMargin && d <= turns[t].End + TurnMargin) return true;
        return false;
    }

    void Place(int i, RoadRoute route, float d)
    {
        var p = route.PointAt(d);
        var dir = route.PointAt(d + 0.6f) - route.PointAt(d - 0.6f);
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitZ;
        var o = marks[i];
        o.Transform.SetPositionAndRotation(p + new Vector3(0, 0.05f, 0), MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY));
        if (!shown[i]) { shown[i] = true; o.SetActive(true); }
    }

    void Hide(int i)
    {
        if (!shown[i]) return;
        shown[i] = false;
        marks[i].SetActive(false);
    }

    /// <summary>A flat chevron on the ground pointing along +Z, seen from above.</summary>
    static Mesh BuildMesh()
    {
        var b = new MeshBuilder();
        var c = Color.White;
        const float w = 1.2f, depth = 0.95f, thick = 0.45f;
        // Two bars meeting at the tip, each a quad on the ground facing up.
        Bar(b, new Vector3(-w, 0, -depth), new Vector3(0, 0, 0), thick, c);
        Bar(b, new Vector3(0, 0, 0), new Vector3(w, 0, -depth), thick, c);
        return b.ToMesh("route-chevron");
    }

    static void Bar(MeshBuilder b, Vector3 p, Vector3 q, float thick, Color c)
    {
        var back = new Vector3(0, 0, -thick);
        FlatQuad(b, p, q, q + back, p + back, c);
    }

    /// <summary>A quad lying on the ground, corners in order round it, facing up.</summary>
    internal static void FlatQuad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c)
    {
        var n = Vector3.UnitY;
        int i0 = b.AddVertex(p0, n, Vector2.Zero, c), i1 = b.AddVertex(p1, n, Vector2.Zero, c);
        int i2 = b.AddVertex(p2, n, Vector2.Zero, c), i3 = b.AddVertex(p3, n, Vector2.Zero, c);
        // Wound both ways: whichever the renderer culls, the upper face stays.
        b.AddTriangle(i0, i1, i2); b.AddTriangle(i0, i2, i3);
        b.AddTriangle(i0, i2, i1); b.AddTriangle(i0, i3, i2);
    }
}
