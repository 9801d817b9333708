/*
 * Draws the driving controls' glyphs from distance-field shapes instead of image files. Each
 * property gives Get a name and a delegate that paints one Fill of a combined shape in W.
 * Coordinates are fractions of the picture with y down, so a smaller y is higher, and angles run
 * clockwise from the right. Union joins parts, while Minus cuts only the shape it is called on, so
 * its place in the expression decides what survives.
 */
using System.Numerics;
using Tarnwick.Engine;
using static Tarnwick.Content.UI.Sdf;

namespace Tarnwick.Content.UI;

// The driving HUD's glyphs: white, so a button colour tints them.
public static partial class Icons
{
    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// The rim covers radii .35 to .45, and the spokes end .36 to .38 from the centre, inside that
    /// band, so no gap shows at the joins.
    /// </summary>
    public static Sprite SteeringWheel => Get("steering-wheel", p => p.Fill(Union(
        Ring(.5f, .5f, .4f, .1f), Circle(.5f, .5f, .11f),
        Segment(.5f, .5f, .14f, .44f, .055f), Segment(.5f, .5f, .86f, .44f, .055f), Segment(.5f, .5f, .5f, .88f, .055f)), W), 256);

    public static Sprite ArrowLeft => Get("arrow-left", p => p.Fill(Polygon(P(.2f, .5f), P(.62f, .2f), P(.62f, .8f)).Grow(.06f), W));
    /// <summary>
    /// ArrowLeft mirrored by x → 1 - x (.2 becomes .8, .62 becomes .38); change both together to
    /// keep the pair matched.
    /// </summary>
    public static Sprite ArrowRight => Get("arrow-right", p => p.Fill(Polygon(P(.8f, .5f), P(.38f, .2f), P(.38f, .8f)).Grow(.06f), W));

    /// <summary>A ribbed foot pedal.</summary>
    public static Sprite Pedal => Get("pedal", p => p.Fill(Box(.5f, .5f, .28f, .42f, .08f).Minus(
        Box(.5f, .28f, .18f, .025f), Box(.5f, .4f, .18f, .025f), Box(.5f, .52f, .18f, .025f), Box(.5f, .64f, .18f, .025f), Box(.5f, .76f, .18f, .025f)), W));

    /// <summary>
    /// The bar's round cap ends at .58 + .05 = .63 and the dot starts at .65, which keeps them
    /// apart. The arcs span 45 degrees either side of left and right.
    /// </summary>
    public static Sprite HandBrake => Get("hand-brake", p => p.Fill(Union(
        Ring(.5f, .52f, .3f, .07f), Segment(.5f, .32f, .5f, .58f, .05f), Circle(.5f, .7f, .05f),
        Arc(.5f, .52f, .42f, MathF.PI * .75f, MathF.PI * 1.25f, .05f), Arc(.5f, .52f, .42f, -MathF.PI * .25f, MathF.PI * .25f, .05f)), W));

    /// <summary>
    /// The points follow the outline in order; swapping two would make its edges cross and change
    /// the filled area.
    /// </summary>
    public static Sprite Lightning => Get("lightning", p => p.Fill(Polygon(P(.58f, .08f), P(.24f, .56f), P(.48f, .56f), P(.4f, .92f), P(.78f, .4f), P(.54f, .4f)).Grow(.02f), W));

    /// <summary>A speedometer needle held at a set speed: cruise control.</summary>
    public static Sprite Cruise => Get("cruise", p => p.Fill(Union(
        Arc(.5f, .6f, .32f, MathF.PI * .95f, MathF.PI * 2.05f, .07f), Circle(.5f, .6f, .07f), Segment(.5f, .6f, .72f, .4f, .04f),
        Segment(.3f, .86f, .7f, .86f, .04f)), W));

    /// <summary>
    /// The turned box cuts from .07 to .21 along the head's diagonal, past its .18 radius, so the
    /// jaw is open. Cutting the head before the union leaves the handle whole.
    /// </summary>
    public static Sprite Wrench => Get("wrench", p => p.Fill(Union(
        Segment(.3f, .7f, .62f, .38f, .075f),
        Circle(.68f, .32f, .18f).Minus(Box(.78f, .22f, .07f, .07f).Rotated(.78f, .22f, MathF.PI / 4)),
        Circle(.28f, .72f, .1f)), W));

    /// <summary>
    /// The And term keeps only the ellipse left of x = .4, giving a round back; the box adds the
    /// flat front.
    /// </summary>
    public static Sprite Headlight => Get("headlight", p => p.Fill(Union(
        Ellipse(.36f, .5f, .2f, .28f).And(q => q.X - .4f), Box(.4f, .5f, .06f, .28f),
        Segment(.58f, .3f, .86f, .3f, .04f), Segment(.58f, .43f, .86f, .43f, .04f), Segment(.58f, .57f, .86f, .57f, .04f), Segment(.58f, .7f, .86f, .7f, .04f)), W));

