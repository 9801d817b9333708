/*
 * Builds the screens through which coins are given, sold or found missing: a weekly calendar, a
 * single daily bonus, the shop and the low-balance note. The calendar and the shop lay out
 * repeated cards from static tables, Amounts and PackList, and the same classes publish matching
 * path arrays for finding those cards again. Tables, paths and loops are matched by position, so
 * they must be extended together. Build attaches no click handlers and moves no coins; it only
 * returns a tree in its starting state, with some parts hidden or disabled until other code
 * changes them.
 */
using Tarnwick.Content.UI;
using Tarnwick.Engine;

namespace Tarnwick.Content.Screens;

// Coins in and out: the daily gifts, the shop and its "not enough coins" note. Child paths, relative to each root:
//
// "Menues/Daily Reward"  root "Daily Reward": Panel/Days/Day1..Day7 (RewardBoxes; children 0 Title, 1 Icon, 2 Amount, 3 Tick),
//                        Panel/Days/Day1/Glow (glowObj), Panel/Collect (CollectableBtn, starts not interactable), Panel/Close
// "Menues/DailyReward"   root "DailyReward": Panel/Gift, Panel/Reward/Amount, Panel/Claim, Panel/Close
// "Menues/Shop"          root "Shop": Panel/Coins/Amount (goldTxt), Panel/Packs/FreeCoins/Free Coins,
//                        Panel/Packs/Pack1..Pack3 (Title, Amount, Buy), Panel/Close
// "Menues/LowCoins"      root "LowCoins": Panel/Message, Panel/Buttons/Open Shop, Panel/Buttons/Not Now

/// <summary>The seven-day gift calendar.</summary>
public static class DailyRewardScreen
{
    /// <summary>
    /// Differs from DailyBonusScreen's "Menues/DailyReward" only by the space. The two are separate
    /// screens, so the space must be kept here and in Root.
    /// </summary>
    public const string Resource = "Menues/Daily Reward";
    public const string Root = "Daily Reward";
    public const string Days = "Panel/Days";
    public const string Glow = "Panel/Days/Day1/Glow";
    /// <summary>When nothing is due: when the next gift is.</summary>
    public const string NextGift = "Panel/NextGift";
    public const string Collect = "Panel/Collect";
    public const string Close = "Panel/Close";

    /// <summary>The boxes of days 0 to 6 of the cycle, in order.</summary>
    public static readonly string[] Boxes = Enumerable.Range(1, 7).Select(i => $"Panel/Days/Day{i}").ToArray();

    /// <summary>Coins for days 0 to 6: the screen's daily amounts.</summary>
    public static readonly int[] Amounts = [50, 100, 150, 200, 250, 300, 500];

    /// <summary>
    /// Positions of a day box's children, which hold only while Build adds title, icon, amount and
    /// tick in that order. The glow on the first box is added after them, so it does not shift
    /// these numbers.
    /// </summary>
    public const int TitleChild = 0, IconChild = 1, AmountChild = 2, TickChild = 3;

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.MenuPopup, 1060, 470, "Daily Reward", Icons.Gift, ribbonWidth: 420);
        Kit.Label(panel, "Subtitle", "Come back every day: the gifts grow all week!", At.Band(0, 40, 70, 40), FontSizes.Body, color: Palette.TextMuted);
        var days = Kit.Node(panel, "Days", At.Band(0, 190, 210, 40));
        const float w = 126, gap = 14;
        // Runs over the same seven days as Boxes and Amounts; an eighth pass would read past the
        // end of Amounts.
        for (int i = 0; i < 7; i++)
        {
            // Day 4, at i = 3, sits in the middle. Steps of 126 + 14 = 140 put the centres from
            // -420 to 420, so the row is 966 wide and fits the 980 left by the side margins.
            float x = (i - 3) * (w + gap);
            bool last = i == 6;
            var box = Kit.Panel(days, $"Day{i + 1}", At.Center(w, 180, x), PanelStyle.Card);
            if (last) { box.OutlineColor = Palette.Accent; box.OutlineWidth = 3; }
            var o = box.SceneObject;
            Kit.Label(o, "Title", $"Day {i + 1}", At.Band(0, 34, 24, 6), FontSizes.Small + 2, bold: true, color: last ? Palette.Accent : Palette.Text);
            Kit.Icon(o, "Icon", last ? Icons.Gift : Icons.Coin, At.Center(72, 72, 0, -4));
            Kit.Label(o, "Amount", $"{Amounts[i]} Coins", At.Band(1, 34, -26, 6), FontSizes.Small + 2, bold: true, color: Palette.Accent);
            // Hidden, not left out, so that index 3 is the tick in every box and showing it takes
            // only SetActive(true).
            Kit.Icon(o, "Tick", Icons.TickBadge, At.Center(76, 76, 0, -4)).SceneObject.SetActive(false);
            // Just one glow is made, under the first box. At 144 by 198 it stands out 9 units on
            // each side of the 126 by 180 card, and it ignores the pointer because it lies over
            // the box.
            if (i == 0)
            {
                // The glow frame: moved onto whichever day is due.
                Kit.Node(o, "Glow", At.Center(w + 18, 198)).AddComponent(new Image
                {
                    Color = Palette.Accent.WithAlpha(0.12f), CornerRadius = 24, OutlineColor = Palette.Accent, OutlineWidth = 4, RaycastTarget = false,
                });
            }
        }
        // Starts disabled, so a gift cannot be collected until other code has found one due and
        // switched the button on.
        Kit.Button(panel, "Collect", ButtonStyle.Primary, At.Point(0.5f, 1, 300, 84, 0, -72), icon: Icons.Coin).Interactable = false;
        // Starts hidden and is shown only when there is a waiting time to tell.
        Kit.Label(panel, "NextGift", "", At.Band(1, 30, -128, 40), FontSizes.Body, color: Palette.TextMuted).SceneObject.SetActive(false);
        Kit.CloseButton(panel);
        return root;
    }
}

