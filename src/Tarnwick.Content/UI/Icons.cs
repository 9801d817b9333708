/*
 * Turns icon names and drawing functions into sprites and keeps each finished sprite under its
 * name and pixel size. An icon property hands its name and drawing function to Get, or to
 * Coloured, which first notes the name as having its own colours and then calls Get. The sprite's
 * name carries that key back, so HasOwnColours and AtSize can work from a sprite alone, and Kit
 * uses the former to choose between a white tint and the label's colour. Drawings use fractions of
 * the picture with y growing downwards, which lets one function serve any size, and later fills
 * cover earlier ones.
 */
using System.Numerics;
using Tarnwick.Engine;
using static Tarnwick.Content.UI.Sdf;

namespace Tarnwick.Content.UI;

/// <summary>
/// Every icon of the screens, drawn in code on first use and shared. Glyphs (gear, arrows, speaker …) are white
/// so an image colour tints them; coins, stars, gifts, trophies, the bus and the faces carry their own colours.
/// </summary>
public static partial class Icons
{
    const int Size = 128;
    const string Prefix = "icon-";
    static readonly Dictionary<string, Sprite> cache = new();
    /// <summary>
    /// How to draw each icon, by base name without size. Get fills it, so AtSize can redraw an icon
    /// only after that icon has been asked for once.
    /// </summary>
    static readonly Dictionary<string, Func<IconPainter, IconPainter>> drawers = new();
    /// <summary>
    /// Guards cache, drawers and coloured together; take it around any use of them.
    /// </summary>
    static readonly object gate = new();

    /// <summary>
    /// Holds base names, so one entry answers for an icon at every size.
    /// </summary>
    static readonly HashSet<string> coloured = new();

    /// <summary>Coloured pictures keep their colours; glyphs are white and take a tint.</summary>
    public static bool HasOwnColours(Sprite icon) { lock (gate) return coloured.Contains(BaseName(icon)); }

    /// <summary>
    /// Undoes the naming done in Get: "icon-star@256" and "icon-star" both give "star". The prefix
    /// is optional, so a sprite from elsewhere that is simply named "star" is matched too. An
    /// icon's own name must not contain '@', or it would be cut short here.
    /// </summary>
    static string BaseName(Sprite icon)
    {
        var name = icon.Name.StartsWith(Prefix, StringComparison.Ordinal) ? icon.Name[Prefix.Length..] : icon.Name;
        int at = name.IndexOf('@');
        return at >= 0 ? name[..at] : name;
    }

    static Sprite Coloured(string name, Func<IconPainter, IconPainter> draw, int size = Size)
    {
        // Runs on every access, and the set ignores repeats. Adding the name before the sprite is
        // handed out means HasOwnColours already answers correctly for the first caller.
        lock (gate) coloured.Add(name);
        return Get(name, draw, size);
    }

    static Sprite Get(string name, Func<IconPainter, IconPainter> draw, int size = Size)
    {
        lock (gate)
        {
            // The first function given for a name stays. Names must therefore be unique: a second
            // icon reusing one would be handed the first icon's cached picture.
            drawers.TryAdd(name, draw);
            // The standard size has the bare name as its key and other sizes add a suffix: "gear"
            // at 128 is "gear", at 256 "gear@256". Rays asks for 192 by default, so its usual key
            // is "rays@192".
            var key = size == Size ? name : name + "@" + size;
            if (cache.TryGetValue(key, out var s)) return s;
            // Drawing happens inside the lock, so two threads asking for the same key cannot draw
            // it twice; the second waits and finds it cached. If drawing throws, nothing is cached
            // and the next request tries again.
            s = draw(new IconPainter(size)).ToSprite(Prefix + key);
            cache[key] = s;
            return s;
        }
    }

