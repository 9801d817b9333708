/*
 * Builds a modal panel out of scene objects and tracks whether it is still up. Showing a sheet
 * closes the current card, builds a new object tree and keeps only its root; the open state is
 * read back from the card component on that root, not stored separately. The panel's own button
 * and the owner's close call both end in the card's close method, which marks the card closed and
 * destroys the whole tree.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>
/// The desktop's share sheet: a full-screen card with the chooser title, the subject and the text, and a
/// Close button. The dimmed backdrop takes every click, so nothing under it can be pressed while it is open.
/// </summary>
public sealed class ShareSheet
{
    public const string RootName = "ShareSheet";
    /// <summary>Object path of the close button, from the sheet's root.</summary>
    public const string ClosePath = RootName + "/Dim/Sheet/Close";

    readonly Runtime rt;
    SceneObject? root;

    public ShareSheet(Runtime rt) => this.rt = rt;

    /// <summary>
    /// False with no card, and also for a closed card whose object has yet to be removed.
    /// </summary>
    public bool IsOpen => Card is { Closed: false };
    /// <summary>
    /// Closing never resets root, so the alive check is what keeps a destroyed sheet from being
    /// queried.
    /// </summary>
    public ShareSheetCard? Card => root.IsAlive() ? root!.GetComponent<ShareSheetCard>() : null;
    /// <summary>How many sheets have been opened.</summary>
    public int TimesShown { get; private set; }

    /// <summary>Opens a sheet over everything, replacing one already open.</summary>
    public void Show(string chooserTitle, string subject, string text)
    {
        // Must come before root is reassigned: Card reads root, so afterwards this would close the
        // new sheet.
        Card?.Close();
        root = Build(chooserTitle, subject, text);
        TimesShown++;
        Log.Info("share sheet opened");
    }

    public void Close() => Card?.Close();

    SceneObject Build(string chooserTitle, string subject, string text)
    {
        var r = rt.Scenes.BuildDetached(() =>
        {
            var o = new SceneObject(RootName);
            o.AddComponent(new Canvas { SortOrder = 3000 });
            o.AddComponent(new RectTransform().Stretch());
            return o;
        });
        rt.Scenes.Place(r, null);

        var dim = Child(r, "Dim", new RectTransform().Stretch());
        dim.AddComponent(new Image { Color = new Color(0.02f, 0.04f, 0.10f, 0.72f) });
        var sheet = Child(dim, "Sheet", new RectTransform().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 440)));
        sheet.AddComponent(new Image { Color = Color.Hex("#21427a"), GradientBottom = Color.Hex("#152b52"), CornerRadius = 28, OutlineColor = Color.Hex("#5a8ad8"), OutlineWidth = 3 });
        // Rows are placed by offset plus height with a gap of 12: 28 + 52 + 12 = 92 for the
        // subject, 92 + 40 + 12 = 144 for the message. Changing one height means moving the rows
        // after it.
        Label(sheet, "Title", chooserTitle, 34, Color.Hex("#ffd23f"), new RectTransform().Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(680, 52)), bold: true);
        Label(sheet, "Subject", subject, 26, Color.White, new RectTransform().Place(new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(680, 40)), TextAlign.Left, bold: true);
        var well = Child(sheet, "Message", new RectTransform().Place(new Vector2(0.5f, 0), new Vector2(0, 144), new Vector2(680, 180)));
        well.AddComponent(new Image { Color = Color.Hex("#0d1c38"), CornerRadius = 16, OutlineColor = Color.Hex("#33528a"), OutlineWidth = 2 });
        var body = Label(well, "Text", text, 22, Color.Hex("#bccbe8"), new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-40, -32) }, TextAlign.TopLeft);
        body.Wrap = true;
        // ClosePath spells out Dim, Sheet and Close as literals, so renaming any of these objects
        // means changing it too.
        var close = Child(sheet, "Close", new RectTransform().Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(240, 68)));
        var face = close.AddComponent(new Image { Color = Color.Hex("#ff7b6e"), GradientBottom = Color.Hex("#e04a4a"), CornerRadius = 22, OutlineColor = Color.Hex("#8c2020"), OutlineWidth = 3 });
        var button = close.AddComponent(new Button { TargetGraphic = face });
        Label(close, "Label", "Close", 28, Color.White, new RectTransform().Stretch(), bold: true);
        var card = r.AddComponent(new ShareSheetCard());
        // Bound to this card, not to whichever one root holds, so the button can only close its
        // own sheet.
        button.OnClick.AddListener(card.Close);
        return r;
    }

    static SceneObject Child(SceneObject parent, string name, RectTransform rect)
    {
        var o = new SceneObject(name, parent.Transform);
        o.AddComponent(rect);
        return o;
    }

    /// <summary>
    /// Returns the text component so that callers can set what the parameters leave out, as Build
    /// does with Wrap.
    /// </summary>
    static Text Label(SceneObject parent, string name, string text, float size, Color color, RectTransform rect, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = Child(parent, name, rect);
        return o.AddComponent(new Text { Value = text, FontSize = size, Color = color, Bold = bold, Alignment = align, ShadowColor = new Color(0, 0, 0.05f, 0.5f) });
    }
}

/// <summary>The open sheet; closing it removes it at the end of the frame.</summary>
public sealed class ShareSheetCard : Component
{
    public bool Closed { get; private set; }

    public void Close()
    {
        // The object outlives this call until the frame ends, so a second close in that time must
        // not log or destroy again.
        if (Closed) return;
        Closed = true;
        Log.Info("share sheet closed");
        Destroy(SceneObject);
    }
}
