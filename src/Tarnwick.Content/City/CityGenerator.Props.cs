using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.City;

public sealed partial class CityGenerator
{
    static readonly Color Bark = new(0.38f, 0.27f, 0.18f);
    static readonly Color[] Leaves =
    [
        new(0.27f, 0.52f, 0.22f), new(0.33f, 0.58f, 0.25f), new(0.22f, 0.45f, 0.2f), new(0.4f, 0.6f, 0.26f), new(0.3f, 0.5f, 0.3f),
    ];
    static readonly Color Metal = new(0.25f, 0.27f, 0.3f);
    static readonly Color Wood = new(0.55f, 0.38f, 0.22f);

    /// <summary>Street lamp heads, for their pools of light at night.</summary>
    readonly List<Vector3> lampHeads = new();

    /// <summary>A low-poly tree: round (three clumps) or a conifer; <paramref name="simple"/> trees, for far
    /// woods, are one clump. Each tree also gets a cheaper far form, drawn instead of it beyond a distance.</summary>
    void Tree(Vector3 at, int k, float scale = 1f, bool solid = true, bool simple = false)
    {
        if (solid) AddStaticBox("Tree", at + new Vector3(0, 1.5f, 0), new Vector3(0.45f, 3f, 0.45f) * new Vector3(scale, 1, scale));
        var b = chunks.For(at, mats.StreetProps, 200);
        var far = chunks.For(at, mats.FarTrees, 60);
        float h = (2.2f + (k % 5) * 0.15f) * scale;
        b.AddCylinder(at + new Vector3(0, h / 2, 0), 0.15f * scale, h, 6, Bark, null, false);
        far.AddCylinder(at + new Vector3(0, h / 2, 0), 0.18f * scale, h, 4, Bark, null, false);
        var leaf = Leaves[((k % Leaves.Length) + Leaves.Length) % Leaves.Length];
        int kind = ((k / 7) % 3 + 3) % 3;
        if (kind == 1)
        {
            // A conifer: stacked cones.
            for (int i = 0; i < (simple ? 2 : 3); i++)
                Cone(b, at + new Vector3(0, h * 0.6f + i * 1.3f * scale, 0), (2.0f - i * 0.5f) * scale, 2.4f * scale, 7, leaf.Scale(0.85f + i * 0.07f));
            Cone(far, at + new Vector3(0, h * 0.6f, 0), 1.9f * scale, 2.4f * scale + (simple ? 1.3f : 2.6f) * scale, 5, leaf.Scale(0.9f));
        }
        else
        {
            float rr = (1.7f + (k % 3) * 0.25f) * scale;
            b.AddSphere(at + new Vector3(0, h + rr * 0.7f, 0), rr, 4, 7, leaf);
            if (!simple)
            {
                b.AddSphere(at + new Vector3(rr * 0.45f, h + rr * 1.25f, rr * 0.2f), rr * 0.7f, 3, 6, leaf.Scale(1.1f));
                b.AddSphere(at + new Vector3(-rr * 0.4f, h + rr * 1.0f, -rr * 0.3f), rr * 0.75f, 3, 6, leaf.Scale(0.9f));
            }
            far.AddSphere(at + new Vector3(0, h + rr * (simple ? 0.7f : 0.9f), 0), rr * (simple ? 1f : 1.15f), 3, 6, leaf);
        }
        Trees.Add(new Vector2(at.X, at.Z));
    }