    /// <summary>The same icon drawn at another pixel size (its native size), for pictures shown large.</summary>
    public static Sprite AtSize(Sprite icon, int size)
    {
        // Going through the base name lets an already resized icon be passed in: "icon-coin@256"
        // asked for at 512 becomes "coin@512".
        var name = BaseName(icon);
        Func<IconPainter, IconPainter>? draw;
        lock (gate) drawers.TryGetValue(name, out draw);
        // A sprite with no known drawing comes back unchanged, at its old size. Every new size
        // adds a cache entry that is not removed, so ask for a few fixed sizes, not one that
        // changes continuously.
        return draw == null ? icon : Get(name, draw, size);
    }

    static readonly Color W = Color.White;
    static Vector2 V(float x, float y) => new(x, y);

    // ----- coloured -----

    public static Sprite Coin => Coloured("coin", p => p
        .Fill(Circle(.5f, .5f, .47f), Color.Hex("#8a4f00"))
        .Gradient(Circle(.5f, .5f, .435f), Color.Hex("#ffe680"), Color.Hex("#f0a000"), .06f, .94f)
        .Fill(Ring(.5f, .5f, .34f, .035f), Color.Hex("#c77a00"))
        .Gradient(Circle(.5f, .5f, .32f), Color.Hex("#ffd54a"), Color.Hex("#f7b500"), .18f, .82f)
        .Fill(Polygon(StarPoints(.5f, .52f, .2f, .085f)).Grow(.015f), Color.Hex("#c77a00"))
        .Fill(Polygon(StarPoints(.5f, .51f, .19f, .08f)), Color.Hex("#fff1a8"))
        .Fill(Ellipse(.36f, .27f, .1f, .05f).Rotated(.36f, .27f, -.6f), W.WithAlpha(.45f)));

    /// <summary>
    /// The outline and face use the same points as StarSlot, because Kit.StarRow lays this star
    /// exactly over the slot. Change both together.
    /// </summary>
    public static Sprite Star => Coloured("star", p => p
        .Fill(Polygon(StarPoints(.5f, .54f, .44f, .2f)).Grow(.045f), Color.Hex("#9a4b00"))
        .Gradient(Polygon(StarPoints(.5f, .54f, .44f, .2f)).Grow(.01f), Color.Hex("#fff27a"), Color.Hex("#ffaa00"), .1f, .95f)
        .Fill(Polygon(StarPoints(.44f, .44f, .16f, .07f)).Grow(.01f), W.WithAlpha(.35f)));

    /// <summary>The dark socket a gold star sits in.</summary>
    public static Sprite StarSlot => Coloured("star-slot", p => p
        .Fill(Polygon(StarPoints(.5f, .54f, .44f, .2f)).Grow(.045f), Color.Hex("#0b1630"))
        .Fill(Polygon(StarPoints(.5f, .54f, .44f, .2f)).Grow(.01f), Palette.StarOff));

    public static Sprite Gift => Coloured("gift", p =>
    {
        // The parts are kept as shapes because they are used twice: joined and grown by .035 for
        // one dark outline around the whole gift, then filled one by one on top. Outlining each
        // part separately would draw dark lines where they meet.
        var body = Box(.5f, .66f, .34f, .25f, .04f);
        var lid = Box(.5f, .4f, .4f, .1f, .04f);
        var bowL = Ellipse(.37f, .22f, .13f, .075f).Rotated(.37f, .22f, .55f);
        var bowR = Ellipse(.63f, .22f, .13f, .075f).Rotated(.63f, .22f, -.55f);
        return p
            .Fill(Union(body, lid, bowL, bowR).Grow(.035f), Color.Hex("#4a0f14"))
            .Gradient(body, Color.Hex("#ff6b6f"), Color.Hex("#d3303a"), .4f, .92f)
            .Gradient(lid, Color.Hex("#ff8a8d"), Color.Hex("#f04a52"), .3f, .5f)
            .Fill(Box(.5f, .64f, .075f, .34f), Color.Hex("#ffd23f"))
            .Fill(bowL.Minus(Ellipse(.37f, .22f, .06f, .03f).Rotated(.37f, .22f, .55f)), Color.Hex("#ffd23f"))
            .Fill(bowR.Minus(Ellipse(.63f, .22f, .06f, .03f).Rotated(.63f, .22f, -.55f)), Color.Hex("#ffd23f"))
            .Fill(Circle(.5f, .27f, .06f), Color.Hex("#f5a318"))
            .Fill(Box(.33f, .6f, .03f, .12f, .03f), W.WithAlpha(.3f));
    });

