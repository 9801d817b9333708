using System.Numerics;
using Tarnwick.Engine;
using static Tarnwick.Content.UI.Sdf;

namespace Tarnwick.Content.UI;

// Glyphs of the driver's craft on the HUD: white, tinted by their button.
public static partial class Icons
{
    /// <summary>The hazard switch: a triangle within a triangle.</summary>
    public static Sprite Hazard => Get("hazard", p => p.Fill(
        Polygon(new Vector2(.5f, .14f), new Vector2(.9f, .84f), new Vector2(.1f, .84f)).Grow(.03f)
            .Minus(Polygon(new Vector2(.5f, .36f), new Vector2(.72f, .74f), new Vector2(.28f, .74f))), W));

    /// <summary>A wing mirror on its arm: the mirror insets' switch.</summary>
    public static Sprite WingMirror => Get("wing-mirror", p => p.Fill(Union(
        Box(.58f, .46f, .24f, .3f, .08f).Minus(Box(.58f, .46f, .16f, .22f, .04f)),
        Segment(.16f, .78f, .36f, .62f, .06f)), W));
}
