using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.City;

public sealed partial class CityGenerator
{
    /// <summary>Stop anchor measures, across the road from its centre line and along it from the cell's middle.</summary>
    public const float StopTriggerOffset = 3.0f, StopTriggerWidth = 3.0f, StopTriggerLength = 12f, StopTriggerHeight = 3f;
    public const float StopAlignOffset = 3.1f;
    public const float FrontDoorAlong = 3.9f, RearDoorAlong = -1.1f;
    /// <summary>Wait points: across from the road's centre line, and apart along it.</summary>
    public const float WaitLine = Street.HalfWidth + 1.9f, WaitFirst = -1.8f, WaitSpacing = 0.73f;

    /// <summary>Axis-aligned frame on the ground: along a direction, across towards a side.</summary>
    readonly record struct Frame(Vector3 Origin, Vector3 Along, Vector3 Side)
    {
        public Vector3 P(float along, float up, float side) => Origin + Along * along + Side * side + new Vector3(0, up, 0);
        /// <summary>A world box from frame ranges.</summary>
        public (Vector3 Min, Vector3 Max) Box(float a0, float a1, float y0, float y1, float s0, float s1)
        {
            var p = P(a0, y0, s0); var q = P(a1, y1, s1);
            return (Vector3.Min(p, q), Vector3.Max(p, q));
        }
    }

    static Quaternion Facing(Vector3 dir) => MathUtil.LookRotation(dir, Vector3.UnitY);

    void FrameBox(MeshBuilder b, Frame f, float a0, float a1, float y0, float y1, float s0, float s1, Color c)
    {
        var (mn, mx) = f.Box(a0, a1, y0, y1, s0, s1);
        Geo.Box(b, mn, mx, c);
    }

    static SceneObject Point(string name, Transform parent, Vector3 world, Quaternion rot)
    {
        var o = new SceneObject(name, parent);
        o.Transform.SetPositionAndRotation(world, rot);
        return o;
    }

    // ----- bus stops -----

    void BuildStops()
    {
        var stopsRoot = new SceneObject("Bus Stops", anchors.Transform);
        int index = 0;
        foreach (var st in map.Stops)
        {
            var ctr = Cell(st.RoadCol, st.RoadRow);
            var side = st.Side.Vector();
            var travel = st.Travel.Vector();
            var rot = Facing(travel);
            var f = new Frame(ctr, travel, side);

            var trigger = f.P(0, StopTriggerHeight / 2, StopTriggerOffset);
            var anchor = Point("Stop " + st.Id, stopsRoot.Transform, trigger, rot);
            var waits = new SceneObject("Wait Points", anchor.Transform);
            var toRoad = Facing(-side);
            var waitList = new Transform[5];
            // Under the shelter's roof, a body's width apart, clear of the walk past its front.
            // Towards the back of the shelter, so that from each of them the walk to the bus's door clears the
            // shelter's front end.
            for (int k = 0; k < 5; k++)
                waitList[k] = Point("Wait " + k, waits.Transform, f.P(WaitFirst + k * WaitSpacing, Kerb, WaitLine), toRoad).Transform;
            var doors = new SceneObject("Door Points", anchor.Transform);
            var doorList = new[]
            {
                Point("Front Door", doors.Transform, f.P(FrontDoorAlong, Kerb, Street.HalfWidth + 0.5f), toRoad).Transform,
                Point("Rear Door", doors.Transform, f.P(RearDoorAlong, Kerb, Street.HalfWidth + 0.5f), toRoad).Transform,
            };
            // Last child, as the stop logic expects: where the bus is snapped to.
            var align = Point("Alignment", anchor.Transform, f.P(0, 0, StopAlignOffset), rot);
            AddBox(anchor, Vector3.Zero, new Vector3(StopTriggerWidth, StopTriggerHeight, StopTriggerLength), trigger: true);

            JoinWalks(f, waitList, doorList);
            var shelter = f.P(0, Kerb, Street.HalfWidth + 2.1f);
            Shelter(f, st);
            shelters.Add((shelter, travel, side));
            layout.Stops.Add(new StopSite
            {
                Id = st.Id,
                Name = st.Name,
                Index = index++,
                Site = st,
                Anchor = anchor,
                TriggerCenter = trigger,
                TriggerSize = new Vector3(StopTriggerWidth, StopTriggerHeight, StopTriggerLength),
                Rotation = rot,
                Alignment = align.Transform,
                WaitPoints = waitList,
                DoorPoints = doorList,
                Shelter = shelter,
            });
        }
    }