    public static Sprite Trophy => Coloured("trophy", p =>
    {
        // A half-plane to intersect with: negative means inside, so below(.22) gives -.08 at y =
        // .3 and keeps it, and .12 at y = .1 and drops it. It leaves the cup's ellipse flat on
        // top, under the rim.
        Shape below(float y) => q => y - q.Y;
        var cup = Union(Box(.5f, .22f, .25f, .07f, .02f), Ellipse(.5f, .3f, .25f, .26f).And(below(.22f)));
        // Each ring is cut at x = .3 or .7, just inside the cup's sides at .25 and .75, so only
        // the outer loops show as handles.
        var handles = Union(Ring(.25f, .32f, .1f, .055f).And(q => q.X - .3f), Ring(.75f, .32f, .1f, .055f).And(q => .7f - q.X));
        var stem = Box(.5f, .63f, .05f, .09f);
        var neck = Box(.5f, .72f, .13f, .035f, .02f);
        var plinth = Box(.5f, .83f, .22f, .075f, .03f);
        var all = Union(cup, handles, stem, neck, plinth);
        return p
            .Fill(all.Grow(.035f), Color.Hex("#5a3400"))
            .Gradient(all, Color.Hex("#ffe680"), Color.Hex("#e08e00"), .1f, .9f)
            .Fill(plinth, Color.Hex("#7a4a1a"))
            .Fill(Box(.5f, .83f, .12f, .025f, .01f), Color.Hex("#ffd23f"))
            .Fill(Polygon(StarPoints(.5f, .33f, .11f, .05f)), Color.Hex("#fff5c0"))
            .Fill(Ellipse(.36f, .24f, .04f, .1f), W.WithAlpha(.35f));
    });

    /// <summary>A side view of the yellow town bus, facing right.</summary>
    public static Sprite Bus => Coloured("bus", p =>
    {
        var body = Box(.5f, .5f, .45f, .25f, .08f);
        // Used for the shared outline and again near the end, since the wheels (top at y = .66)
        // must cover the lower edge of the body (y = .75).
        var wheels = Union(Circle(.27f, .76f, .1f), Circle(.73f, .76f, .1f));
        return p
            .Fill(Union(body, wheels).Grow(.03f), Color.Hex("#2a1a00"))
            .Gradient(body, Color.Hex("#ffd84a"), Color.Hex("#f29a0c"), .25f, .75f)
            .Fill(Box(.5f, .62f, .45f, .025f), Color.Hex("#c75f00"))
            .Fill(Union(Box(.17f, .4f, .07f, .07f, .025f), Box(.36f, .4f, .07f, .07f, .025f), Box(.55f, .4f, .07f, .07f, .025f)), Color.Hex("#1e3a66"))
            .Fill(Box(.85f, .42f, .07f, .1f, .035f), Color.Hex("#1e3a66"))
            .Fill(Union(Box(.15f, .37f, .03f, .02f, .01f), Box(.34f, .37f, .03f, .02f, .01f), Box(.53f, .37f, .03f, .02f, .01f), Box(.83f, .37f, .03f, .03f, .01f)), Color.Hex("#8fd0ff"))
            .Fill(Box(.72f, .52f, .045f, .15f, .02f), Color.Hex("#1e3a66"))
            .Fill(Segment(.72f, .4f, .72f, .64f, .008f), Color.Hex("#8fd0ff"))
            .Fill(Circle(.935f, .64f, .025f), Color.Hex("#fff7c8"))
            .Fill(Box(.06f, .62f, .02f, .03f, .01f), Color.Hex("#ff5a4a"))
            .Fill(wheels, Color.Hex("#1b1d2a"))
            .Fill(Union(Circle(.27f, .76f, .045f), Circle(.73f, .76f, .045f)), Color.Hex("#b8c0d0"));
    });

