using System.Collections.Concurrent;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.People;

/// <summary>
/// The body-part meshes every person shares, each built once with its origin at the joint it turns about (limbs hang
/// down -Y from it, feet point +Z). Sizes are those of the 1.72 m reference figure; people differ by scale and colour.
/// </summary>
static class PersonMeshes
{
    // Heights of the reference figure's joints above the ground, in metres.
    public const float Ankle = 0.07f, ShinLength = 0.40f, ThighLength = 0.44f;
    public const float HipJoint = Ankle + ShinLength + ThighLength;   // 0.91
    public const float WaistAboveHip = 0.08f, TorsoLength = 0.42f, NeckLength = 0.065f;
    public const float ShoulderX = 0.2f, ShoulderY = 0.35f, HipX = 0.09f;
    public const float UpperArmLength = 0.29f, ForearmLength = 0.25f, HandLength = 0.17f;

    const int LimbSides = 6;
    // The head is a slightly tall, slightly deep egg over the neck's top.
    static readonly Vector3 HeadCentre = new(0, 0.12f, 0.005f), HeadRadii = new(0.096f, 0.122f, 0.106f);

    /// <summary>Where a part takes its colour from in a person's palette texture.</summary>
    public enum Slot { Skin, Hair, Top, Sleeve, Bottom, Legs, Shoes, Spare }
    public const int PaletteSize = 8;

    // Tops of limbs sit inside the part above them, so only the upper arm (seen at the shoulder) is capped there.
    public static readonly Mesh Thigh = Paint(Limb("thigh", ThighLength, 0.085f, 0.09f, 0.06f, 0.065f, 0.04f, topCap: false), Slot.Legs);
    public static readonly Mesh Shin = Paint(Limb("shin", ShinLength, 0.058f, 0.062f, 0.04f, 0.045f, 0.03f, topCap: false), Slot.Legs);
    public static readonly Mesh UpperArm = Paint(Limb("upper arm", UpperArmLength, 0.05f, 0.052f, 0.04f, 0.042f, 0.03f, topCap: true), Slot.Top);
    /// <summary>Forearm in the sleeve's colour with the hand in the skin's: one part, the wrist does not bend.</summary>
    public static readonly Mesh ForearmAndHand = Merge("forearm and hand",
        (Paint(Limb("forearm", ForearmLength, 0.042f, 0.044f, 0.032f, 0.033f, 0.02f, topCap: false), Slot.Sleeve), Matrix4x4.Identity),
        (Paint(Limb("hand", HandLength, 0.036f, 0.02f, 0.03f, 0.016f, 0.01f, topCap: false, sides: 4), Slot.Skin), Matrix4x4.CreateTranslation(0, -ForearmLength, 0)));
    public static readonly Mesh Neck = Paint(Limb("neck", -NeckLength - 0.03f, 0.058f, 0.056f, 0.055f, 0.052f, 0f, topCap: false), Slot.Skin);
    public static readonly Mesh Foot = Paint(BuildFoot(), Slot.Shoes);
    public static readonly Mesh HipsTrousers = Paint(BuildHips(skirt: false), Slot.Bottom);
    public static readonly Mesh HipsSkirt = Paint(BuildHips(skirt: true), Slot.Bottom);
    public static readonly Mesh TorsoMaleShirt = Paint(BuildTorso(female: false, jacket: false), Slot.Top);
    public static readonly Mesh TorsoMaleJacket = Paint(BuildTorso(female: false, jacket: true), Slot.Top);
    public static readonly Mesh TorsoFemaleShirt = Paint(BuildTorso(female: true, jacket: false), Slot.Top);
    public static readonly Mesh TorsoFemaleJacket = Paint(BuildTorso(female: true, jacket: true), Slot.Top);
    // Head and hair are one part: the hair never moves on its own.
    static readonly Mesh[] heads = Enum.GetValues<HairStyle>().Select(style =>
        style == HairStyle.Bald ? Paint(BuildHead(), Slot.Skin)
        : Merge("head " + style.ToString().ToLowerInvariant(), (Paint(BuildHead(), Slot.Skin), Matrix4x4.Identity), (Paint(BuildHair(style), Slot.Hair), Matrix4x4.Identity))).ToArray();