    /// <summary>An open cone (no base: it is never seen from below).</summary>
    static void Cone(MeshBuilder b, Vector3 baseCentre, float radius, float height, int segs, Color c)
    {
        var tip = baseCentre + new Vector3(0, height, 0);
        float slope = radius / height;
        for (int i = 0; i < segs; i++)
        {
            float a0 = i * MathF.Tau / segs, a1 = (i + 1) * MathF.Tau / segs;
            var p0 = baseCentre + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = baseCentre + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(a0), slope, MathF.Sin(a0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(a1), slope, MathF.Sin(a1)));
            var nt = Vector3.Normalize(n0 + n1);
            int i0 = b.AddVertex(p0, n0, Vector2.Zero, c), i1 = b.AddVertex(p1, n1, Vector2.Zero, c), it = b.AddVertex(tip, nt, Vector2.Zero, c);
            b.AddTriangle(i1, i0, it);
        }
    }

    static void Bench(MeshBuilder b, Vector3 at, float yaw)
    {
        var m = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at);
        void Piece(Vector3 c, Vector3 s, Color col) => b.AddBox(c, s, col, m, 1f, null, false);
        Piece(new(0, 0.45f, 0), new(1.7f, 0.07f, 0.45f), Wood);
        Piece(new(0, 0.75f, 0.2f), new(1.7f, 0.32f, 0.06f), Wood);
        Piece(new(-0.7f, 0.22f, 0), new(0.07f, 0.45f, 0.42f), Metal);
        Piece(new(0.7f, 0.22f, 0), new(0.07f, 0.45f, 0.42f), Metal);
    }

    void Fountain(Vector3 at)
    {
        var b = chunks.For(at, mats.Props, 400);
        var stone = new Color(0.82f, 0.8f, 0.76f);
        b.AddCylinder(at + new Vector3(0, 0.3f, 0), 3.2f, 0.6f, 16, stone);
        b.AddCylinder(at + new Vector3(0, 0.58f, 0), 2.9f, 0.06f, 16, new Color(0.35f, 0.58f, 0.72f));
        b.AddCylinder(at + new Vector3(0, 1.2f, 0), 0.35f, 1.6f, 8, stone);
        b.AddCylinder(at + new Vector3(0, 2.0f, 0), 1.2f, 0.25f, 12, stone);
        AddStaticBox("Fountain", at + new Vector3(0, 0.6f, 0), new Vector3(6.2f, 1.2f, 6.2f));
        var spray = chunks.For(at, mats.Glass, 100);
        spray.AddCylinder(at + new Vector3(0, 2.6f, 0), 0.25f, 1.2f, 8, new Color(0.85f, 0.95f, 1f));
        spray.AddCylinder(at + new Vector3(0, 1.5f, 0), 1.15f, 1.0f, 12, new Color(0.85f, 0.95f, 1f), null, false);
    }

    /// <summary>A street lamp on the pavement, its arm reaching over the road towards <paramref name="toRoad"/>.</summary>
    void Lamp(Vector3 at, Vector3 toRoad)
    {
        var b = chunks.For(at, mats.StreetProps, 120);
        const float h = 7f;
        b.AddCylinder(at + new Vector3(0, h / 2, 0), 0.09f, h, 6, Metal, null, false);
        b.AddCylinder(at + new Vector3(0, 0.4f, 0), 0.16f, 0.8f, 6, Metal.Scale(0.8f));
        var armEnd = at + toRoad * 1.6f + new Vector3(0, h, 0);
        var mid = (at + new Vector3(0, h, 0) + armEnd) / 2;
        var size = new Vector3(MathF.Abs(toRoad.X) * 1.6f + 0.08f, 0.08f, MathF.Abs(toRoad.Z) * 1.6f + 0.08f);
        Geo.Box(b, mid - size / 2, mid + size / 2, Metal);
        var head = armEnd - new Vector3(0, 0.12f, 0);
        var hs = new Vector3(MathF.Abs(toRoad.X) * 0.5f + 0.28f, 0.14f, MathF.Abs(toRoad.Z) * 0.5f + 0.28f);
        Geo.Box(chunks.For(at, mats.LampHeads, 24), head - hs / 2, head + hs / 2, Color.White, true);
        lampHeads.Add(head);
        AddStaticBox("Lamp Post", at + new Vector3(0, h / 2, 0), new Vector3(0.3f, h, 0.3f));
    }

    /// <summary>A signal pole at a junction corner, its head facing traffic that comes towards it. The three lamps
    /// are not part of the merged scenery: they are listed in the layout, for the traffic lights to show.</summary>
    void Signal(Vector3 at, Vector3 facing, int col, int row, Dir arm)
    {
        var b = chunks.For(at, mats.StreetProps, 160);
        b.AddCylinder(at + new Vector3(0, 1.6f, 0), 0.07f, 3.2f, 6, Metal, null, false);
        AddStaticBox("Signal", at + new Vector3(0, 1.6f, 0), new Vector3(0.25f, 3.2f, 0.25f));
        var head = at + new Vector3(0, 2.9f, 0) + facing * 0.12f;
        var side = new Vector3(MathF.Abs(facing.Z), 0, MathF.Abs(facing.X));
        var hs = side * 0.34f + new Vector3(0, 0.95f, 0) + new Vector3(MathF.Abs(facing.X), 0, MathF.Abs(facing.Z)) * 0.24f;
        Geo.Box(b, head - hs / 2, head + hs / 2, new Color(0.12f, 0.13f, 0.14f));
        var lamps = new Vector3[3];
        for (int i = 0; i < 3; i++)
            lamps[i] = head + facing * (hs.X * MathF.Abs(facing.X) + hs.Z * MathF.Abs(facing.Z)) * 0.5f + facing * 0.01f + new Vector3(0, 0.3f - i * 0.3f, 0);
        layout.SignalHeads.Add(new SignalHead(col, row, arm, facing, lamps));
    }

    /// <summary>A signal pole's distance from the cell's edges, on the round tip of the block.</summary>
    const float SignalSetBack = 0.55f;

    void BuildStreetFurniture()
    {
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                if (!map.IsRoad(c, r)) continue;
                var ctr = Cell(c, r) + new Vector3(0, Kerb, 0);
                if (map.StraightAxis(c, r) is { } axis)
                {
                    var feature = map[c, r].Feature;
                    if (feature is RoadFeature.Gate or RoadFeature.CarWash) continue;
                    var side = ((c + r) & 1) == 0 ? axis.Right() : axis.Right().Opposite();
                    foreach (var st in map.Stops)
                        if (st.RoadCol == c && st.RoadRow == r && st.Side == side) side = side.Opposite();
                    var sv = side.Vector();
                    Lamp(ctr + sv * (Street.HalfWidth + 0.45f), -sv);
                    // A litter bin by some lamps.
                    if (Rand(c, r, 300) < 0.3f)
                    {
                        var p = ctr + sv * (Street.HalfWidth + 0.5f) + axis.Vector() * 1.2f;
                        var bb = chunks.For(p, mats.StreetProps, 40);
                        bb.AddCylinder(p + new Vector3(0, 0.45f, 0), 0.28f, 0.9f, 8, new Color(0.2f, 0.35f, 0.25f));
                    }
                    continue;
                }
                var arms = new List<Dir>();
                foreach (var d in Dirs.All) if (map.IsRoad(c, r, d)) arms.Add(d);
                if (arms.Count < 3) continue;
                foreach (var s in arms)
                {
                    // Before the junction, on the right of traffic coming in through s.
                    // Only on the round tips between two arms, and well back from the kerb: a bus's rear swings
                    // close to the kerb there and its front overhangs the far side of a wide junction.
                    var travel = s.Opposite();
                    // Set back on the rounded kerb, out of the swept path of a bus turning the corner.
                    // Far enough into the corner for people to pass it on both walks round the block.
                    var corner = ctr + s.Vector() * (S / 2 - SignalSetBack) + travel.Right().Vector() * (S / 2 - SignalSetBack);
                    var (i, j) = (corner.X - c * S < S / 2 ? 0 : 2, corner.Z - r * S < S / 2 ? 0 : 2);
                    if (!Street.IsRoundCorner(map, c, r, i, j)) continue;
                    Signal(corner, s.Vector(), c, r, s);
                }
            }
    }
}