    /// <summary>A green badge with a white tick: a day already collected.</summary>
    public static Sprite TickBadge => Coloured("tick-badge", p => p
        .Fill(Circle(.5f, .5f, .46f), Color.Hex("#0d4a24"))
        .Gradient(Circle(.5f, .5f, .42f), Color.Hex("#5be08a"), Color.Hex("#22a552"), .08f, .92f)
        .Fill(Polyline(.07f, V(.28f, .52f), V(.44f, .68f), V(.74f, .36f)), W));

    // ----- glyphs (white, tinted by the image colour) -----

    public static Sprite Tick => Get("tick", p => p.Fill(Polyline(.08f, V(.2f, .52f), V(.41f, .73f), V(.8f, .3f)), W));

    public static Sprite Close => Get("close", p => p.Fill(Union(Segment(.27f, .27f, .73f, .73f, .085f), Segment(.27f, .73f, .73f, .27f, .085f)), W));

    public static Sprite Back => Get("back", p => p.Fill(Union(Polyline(.075f, V(.48f, .22f), V(.2f, .5f), V(.48f, .78f)), Segment(.22f, .5f, .8f, .5f, .075f)), W));

    /// <summary>
    /// Mirror image of Back, each x replaced by 1 - x; keep the two in step.
    /// </summary>
    public static Sprite Next => Get("next", p => p.Fill(Union(Polyline(.075f, V(.52f, .22f), V(.8f, .5f), V(.52f, .78f)), Segment(.2f, .5f, .78f, .5f, .075f)), W));

    /// <summary>
    /// The corners average x = .507, so the triangle looks centred although its tip reaches further
    /// than its base. Growing it rounds the corners.
    /// </summary>
    public static Sprite Play => Get("play", p => p.Fill(Polygon(V(.38f, .27f), V(.38f, .73f), V(.76f, .5f)).Grow(.06f), W));

    public static Sprite Pause => Get("pause", p => p.Fill(Union(Box(.35f, .5f, .085f, .3f, .04f), Box(.65f, .5f, .085f, .3f, .04f)), W));

    /// <summary>
    /// The door is cut from roof and walls together. It reaches y = .9, past the wall's bottom at
    /// .88, so no thin sill is left beneath it.
    /// </summary>
    public static Sprite Home => Get("home", p => p.Fill(
        Union(Polygon(V(.5f, .13f), V(.92f, .5f), V(.08f, .5f)).Grow(.015f), Box(.5f, .66f, .28f, .22f, .03f))
            .Minus(Box(.5f, .77f, .075f, .13f, .03f)), W));

    public static Sprite Restart => Get("restart", p =>
    {
        const float cx = .5f, cy = .53f, r = .28f;
        // With y downwards, angles grow clockwise and -π/2 is the top. The arc starts .45 rad past
        // the top and runs 80% of a turn, from about -64° to 224°, leaving a 72° gap for the
        // arrowhead.
        float a0 = -MathF.PI / 2 + .45f, a1 = a0 + MathF.Tau * .8f;
        var end = V(cx + MathF.Cos(a1) * r, cy + MathF.Sin(a1) * r);
        // The direction of travel at the arc's end, being the derivative of (cos, sin). The head's
        // tip lies .17 ahead along it, and its base .02 behind so that no seam shows.
        var along = V(-MathF.Sin(a1), MathF.Cos(a1));
        var outward = V(MathF.Cos(a1), MathF.Sin(a1));
        var head = Polygon(end + along * .17f, end - along * .02f + outward * .15f, end - along * .02f - outward * .15f);
        return p.Fill(Union(Arc(cx, cy, r, a0, a1, .1f), head), W);
    });

    public static Sprite Gear => Get("gear", p =>
    {
        // One hub plus eight teeth at 45° steps. A tooth spans y = .04 to .28 before turning and
        // the hub's edge is at .2, so they overlap and join solidly.
        var teeth = new Shape[9];
        teeth[0] = Circle(.5f, .5f, .3f);
        for (int i = 0; i < 8; i++) teeth[i + 1] = Box(.5f, .16f, .075f, .12f, .025f).Rotated(.5f, .5f, i * MathF.PI / 4);
        return p.Fill(Union(teeth).Minus(Circle(.5f, .5f, .12f)), W);
    });