/// <summary>A single gift of the day: one box, its amount and a claim button.</summary>
public static class DailyBonusScreen
{
    public const string Resource = "Menues/DailyReward";
    public const string Root = "DailyReward";
    public const string Gift = "Panel/Gift";
    public const string Amount = "Panel/Reward/Amount";
    public const string Claim = "Panel/Claim";
    public const string Close = "Panel/Close";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.MenuPopup, 560, 470, "Daily Bonus", Icons.Gift, ribbonWidth: 360);
        Kit.Icon(panel, "Rays", Icons.Rays, At.Point(0.5f, 0, 320, 320, 0, 170), Palette.Gold.WithAlpha(0.35f));
        Kit.Icon(panel, "Gift", Icons.AtSize(Icons.Gift, 192), At.Point(0.5f, 0, 150, 150, 0, 160));
        Kit.Label(panel, "Caption", "Today's gift is ready!", At.Band(0, 40, 262), FontSizes.Body, color: Palette.TextMuted);
        // Naming the counter "Reward" in place of its default is what makes the path
        // Panel/Reward/Amount. The "100" is a starting text and is not tied to
        // DailyRewardScreen.Amounts.
        Kit.CoinCounter(panel, At.Point(0.5f, 0, 220, 60, 0, 316), "Reward").Amount.Value = "100";
        Kit.Button(panel, "Claim", ButtonStyle.Primary, At.Point(0.5f, 1, 260, 80, 0, -62), icon: Icons.Tick);
        Kit.CloseButton(panel);
        return root;
    }
}

/// <summary>The coin shop: the balance, free coins for watching a video, and three coin packs.</summary>
public static class ShopScreen
{
    public const string Resource = "Menues/Shop";
    public const string Root = "Shop";
    public const string GoldTxt = "Panel/Coins/Amount";
    public const string FreeCoins = "Panel/Packs/FreeCoins/Free Coins";
    public const string Close = "Panel/Close";
    /// <summary>
    /// Entry i belongs to PackList[i], so both arrays need the same length and order.
    /// </summary>
    public static readonly string[] Packs = ["Panel/Packs/Pack1", "Panel/Packs/Pack2", "Panel/Packs/Pack3"];

