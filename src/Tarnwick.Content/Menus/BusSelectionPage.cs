using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Menus;

// Root "BusSelection" (PlayerObjSelectionListner), child paths:
// TopBar/Back, TopBar/Title, TopBar/Coins/Amount (goldTxt), TopBar/Shop, Stage/Preview (raw image of the preview camera),
// Stage/Prev, Stage/Next, Info/Name (nameTxt), Info/Specs/<bar>/Bar/Fill (specs), Info/Price (priceObj), Info/Price/Amount
// (priceCostTxt), Info/Buy (unlockBtn), Info/Play (playBtn)

/// <summary>The bus selection page: the live preview, the bus's name, bars and price, buy and play.</summary>
public static class BusSelectionPage
{
    public const string Root = "BusSelection";
    public const string Preview = "Stage/Preview";
    public const string Prev = "Stage/Prev";
    public const string Next = "Stage/Next";
    public const string NameTxt = "Info/Name";
    public const string Price = "Info/Price";
    public const string PriceTxt = "Info/Price/Amount";
    public const string Buy = "Info/Buy";
    public const string Play = "Info/Play";

    /// <summary>The bars, in the order of <see cref="PlayerObjData.specs"/>.</summary>
    public static readonly string[] Specs = ["Top Speed", "Acceleration", "Handling", "Braking"];

    const float StageW = 760, StageH = 470;

    public static SceneObject Build(BusPreviewStage.Parts stage)
    {
        var root = Kit.Canvas(Root, Layers.Menu);
        Kit.Backdrop(root);
        var listener = new PlayerObjSelectionListner();
        PageBar.Build(root, "Choose Your Bus", shop: true);

        // The stage sits left of centre, the details panel to its right; both keep to the middle of wide windows.
        var frame = Kit.Panel(root, "Stage", At.Point(0.5f, 0.5f, StageW, StageH, -225, 40), PanelStyle.Well).SceneObject;
        Kit.Node(frame, "Preview", At.Fill(8)).AddComponent(new RawImage { RenderTexture = stage.Texture, RaycastTarget = false });
        Kit.IconButton(frame, "Prev", Icons.Back, At.Point(0, 0.5f, 76, 76, 10, 0), listener.OnPress_Prev);
        Kit.IconButton(frame, "Next", Icons.Next, At.Point(1, 0.5f, 76, 76, -10, 0), listener.OnPress_Next);

        var info = Kit.Panel(root, "Info", At.Point(0.5f, 0.5f, 400, StageH, 395, 40)).SceneObject;
        var name = Kit.Label(info, "Name", "", At.Band(0, 56, 50, 20), FontSizes.Heading + 4, color: Palette.Accent, bold: true);
        var specsNode = Kit.Node(info, "Specs", At.Inset(30, 96, 30, 170));
        var bars = new Image?[Specs.Length];
        for (int k = 0; k < Specs.Length; k++)
        {
            var row = Kit.Node(specsNode, Specs[k], At.Band((k + 0.5f) / Specs.Length, 52));
            Kit.Label(row, "Label", Specs[k], At.Inset(0, 0, 0, 26), FontSizes.Small, TextAlign.Left, Palette.TextMuted, bold: true);
            bars[k] = Kit.ProgressBar(row, "Bar", new At(new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(0, 22))).Fill;
        }

        var price = Kit.Node(info, "Price", At.Point(0.5f, 1, 240, 52, 0, -138));
        price.AddComponent(new Image { Color = Palette.Well, CornerRadius = 26, OutlineColor = Palette.WellRim, OutlineWidth = 2, RaycastTarget = false });
        Kit.Icon(price, "Icon", Icons.Coin, At.Pin(0, 0.5f, 46, 46, 10, 0));
        var priceTxt = Kit.Label(price, "Amount", "0", At.Inset(60, 2, 18, 2), FontSizes.Heading, color: Palette.Accent, bold: true);

        var buy = Kit.Button(info, "Buy", ButtonStyle.Primary, At.Point(0.5f, 1, 300, 84, 0, -62), listener.OnPress_Unlock, Icons.Coin).SceneObject;
        var play = Kit.Button(info, "Play", ButtonStyle.Primary, At.Point(0.5f, 1, 300, 84, 0, -62), listener.OnPress_Play, Icons.Play).SceneObject;

        MenuWiring.On(root, PageBar.Back, listener.OnPress_Back);
        MenuWiring.On(root, PageBar.Shop, listener.OnPress_Shop);

        listener.goldTxt = root.Find<Text>(PageBar.GoldTxt);
        listener.environmentObj = stage.Root;
        listener.objSpawnPoint = stage.SpawnPoint;
        listener.rotateObj = stage.Turntable;
        listener.RotationSpeed = BusPreviewStage.DegreesPerSecond;
        listener.playBtn = play;
        listener.unlockBtn = buy;
        listener.nameTxt = name;
        listener.priceCostTxt = priceTxt;
        listener.priceObj = price;
        listener.specs = bars;
        root.AddComponent(listener);
        root.SetActive(false);
        return root;
    }

    /// <summary>Pixel size of the preview texture: the stage's inner box at a 1600-wide window's scale.</summary>
    public static (int W, int H) TextureSize => ((int)((StageW - 16) * 1.25f), (int)((StageH - 16) * 1.25f));
}