    static Shape Speaker => Polygon(V(.14f, .39f), V(.3f, .39f), V(.5f, .2f), V(.5f, .8f), V(.3f, .61f), V(.14f, .61f)).Grow(.025f);

    public static Sprite SpeakerOn => Get("speaker-on", p => p.Fill(
        Union(Speaker, Arc(.5f, .5f, .16f, -.85f, .85f, .07f), Arc(.5f, .5f, .3f, -.85f, .85f, .07f)), W));

    public static Sprite SpeakerOff => Get("speaker-off", p => p.Fill(
        Union(Speaker, Segment(.62f, .38f, .86f, .62f, .045f), Segment(.62f, .62f, .86f, .38f, .045f)), W));

    /// <summary>
    /// The beam's ends at x = .385 and .835 are the stems' outer edges (.42 - .035 and .8 + .035);
    /// move them together.
    /// </summary>
    static Shape Note => Union(
        Ellipse(.32f, .74f, .12f, .09f).Rotated(.32f, .74f, -.35f), Ellipse(.7f, .66f, .12f, .09f).Rotated(.7f, .66f, -.35f),
        Segment(.42f, .72f, .42f, .26f, .035f), Segment(.8f, .64f, .8f, .18f, .035f),
        Polygon(V(.385f, .22f), V(.835f, .13f), V(.835f, .27f), V(.385f, .36f)));

    public static Sprite Music => Get("music", p => p.Fill(Note, W));

    /// <summary>
    /// All is one white, so the slash needs a gap to be seen: a stroke of .085 is cut from the
    /// note, then one of .045 is drawn, leaving .04 clear on either side.
    /// </summary>
    public static Sprite MusicOff => Get("music-off", p => p.Fill(
        Union(Note.Minus(Segment(.12f, .12f, .88f, .88f, .085f)), Segment(.12f, .12f, .88f, .88f, .045f)), W));

    public static Sprite Lock => Get("lock", p =>
    {
        // The ring's width is a full width and a segment's is a half width, so legs of .0425 match
        // the .085 arch. They stand at x = .5 ± .18 and end at y = .5, inside the body, which
        // starts at .45.
        var shackle = Union(Ring(.5f, .4f, .18f, .085f).And(q => q.Y - .42f), Segment(.32f, .4f, .32f, .5f, .0425f), Segment(.68f, .4f, .68f, .5f, .0425f));
        var body = Box(.5f, .66f, .28f, .21f, .06f).Minus(Circle(.5f, .62f, .055f), Box(.5f, .72f, .025f, .07f, .02f));
        return p.Fill(Union(shackle, body), W);
    });

    public static Sprite Cart => Get("cart", p => p.Fill(Union(
        Polyline(.04f, V(.06f, .2f), V(.19f, .2f), V(.32f, .64f), V(.8f, .64f)),
        Polygon(V(.23f, .3f), V(.9f, .3f), V(.81f, .56f), V(.3f, .56f)).Grow(.02f),
        Circle(.36f, .8f, .075f), Circle(.74f, .8f, .075f)), W));

    /// <summary>
    /// The ellipse is cut at its own centre, y = .9, leaving shoulders with a flat base. They top
    /// out at .54, clear of the head's lower edge at .47.
    /// </summary>
    public static Sprite Person => Get("person", p => p.Fill(Union(
        Circle(.5f, .3f, .17f),
        Ellipse(.5f, .9f, .32f, .36f).And(q => q.Y - .9f)), W));

    public static Sprite Clock => Get("clock", p => p.Fill(Union(
        Ring(.5f, .54f, .33f, .08f), Segment(.5f, .54f, .5f, .34f, .04f), Segment(.5f, .54f, .65f, .62f, .04f),
        Box(.5f, .13f, .09f, .035f, .02f), Segment(.5f, .15f, .5f, .21f, .03f)), W));