    /// <summary>
    /// The lamp body repeats Headlight's numbers, so edit both together; only the beams differ,
    /// slanting instead of level.
    /// </summary>
    public static Sprite Dipper => Get("dipper", p => p.Fill(Union(
        Ellipse(.36f, .5f, .2f, .28f).And(q => q.X - .4f), Box(.4f, .5f, .06f, .28f),
        Segment(.58f, .32f, .86f, .22f, .04f), Segment(.58f, .46f, .86f, .38f, .04f), Segment(.58f, .6f, .86f, .54f, .04f), Segment(.58f, .74f, .86f, .7f, .04f)), W));

    /// <summary>
    /// With y down, angles between π and 2π lie above the pivot, so the arc sweeps over the top.
    /// </summary>
    public static Sprite Wiper => Get("wiper", p => p.Fill(Union(
        Arc(.5f, .8f, .42f, MathF.PI * 1.05f, MathF.PI * 1.95f, .05f), Segment(.5f, .8f, .26f, .38f, .05f), Circle(.5f, .8f, .07f),
        Circle(.66f, .42f, .04f), Circle(.72f, .56f, .035f), Circle(.58f, .3f, .03f)), W));

    /// <summary>
    /// The small circle is added after the cut; inside the cut box it would vanish with the .12
    /// hole.
    /// </summary>
    public static Sprite Radio => Get("radio", p => p.Fill(Union(
        Box(.5f, .6f, .36f, .24f, .06f).Minus(Circle(.36f, .6f, .12f), Box(.68f, .52f, .1f, .04f)), Circle(.36f, .6f, .05f),
        Segment(.26f, .36f, .7f, .14f, .03f)), W));

    /// <summary>
    /// Both arcs are centred on the horn's mouth at x = .66, so they spread from it evenly.
    /// </summary>
    public static Sprite Horn => Get("horn", p => p.Fill(Union(
        Polygon(P(.14f, .4f), P(.34f, .4f), P(.66f, .18f), P(.66f, .82f), P(.34f, .6f), P(.14f, .6f)).Grow(.02f),
        Arc(.66f, .5f, .16f, -MathF.PI * .3f, MathF.PI * .3f, .045f), Arc(.66f, .5f, .28f, -MathF.PI * .3f, MathF.PI * .3f, .045f)), W));

    /// <summary>
    /// The strap is cut out at radius .05 and redrawn at .03 along the same line, leaving a clear
    /// .02 on each side that separates it from the body.
    /// </summary>
    public static Sprite SeatBelt => Get("seat-belt", p => p.Fill(Union(
        Circle(.5f, .2f, .1f), Box(.5f, .56f, .16f, .22f, .06f).Minus(Segment(.3f, .36f, .72f, .84f, .05f)),
        Segment(.3f, .36f, .72f, .84f, .03f), Box(.66f, .74f, .06f, .04f, .01f)), W));

    /// <summary>
    /// A .08 lens inside a .14 hole leaves a clear ring .06 wide.
    /// </summary>
    public static Sprite Camera => Get("camera", p => p.Fill(Union(
        Box(.5f, .56f, .36f, .24f, .06f).Minus(Circle(.5f, .56f, .14f)), Circle(.5f, .56f, .08f), Box(.5f, .28f, .12f, .06f, .03f)), W));

    /// <summary>Two door leaves parting.</summary>
    public static Sprite Door => Get("door", p => p.Fill(Union(
        Box(.32f, .5f, .14f, .36f, .03f).Minus(Box(.32f, .36f, .08f, .14f, .02f)), Box(.68f, .5f, .14f, .36f, .03f).Minus(Box(.68f, .36f, .08f, .14f, .02f)),
        Polygon(P(.5f, .7f), P(.42f, .62f), P(.58f, .62f))), W));

    /// <summary>
    /// The second triangle is the first moved right by .36, its base starting at the first one's
    /// tip.
    /// </summary>
    public static Sprite FastForward => Get("fast-forward", p => p.Fill(Union(
        Polygon(P(.14f, .26f), P(.5f, .5f), P(.14f, .74f)).Grow(.03f), Polygon(P(.5f, .26f), P(.86f, .5f), P(.5f, .74f)).Grow(.03f)), W));

    /// <summary>The gear lever's gate: drive and reverse.</summary>
    public static Sprite GearLever => Get("gear-lever", p => p.Fill(Union(
        Circle(.5f, .22f, .12f), Segment(.5f, .22f, .5f, .7f, .05f), Box(.5f, .78f, .22f, .08f, .04f)), W));

    /// <summary>Arrow keys and a wheel: change the steering layout.</summary>
    public static Sprite Layout => Get("layout", p => p.Fill(Union(
        Ring(.32f, .5f, .18f, .06f), Segment(.32f, .5f, .32f, .66f, .04f),
        Polygon(P(.62f, .5f), P(.78f, .36f), P(.78f, .64f)), Polygon(P(.94f, .5f), P(.8f, .36f), P(.8f, .64f)).Moved(-.02f, 0)), W));
}
