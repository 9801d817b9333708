/*
 * Shows the bus's surroundings by moving a UV window over a still city picture, so scrolling
 * repaints no pixels. Create builds the widget tree and fills the component's fields; after that
 * UpdateView takes the bus's pose, the target and the remaining distance, and PaintRoute takes a
 * new route. The route texture spans the same world rectangle as the city picture, which is why
 * one UV rectangle serves both layers. MarkerSprites paints the arrow sheet and the pin on first
 * use and keeps them.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>
/// The minimap in a HUD corner: a pre-painted city picture scrolled under a fixed bus arrow, a route layer painted
/// only when the route changes, and a target pin that sticks to the edge when the target is out of view.
/// </summary>
public sealed class Minimap : Component
{
    // Set when the widgets are built (see Create).
    public RawImage? MapImage;
    public RawImage? RouteImage;
    public Image? BusMarker;
    public RectTransform? TargetMarker;
    public Text? DistanceText;
    /// <summary>Bus arrows by heading, clockwise from north.</summary>
    public Sprite[] BusSprites = [];
    /// <summary>World rectangle (X, Z) the map picture covers; its top edge is the smallest Z (north).</summary>
    public Vector2 WorldMin;
    /// <summary>
    /// UpdateView and PaintRoute divide by both components, so neither may be zero.
    /// </summary>
    public Vector2 WorldSize = new(100, 100);
    /// <summary>Metres shown across the map's width.</summary>
    public float MetresAcross = 190f;

    Texture2D? routeTexture;
    Raster? routeRaster;
    (int X0, int Y0, int X1, int Y1) routeBox;
    /// <summary>
    /// Route points in texture pixels; kept between paints so the list's storage is reused.
    /// </summary>
    readonly List<Vector2> scratch = new();
    static string[]? distanceLabels;
    /// <summary>
    /// Distance last written to the label, in tens of metres; -1 stands for an empty label.
    /// </summary>
    int shownDistance = -1;

    public static readonly Color RouteColor = Color.Hex("#1fb6ff");
    public static readonly Color RouteEdge = Color.Hex("#0b3d91");

    RectTransform? mapRect;

    /// <summary>Size of the map viewport in reference units.</summary>
    public Vector2 ViewSize
    {
        get
        {
            // Looked up once and kept. While there is no map image with a RectTransform, the fixed
            // size below is returned and the next call looks again.
            mapRect ??= MapImage?.GetComponent<RectTransform>();
            if (mapRect == null) return new Vector2(240, 240);
            var r = mapRect.GetRect();
            return new Vector2(r.W, r.H);
        }
    }

    /// <summary>Scrolls the picture to <paramref name="position"/>, turns the arrow and places the target pin.</summary>
    public void UpdateView(Vector3 position, Vector3 forward, Vector3? target, float remaining)
    {
        if (MapImage == null) return;
        var view = ViewSize;
        if (view.X <= 0 || view.Y <= 0) return;
        // One scale for both axes, so the map is not stretched: 190 m over a view 236 units wide
        // is about 0.805 m per unit.
        float metresPerUnit = MetresAcross / view.X;
        float vw = MetresAcross / WorldSize.X, vh = view.Y * metresPerUnit / WorldSize.Y;
        float u = (position.X - WorldMin.X) / WorldSize.X;
        // Picture rows run north to south while v runs the other way, hence the flip: a bus at
        // WorldMin.Y gets v = 1, the top edge.
        float v = 1f - (position.Z - WorldMin.Y) / WorldSize.Y;
        // The window is centred on the bus, so the arrow can stay in the middle of the viewport.
        var uv = new Rect(u - vw / 2, v - vh / 2, vw, vh);
        MapImage.UVRect = uv;
        if (RouteImage != null) RouteImage.UVRect = uv;

        if (BusMarker != null && BusSprites.Length > 0)
        {
            // North is -Z and gives 0, east (+X) gives a quarter turn; west comes out as -90° and
            // is lifted to 270° below.
            float ang = MathF.Atan2(forward.X, -forward.Z);
            if (ang < 0) ang += MathF.Tau;
            // Picks the nearest arrow. With 32 of them east gives 8, while 359° gives 31.9, which
            // rounds to 32 and is wrapped to 0 by the remainder.
            int i = (int)MathF.Round(ang / MathF.Tau * BusSprites.Length) % BusSprites.Length;
            BusMarker.Sprite = BusSprites[i];
        }

        if (TargetMarker != null)
        {
            bool show = target.HasValue;
            if (TargetMarker.SceneObject.ActiveSelf != show) TargetMarker.SceneObject.SetActive(show);
            if (target is { } t)
            {
                var off = new Vector2(t.X - position.X, t.Z - position.Z) / metresPerUnit;
                float hx = view.X / 2 - 10, hy = view.Y / 2 - 10;
                // The larger overshoot of the two axes; dividing both by it keeps the pin's
                // direction. In a 236 by 236 view the limits are 108, so an offset of (216, 54)
                // gives k = 2 and lands at (108, 27).
                float k = MathF.Max(MathF.Abs(off.X) / hx, MathF.Abs(off.Y) / hy);
                if (k > 1) off /= k;
                TargetMarker.AnchoredPosition = off;
            }
        }

        if (DistanceText != null)
        {
            // No target and a negative distance both become -1, an empty label. Otherwise 1234 m
            // becomes 123, and the text is left alone until that rounded number changes.
            int d = target.HasValue && remaining >= 0 ? (int)MathF.Round(remaining / 10f) : -1;
            if (d != shownDistance)
            {
                shownDistance = d;
                DistanceText.Value = d < 0 ? "" : DistanceLabel(d);
            }
        }
    }

    static string DistanceLabel(int tens)
    {
        // Every label up to 4 km made at once: made as each distance first showed, they allocated while driving.
        if (distanceLabels == null)
        {
            var labels = new string[400];
            // The index is tens of metres: 99 gives "990 m", 100 gives "1.0 km" and 123 gives "1.2
            // km".
            for (int i = 0; i < labels.Length; i++) labels[i] = i >= 100 ? $"{i / 100f:0.0} km" : $"{i * 10} m";
            distanceLabels = labels;
        }
        if (tens >= distanceLabels.Length) return $"{tens / 100f:0.0} km";
        return distanceLabels[tens];
    }

    /// <summary>Paints the route layer again; called only when the route changes.</summary>
    public void PaintRoute(RoadRoute? route)
    {
        // The route layer takes its size from the map picture, so MapImage needs its texture
        // before a route can be painted.
        if (RouteImage == null || MapImage?.Texture is not { } map) return;
        if (routeTexture == null)
        {
            // Half the picture's resolution each way; UVs are fractions of a texture, so the two
            // layers still line up.
            routeTexture = new Texture2D(Math.Max(1, map.Width / 2), Math.Max(1, map.Height / 2), "minimap route") { Repeat = false, Smooth = true };
            routeRaster = new Raster(routeTexture);
            RouteImage.Texture = routeTexture;
            // Counts the whole new texture as painted, so the first clear covers it all.
            routeBox = (0, 0, routeTexture.Width, routeTexture.Height);
        }
        var r = routeRaster!;
        // Wipes just the box the last route was stroked in, which works as long as routeBox
        // encloses those strokes.
        r.ClearRect(routeBox.X0, routeBox.Y0, routeBox.X1, routeBox.Y1, Color.Clear);
        routeBox = (0, 0, 0, 0);
        if (route != null)
        {
            float sx = routeTexture.Width / WorldSize.X, sy = routeTexture.Height / WorldSize.Y;
            scratch.Clear();
            float mnx = float.MaxValue, mny = float.MaxValue, mxx = float.MinValue, mxy = float.MinValue;
            foreach (var p in route.Points)
            {
                var q = new Vector2((p.X - WorldMin.X) * sx, (p.Z - WorldMin.Y) * sy);
                scratch.Add(q);
                mnx = MathF.Min(mnx, q.X); mny = MathF.Min(mny, q.Y); mxx = MathF.Max(mxx, q.X); mxy = MathF.Max(mxy, q.Y);
            }
            // A view straight onto the list's storage: scratch must not be added to or cleared
            // until both strokes are done.
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scratch);
            // 4.2 m at map scale but at least 2.5 pixels: at 0.5 pixels per metre, 2.1 is raised
            // to 2.5.
            float w = MathF.Max(2.5f, 4.2f * sx);
            // The wider edge goes down first, so 1.1 pixels of it stay visible on either side of
            // the route colour.
            r.StrokePolyline(span, w + 2.2f, RouteEdge);
            r.StrokePolyline(span, w, RouteColor);
            // Margin for the edge stroke's half width and soft rim: for w = 2.5 these reach 2.85
            // pixels past the points, and m is 7.
            int m = (int)MathF.Ceiling(w) + 4;
            routeBox = ((int)mnx - m, (int)mny - m, (int)mxx + m + 1, (int)mxy + m + 1);
        }
        routeTexture.Touch();
    }

    /// <summary>Builds the minimap widgets in the top-right corner of <paramref name="canvas"/>.</summary>
    public static Minimap Create(Transform canvas, Texture2D cityPicture, Vector2 worldMin, Vector2 worldSize, float size = 250)
    {
        var root = new SceneObject("Minimap", canvas);
        root.AddComponent(new RectTransform().Place(new Vector2(1, 0), new Vector2(-18, 18), new Vector2(size, size + 26), new Vector2(1, 0)));
        root.AddComponent(new Image { Color = new Color(0.08f, 0.1f, 0.14f, 0.88f), CornerRadius = 14, OutlineColor = new Color(1, 1, 1, 0.22f), OutlineWidth = 2, RaycastTarget = false });
        var mm = root.AddComponent(new Minimap { WorldMin = worldMin, WorldSize = worldSize });

        // At size 250 the root is 250 by 276 and the viewport 236 by 236, leaving the strip below
        // it for the distance label.
        var viewport = new SceneObject("Viewport", root.Transform);
        // The square above the distance label, inset by the frame.
        viewport.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, AnchoredPosition = new Vector2(0, -13), SizeDelta = new Vector2(-14, -40) });
        viewport.AddComponent(new RectMask());

        var map = new SceneObject("Map", viewport.Transform);
        map.AddComponent(new RectTransform().Stretch());
        mm.MapImage = map.AddComponent(new RawImage { Texture = cityPicture, RaycastTarget = false });

        var route = new SceneObject("Route", viewport.Transform);
        route.AddComponent(new RectTransform().Stretch());
        mm.RouteImage = route.AddComponent(new RawImage { RaycastTarget = false });

        var target = new SceneObject("Target", viewport.Transform);
        mm.TargetMarker = target.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22)));
        target.AddComponent(new Image { Sprite = MarkerSprites.Pin, RaycastTarget = false });
        // Hidden until UpdateView is given a target.
        target.SetActive(false);

        var bus = new SceneObject("Bus", viewport.Transform);
        bus.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 26)));
        mm.BusSprites = MarkerSprites.Arrows;
        mm.BusMarker = bus.AddComponent(new Image { Sprite = mm.BusSprites[0], RaycastTarget = false });

        var label = new SceneObject("Distance", root.Transform);
        label.AddComponent(new RectTransform().Place(new Vector2(0.5f, 1), new Vector2(0, -3), new Vector2(size - 20, 24), new Vector2(0.5f, 1)));
        mm.DistanceText = label.AddComponent(new Text { FontSize = 19, Bold = true, Color = Color.Hex("#e8f1ff"), Alignment = TextAlign.Center });
        return mm;
    }
}

/// <summary>The minimap's marker pictures, painted once.</summary>
public static class MarkerSprites
{
    /// <summary>
    /// The sheet has 8 columns and its row count is a whole-number division, so ArrowCount must
    /// stay a multiple of 8.
    /// </summary>
    const int ArrowCount = 32, Cell = 48;
    static Sprite[]? arrows;
    static Sprite? pin;

    /// <summary>The bus arrow turned clockwise from north in <see cref="ArrowCount"/> steps.</summary>
    public static Sprite[] Arrows => arrows ??= PaintArrows();

    public static Sprite Pin => pin ??= PaintPin();

    static Sprite[] PaintArrows()
    {
        const int cols = 8;
        var tex = new Texture2D(Cell * cols, Cell * (ArrowCount / cols), "minimap arrows") { Repeat = false };
        tex.Fill(Color.Clear);
        var r = new Raster(tex);
        var outline = new[] { new Vector2(0, -19), new Vector2(14, 16), new Vector2(0, 8), new Vector2(-14, 16) };
        var inner = new[] { new Vector2(0, -14), new Vector2(10, 11.5f), new Vector2(0, 5), new Vector2(-10, 11.5f) };
        var sprites = new Sprite[ArrowCount];
        // Allocated once outside the loop, because stack memory is not released until the method
        // returns.
        Span<Vector2> a = stackalloc Vector2[4];
        Span<Vector2> b = stackalloc Vector2[4];
        for (int i = 0; i < ArrowCount; i++)
        {
            float ang = i * MathF.Tau / ArrowCount;
            float cs = MathF.Cos(ang), sn = MathF.Sin(ang);
            var c = new Vector2((i % cols) * Cell + Cell / 2f, (i / cols) * Cell + Cell / 2f);
            for (int k = 0; k < 4; k++)
            {
                // With y pointing down this rotation turns clockwise: at i = 8 (90°) the tip (0,
                // -19) moves to (19, 0), east. The farthest corner is about 21.3 from the centre,
                // inside the cell's half width of 24 at any angle.
                a[k] = c + new Vector2(outline[k].X * cs - outline[k].Y * sn, outline[k].X * sn + outline[k].Y * cs);
                b[k] = c + new Vector2(inner[k].X * cs - inner[k].Y * sn, inner[k].X * sn + inner[k].Y * cs);
            }
            r.FillPolygon(a, Color.White);
            r.FillPolygon(b, Color.Hex("#ff4d3d"));
            sprites[i] = new Sprite(tex, $"bus arrow {i}") { Rect = ((i % cols) * Cell, (i / cols) * Cell, Cell, Cell) };
        }
        return sprites;
    }

    static Sprite PaintPin()
    {
        var tex = new Texture2D(44, 44, "minimap target") { Repeat = false };
        tex.Fill(Color.Clear);
        var r = new Raster(tex);
        // Discs painted from the largest down, so each later one leaves a ring of the one before.
        r.FillCircle(22, 22, 20, new Color(0, 0, 0, 0.35f));
        r.FillCircle(22, 22, 17.5f, Color.White);
        r.FillCircle(22, 22, 13.5f, Color.Hex("#22c55e"));
        r.FillCircle(22, 22, 5, Color.White);
        return new Sprite(tex, "target pin");
    }
}