    public static Sprite Speedometer => Get("speedometer", p =>
    {
        var ticks = new List<Shape> { Arc(.5f, .6f, .34f, MathF.PI * .9f, MathF.PI * 2.1f, .08f), Circle(.5f, .6f, .075f), Segment(.5f, .6f, .7f, .38f, .04f) };
        for (int i = 0; i <= 4; i++)
        {
            // Five marks from left (π) over the top to right (2π), both ends included. For i = 2
            // the angle is 1.5π, giving a mark from (.5, .42) to (.5, .37).
            float a = MathF.PI * (1f + i / 4f);
            ticks.Add(Segment(.5f + MathF.Cos(a) * .18f, .6f + MathF.Sin(a) * .18f, .5f + MathF.Cos(a) * .23f, .6f + MathF.Sin(a) * .23f, .022f));
        }
        return p.Fill(Union(ticks.ToArray()), W);
    });

    public static Sprite Pin => Get("pin", p => p.Fill(
        Union(Circle(.5f, .38f, .27f), Polygon(V(.27f, .52f), V(.73f, .52f), V(.5f, .9f)).Grow(.01f)).Minus(Circle(.5f, .38f, .1f)), W));

    /// <summary>A film camera: watch a video for a reward.</summary>
    public static Sprite Video => Get("video", p => p.Fill(Union(
        Box(.4f, .5f, .28f, .21f, .06f), Polygon(V(.66f, .5f), V(.92f, .31f), V(.92f, .69f)).Grow(.02f)), W));

    /// <summary>
    /// The arc stops .65 rad short of the top on both sides, and the upright bar stands in that
    /// opening.
    /// </summary>
    public static Sprite Power => Get("power", p => p.Fill(Union(
        Arc(.5f, .54f, .3f, -MathF.PI / 2 + .65f, MathF.PI * 1.5f - .65f, .09f), Segment(.5f, .13f, .5f, .47f, .05f)), W));

    /// <summary>Three linked dots: share.</summary>
    public static Sprite Share => Get("share", p => p.Fill(Union(
        Circle(.7f, .26f, .12f), Circle(.3f, .5f, .12f), Circle(.7f, .74f, .12f),
        Segment(.3f, .5f, .7f, .26f, .045f), Segment(.3f, .5f, .7f, .74f, .045f)), W));

    public static Sprite Info => Get("info", p => p.Fill(Union(Circle(.5f, .24f, .085f), Box(.5f, .62f, .075f, .23f, .04f)), W));

    public static Sprite ArrowDown => Get("arrow-down", p => p.Fill(Union(
        Box(.5f, .3f, .1f, .2f, .04f), Polygon(V(.2f, .5f), V(.8f, .5f), V(.5f, .86f)).Grow(.025f)), W));

    /// <summary>A winners' podium.</summary>
    public static Sprite Podium => Get("podium", p => p.Fill(Union(
        Box(.5f, .6f, .13f, .3f, .02f), Box(.23f, .7f, .13f, .2f, .02f), Box(.77f, .76f, .13f, .14f, .02f)), W));

    // ----- soft shapes for effects -----

    /// <summary>A round soft glow, brightest in the middle.</summary>
    public static Sprite Glow => Get("glow", p => p.Glow(Circle(.5f, .5f, .04f), W, .46f));

    /// <summary>A sunburst of twelve rays fading outwards.</summary>
    public static Sprite Rays => Get("rays", p =>
    {
        var rays = new Shape[12];
        for (int i = 0; i < rays.Length; i++)
        {
            // Rays are 30° apart and h is half a ray's width: 15° × .55 = 8.25°, so each covers
            // 16.5° and the rest is gap.
            float a = i * MathF.Tau / rays.Length, h = MathF.PI / rays.Length * .55f;
            rays[i] = Polygon(V(.5f, .5f), V(.5f + MathF.Cos(a - h) * .5f, .5f + MathF.Sin(a - h) * .5f), V(.5f + MathF.Cos(a + h) * .5f, .5f + MathF.Sin(a + h) * .5f));
        }
        // Opacity falls evenly from the centre, for example to .5 at distance .25. The clamp keeps
        // it from going negative beyond .5.
        return p.Fill(Union(rays), q => W.WithAlpha(MathF.Max(0, 1 - Vector2.Distance(q, V(.5f, .5f)) / .5f)));
    }, 192);