    public static Mesh Torso(Sex sex, TopStyle top) => (sex, top) switch
    {
        (Sex.Female, TopStyle.Jacket) => TorsoFemaleJacket,
        (Sex.Female, _) => TorsoFemaleShirt,
        (_, TopStyle.Jacket) => TorsoMaleJacket,
        _ => TorsoMaleShirt,
    };

    /// <summary>The head with its hair for a style.</summary>
    public static Mesh Head(HairStyle style) => heads[(int)style];

    // One palette material per look, shared by every copy of that person and by their ragdoll.
    static readonly ConcurrentDictionary<PersonLook, Material> palettes = new();

    /// <summary>The material every part of a person with <paramref name="look"/> is drawn with: a small texture of the
    /// look's colours, one texel per <see cref="Slot"/>.</summary>
    public static Material MaterialFor(PersonLook look) => palettes.GetOrAdd(look, static l =>
    {
        var t = new Texture2D(PaletteSize, 1, "person palette") { Repeat = false, Smooth = false };
        t.Set((int)Slot.Skin, 0, l.Skin);
        t.Set((int)Slot.Hair, 0, l.HairColor);
        t.Set((int)Slot.Top, 0, l.TopColor);
        t.Set((int)Slot.Sleeve, 0, l.Top == TopStyle.Jacket ? l.TopColor : l.Skin);
        t.Set((int)Slot.Bottom, 0, l.BottomColor);
        t.Set((int)Slot.Legs, 0, l.Bottom == BottomStyle.Skirt ? l.LegColor : l.BottomColor);
        t.Set((int)Slot.Shoes, 0, l.ShoeColor);
        t.Set((int)Slot.Spare, 0, Color.White);
        return new Material(Color.White) { Name = "person palette", Texture = t };
    });

    /// <summary>The centre of a slot's texel.</summary>
    public static Vector2 SlotUV(Slot s) => new(((int)s + 0.5f) / PaletteSize, 0.5f);

    /// <summary>Points every vertex of <paramref name="m"/> at one palette slot.</summary>
    static Mesh Paint(Mesh m, Slot s)
    {
        var uv = SlotUV(s);
        var uvs = new Vector2[m.VertexCount];
        Array.Fill(uvs, uv);
        m.UVs = uvs;
        return m.Touch();
    }

