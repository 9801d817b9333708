/*
 * Draws three banner pictures in code and wraps them, with their bundle names and links, in a
 * ServerPrefs object. Fallback asks for each lazy texture, which runs Paint once: it lays down a
 * sky gradient and then calls one scene method to draw over it. Later shapes cover earlier ones,
 * so the order of calls inside a scene is its depth order.
 */
using System.Numerics;
using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Screens;

/// <summary>
/// The configuration the game ships with for its other-games banner: our three sister games with painted
/// banners, used until (and unless) the remote document replaces it.
/// </summary>
public static class PromotionBanners
{
    /// <summary>
    /// Lazy runs the painter on first use and keeps the result, so nothing is drawn if Fallback is
    /// never called.
    /// </summary>
    static readonly Lazy<Texture2D> Ferry = new(() => Paint("Harbour Ferry banner", "#f6b26b", "#5b8fd6", Harbour));
    static readonly Lazy<Texture2D> Tram = new(() => Paint("Night Tram banner", "#1b1f4a", "#48307a", NightStreet));
    static readonly Lazy<Texture2D> Coach = new(() => Paint("Mountain Coach banner", "#8fd3ff", "#e8f6ff", Mountains));

    /// <summary>
    /// Each call returns new data objects but the same three textures, so changing or destroying a
    /// texture would also affect later results.
    /// </summary>
    public static ServerPrefs Fallback() => new()
    {
        gameData = [new GameData { appBundle = Constants.appBundle, cpIndex = 0, showCpAtPositions = [2, 5, 8] }],
        cpData =
        [
            new CrossPromotionData { appBundle = "com.tarnwick.harbourferry", appLink = Constants.CP1, tex = Ferry.Value },
            new CrossPromotionData { appBundle = "com.tarnwick.nighttram", appLink = Constants.CP2, tex = Tram.Value },
            new CrossPromotionData { appBundle = "com.tarnwick.mountaincoach", appLink = Constants.CP3, tex = Coach.Value },
        ],
    };

    // Picture units: 1 tall, 2 wide.
    static Texture2D Paint(string name, string skyTop, string skyBottom, Action<IconPainter> scene)
    {
        // 400 by 200 gives 200 pixels to a unit both ways, so circles stay round.
        var p = new IconPainter(400, 200);
        p.Gradient(Sdf.Box(1, 0.5f, 1, 0.5f), Color.Hex(skyTop), Color.Hex(skyBottom));
        scene(p);
        return p.ToTexture(name);
    }

    static void Harbour(IconPainter p)
    {
        p.Fill(Sdf.Circle(1.55f, 0.32f, 0.12f), Color.Hex("#fff1c1"));
        // The box runs from y 0.7 to 1, and the last two arguments repeat that range for the
        // gradient.
        p.Gradient(Sdf.Box(1, 0.85f, 1, 0.15f), Color.Hex("#2f6fb5"), Color.Hex("#17406f"), 0.7f, 1);
        p.Fill(Sdf.Polygon(new Vector2(0.45f, 0.62f), new Vector2(1.35f, 0.62f), new Vector2(1.25f, 0.76f), new Vector2(0.55f, 0.76f)), Color.Hex("#f4f1e8"));
        p.Fill(Sdf.Box(0.88f, 0.55f, 0.28f, 0.07f, 0.02f), Color.Hex("#d64545"));
        p.Fill(Sdf.Box(1.08f, 0.44f, 0.04f, 0.06f), Color.Hex("#2b2b2b"));
        // Centres run from 0.68 to 1.08, inside the red cabin, which spans 0.60 to 1.16.
        for (int i = 0; i < 5; i++) p.Fill(Sdf.Circle(0.68f + i * 0.1f, 0.55f, 0.022f), Color.Hex("#ffe8a3"));
    }

    static void NightStreet(IconPainter p)
    {
        // i % 3 makes the half-heights repeat as 0.30, 0.24, 0.18, which gives an uneven skyline.
        for (int i = 0; i < 7; i++) p.Fill(Sdf.Box(0.1f + i * 0.3f, 0.55f, 0.12f, 0.3f - (i % 3) * 0.06f), Color.Hex("#2a2f66"));
        p.Fill(Sdf.Box(1, 0.92f, 1, 0.08f), Color.Hex("#15172f"));
        p.Fill(Sdf.Segment(0, 0.32f, 2, 0.32f, 0.006f), Color.Hex("#8d8fb8"));
        p.Fill(Sdf.Box(1, 0.7f, 0.5f, 0.14f, 0.04f), Color.Hex("#f2c14e"));
        // Joins the tram's roof at 0.56 to the overhead wire at 0.32.
        p.Fill(Sdf.Segment(0.95f, 0.56f, 1.05f, 0.32f, 0.008f), Color.Hex("#8d8fb8"));
        for (int i = 0; i < 6; i++) p.Fill(Sdf.Box(0.6f + i * 0.16f, 0.67f, 0.05f, 0.05f, 0.01f), Color.Hex("#fff6d5"));
    }

    static void Mountains(IconPainter p)
    {
        p.Fill(Sdf.Polygon(new Vector2(-0.1f, 0.8f), new Vector2(0.55f, 0.18f), new Vector2(1.2f, 0.8f)), Color.Hex("#6f7fa6"));
        p.Fill(Sdf.Polygon(new Vector2(0.8f, 0.8f), new Vector2(1.45f, 0.25f), new Vector2(2.1f, 0.8f)), Color.Hex("#5a6a92"));
        // The caps reuse the peaks' top points; move a mountain and its cap must follow.
        p.Fill(Sdf.Polygon(new Vector2(0.44f, 0.29f), new Vector2(0.55f, 0.18f), new Vector2(0.66f, 0.29f)), Color.White);
        p.Fill(Sdf.Polygon(new Vector2(1.35f, 0.34f), new Vector2(1.45f, 0.25f), new Vector2(1.55f, 0.34f)), Color.White);
        p.Fill(Sdf.Box(1, 0.9f, 1, 0.1f), Color.Hex("#4f8a3c"));
        p.Fill(Sdf.Box(0.95f, 0.72f, 0.38f, 0.1f, 0.04f), Color.Hex("#2b6cb0"));
        for (int i = 0; i < 5; i++) p.Fill(Sdf.Box(0.69f + i * 0.13f, 0.69f, 0.045f, 0.04f, 0.01f), Color.Hex("#dbe8fa"));
        // Wheels come last so that they overlap the body's lower edge at 0.82.
        p.Fill(Sdf.Circle(0.72f, 0.83f, 0.045f), Color.Hex("#1f1f1f"));
        p.Fill(Sdf.Circle(1.2f, 0.83f, 0.045f), Color.Hex("#1f1f1f"));
    }
}