    /// <summary>Coins and shown price of each pack.</summary>
    public static readonly (string Title, int Coins, string Price, string? Badge)[] PackList =
    [
        ("Pocket Change", 1000, "$0.99", null),
        ("Bag of Coins", 5000, "$2.99", "Popular"),
        ("Coin Vault", 20000, "$7.99", "Best Value"),
    ];

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.MenuPopup, 1080, 560, "Coin Shop", Icons.Cart, ribbonWidth: 400);
        Kit.CoinCounter(panel, At.Pin(0, 0, 230, 56, 30, 22));
        var packs = Kit.Node(panel, "Packs", At.Inset(40, 100, 40, 70));
        const float w = 228, gap = 22;

        // Takes slot 0, which is why the packs below start at slot i + 1.
        var free = Card(packs, "FreeCoins", 0, w, gap, "Watch & Earn");
        // Relies on Kit.Panel having put an Image on the card; without one this line would throw.
        free.GetComponent<Image>()!.OutlineColor = Palette.TealTop;
        Kit.Icon(free, "Icon", Icons.Video, At.Center(96, 96, -18, -40), Palette.TealTop);
        Kit.Icon(free, "Coin", Icons.Coin, At.Center(60, 60, 38, -14));
        Kit.Label(free, "Amount", "+100", At.Center(200, 44, 0, 44), FontSizes.Heading, color: Palette.Accent, bold: true);
        Kit.Button(free, "Free Coins", ButtonStyle.Secondary, At.Point(0.5f, 1, 208, 64, 0, -46), icon: Icons.Video);

        for (int i = 0; i < PackList.Length; i++)
        {
            var (title, coins, price, badge) = PackList[i];
            var card = Card(packs, $"Pack{i + 1}", i + 1, w, gap, title);
            CoinPile(card, i);
            // The invariant culture fixes the grouping mark, so 20000 reads "20,000" whatever the
            // player's locale.
            Kit.Label(card, "Amount", coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), At.Center(200, 44, 0, 44), FontSizes.Heading, color: Palette.Accent, bold: true);
            // Named "Buy" because the caption is the price. Otherwise the object's path would
            // change with each price.
            Kit.Button(card, price, ButtonStyle.Primary, At.Point(0.5f, 1, 208, 64, 0, -46), name: "Buy");
            if (badge != null)
            {
                // Centred 46 in from the card's right edge and 132 wide, so it sticks out by 20.
                // The gap between cards is 22, so it still clears the next one. A pack with a null
                // badge gets no tag.
                var tag = Kit.Node(card, "Badge", At.Point(1, 0, 132, 34, -46, 2));
                tag.AddComponent(new Image { Color = Palette.CoralTop, GradientBottom = Palette.CoralBottom, CornerRadius = 17, OutlineColor = Palette.CoralRim, OutlineWidth = 2, RaycastTarget = false });
                Kit.Label(tag, "Label", badge, At.Fill(2), FontSizes.Small, bold: true);
            }
        }
        Kit.Label(panel, "Footer", "Spend your coins on new buses in the depot.", At.Band(1, 36, -36), FontSizes.Small, color: Palette.TextMuted);
        Kit.CloseButton(panel);
        return root;
    }

    /// <summary>
    /// Places one of four equal cards. Subtracting 1.5 centres the row: with 228 + 22 = 250 per
    /// step, the slots 0 to 3 land at -375, -125, 125 and 375. A fifth card would need a different
    /// middle value and more room.
    /// </summary>
    static SceneObject Card(SceneObject packs, string name, int index, float w, float gap, string title)
    {
        float x = (index - 1.5f) * (w + gap);
        // The anchors span the parent from top to bottom, so the height of 0 means no change from
        // the parent's full height; only the width is fixed.
        var card = Kit.Panel(packs, name, new At(new(0.5f, 0), new(0.5f, 1), new(0.5f, 0.5f), new(x, 0), new(w, 0)), PanelStyle.Card).SceneObject;
        Kit.Label(card, "Title", title, At.Band(0, 40, 32, 10), FontSizes.Body, bold: true);
        return card;
    }

    /// <summary>One, three or five coins heaped up: more coins, bigger heap.</summary>
    static void CoinPile(SceneObject card, int size)
    {
        // Index 0 gives one large coin, index 1 gives three, and any other value gives the
        // six-coin heap, so a further pack would look like the third. Each entry is x, y and size,
        // with negative y being higher up.
        var spots = size switch
        {
            0 => new (float X, float Y, float S)[] { (0, -30, 92) },
            1 => [(-34, -18, 66), (34, -18, 66), (0, -46, 74)],
            _ => [(-50, -10, 60), (0, -10, 60), (50, -10, 60), (-25, -40, 66), (25, -40, 66), (0, -66, 70)],
        };
        // Lower coins come first in the lists, so the upper ones are added later and overlap them.
        for (int i = 0; i < spots.Length; i++)
            Kit.Icon(card, $"Coin{i + 1}", Icons.Coin, At.Center(spots[i].S, spots[i].S, spots[i].X, spots[i].Y));
    }
}

/// <summary>Shown when something costs more than the balance.</summary>
public static class LowCoinsScreen
{
    public const string Resource = "Menues/LowCoins";
    public const string Root = "LowCoins";
    public const string Message = "Panel/Message";
    public const string OpenShop = "Panel/Buttons/Open Shop";
    public const string NotNow = "Panel/Buttons/Not Now";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.Message, 660, 400, "Not Enough Coins", Icons.Coin, ribbonWidth: 460);
        Kit.Icon(panel, "Coins", Icons.AtSize(Icons.Coin, 192), At.Pin(0, 0, 130, 130, 50, 80));
        // The left inset of 200 clears the coin picture, which covers 50 to 180.
        Kit.Label(panel, "Message", "You need a few more coins for this. Get some in the shop, or watch a short video there for free coins.",
            At.Inset(200, 70, 48, 130), FontSizes.Body, TextAlign.Left, wrap: true);
        var buttons = Kit.Node(panel, "Buttons", At.Band(1, 84, -72));
        // Not Now ends at -20 and Open Shop starts at 10, which leaves 30 between them although
        // the second is wider.
        Kit.Button(buttons, "Not Now", ButtonStyle.Cancel, At.Center(240, 72, -140));
        Kit.Button(buttons, "Open Shop", ButtonStyle.Primary, At.Center(260, 80, 140), icon: Icons.Cart);
        return root;
    }
}