    // ----- faces for the tutorial -----

    /// <summary>Portraits of the tutorial's guides: 0 the driver, 1 the conductor, 2 a regular passenger.</summary>
    public static Sprite Character(int i) => i switch
    {
        0 => Coloured("character-0", p => Face(p, Color.Hex("#f2c29b"), Color.Hex("#5a3a22"), Color.Hex("#1f3a68"), cap: true, bun: false, glasses: false)),
        1 => Coloured("character-1", p => Face(p, Color.Hex("#c98b62"), Color.Hex("#2b1a12"), Color.Hex("#16968a"), cap: false, bun: true, glasses: false)),
        _ => Coloured("character-2", p => Face(p, Color.Hex("#f7d3b5"), Color.Hex("#c9822b"), Color.Hex("#e04a4a"), cap: false, bun: false, glasses: true)),
    };

    /// <summary>
    /// Paints one portrait from back to front. Optional parts ignore what Fill returns, so this
    /// relies on Fill changing p itself.
    /// </summary>
    static IconPainter Face(IconPainter p, Color skin, Color hair, Color shirt, bool cap, bool bun, bool glasses)
    {
        var dark = Color.Hex("#1a1420");
        var shoulders = Ellipse(.5f, 1.02f, .4f, .34f);
        var head = Circle(.5f, .46f, .21f);
        p.Fill(Circle(.5f, .5f, .49f), Color.Hex("#9cc9ff"))
         .Fill(Circle(.5f, .5f, .47f), Color.Hex("#cfe6ff"));
        // Must come before the head, which then hides the bun's lower part.
        if (bun) p.Fill(Circle(.5f, .2f, .1f), hair);
        // Shoulders and head share one outline. The neck goes over the shirt and under the face,
        // so its ends are hidden.
        p.Fill(Union(shoulders, head).Grow(.02f), dark)
         .Fill(shoulders, shirt)
         .Fill(Box(.5f, .72f, .06f, .05f), skin)
         .Fill(head, skin);
        if (cap)
        {
            p.Fill(Box(.5f, .3f, .22f, .08f, .06f).Grow(.015f), dark)
             .Fill(Box(.5f, .3f, .22f, .08f, .06f), Color.Hex("#1f3a68"))
             .Fill(Box(.58f, .37f, .22f, .025f, .02f), dark)
             .Fill(Circle(.5f, .28f, .03f), Color.Hex("#ffd23f"));
        }
        else
        {
            // The fringe's lower edge is at y = .36 in the middle and falls to .48 at x = .3 and
            // .7, framing the face and staying above the eyes.
            p.Fill(Circle(.5f, .42f, .22f).And(q => q.Y - (.36f + MathF.Abs(q.X - .5f) * .6f)), hair);
        }
        p.Fill(Union(Circle(.42f, .48f, .022f), Circle(.58f, .48f, .022f)), dark)
         .Fill(Arc(.5f, .5f, .085f, .45f, MathF.PI - .45f, .024f), dark)
         .Fill(Union(Circle(.37f, .56f, .03f), Circle(.63f, .56f, .03f)), Color.Hex("#ff8a8a").WithAlpha(.5f));
        // The bridge runs between the lenses' inner sides, .42 + .055 = .475 and .58 - .055 =
        // .525, with half the rims' width of .018.
        if (glasses) p.Fill(Union(Ring(.42f, .48f, .055f, .018f), Ring(.58f, .48f, .055f, .018f), Segment(.475f, .48f, .525f, .48f, .009f)), dark);
        if (cap) p.Fill(Box(.4f, .86f, .035f, .03f, .01f), Color.Hex("#ffd23f"));
        return p;
    }
}
