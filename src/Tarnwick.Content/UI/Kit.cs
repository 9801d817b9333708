using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.UI;

public enum ButtonStyle
{
    /// <summary>School-bus yellow: the one thing the screen wants you to do.</summary>
    Primary,
    /// <summary>Teal: a second choice.</summary>
    Secondary,
    /// <summary>Coral: leave, cancel, quit.</summary>
    Cancel,
    /// <summary>A round navy button holding an icon.</summary>
    Round,
}

public enum PanelStyle
{
    /// <summary>The main body of a pop-up.</summary>
    Window,
    /// <summary>A lighter box inside a window (a day, a coin pack, a row).</summary>
    Card,
    /// <summary>A dark sunken box (counters, bars, input fields).</summary>
    Well,
}

/// <summary>Builds the widgets of every screen in one visual language.</summary>
public static class Kit
{
    public static readonly Vector2 BigButton = new(300, 84);
    public static readonly Vector2 WideButton = new(260, 72);
    public static readonly Vector2 RoundButton = new(76, 76);

    /// <summary>A screen's root: its own canvas covering the window.</summary>
    public static SceneObject Canvas(string name, int sortOrder)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        o.AddComponent(new RectTransform().Stretch());
        return o;
    }

    /// <summary>An empty layout box.</summary>
    public static SceneObject Node(SceneObject parent, string name, At at)
    {
        var o = new SceneObject(name, parent.Transform);
        var rt = o.AddComponent(new RectTransform());
        at.Apply(rt);
        return o;
    }

    /// <summary>A full-window sky gradient that also stops clicks reaching what is behind.</summary>
    public static Image Backdrop(SceneObject canvas, string name = "Backdrop") =>
        Node(canvas, name, At.Fill()).AddComponent(new Image { Color = Palette.SkyTop, GradientBottom = Palette.SkyBottom });

    /// <summary>The modal shade behind a pop-up: darkens the screen and takes every click that misses the pop-up.</summary>
    public static Image Dim(SceneObject canvas) =>
        Node(canvas, "Dim", At.Fill()).AddComponent(new Image { Color = Palette.Dim });

    public static Image Panel(SceneObject parent, string name, At at, PanelStyle style = PanelStyle.Window)
    {
        var img = style switch
        {
            PanelStyle.Window => new Image { Color = Palette.PanelTop, GradientBottom = Palette.PanelBottom, CornerRadius = 28, OutlineColor = Palette.PanelRim, OutlineWidth = 3 },
            PanelStyle.Card => new Image { Color = Palette.CardTop, GradientBottom = Palette.CardBottom, CornerRadius = 18, OutlineColor = Palette.CardRim, OutlineWidth = 2 },
            _ => new Image { Color = Palette.Well, CornerRadius = 14, OutlineColor = Palette.WellRim, OutlineWidth = 2 },
        };
        return Node(parent, name, at).AddComponent(img);
    }

    /// <summary>The title plate sitting on a window's top edge: yellow, or coral for bad news.
    /// A glyph icon takes the label's colour; a coloured one keeps its own.</summary>
    public static Text Ribbon(SceneObject panel, string title, Sprite? icon = null, float width = 440, float size = FontSizes.Heading,
        ButtonStyle style = ButtonStyle.Primary)
    {
        float h = size > FontSizes.Heading ? 82 : 68;
        var plate = Node(panel, "Ribbon", At.Point(0.5f, 0, width, h));
        var face = Face(style, h);
        face.CornerRadius = 22;
        face.RaycastTarget = false;
        plate.AddComponent(face);
        var ink = style == ButtonStyle.Primary ? Palette.YellowText : Palette.Text;
        float textLeft = 16, textRight = 16;
        if (icon != null)
        {
            Icon(plate, "Icon", icon, At.Pin(0, 0.5f, h - 18, h - 18, 14, 0), Icons.HasOwnColours(icon) ? Color.White : ink);
            textLeft = h;
            textRight = h * 0.6f;
        }
        return Label(plate, "Title", title, At.Inset(textLeft, 4, textRight, 6), size, color: ink, bold: true, shadow: style != ButtonStyle.Primary);
    }

    /// <summary>A pop-up: its canvas, the modal shade and a centred window with a title plate.
    /// The window is the child "Panel" of the root.</summary>
    public static (SceneObject Root, SceneObject Panel) Modal(string name, int layer, float width, float height, string title, Sprite? icon = null,
        ButtonStyle ribbon = ButtonStyle.Primary, float ribbonWidth = 440, float titleSize = FontSizes.Heading)
    {
        var root = Canvas(name, layer);
        Dim(root);
        // A little below centre: the title plate stands out above the window.
        var panel = Panel(root, "Panel", At.Center(width, height, 0, 18)).SceneObject;
        Ribbon(panel, title, icon, ribbonWidth, titleSize, ribbon);
        return (root, panel);
    }

    public static Text Label(SceneObject parent, string name, string text, At at, float size = FontSizes.Body,
        TextAlign align = TextAlign.Center, Color? color = null, bool bold = false, bool wrap = false, bool shadow = true)
    {
        return Node(parent, name, at).AddComponent(new Text
        {
            Value = text, FontSize = size, Alignment = align, Color = color ?? Palette.Text, Bold = bold, Wrap = wrap,
            ShadowColor = shadow ? Palette.TextShadow : Color.Clear,
        });
    }

    /// <summary>A picture that keeps its shape and lets clicks through.</summary>
    public static Image Icon(SceneObject parent, string name, Sprite sprite, At at, Color? tint = null) =>
        Node(parent, name, at).AddComponent(new Image { Sprite = sprite, PreserveAspect = true, Color = tint ?? Color.White, RaycastTarget = false });

    /// <summary>A labelled button. Its object is named after the label unless a name is given, so scripts find it either way.</summary>
    public static Button Button(SceneObject parent, string label, ButtonStyle style, At at, Action? onClick = null, Sprite? icon = null, string? name = null)
    {
        var o = Node(parent, name ?? label, at);
        var b = o.AddComponent(new Button { TargetGraphic = o.AddComponent(Face(style, at.Size.Y)) });
        if (onClick != null) b.OnClick.AddListener(onClick);
        var (labelColor, shadow) = style == ButtonStyle.Primary ? (Palette.YellowText, false) : (Palette.Text, true);
        float size = at.Size.Y >= 80 ? FontSizes.Heading : FontSizes.Body;
        if (icon == null)
        {
            Label(o, "Label", label, At.Inset(18, 4, 18, 6), size, color: labelColor, bold: true, shadow: shadow);
            return b;
        }
        // Icon and label sit together in the middle, as one group.
        float s = at.Size.Y * 0.5f, gap = 10, room = at.Size.X - 36;
        float group = MathF.Min(room, s + gap + TextWidth(label, size));
        float left = 18 + (room - group) / 2;
        Icon(o, "Icon", icon, At.Pin(0, 0.5f, s, s, left, 0), Icons.HasOwnColours(icon) ? Color.White : labelColor);
        Label(o, "Label", label, At.Inset(left + s + gap, 4, 14, 6), size, TextAlign.Left, labelColor, bold: true, shadow: shadow);
        return b;
    }

    /// <summary>A button that is only an icon; its object name says what it does.</summary>
    public static Button IconButton(SceneObject parent, string name, Sprite icon, At at, Action? onClick = null, ButtonStyle style = ButtonStyle.Round)
    {
        var o = Node(parent, name, at);
        var b = o.AddComponent(new Button { TargetGraphic = o.AddComponent(Face(style, at.Size.Y, round: true)) });
        if (onClick != null) b.OnClick.AddListener(onClick);
        var tint = style == ButtonStyle.Primary && !Icons.HasOwnColours(icon) ? Palette.YellowText : Color.White;
        Icon(o, "Icon", icon, At.Fill(at.Size.Y * 0.22f), tint);
        return b;
    }

    /// <summary>The round coral close button on a window's top-right corner.</summary>
    public static Button CloseButton(SceneObject panel, Action? onClick = null) =>
        IconButton(panel, "Close", Icons.Close, At.Point(1, 0, 64, 64, -16, 16), onClick, ButtonStyle.Cancel);

    static Image Face(ButtonStyle style, float height, bool round = false)
    {
        var (top, bottom, rim) = style switch
        {
            ButtonStyle.Primary => (Palette.YellowTop, Palette.YellowBottom, Palette.YellowRim),
            ButtonStyle.Secondary => (Palette.TealTop, Palette.TealBottom, Palette.TealRim),
            ButtonStyle.Cancel => (Palette.CoralTop, Palette.CoralBottom, Palette.CoralRim),
            _ => (Palette.RoundTop, Palette.RoundBottom, Palette.RoundRim),
        };
        return new Image
        {
            Color = top, GradientBottom = bottom, OutlineColor = rim, OutlineWidth = 3,
            CornerRadius = round || style == ButtonStyle.Round ? height / 2 : MathF.Min(24, height * 0.32f),
        };
    }

    /// <summary>A coin icon and the balance, on a dark pill. The amount text is the child "Amount".</summary>
    public static (SceneObject Root, Text Amount) CoinCounter(SceneObject parent, At at, string name = "Coins")
    {
        var pill = Node(parent, name, at);
        float h = at.Size.Y;
        pill.AddComponent(new Image { Color = Palette.Well.WithAlpha(0.85f), CornerRadius = h / 2, OutlineColor = Palette.WellRim, OutlineWidth = 2, RaycastTarget = false });
        Icon(pill, "Icon", Icons.Coin, At.Pin(0, 0.5f, h + 8, h + 8, -10, 0));
        var amount = Label(pill, "Amount", "0", At.Inset(h + 2, 2, 16, 2), FontSizes.Body + 4, color: Palette.Accent, bold: true);
        return (pill, amount);
    }

    /// <summary>A translucent strip across the top of the window.</summary>
    public static SceneObject TopBar(SceneObject canvas, float height = 88)
    {
        var bar = Node(canvas, "TopBar", new At(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, height)));
        bar.AddComponent(new Image { Color = Palette.Bar, GradientBottom = Palette.Bar.WithAlpha(0.35f), RaycastTarget = false });
        return bar;
    }

    /// <summary>A row of star slots "Star1".."StarN", each holding a hidden gold star "Fill" to be shown.</summary>
    public static (SceneObject Row, SceneObject[] Fills) StarRow(SceneObject parent, string name, int count, At at, float starSize, bool filled = false)
    {
        var row = Node(parent, name, at);
        var fills = new SceneObject[count];
        float gap = starSize * 0.12f, total = count * starSize + (count - 1) * gap;
        for (int i = 0; i < count; i++)
        {
            float x = -total / 2 + starSize / 2 + i * (starSize + gap);
            // The middle star of an odd row stands a little higher, as on a podium.
            float lift = count == 3 && i == 1 ? -starSize * 0.18f : 0;
            var slot = Icon(row, "Star" + (i + 1), Icons.StarSlot, At.Center(starSize, starSize, x, lift)).SceneObject;
            var fill = Icon(slot, "Fill", Icons.Star, At.Fill()).SceneObject;
            fill.SetActive(filled);
            fills[i] = fill;
        }
        return (row, fills);
    }

    /// <summary>Darkens a locked item and blocks clicks on it, with a padlock in the middle.</summary>
    public static Image LockOverlay(SceneObject parent, float cornerRadius = 18)
    {
        var o = Node(parent, "Lock", At.Fill());
        var img = o.AddComponent(new Image { Color = Palette.Locked, CornerRadius = cornerRadius });
        var rt = parent.GetComponent<RectTransform>();
        float s = rt == null ? 64 : MathF.Min(96, MathF.Max(32, MathF.Min(rt.SizeDelta.X, rt.SizeDelta.Y) * 0.45f));
        Icon(o, "Icon", Icons.Lock, At.Center(s, s), Palette.Accent);
        return img;
    }

    /// <summary>An on/off switch. Its graphics let clicks through to the row that holds it.</summary>
    public static Switch Switch(SceneObject parent, string name, At at)
    {
        var o = Node(parent, name, at);
        float h = at.Size.Y;
        var track = o.AddComponent(new Image { Color = Palette.Green, CornerRadius = h / 2, OutlineColor = Palette.Well, OutlineWidth = 2, RaycastTarget = false });
        var knobObj = Node(o, "Knob", At.Pin(1, 0.5f, h - 8, h - 8, -4, 0));
        knobObj.AddComponent(new Image { Color = Color.White, Ellipse = true, OutlineColor = Palette.Well.WithAlpha(0.5f), OutlineWidth = 2, RaycastTarget = false });
        var sw = o.AddComponent(new Switch { Track = track, Knob = knobObj.GetComponent<RectTransform>(), OnColor = Palette.Green, OffColor = Color.Hex("#5d6b88") });
        sw.SetIsOnWithoutNotify(true);
        return sw;
    }

    /// <summary>A dark track with a bar that fills from the left ("Fill", filled horizontally).</summary>
    public static (Image Track, Image Fill) ProgressBar(SceneObject parent, string name, At at, float fill = 0)
    {
        var o = Node(parent, name, at);
        float h = at.Size.Y;
        var track = o.AddComponent(new Image { Color = Palette.Well, CornerRadius = h / 2, OutlineColor = Palette.WellRim, OutlineWidth = 2, RaycastTarget = false });
        var bar = Node(o, "Fill", At.Fill(4)).AddComponent(new Image
        {
            Color = Palette.YellowTop, GradientBottom = Palette.YellowBottom, CornerRadius = (h - 8) / 2,
            Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = fill, RaycastTarget = false,
        });
        return (track, bar);
    }

    /// <summary>A single-line text box with a greyed placeholder.</summary>
    public static InputField Input(SceneObject parent, string name, At at, string placeholder, int limit = 16)
    {
        var o = Node(parent, name, at);
        o.AddComponent(new Image { Color = Color.Hex("#f4f7ff"), CornerRadius = 16, OutlineColor = Palette.WellRim, OutlineWidth = 3 });
        var hint = Label(o, "Placeholder", placeholder, At.Inset(22, 4, 22, 4), FontSizes.Body, TextAlign.Left, Color.Hex("#8a96b0"), shadow: false);
        var text = Label(o, "Text", "", At.Inset(22, 4, 22, 4), FontSizes.Body + 2, TextAlign.Left, Color.Hex("#14264a"), bold: true, shadow: false);
        return o.AddComponent(new InputField { TextComponent = text, Placeholder = hint, CharacterLimit = limit });
    }

    /// <summary>A horizontal slider with a yellow fill and a round handle.</summary>
    public static Slider Slider(SceneObject parent, string name, At at, float value = 1)
    {
        var o = Node(parent, name, at);
        o.AddComponent(new Image { Color = Color.Clear.WithAlpha(0.003f) });   // the hit area: the whole row height
        var trackObj = Node(o, "Track", At.Band(0.5f, 14));
        trackObj.AddComponent(new Image { Color = Palette.Well, CornerRadius = 7, OutlineColor = Palette.WellRim, OutlineWidth = 2, RaycastTarget = false });
        var fillObj = Node(trackObj, "Fill", At.Fill());
        fillObj.AddComponent(new Image { Color = Palette.YellowTop, GradientBottom = Palette.YellowBottom, CornerRadius = 7, RaycastTarget = false });
        var handle = Node(trackObj, "Handle", At.Center(34, 34));
        handle.AddComponent(new Image { Color = Color.White, Ellipse = true, OutlineColor = Palette.YellowRim, OutlineWidth = 3, RaycastTarget = false });
        var s = o.AddComponent(new Slider { FillRect = fillObj.GetComponent<RectTransform>(), Handle = handle.GetComponent<RectTransform>() });
        s.Value = value;
        return s;
    }

    /// <summary>A tick box with a label to its right; the label text is what scripts click.</summary>
    public static Toggle Toggle(SceneObject parent, string label, At at, bool on = false)
    {
        var o = Node(parent, label, at);
        o.AddComponent(new Image { Color = Palette.Well.WithAlpha(0.6f), CornerRadius = at.Size.Y / 2 });
        float h = at.Size.Y - 12;
        var box = Node(o, "Box", At.Pin(0, 0.5f, h, h, 6, 0));
        box.AddComponent(new Image { Color = Color.White, CornerRadius = 8, OutlineColor = Palette.WellRim, OutlineWidth = 2, RaycastTarget = false });
        var tick = Icon(box, "Tick", Icons.Tick, At.Fill(4), Palette.Green);
        Label(o, "Label", label, At.Inset(h + 18, 2, 10, 2), FontSizes.Body, TextAlign.Left, bold: true);
        var t = o.AddComponent(new Toggle { Checkmark = tick });
        t.SetIsOnWithoutNotify(on);
        return t;
    }

    /// <summary>About how wide a bold label is drawn, in reference units; for placing things beside it.</summary>
    public static float TextWidth(string text, float size)
    {
        float em = 0;
        foreach (var c in text)
            em += c switch
            {
                ' ' => 0.34f,
                'i' or 'l' or 'j' or '!' or '.' or ',' or '\'' or 'I' => 0.34f,
                'm' or 'w' or 'M' or 'W' => 0.95f,
                >= 'A' and <= 'Z' => 0.74f,
                >= '0' and <= '9' => 0.7f,
                _ => 0.64f,
            };
        return em * size;
    }

    /// <summary>A component on the descendant at a slash path, or null.</summary>
    public static T? Find<T>(this SceneObject root, string path) where T : class =>
        root.Transform.Find(path)?.Owner.GetComponent<T>();

    /// <summary>The descendant at a slash path, or null.</summary>
    public static SceneObject? Child(this SceneObject root, string path) => root.Transform.Find(path)?.Owner;
}
