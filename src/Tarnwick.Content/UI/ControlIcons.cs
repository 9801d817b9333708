using Tarnwick.Engine;
using static Tarnwick.Content.UI.Sdf;

namespace Tarnwick.Content.UI;

// Glyphs of the controls: looking about, the touch controls, and the warning shape the colour-safe cues carry.
public static partial class Icons
{
    /// <summary>A triangle with an exclamation mark cut out: a warning that reads without its colour.</summary>
    public static Sprite Warning => Get("warning", p => p.Fill(Polygon(P(.5f, .1f), P(.92f, .86f), P(.08f, .86f)).Grow(.04f)
        .Minus(Segment(.5f, .36f, .5f, .6f, .055f), Circle(.5f, .73f, .06f)), W));

    /// <summary>An eye: looking about from the driver's seat.</summary>
    public static Sprite Eye => Get("eye", p => p.Fill(Union(
        Ellipse(.5f, .5f, .42f, .24f).Minus(Ellipse(.5f, .5f, .34f, .17f)), Circle(.5f, .5f, .13f)), W));

    /// <summary>A pointing hand's finger on a button: the touch controls.</summary>
    public static Sprite Touch => Get("touch", p => p.Fill(Union(
        Segment(.46f, .3f, .46f, .62f, .07f), Box(.56f, .72f, .2f, .16f, .08f), Ring(.46f, .24f, .14f, .04f)), W));

    /// <summary>A keyboard: the key bindings.</summary>
    public static Sprite Keyboard => Get("keyboard", p => p.Fill(Box(.5f, .52f, .42f, .26f, .06f).Minus(
        Box(.25f, .4f, .05f, .05f), Box(.42f, .4f, .05f, .05f), Box(.58f, .4f, .05f, .05f), Box(.75f, .4f, .05f, .05f),
        Box(.3f, .56f, .05f, .05f), Box(.5f, .56f, .05f, .05f), Box(.7f, .56f, .05f, .05f), Box(.5f, .68f, .2f, .035f)), W));
}
