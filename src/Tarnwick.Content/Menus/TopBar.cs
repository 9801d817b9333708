using Tarnwick.Content.UI;
using Tarnwick.Engine;

namespace Tarnwick.Content.Menus;

/// <summary>The strip across the top of the selection pages: back, the page's title, the coins and the shop.</summary>
static class PageBar
{
    public const string Back = "TopBar/Back";
    public const string Title = "TopBar/Title";
    public const string GoldTxt = "TopBar/Coins/Amount";
    public const string Shop = "TopBar/Shop";

    public static SceneObject Build(SceneObject root, string title, bool shop)
    {
        var bar = Kit.TopBar(root);
        Kit.IconButton(bar, "Back", Icons.Back, At.Pin(0, 0.5f, 64, 64, 20, 0));
        Kit.Label(bar, "Title", title, At.Point(0.5f, 0.5f, 560, 64), FontSizes.Title, color: Palette.Accent, bold: true);
        if (shop) Kit.IconButton(bar, "Shop", Icons.Cart, At.Pin(1, 0.5f, 64, 64, -20, 0), style: ButtonStyle.Secondary);
        Kit.CoinCounter(bar, At.Pin(1, 0.5f, 220, 56, shop ? -110 : -20, 0));
        return bar;
    }
}