    /// <summary>Puts a stop's wait and door points on the pavement graph: each wait point joined straight out from
    /// under the shelter to a step on the walk past it, the steps to the doors and the doors and steps to the
    /// nearest pavement point, so a walker can route from where it waits to the bus without cutting through the
    /// shelter's ends.</summary>
    void JoinWalks(Frame f, Transform[] waits, Transform[] doors)
    {
        var g = layout.Walks;
        var doorNodes = new List<int>();
        foreach (var d in doors)
        {
            int near = g.Nearest(d.Position);
            int n = g.AddNode(d.Position);
            if (near >= 0) g.Connect(n, near);
            doorNodes.Add(n);
        }
        foreach (var w in waits)
        {
            var at = w.Position;
            var step = at + f.Side * (Street.PassingLine - WaitLine);
            int near = g.Nearest(step);
            int n = g.AddNode(at), s = g.AddNode(step);
            g.Connect(n, s);
            if (near >= 0) g.Connect(s, near);
            foreach (int d in doorNodes) g.Connect(s, d);
        }
    }

    void Shelter(Frame f, MapStop st)
    {
        var b = chunks.For(f.Origin, mats.Props, 800);
        var glass = chunks.For(f.Origin, mats.Glass, 120);
        float k0 = Street.HalfWidth + 1.4f, k1 = Street.HalfWidth + 2.85f, y = Kerb;
        var frame = new Color(0.22f, 0.3f, 0.36f);
        // No front post at the door end: the roof is held from behind there, leaving the way to the door open.
        foreach (float a in new[] { -2.3f, 2.3f })
            foreach (float s in new[] { k0, k1 })
                if (a < 0 || s > k0) FrameBox(b, f, a - 0.05f, a + 0.05f, y, y + 2.45f, s - 0.05f, s + 0.05f, frame);
        FrameBox(b, f, -2.5f, 2.5f, y + 2.45f, y + 2.6f, k0 - 0.35f, k1 + 0.1f, frame);
        FrameBox(b, f, -2.45f, 2.45f, y + 2.6f, y + 2.64f, k0 - 0.3f, k1 + 0.05f, new Color(0.8f, 0.82f, 0.84f));
        FrameBox(glass, f, -2.25f, 2.25f, y + 0.25f, y + 2.3f, k1 - 0.03f, k1 + 0.03f, Color.White);
        FrameBox(glass, f, -2.33f, -2.27f, y + 0.25f, y + 2.3f, k0 + 0.1f, k1 - 0.05f, Color.White);
        // An advert panel at the far end, a bench along the back.
        FrameBox(b, f, 2.22f, 2.38f, y + 0.2f, y + 2.25f, k0 + 0.1f, k1 - 0.05f, new Color(0.95f, 0.7f, 0.2f));
        FrameBox(b, f, -1.9f, 1.6f, y + 0.42f, y + 0.5f, k1 - 0.5f, k1 - 0.08f, Wood);
        FrameBox(b, f, -1.9f, 1.6f, y, y + 0.42f, k1 - 0.35f, k1 - 0.25f, Metal);
        // The stop sign: a pole by the kerb at the front of the stop with a round plate.
        var pole = f.P(5.3f, y, Street.HalfWidth + 0.45f);
        b.AddCylinder(pole + new Vector3(0, 1.5f, 0), 0.05f, 3f, 6, Metal, null, false);
        AddStaticBox("Stop Sign", pole + new Vector3(0, 1.5f, 0), new Vector3(0.2f, 3f, 0.2f));
        var plate = pole + new Vector3(0, 2.75f, 0);
        // A disc facing the traffic: the cylinder's axis turned from up to along the road.
        var turn = Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f.Along)), MathF.PI / 2);
        b.AddCylinder(Vector3.Zero, 0.33f, 0.05f, 12, new Color(0.85f, 0.12f, 0.1f), turn * Matrix4x4.CreateTranslation(plate));
        FrameBox(b, f, 5.27f, 5.33f, y + 2.58f, y + 2.92f, Street.HalfWidth + 0.12f, Street.HalfWidth + 0.78f, Color.White);
        FrameBox(b, f, 5.25f, 5.35f, y + 2.68f, y + 2.82f, Street.HalfWidth + 0.25f, Street.HalfWidth + 0.65f, new Color(0.1f, 0.25f, 0.55f));
        FrameBox(b, f, 5.22f, 5.38f, y + 1.5f, y + 2.1f, Street.HalfWidth + 0.3f, Street.HalfWidth + 0.6f, new Color(0.95f, 0.95f, 0.9f));
        // Solid where it is built: the back with its bench, the two end panels, the front posts and the roof. The
        // open front and the room under the roof stay free for the people waiting there.
        float front = Street.ShelterFront, back = k1 + 0.1f;
        ShelterPart(f, st, -2.4f, 2.4f, y, y + 2.45f, k1 - 0.55f, back);
        ShelterPart(f, st, -2.42f, -2.18f, y, y + 2.45f, front, back);
        ShelterPart(f, st, 2.18f, 2.42f, y, y + 2.45f, k0 + 0.05f, back);
        ShelterPart(f, st, -2.5f, 2.5f, y + 2.4f, y + 2.66f, k0 - 0.35f, back);
    }

    void ShelterPart(Frame f, MapStop st, float a0, float a1, float y0, float y1, float s0, float s1)
    {
        var (mn, mx) = f.Box(a0, a1, y0, y1, s0, s1);
        AddStaticBox("Shelter " + st.Id, (mn + mx) / 2, mx - mn);
    }

    static Vector3 AxisSize(Frame f, float along, float up, float side)
    {
        var a = Vector3.Abs(f.Along) * along + Vector3.Abs(f.Side) * side;
        return new Vector3(a.X, up, a.Z);
    }

    // ----- spawn points -----

    void BuildSpawns()
    {
        var root = new SceneObject("Spawn Points", anchors.Transform);
        foreach (var sp in map.Spawns)
        {
            var pos = Cell(sp.Col, sp.Row) + sp.Heading.Right().Vector() * Street.Lane;
            var rot = Facing(sp.Heading.Vector());
            var o = Point("Spawn " + sp.Index, root.Transform, pos, rot);
            layout.Spawns.Add(new SpawnPoint(sp.Index, pos, rot, o.Transform));
        }
    }

    // ----- gate, car wash, road works -----

    void BuildRoadSites()
    {
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                if (map.StraightAxis(c, r) is not { } axis) continue;
                switch (map[c, r].Feature)
                {
                    case RoadFeature.Gate: Gate(c, r, axis); break;
                    case RoadFeature.CarWash: CarWash(c, r, axis); break;
                    case RoadFeature.RoadWorks: RoadWorks(c, r, axis); break;
                }
            }
    }

    void Gate(int c, int r, Dir axis)
    {
        var ctr = Cell(c, r);
        var right = axis.Right().Vector();
        var f = new Frame(ctr, axis.Vector(), right);
        var gate = Point("Gate", anchors.Transform, ctr + new Vector3(0, 2, 0), Facing(axis.Vector()));
        gate.Tag = "Gate";
        AddBox(gate, Vector3.Zero, new Vector3(10f, 4f, 14f), trigger: true);
        // Child 0: the pivot the arm swings up about (its local Z, along the road).
        var pivot = Point("Arm Pivot", gate.Transform, f.P(0, 1.05f, Street.HalfWidth + 0.35f), Facing(axis.Vector()));
        var arm = new SceneObject("Arm", pivot.Transform);
        arm.Transform.LocalPosition = Vector3.Zero;
        arm.Transform.LocalRotation = Quaternion.Identity;
        var ab = new MeshBuilder();
        // Local +X reaches across the road (right is local -X).
        const int stripes = 10;
        for (int i = 0; i < stripes; i++)
            ab.AddBox(new Vector3(0.2f + (i + 0.5f) * 1.0f, 0, 0), new Vector3(1.0f, 0.13f, 0.13f), i % 2 == 0 ? new Color(0.85f, 0.1f, 0.1f) : Color.White);
        ab.AddBox(new Vector3(0, 0, 0), new Vector3(0.45f, 0.3f, 0.3f), new Color(0.3f, 0.3f, 0.32f));
        arm.AddComponent(new MeshRenderer { Mesh = ab.ToMesh("gate arm"), Material = mats.Props });

        var b = chunks.For(ctr, mats.Props, 400);
        var y = Kerb;
        FrameBox(b, f, -0.2f, 0.2f, y, y + 0.9f, Street.HalfWidth + 0.15f, Street.HalfWidth + 0.55f, new Color(0.9f, 0.75f, 0.1f));
        FrameBox(b, f, -0.1f, 0.1f, 0, 1.0f, -Street.HalfWidth + 0.2f, -Street.HalfWidth + 0.4f, new Color(0.9f, 0.75f, 0.1f));
        // The gatehouse on the pavement behind the post.
        // At the back of the pavement, so people walk by in front of it.
        float g0 = Street.GatehouseFront + 0.1f, g1 = Street.HalfWidth + Street.Pavement - 0.05f;
        FrameBox(b, f, 1.2f, 3.6f, y, y + 2.6f, g0, g1, new Color(0.9f, 0.9f, 0.86f));
        FrameBox(b, f, 1.0f, 3.8f, y + 2.6f, y + 2.8f, g0 - 0.1f, g1 + 0.05f, new Color(0.2f, 0.35f, 0.5f));
        FrameBox(chunks.For(ctr, mats.Glass, 40), f, 1.3f, 3.5f, y + 1.1f, y + 2.2f, g0 - 0.04f, g0 + 0.02f, Color.White);
        AddStaticBox("Gatehouse", f.P(2.4f, y + 1.3f, (g0 - 0.1f + g1) / 2), AxisSize(f, 2.4f, 2.6f, g1 - g0 + 0.1f));
        layout.Gates.Add(gate);
    }

    void CarWash(int c, int r, Dir axis)
    {
        var ctr = Cell(c, r);
        var f = new Frame(ctr, axis.Vector(), axis.Right().Vector());
        var wash = Point("Car Wash", anchors.Transform, ctr + new Vector3(0, 2.2f, 0), Facing(axis.Vector()));
        wash.Tag = "CarWash";
        AddBox(wash, Vector3.Zero, new Vector3(9f, 4.4f, 12f), trigger: true);

        // Child 0: the spray, shown while a bus is inside.
        var effect = new SceneObject("Wash Effect", wash.Transform);
        effect.Transform.LocalPosition = new Vector3(0, -2.2f, 0);
        effect.Transform.LocalRotation = Quaternion.Identity;
        var eb = new MeshBuilder();
        var spray = new Color(0.85f, 0.93f, 1f);
        foreach (float z in new[] { -3.5f, 0f, 3.5f })
        {
            // Curtains of water, seen from both sides.
            eb.AddQuad(new(4.6f, 0.1f, z), new(-4.6f, 0.1f, z), new(-4.6f, 4.6f, z), new(4.6f, 4.6f, z), spray, Vector2.Zero, Vector2.One);
            eb.AddQuad(new(-4.6f, 0.1f, z), new(4.6f, 0.1f, z), new(4.6f, 4.6f, z), new(-4.6f, 4.6f, z), spray, Vector2.Zero, Vector2.One);
        }
        for (int i = 0; i < 14; i++)
        {
            float x = -4f + (i % 7) * 1.33f, z = i < 7 ? -4.5f : 4.5f;
            eb.AddSphere(new Vector3(x, 0.3f, z), 0.45f, 3, 6, Color.White);
        }
        effect.AddComponent(new MeshRenderer { Mesh = eb.ToMesh("wash spray"), Material = new Material { Name = "wash spray", Color = new Color(1, 1, 1, 0.45f), Transparent = true, Unlit = true } });
        effect.SetActive(false);

        var b = chunks.For(ctr, mats.Props, 1200);
        var y = Kerb;
        var walls = new Color(0.92f, 0.93f, 0.95f);
        var blue = new Color(0.12f, 0.42f, 0.78f);
        foreach (float s in new[] { -1f, 1f })
        {
            FrameBox(b, f, -5.5f, 5.5f, y, y + 5.2f, s * (Street.HalfWidth + 0.05f), s * (Street.HalfWidth + 0.6f), walls);
            FrameBox(b, f, -5.6f, 5.6f, y + 0.8f, y + 1.4f, s * (Street.HalfWidth + 0.0f), s * (Street.HalfWidth + 0.65f), blue);
            foreach (float a in new[] { -2.5f, 2.5f })
            {
                var p = f.P(a, 1.9f, s * 3.9f);
                b.AddCylinder(p, 0.45f, 3.6f, 8, new Color(0.2f, 0.55f, 0.9f));
            }
            AddStaticBox("Car Wash Wall", f.P(0, y + 2.6f, s * (Street.HalfWidth + 0.33f)), AxisSize(f, 11f, 5.2f, 0.55f));
        }
        FrameBox(b, f, -5.8f, 5.8f, y + 5.2f, y + 5.8f, -Street.HalfWidth - 0.8f, Street.HalfWidth + 0.8f, walls);
        FrameBox(b, f, -5.9f, -5.6f, y + 4.4f, y + 5.7f, -Street.HalfWidth - 0.7f, Street.HalfWidth + 0.7f, blue);
        FrameBox(b, f, 5.6f, 5.9f, y + 4.4f, y + 5.7f, -Street.HalfWidth - 0.7f, Street.HalfWidth + 0.7f, blue);
        for (int i = 0; i < 5; i++)
            FrameBox(b, f, -5.95f, -5.9f, y + 4.6f, y + 5.5f, -3.6f + i * 1.8f, -3.0f + i * 1.8f, Color.White);
        var roller = f.P(0, 3.9f, 0);
        var rollerTurn = axis.IsHorizontal() ? Matrix4x4.CreateRotationX(MathF.PI / 2) : Matrix4x4.CreateRotationZ(MathF.PI / 2);
        b.AddCylinder(Vector3.Zero, 0.4f, 8.2f, 8, new Color(0.2f, 0.55f, 0.9f), rollerTurn * Matrix4x4.CreateTranslation(roller));
        layout.CarWashes.Add(wash);
    }

    void RoadWorks(int c, int r, Dir axis)
    {
        var ctr = Cell(c, r);
        // The closed lane is the one travelling along the axis: the right half.
        var f = new Frame(Vector3.Zero, axis.Vector(), axis.Right().Vector());
        var site = Point("Road Works", anchors.Transform, ctr, Quaternion.Identity);
        site.Tag = "Obstacle";
        var b = new MeshBuilder();
        var red = new Color(0.86f, 0.12f, 0.1f);
        var orange = new Color(0.98f, 0.45f, 0.08f);
        // A dug-up patch and a heap of spoil.
        var (pm, px) = f.Box(-4.5f, 4.5f, 0.01f, 0.014f, 0.6f, 4.4f);
        Geo.Top(b, pm.X, pm.Z, px.X, px.Z, 0.014f, new Color(0.3f, 0.24f, 0.18f));
        b.AddSphere(f.P(1.5f, 0, 2.6f), 1.1f, 3, 6, new Color(0.45f, 0.35f, 0.25f), Matrix4x4.CreateScale(1, 0.45f, 1) * Matrix4x4.CreateTranslation(0, 0.01f, 0));

        void Barrier(string name, float along)
        {
            var (mn, mx) = f.Box(along - 0.06f, along + 0.06f, 0.7f, 1.05f, 0.4f, 4.6f);
            for (int i = 0; i < 6; i++)
            {
                var (sm, sx) = f.Box(along - 0.06f, along + 0.06f, 0.7f, 1.05f, 0.4f + i * 0.7f, 0.4f + (i + 1) * 0.7f);
                Geo.Box(b, sm, sx, i % 2 == 0 ? red : Color.White);
            }
            foreach (float s in new[] { 0.6f, 4.4f })
            {
                var (lm, lx) = f.Box(along - 0.25f, along + 0.25f, 0, 1.05f, s - 0.04f, s + 0.04f);
                Geo.Box(b, lm, lx, new Color(0.85f, 0.85f, 0.8f));
            }
            var o = Point(name, site.Transform, ctr + (mn + mx) / 2, Quaternion.Identity);
            o.Tag = "Obstacle";
            AddBox(o, Vector3.Zero, mx - mn, trigger: false);
            layout.Obstacles.Add(o);
        }
        Barrier("Barrier 0", -5.2f);
        Barrier("Barrier 1", 5.2f);
        for (int i = 0; i < 5; i++)
        {
            var p = f.P(-4.2f + i * 2.1f, 0, 0.45f);
            b.AddCylinder(p + new Vector3(0, 0.02f, 0), 0.22f, 0.04f, 8, new Color(0.15f, 0.15f, 0.15f));
            Cone(b, p + new Vector3(0, 0.04f, 0), 0.18f, 0.7f, 8, orange);
            var o = Point("Cone " + i, site.Transform, ctr + p + new Vector3(0, 0.35f, 0), Quaternion.Identity);
            o.Tag = "Obstacle";
            AddBox(o, Vector3.Zero, new Vector3(0.4f, 0.7f, 0.4f), trigger: false);
            layout.Obstacles.Add(o);
        }
        // A warning sign on the approach.
        var sign = f.P(-7f, 0, 2.5f);
        b.AddCylinder(sign + new Vector3(0, 0.55f, 0), 0.04f, 1.1f, 4, Metal, null, false);
        Geo.Box(b, sign + new Vector3(-0.35f, 1.0f, -0.35f), sign + new Vector3(0.35f, 1.6f, 0.35f), Color.White);
        Geo.Box(b, sign + new Vector3(-0.25f, 1.1f, -0.25f), sign + new Vector3(0.25f, 1.5f, 0.25f), red);
        var so = Point("Sign", site.Transform, ctr + sign + new Vector3(0, 0.8f, 0), Quaternion.Identity);
        so.Tag = "Obstacle";
        AddBox(so, Vector3.Zero, new Vector3(0.7f, 1.6f, 0.7f), trigger: false);
        layout.Obstacles.Add(so);
        site.AddComponent(new MeshRenderer { Mesh = b.ToMesh("road works"), Material = mats.Props, Static = true });
        layout.Obstacles.Add(site);
    }

    // ----- fire hydrants -----

    void BuildHydrants()
    {
        var root = new SceneObject("Fire Hydrants", anchors.Transform);
        var jetMesh = JetMesh();
        var jetMat = new Material { Name = "water jet", Color = new Color(0.85f, 0.93f, 1f, 0.55f), Transparent = true, Unlit = true };
        int n = 0;
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                if (map.StraightAxis(c, r) is not { } axis || map[c, r].Feature != RoadFeature.None) continue;
                if (Rand(c, r, 400) > 0.2f) continue;
                // Opposite the lamp, away from a stop.
                var side = ((c + r) & 1) == 0 ? axis.Right().Opposite() : axis.Right();
                bool stopHere = false;
                foreach (var st in map.Stops) if (st.RoadCol == c && st.RoadRow == r && st.Side == side) stopHere = true;
                if (stopHere) continue;
                // By the kerb, leaving the pavement's walk its room.
                var pos = Cell(c, r) + side.Vector() * (Street.HalfWidth + 0.45f) + axis.Vector() * (Rand(c, r, 401) < 0.5f ? -4.5f : 4.5f) + new Vector3(0, Kerb, 0);
                var b = chunks.For(pos, mats.StreetProps, 120);
                var red = new Color(0.8f, 0.12f, 0.1f);
                b.AddCylinder(pos + new Vector3(0, 0.32f, 0), 0.15f, 0.64f, 8, red);
                b.AddSphere(pos + new Vector3(0, 0.66f, 0), 0.15f, 3, 8, red);
                b.AddCylinder(pos + new Vector3(0, 0.04f, 0), 0.2f, 0.08f, 8, red.Scale(0.8f));
                // Outlets on both sides, along the road.
                var half = Vector3.Abs(axis.Vector()) * 0.22f + new Vector3(0.05f, 0.05f, 0.05f);
                Geo.Box(b, pos + new Vector3(0, 0.48f, 0) - half, pos + new Vector3(0, 0.48f, 0) + half, new Color(0.85f, 0.8f, 0.3f));

                // The parent holds the hydrant (child 0) and its water jet (child 1), as the crash logic expects.
                var site = Point("Hydrant Site " + n, root.Transform, pos, Quaternion.Identity);
                var hydrant = Point("Hydrant", site.Transform, pos + new Vector3(0, 0.4f, 0), Quaternion.Identity);
                hydrant.Tag = "FireHydrant";
                AddBox(hydrant, Vector3.Zero, new Vector3(0.45f, 0.8f, 0.45f), trigger: false);
                var jet = Point("Water Jet", site.Transform, pos, Quaternion.Identity);
                jet.AddComponent(new MeshRenderer { Mesh = jetMesh, Material = jetMat });
                jet.SetActive(false);
                layout.Hydrants.Add(hydrant);
                n++;
            }
    }

    static Mesh JetMesh()
    {
        var b = new MeshBuilder();
        var w = new Color(0.9f, 0.96f, 1f);
        b.AddCylinder(new Vector3(0, 3.5f, 0), 0.22f, 6f, 8, w, null, false);
        b.AddCylinder(new Vector3(0, 5.8f, 0), 0.9f, 1.2f, 10, w, null, false);
        b.AddSphere(new Vector3(0, 6.6f, 0), 1.1f, 4, 8, w);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            b.AddSphere(new Vector3(MathF.Cos(a) * 1.3f, 0.35f, MathF.Sin(a) * 1.3f), 0.4f, 3, 6, w);
        }
        return b.ToMesh("water jet");
    }

    // ----- pedestrian routes -----

    /// <summary>A closed loop of pavement points round each rectangular block that has pavement all round.</summary>
    void BuildWaypointChains()
    {
        var root = new SceneObject("Pedestrian Routes", anchors.Transform);
        var seen = new bool[map.Width, map.Height];
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                if (seen[c, r] || map.IsRoad(c, r)) continue;
                // Flood the block.
                var cells = new List<(int C, int R)>();
                var q = new Queue<(int, int)>();
                q.Enqueue((c, r)); seen[c, r] = true;
                int c0 = c, c1 = c, r0 = r, r1 = r;
                while (q.Count > 0)
                {
                    var (a, b) = q.Dequeue();
                    cells.Add((a, b));
                    c0 = Math.Min(c0, a); c1 = Math.Max(c1, a); r0 = Math.Min(r0, b); r1 = Math.Max(r1, b);
                    foreach (var d in Dirs.All)
                    {
                        int na = a + d.DCol(), nb = b + d.DRow();
                        if (!map.InBounds(na, nb) || seen[na, nb] || map.IsRoad(na, nb)) continue;
                        seen[na, nb] = true;
                        q.Enqueue((na, nb));
                    }
                }
                if (cells.Count != (c1 - c0 + 1) * (r1 - r0 + 1)) continue;
                var ring = BlockRing(c0, r0, c1, r1);
                if (ring == null) continue;
                var chain = new SceneObject("Route " + layout.WaypointChains.Count, root.Transform);
                for (int i = 0; i < ring.Count; i++)
                {
                    var ahead = ring[(i + 1) % ring.Count] - ring[i];
                    var wp = Point((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), chain.Transform, ring[i], Facing(ahead));
                    wp.Tag = "Waypoint";
                }
                layout.WaypointChains.Add(chain);
            }
    }

    /// <summary>Pavement patch centres round a block, clockwise seen from above; null if any is missing.</summary>
    List<Vector3>? BlockRing(int c0, int r0, int c1, int r1)
    {
        var pts = new List<Vector3>();
        // Global patch indices of the ring: one patch outside the block on each side.
        int gx0 = c0 * 3 - 1, gx1 = c1 * 3 + 3, gz0 = r0 * 3 - 1, gz1 = r1 * 3 + 3;
        for (int gx = gx0; gx < gx1; gx++) if (!Street.AddWalkPoints(map, gx, gz0, true, pts)) return null;
        for (int gz = gz0; gz < gz1; gz++) if (!Street.AddWalkPoints(map, gx1, gz, true, pts)) return null;
        for (int gx = gx1; gx > gx0; gx--) if (!Street.AddWalkPoints(map, gx, gz1, false, pts)) return null;
        for (int gz = gz1; gz > gz0; gz--) if (!Street.AddWalkPoints(map, gx0, gz, false, pts)) return null;
        return pts;
    }

    // ----- road surfaces -----

    void BuildRoadSurfaces()
    {
        var surfaces = new SceneObject("Road Surfaces", anchors.Transform);
        var size = map.WorldSize;
        // Surfaces reach well below the road: a bus body pressed down onto a thin slab is pushed out of it the short
        // way, downwards, and ends up stuck under the street.
        var ground = Point("Ground", surfaces.Transform, new Vector3(size.X / 2, -SurfaceDepth / 2, size.Y / 2), Quaternion.Identity);
        ground.Tag = "Roads";
        AddBox(ground, Vector3.Zero, new Vector3(size.X + 400, SurfaceDepth, size.Y + 400), trigger: false);
        layout.RoadSurfaces.Add(ground);
        // Raised ground: each block cell, reaching over the pavement towards its roads.
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                if (map.IsRoad(c, r)) continue;
                float x0 = c * S - (map.IsRoad(c, r, Dir.West) ? Street.Pavement : 0), x1 = c * S + S + (map.IsRoad(c, r, Dir.East) ? Street.Pavement : 0);
                float z0 = r * S - (map.IsRoad(c, r, Dir.North) ? Street.Pavement : 0), z1 = r * S + S + (map.IsRoad(c, r, Dir.South) ? Street.Pavement : 0);
                var o = Point("Kerbed Ground", surfaces.Transform, new Vector3((x0 + x1) / 2, Kerb / 2, (z0 + z1) / 2), Quaternion.Identity);
                o.Tag = "Roads";
                // A corner that is the round tip between two arms of a junction: the box stops short of it and a fan
                // of boxes fills the quarter disc under the curved kerb.
                const float p = Street.Pavement;
                bool nw = Round(c - 1, r - 1, 2, 2), ne = Round(c + 1, r - 1, 0, 2), sw = Round(c - 1, r + 1, 2, 0), se = Round(c + 1, r + 1, 0, 0);
                float top = nw || ne ? p : 0, bottom = sw || se ? p : 0;
                Slab(o, x0, z0 + top, x1, z1 - bottom);
                if (top > 0) Slab(o, x0 + (nw ? p : 0), z0, x1 - (ne ? p : 0), z0 + p);
                if (bottom > 0) Slab(o, x0 + (sw ? p : 0), z1 - p, x1 - (se ? p : 0), z1);
                if (nw) RoundCornerSolid(o, c - 1, r - 1, 2, 2);
                if (ne) RoundCornerSolid(o, c + 1, r - 1, 0, 2);
                if (sw) RoundCornerSolid(o, c - 1, r + 1, 2, 0);
                if (se) RoundCornerSolid(o, c + 1, r + 1, 0, 0);
                layout.RoadSurfaces.Add(o);
            }
        bool Round(int jc, int jr, int i, int j) => Street.IsRoundCorner(map, jc, jr, i, j);
        foreach (var f in Footprints)
            AddStaticBox("Building", new Vector3((f.X0 + f.X1) / 2, 20, (f.Z0 + f.Z1) / 2), new Vector3(f.X1 - f.X0, 40, f.Z1 - f.Z0));
    }

    const float SurfaceDepth = 4f;

    /// <summary>A box from deep below the road up to kerb height on the raised ground object, given in world X and Z.</summary>
    static void Slab(SceneObject owner, float x0, float z0, float x1, float z1)
    {
        if (x1 - x0 < 1e-3f || z1 - z0 < 1e-3f) return;
        var at = owner.Transform.Position;
        AddBox(owner, new Vector3((x0 + x1) / 2 - at.X, -SurfaceDepth / 2, (z0 + z1) / 2 - at.Z), new Vector3(x1 - x0, Kerb + SurfaceDepth, z1 - z0), trigger: false);
    }

    /// <summary>The raised quarter disc of a round corner as boxes, each from the circle's centre out to one chord
    /// of the kerb.</summary>
    void RoundCornerSolid(SceneObject owner, int c, int r, int i, int j)
    {
        var (ctr, sx, sz) = RoundCentre(c, r, i, j);
        const float rad = Street.Pavement;
        float half = MathF.PI / 4 / RoundSegments;
        float apothem = rad * MathF.Cos(half), chord = 2 * rad * MathF.Sin(half);
        for (int k = 0; k < RoundSegments; k++)
        {
            float a = MathF.PI / 2 * (k + 0.5f) / RoundSegments;
            var u = new Vector3(sx * MathF.Cos(a), 0, sz * MathF.Sin(a));
            var o = Point("Kerbed Corner", owner.Transform, new Vector3(ctr.X, Kerb / 2, ctr.Y) + u * (apothem / 2),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(u.X, u.Z)));
            o.Tag = "Roads";
            AddBox(o, new Vector3(0, -SurfaceDepth / 2, 0), new Vector3(chord, Kerb + SurfaceDepth, apothem), trigger: false);
        }
    }
}
