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
    public const float WaistAboveHip = 0.08f, TorsoLength = 0.42f, NeckLength = 0.08f;
    public const float ShoulderX = 0.2f, ShoulderY = 0.35f, HipX = 0.09f;
    public const float UpperArmLength = 0.29f, ForearmLength = 0.25f, HandLength = 0.17f;

    const int LimbSides = 6;

    // Tops of limbs sit inside the part above them, so only the upper arm (seen at the shoulder) is capped there.
    public static readonly Mesh Thigh = Limb("thigh", ThighLength, 0.085f, 0.09f, 0.06f, 0.065f, 0.04f, topCap: false);
    public static readonly Mesh Shin = Limb("shin", ShinLength, 0.058f, 0.062f, 0.04f, 0.045f, 0.03f, topCap: false);
    public static readonly Mesh UpperArm = Limb("upper arm", UpperArmLength, 0.05f, 0.052f, 0.04f, 0.042f, 0.03f, topCap: true);
    public static readonly Mesh Forearm = Limb("forearm", ForearmLength, 0.042f, 0.044f, 0.032f, 0.033f, 0.02f, topCap: false);
    public static readonly Mesh Hand = Limb("hand", HandLength, 0.036f, 0.02f, 0.03f, 0.016f, 0.01f, topCap: false, sides: 4);
    public static readonly Mesh Neck = Limb("neck", -NeckLength - 0.02f, 0.05f, 0.05f, 0.055f, 0.055f, 0f, topCap: false);
    public static readonly Mesh Foot = BuildFoot();
    public static readonly Mesh Head = BuildHead();
    public static readonly Mesh HipsTrousers = BuildHips(skirt: false);
    public static readonly Mesh HipsSkirt = BuildHips(skirt: true);
    public static readonly Mesh TorsoMaleShirt = BuildTorso(female: false, jacket: false);
    public static readonly Mesh TorsoMaleJacket = BuildTorso(female: false, jacket: true);
    public static readonly Mesh TorsoFemaleShirt = BuildTorso(female: true, jacket: false);
    public static readonly Mesh TorsoFemaleJacket = BuildTorso(female: true, jacket: true);
    static readonly Mesh HairShort = BuildHair(HairStyle.Short), HairCropped = BuildHair(HairStyle.Cropped),
        HairBob = BuildHair(HairStyle.Bob), HairLong = BuildHair(HairStyle.Long), HairBun = BuildHair(HairStyle.Bun);

    public static Mesh Torso(Sex sex, TopStyle top) => (sex, top) switch
    {
        (Sex.Female, TopStyle.Jacket) => TorsoFemaleJacket,
        (Sex.Female, _) => TorsoFemaleShirt,
        (_, TopStyle.Jacket) => TorsoMaleJacket,
        _ => TorsoMaleShirt,
    };

    /// <summary>The hair for a style, or null for none.</summary>
    public static Mesh? Hair(HairStyle style) => style switch
    {
        HairStyle.Short => HairShort,
        HairStyle.Cropped => HairCropped,
        HairStyle.Bob => HairBob,
        HairStyle.Long => HairLong,
        HairStyle.Bun => HairBun,
        _ => null,
    };

    // One material per colour, shared by everyone who wears it; never change a shared material's colour.
    static readonly ConcurrentDictionary<Color, Material> materials = new();

    public static Material MaterialFor(Color c) => materials.GetOrAdd(c, static col => new Material(col) { Name = "person " + col });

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
        b.AddSphere(Vector3.Zero, 1f, 5, 8, Color.White, Matrix4x4.CreateScale(0.095f, 0.118f, 0.105f) * Matrix4x4.CreateTranslation(0, 0.115f, 0.005f));
        b.AddBox(Vector3.Zero, new Vector3(0.025f, 0.04f, 0.03f), Color.White, Matrix4x4.CreateRotationX(-0.25f) * Matrix4x4.CreateTranslation(0, 0.1f, 0.105f));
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
        rings.Add((WaistAboveHip + 0.03f, 0.155f, 0.1f, 0f));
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
        var centre = new Vector3(0, 0.115f, 0.005f);
        var radii = new Vector3(0.095f, 0.118f, 0.105f) * grow;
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
