using Tarnwick.Engine;

namespace Tarnwick.Content.People;

public enum Sex { Male, Female }
public enum HairStyle { Bald, Short, Cropped, Bob, Long, Bun }
public enum TopStyle { Shirt, Jacket }
public enum BottomStyle { Trousers, Skirt }

/// <summary>
/// Everything that makes one person look like themselves: build, skin, hair and clothes. Plain data, so a ragdoll
/// can be dressed like the person it replaces.
/// </summary>
public sealed record PersonLook
{
    /// <summary>Standing height of the reference figure in metres; <see cref="Height"/> scales the whole body from it.</summary>
    public const float ReferenceHeight = 1.72f;

    public Sex Sex { get; init; }
    /// <summary>Standing height in metres, 1.5 to 2.</summary>
    public float Height { get; init; } = ReferenceHeight;
    /// <summary>Breadth of hips, torso and legs against the reference figure (0.85 slim to 1.2 broad).</summary>
    public float Build { get; init; } = 1f;
    public Color Skin { get; init; } = Palette.Skin[2];
    public HairStyle Hair { get; init; } = HairStyle.Short;
    public Color HairColor { get; init; } = Palette.Hair[0];
    public TopStyle Top { get; init; }
    public Color TopColor { get; init; } = Palette.Tops[0];
    public BottomStyle Bottom { get; init; }
    public Color BottomColor { get; init; } = Palette.Bottoms[0];
    /// <summary>Colour of bare legs under a skirt: skin or tights.</summary>
    public Color LegColor { get; init; } = Palette.Skin[2];
    public Color ShoeColor { get; init; } = Palette.Shoes[0];

    /// <summary>Root scale that gives <see cref="Height"/>.</summary>
    public float Scale => Math.Clamp(Height, 1.5f, 2f) / ReferenceHeight;

    /// <summary>The tag the game reads on a person's root: "Male" or "Female".</summary>
    public string Tag => Sex == Sex.Female ? "Female" : "Male";

    /// <summary>A varied, believable person for a seed; the same seed always gives the same person.
    /// <paramref name="sex"/> fixes the sex, otherwise the seed picks it.</summary>
    public static PersonLook FromSeed(int seed, Sex? sex = null)
    {
        var r = new Random(unchecked(seed * 7919 + 17));
        T Pick<T>(T[] a) => a[r.Next(a.Length)];
        float Range(float a, float b) => a + (float)r.NextDouble() * (b - a);

        bool male = r.Next(2) == 0;
        sex ??= male ? Sex.Male : Sex.Female;
        var skin = Pick(Palette.Skin);
        bool female = sex == People.Sex.Female;
        var hair = female
            ? Pick(new[] { HairStyle.Bob, HairStyle.Long, HairStyle.Long, HairStyle.Bun, HairStyle.Short })
            : Pick(new[] { HairStyle.Short, HairStyle.Short, HairStyle.Cropped, HairStyle.Cropped, HairStyle.Bald });
        // Grey hair goes more often with the older-looking, heavier builds; otherwise any natural colour.
        float build = female ? Range(0.86f, 1.12f) : Range(0.9f, 1.2f);
        var hairColor = build > 1.1f && r.Next(3) == 0 ? Palette.Hair[^1] : Pick(Palette.Hair);
        var bottom = female && r.Next(5) < 2 ? BottomStyle.Skirt : BottomStyle.Trousers;
        return new PersonLook
        {
            Sex = sex.Value,
            Height = female ? Range(1.55f, 1.76f) : Range(1.66f, 1.92f),
            Build = build,
            Skin = skin,
            Hair = hair,
            HairColor = hairColor,
            Top = r.Next(5) < 2 ? TopStyle.Jacket : TopStyle.Shirt,
            TopColor = Pick(Palette.Tops),
            Bottom = bottom,
            BottomColor = Pick(Palette.Bottoms),
            LegColor = r.Next(2) == 0 ? skin : Pick(Palette.Tights),
            ShoeColor = Pick(Palette.Shoes),
        };
    }

    /// <summary>Fixed colour sets. People share one material per colour, so a small set keeps the draw state small.</summary>
    public static class Palette
    {
        public static readonly Color[] Skin =
            [Color.Hex("#f3d2bd"), Color.Hex("#e8b896"), Color.Hex("#d39a72"), Color.Hex("#b07650"), Color.Hex("#8a5533"), Color.Hex("#5e3a22")];
        public static readonly Color[] Hair =
            [Color.Hex("#2a1d14"), Color.Hex("#4a3020"), Color.Hex("#7a4e2a"), Color.Hex("#b8894a"), Color.Hex("#d9b873"), Color.Hex("#151515"), Color.Hex("#8c3a1e"), Color.Hex("#b9b4ad")];
        public static readonly Color[] Tops =
            [Color.Hex("#2f5f9e"), Color.Hex("#c23b30"), Color.Hex("#e8e4da"), Color.Hex("#3f7d4a"), Color.Hex("#e0a32b"), Color.Hex("#6b4a8a"),
             Color.Hex("#30343b"), Color.Hex("#d56e8c"), Color.Hex("#2b8c8c"), Color.Hex("#8a6a4a")];
        public static readonly Color[] Bottoms =
            [Color.Hex("#2c3a55"), Color.Hex("#26282c"), Color.Hex("#5a5f66"), Color.Hex("#7b6a52"), Color.Hex("#41517a"), Color.Hex("#4a3a30"), Color.Hex("#6e2f34")];
        public static readonly Color[] Tights = [Color.Hex("#2a2a30"), Color.Hex("#3c3030")];
        public static readonly Color[] Shoes = [Color.Hex("#1e1b19"), Color.Hex("#4a2e1e"), Color.Hex("#d8d8d8"), Color.Hex("#3a3f48")];
    }
}
