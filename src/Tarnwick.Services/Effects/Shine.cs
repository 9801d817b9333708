using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>
/// A band of light that sweeps across a widget from left to right, once or looping. It draws as a child
/// "Shine" that covers the widget and clips the band to the widget's rectangle, over the widget's own children.
/// </summary>
public sealed class Shine : Component
{
    public const string ChildName = "Shine";

    /// <summary>Seconds from one sweep's start to the next.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Share of <see cref="Duration"/> the band takes to cross; it rests out of sight for the rest.</summary>
    public float SweepShare { get; set; } = 0.45f;
    /// <summary>Width of the band as a share of the widget's width.</summary>
    public float BandWidth { get; set; } = 0.45f;
    public Color Color { get; set; } = Color.White.WithAlpha(0.55f);

    float elapsed;
    bool playing;
    SceneObject? layer;
    RectTransform? band;
    Image? bandImage;

    public bool IsPlaying => playing;
    /// <summary>Seconds into the current sweep.</summary>
    public float Elapsed => elapsed;
    /// <summary>Where the band's centre is across the widget, 0 (left edge) to 1 (right edge); outside while resting.</summary>
    public float BandCentre { get; private set; } = -1f;

    /// <summary>The shine on <paramref name="target"/>, added if it has none, so showing a screen again does not stack shines.</summary>
    public static Shine On(SceneObject target) => target.GetComponent<Shine>() ?? target.AddComponent(new Shine());

    public void Play()
    {
        EnsureBand();
        playing = true;
        Place();
    }

    /// <summary>Stops and puts the band back to the start, hidden.</summary>
    public void Stop()
    {
        playing = false;
        elapsed = 0;
        BandCentre = -1f;
        layer?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!playing) return;
        // Decoration: keeps sweeping while the game's time is stopped under a pop-up.
        elapsed += Time.UnscaledDeltaTime;
        float d = MathF.Max(0.05f, Duration);
        if (elapsed >= d)
        {
            if (Loop) elapsed %= d;
            else { Stop(); return; }
        }
        Place();
    }

    protected override void OnDestroy()
    {
        if (layer.IsAlive()) Destroy(layer);
    }

    void Place()
    {
        if (band == null || layer == null) return;
        float d = MathF.Max(0.05f, Duration);
        float sweep = d * Math.Clamp(SweepShare, 0.05f, 1f);
        float w = Math.Clamp(BandWidth, 0.05f, 2f);
        float k = elapsed / sweep;
        if (k > 1f) { BandCentre = 2f; layer.SetActive(false); return; }
        // From fully off the left edge to fully off the right edge, at an even pace so it does not linger at either.
        BandCentre = -w / 2 + (1 + w) * k;
        band.AnchorMin = new Vector2(BandCentre - w / 2, 0);
        band.AnchorMax = new Vector2(BandCentre + w / 2, 1);
        band.SizeDelta = Vector2.Zero;
        band.AnchoredPosition = Vector2.Zero;
        if (bandImage != null) bandImage.Color = Color;
        layer.SetActive(true);
    }

    void EnsureBand()
    {
        if (layer.IsAlive()) return;
        layer = new SceneObject(ChildName, Transform);
        // Kept off a rounded widget's corners, which the square mask would otherwise show.
        float inset = (GetComponent<Image>()?.CornerRadius ?? 0) * 0.3f;
        layer.AddComponent(new RectTransform().Stretch(inset));
        layer.AddComponent(new RectMask());
        var b = new SceneObject("Band", layer.Transform);
        band = b.AddComponent(new RectTransform());
        bandImage = b.AddComponent(new Image { Sprite = BandSprite, Color = Color, RaycastTarget = false });
        layer.SetActive(false);
    }

    static Sprite? bandSprite;
    static readonly object gate = new();

    /// <summary>A soft band leaning to the right: bright along a slanted centre line, fading to clear at both sides.</summary>
    static Sprite BandSprite
    {
        get
        {
            lock (gate)
            {
                if (bandSprite != null) return bandSprite;
                const int w = 64, h = 64;
                var tex = new Texture2D(w, h, "shine-band") { Repeat = false, Smooth = true };
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                        // The centre line runs from lower left to upper right.
                        float centre = 0.5f + (0.5f - v) * 0.45f;
                        float dist = MathF.Abs(u - centre) / 0.28f;
                        float a = dist >= 1 ? 0 : (1 - dist) * (1 - dist) * (3 - 2 * (1 - dist));
                        tex.Set(x, y, Color.White.WithAlpha(Math.Clamp(a, 0, 1)));
                    }
                return bandSprite = new Sprite(tex, "shine-band");
            }
        }
    }
}