    /// <summary>One mesh of several, each placed by its matrix; palette UVs and vertex colours are kept.</summary>
    public static Mesh Merge(string name, params (Mesh Mesh, Matrix4x4 At)[] parts)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<uint>(); var idx = new List<int>();
        foreach (var (m, at) in parts)
        {
            int b = pos.Count;
            for (int i = 0; i < m.VertexCount; i++)
            {
                pos.Add(Vector3.Transform(m.Positions[i], at));
                nrm.Add(Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], at)));
                uv.Add(m.UVs[i]);
                col.Add(m.Colors?[i] ?? uint.MaxValue);
            }
            foreach (int i in m.Indices) idx.Add(b + i);
        }
        return new Mesh { Name = name, Positions = pos.ToArray(), Normals = nrm.ToArray(), UVs = uv.ToArray(), Colors = col.ToArray(), Indices = idx.ToArray() }.Touch();
    }

    // ----- builders -----

    /// <summary>A ring of <paramref name="sides"/> points round the Y axis at height y, elliptical, shifted in z.</summary>
    static void Ring(List<Vector3> into, float y, float rx, float rz, float dz, int sides)
    {
        for (int i = 0; i < sides; i++)
        {
            // Start at the side (+X) so six-sided limbs have flat-ish fronts.
            float a = i * MathF.Tau / sides;
            into.Add(new Vector3(MathF.Cos(a) * rx, y, MathF.Sin(a) * rz + dz));
        }
    }

    /// <summary>A stack of rings joined into a smooth tube, closed at both ends by a point raised (or lowered) by the
    /// cap heights. Rings run from bottom to top.</summary>
    static Mesh Tube(string name, IReadOnlyList<(float Y, float Rx, float Rz, float Dz)> rings, int sides, float capBottom, float capTop,
        bool bottomCap = true, bool topCap = true)
    {
        var b = new MeshBuilder();
        var pts = new List<Vector3>();
        foreach (var r in rings) Ring(pts, r.Y, r.Rx, r.Rz, r.Dz, sides);
        int n = rings.Count;
        var start = new int[n];
        for (int k = 0; k < n; k++)
        {
            start[k] = b.VertexCount;
            var r = rings[k];
            for (int i = 0; i < sides; i++)
            {
                var p = pts[k * sides + i];
                var centre = new Vector3(0, r.Y, r.Dz);
                var d = p - centre;
                // An ellipse's normal leans to the flatter side; the slope of the stack tilts it up or down.
                var nrm = new Vector3(d.X / MathF.Max(r.Rx * r.Rx, 1e-6f), 0, d.Z / MathF.Max(r.Rz * r.Rz, 1e-6f));
                int below = Math.Max(0, k - 1), above = Math.Min(n - 1, k + 1);
                float dy = rings[above].Y - rings[below].Y;
                float dr = (rings[above].Rx + rings[above].Rz) - (rings[below].Rx + rings[below].Rz);
                if (MathF.Abs(dy) > 1e-6f) nrm.Y = -dr / 2f / dy * nrm.Length();
                b.AddVertex(p, Vector3.Normalize(nrm), new Vector2((float)i / sides, (float)k / Math.Max(1, n - 1)), Color.White);
            }
        }
        bool up = rings[n - 1].Y > rings[0].Y;
        for (int k = 0; k + 1 < n; k++)
            for (int i = 0; i < sides; i++)
            {
                int a = start[k] + i, a2 = start[k] + (i + 1) % sides, c = start[k + 1] + i, c2 = start[k + 1] + (i + 1) % sides;
                // Counter-clockwise seen from outside.
                if (up) { b.AddTriangle(a, c, c2); b.AddTriangle(a, c2, a2); }
                else { b.AddTriangle(a, c2, c); b.AddTriangle(a, a2, c2); }
            }
        if (bottomCap) Cap(b, pts, 0, rings[0], sides, up ? -capBottom : capBottom, !up);
        if (topCap) Cap(b, pts, n - 1, rings[n - 1], sides, up ? capTop : -capTop, up);
        return b.ToMesh(name);
    }

    static void Cap(MeshBuilder b, List<Vector3> pts, int ring, (float Y, float Rx, float Rz, float Dz) r, int sides, float rise, bool facesUp)
    {
        var tip = new Vector3(0, r.Y + rise, r.Dz);
        var n = new Vector3(0, facesUp ? 1 : -1, 0);
        int first = b.VertexCount;
        for (int i = 0; i < sides; i++)
        {
            var p = pts[ring * sides + i];
            var side = Vector3.Normalize(new Vector3(p.X, 0, p.Z - r.Dz) + n * 1.5f);
            b.AddVertex(p, side, new Vector2(0.5f, 0.5f), Color.White);
        }
        int t = b.AddVertex(tip, n, new Vector2(0.5f, 0.5f), Color.White);
        for (int i = 0; i < sides; i++)
        {
            int a = first + i, c = first + (i + 1) % sides;
            if (facesUp) b.AddTriangle(a, t, c); else b.AddTriangle(a, c, t);
        }
    }

    /// <summary>A limb hanging from its joint: <paramref name="length"/> down -Y (negative: up +Y), tapering from the
    /// top radii to the bottom ones, with a small overlap above the joint so a bent joint shows no gap.</summary>
    static Mesh Limb(string name, float length, float rxTop, float rzTop, float rxBottom, float rzBottom, float endCap, bool topCap, int sides = LimbSides)
    {
        if (length < 0)
        {
            // Standing up from the joint (the neck): plain, open at both ends.
            var up = new List<(float, float, float, float)> { (0f, rxTop, rzTop, 0f), (-length, rxBottom, rzBottom, 0f) };
            return Tube(name, up, sides, 0f, 0f, bottomCap: false, topCap: false);
        }
        var rings = new List<(float, float, float, float)> { (-length, rxBottom, rzBottom, 0f), (0.025f, rxTop, rzTop, 0f) };
        return Tube(name, rings, sides, endCap, rxTop * 0.35f, bottomCap: true, topCap: topCap);
    }

    static Mesh BuildFoot()
    {
        // A shoe: low at the toe, higher at the heel, from just behind the ankle to the toes.
        var b = new MeshBuilder();
        Geometry3.Wedge(b, new Vector3(-0.05f, -Ankle, -0.06f), new Vector3(0.05f, 0.02f, 0.19f), 0.035f);
        return b.ToMesh("foot");
    }

    static Mesh BuildHead()
    {
        var b = new MeshBuilder();
        // A slightly tall, slightly deep egg with a nose so the way a person faces reads from afar.
        b.AddSphere(Vector3.Zero, 1f, 5, 8, Color.White, Matrix4x4.CreateScale(HeadRadii) * Matrix4x4.CreateTranslation(HeadCentre));
        b.AddBox(Vector3.Zero, new Vector3(0.025f, 0.04f, 0.03f), Color.White, Matrix4x4.CreateRotationX(-0.25f) * Matrix4x4.CreateTranslation(0, 0.105f, 0.108f));
        // Eyes and mouth in dark vertex colours (the skin material multiplies them), for the close door shots.
        var eye = new Color(0.12f, 0.1f, 0.1f);
        foreach (float x in new[] { -0.035f, 0.035f })
            b.AddBox(new Vector3(x, 0.135f, 0.092f), new Vector3(0.022f, 0.014f, 0.02f), eye);
        b.AddBox(new Vector3(0, 0.06f, 0.093f), new Vector3(0.04f, 0.009f, 0.02f), new Color(0.55f, 0.3f, 0.3f));
        return b.ToMesh("head");
    }

    static Mesh BuildHips(bool skirt)
    {
        var rings = new List<(float, float, float, float)>();
        if (skirt)
        {
            rings.Add((-0.34f, 0.21f, 0.17f, 0f));
            rings.Add((-0.12f, 0.19f, 0.14f, 0f));
        }
        else rings.Add((-0.09f, 0.16f, 0.1f, 0f));
        rings.Add((0.02f, 0.175f, 0.115f, 0f));
        // The top tucks in under every torso's lowest ring, so no band of trousers shows through a shirt or jacket.
        rings.Add((WaistAboveHip + 0.02f, 0.132f, 0.088f, 0f));
        return Tube(skirt ? "hips skirt" : "hips", rings, 8, 0.02f, 0.01f);
    }

    static Mesh BuildTorso(bool female, bool jacket)
    {
        // Waist to shoulders; a jacket hangs lower over the hips and stands a little proud of the body.
        float k = jacket ? 1.06f : 1f;
        var rings = new List<(float, float, float, float)>();
        if (jacket)
        {
            rings.Add((-0.17f, 0.205f, 0.14f, 0f));
            rings.Add((-0.07f, 0.195f, 0.132f, 0f));
        }
        if (female)
        {
            rings.Add((0f, 0.14f * k, 0.095f * k, 0f));
            rings.Add((0.2f, 0.155f * k, 0.12f * k, 0.01f));
            rings.Add((0.27f, 0.16f * k, 0.12f * k, 0.01f));
            rings.Add((0.38f, 0.175f * k, 0.09f * k, -0.01f));
        }
        else
        {
            rings.Add((0f, 0.155f * k, 0.1f * k, 0f));
            rings.Add((0.2f, 0.17f * k, 0.115f * k, 0.005f));
            rings.Add((0.33f, 0.19f * k, 0.11f * k, 0f));
            rings.Add((0.39f, 0.2f * k, 0.09f * k, -0.01f));
        }
        return Tube((female ? "female" : "male") + (jacket ? " jacket" : " shirt"), rings, 8, 0.01f, 0.04f);
    }

    /// <summary>Hair as a shell over the head: a cut that runs high over the forehead and low at the back, plus a
    /// bob's sides, long hair down the back or a bun.</summary>
    static Mesh BuildHair(HairStyle style)
    {
        var b = new MeshBuilder();
        float grow = style == HairStyle.Cropped ? 1.04f : 1.1f;
        var centre = HeadCentre;
        var radii = HeadRadii * grow;
        const int rings = 4, segs = 8;
        float backReach = style switch { HairStyle.Bob => 0.62f, HairStyle.Long => 0.62f, HairStyle.Cropped => 0.5f, _ => 0.56f };
        float frontReach = style == HairStyle.Bob || style == HairStyle.Long ? 0.36f : style == HairStyle.Cropped ? 0.3f : 0.33f;
        int first = b.VertexCount;
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= segs; s++)
            {
                float th = s * MathF.Tau / segs;
                // How far down the shell reaches at this bearing: little at the face (+Z), most at the back.
                float faceward = (MathF.Sin(th) + 1f) / 2f;
                float reach = MathUtil.Lerp(backReach, frontReach, faceward * faceward);
                float phi = r / (float)rings * reach * MathF.PI;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.AddVertex(centre + n * radii, Vector3.Normalize(n / radii), new Vector2((float)s / segs, (float)r / rings), Color.White);
            }
        int row = segs + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segs; s++)
            {
                int a = first + r * row + s, c = a + row;
                b.AddTriangle(a, a + 1, c + 1); b.AddTriangle(a, c + 1, c);
            }
        switch (style)
        {
            case HairStyle.Long:
                Geometry3.Wedge(b, new Vector3(-0.085f, -0.1f, -0.1f), new Vector3(0.085f, 0.12f, -0.04f), 0f);
                break;
            case HairStyle.Bob:
                Geometry3.Wedge(b, new Vector3(-0.1f, 0.02f, -0.11f), new Vector3(0.1f, 0.13f, 0.02f), 0f);
                break;
            case HairStyle.Bun:
                b.AddSphere(new Vector3(0, 0.19f, -0.1f), 0.05f, 3, 5, Color.White);
                break;
        }
        return b.ToMesh("hair " + style.ToString().ToLowerInvariant());
    }
}

/// <summary>Small solid shapes for the people meshes.</summary>
static class Geometry3
{
    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/> whose top slopes down by
    /// <paramref name="drop"/> toward +Z (a shoe's toe).</summary>
    public static void Wedge(MeshBuilder b, Vector3 min, Vector3 max, float drop)
    {
        Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y - (z == 1 ? drop : 0f), z == 0 ? min.Z : max.Z);
        void Q(Vector3 a, Vector3 c, Vector3 d, Vector3 e) => b.AddQuad(a, c, d, e, Color.White, Vector2.Zero, Vector2.One);
        Q(P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1));   // +Z
        Q(P(1, 0, 0), P(0, 0, 0), P(0, 1, 0), P(1, 1, 0));   // -Z
        Q(P(1, 0, 1), P(1, 0, 0), P(1, 1, 0), P(1, 1, 1));   // +X
        Q(P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0));   // -X
        Q(P(0, 1, 1), P(1, 1, 1), P(1, 1, 0), P(0, 1, 0));   // top
        Q(P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1));   // bottom
    }
}
