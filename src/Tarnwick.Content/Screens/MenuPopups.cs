/*
 * Builds the small windows that open over the menus: two yes/no questions, an address to copy, a
 * rating request, name entry, a leaderboard and a promotion banner. Each Build returns a fresh
 * tree whose children are reached through the path constants beside it. The quit and confirmation
 * windows share QuitMenuScreen.Question. The address, name and promotion windows also carry a
 * listener component on their root; the others are layout only, and their answers have to be wired
 * up by whoever uses the tree. Where a listener handles clicks, it is created before the buttons,
 * because they take its methods as handlers.
 */
using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Screens;

// Small questions the menus can ask, the leaderboard and the other-games banner. Child paths, relative to each root:
//
// "Menues/QuitMenu"        root "QuitMenu": Panel/Message, Panel/Buttons/Yes, Panel/Buttons/No
// "Menues/SureMenu"        root "SureMenu": Panel/Message, Panel/Buttons/Yes, Panel/Buttons/No
// "Menues/Review"          root "Review": Panel/Stars, Panel/Message, Panel/Buttons/Rate Now, Panel/Buttons/Later
// "Menues/SetName"         root "SetName" (SetNameListner): Panel/Field (single-line input), Panel/OK (its button)
// "Menues/Leaderboard"     root "Leaderboard": Panel/Rows/Row1..Row5 (Rank, Name, Score), Panel/Close
// "Menues/Address"         root "Address" (AddressListner): Panel/Message, Panel/Address (addressTxt), Panel/Status (statusTxt),
//                          Panel/Buttons/Copy, Panel/Buttons/Close
// "Menues/CrossPromotion"  root "CrossPromotion": Panel/Banner (raw image, clickable: promotionTexture), Panel/Close

/// <summary>"Do you really want to quit?"</summary>
public static class QuitMenuScreen
{
    public const string Resource = "Menues/QuitMenu";
    public const string Root = "QuitMenu";
    public const string Message = "Panel/Message";
    public const string Yes = "Panel/Buttons/Yes";
    public const string No = "Panel/Buttons/No";

    /// <summary>
    /// yesIsDanger gives No the Primary look, so the eye is drawn to staying in the game.
    /// </summary>
    public static SceneObject Build() => Question(Root, "Quit Game", Icons.Power,
        "Leaving so soon? Your progress is saved.\nDo you really want to quit?", yesIsDanger: true);

    /// <summary>A yes/no window shared by the quit and the "are you sure" questions.</summary>
    internal static SceneObject Question(string root, string title, Sprite icon, string message, bool yesIsDanger)
    {
        var (r, panel) = Kit.Modal(root, Layers.Message, 620, 360, title, icon, ribbonWidth: 380);
        Kit.Label(panel, "Message", message, At.Inset(48, 60, 48, 120), FontSizes.Body + 2, wrap: true);
        var buttons = Kit.Node(panel, "Buttons", At.Band(1, 84, -70));
        // Only the styles swap with yesIsDanger; the places do not. Yes stays at -130 and No at
        // 130. For the quit question Yes is Cancel and No is Primary, and for the plain
        // confirmation it is the other way round.
        Kit.Button(buttons, "Yes", yesIsDanger ? ButtonStyle.Cancel : ButtonStyle.Primary, At.Center(220, 76, -130));
        Kit.Button(buttons, "No", yesIsDanger ? ButtonStyle.Primary : ButtonStyle.Cancel, At.Center(220, 76, 130));
        return r;
    }
}

/// <summary>An address no browser could open, shown for reading and copying.</summary>
public static class AddressScreen
{
    public const string Resource = "Menues/Address";
    public const string Root = "Address";
    public const string AddressText = "Panel/Address";
    public const string Copy = "Panel/Buttons/Copy";
    public const string Close = "Panel/Buttons/Close";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.Message, 760, 400, "Open in a Browser", Icons.Info, ribbonWidth: 420);
        Kit.Label(panel, "Message", "No browser could be opened here. The page is at:", At.Band(0, 40, 64, 48), FontSizes.Body, wrap: true);
        // This label and the status label are kept in variables because the listener needs the
        // objects themselves; their texts are filled in at run time.
        var address = Kit.Label(panel, "Address", "", At.Band(0, 70, 116, 40), FontSizes.Body + 2, bold: true, color: Palette.Accent, wrap: true);
        var status = Kit.Label(panel, "Status", "", At.Band(0, 34, 196, 40), FontSizes.Small + 2, color: Palette.TextMuted);
        // The listener must exist before the two buttons below, which take its methods as click
        // handlers. Its label fields are set in the initializer, so they are already filled when
        // it joins the root.
        var listener = root.AddComponent(new AddressListner { addressTxt = address, statusTxt = status });
        var buttons = Kit.Node(panel, "Buttons", At.Band(1, 84, -64));
        Kit.Button(buttons, "Copy", ButtonStyle.Primary, At.Center(240, 76, -140), listener.OnPress_Copy);
        Kit.Button(buttons, "Close", ButtonStyle.Cancel, At.Center(240, 76, 140), listener.OnPress_Close);
        return root;
    }
}

/// <summary>A plain yes/no confirmation.</summary>
public static class SureMenuScreen
{
    public const string Resource = "Menues/SureMenu";
    public const string Root = "SureMenu";
    public const string Message = "Panel/Message";
    public const string Yes = "Panel/Buttons/Yes";
    public const string No = "Panel/Buttons/No";

    /// <summary>
    /// With yesIsDanger false, Yes is the Primary button here. The text names no particular action,
    /// so the same window can serve different questions.
    /// </summary>
    public static SceneObject Build() => QuitMenuScreen.Question(Root, "Are You Sure?", Icons.Info,
        "Please confirm: this can't be undone.", yesIsDanger: false);
}

/// <summary>Asks for a rating in the store.</summary>
public static class ReviewScreen
{
    public const string Resource = "Menues/Review";
    public const string Root = "Review";
    public const string Stars = "Panel/Stars";
    public const string Message = "Panel/Message";
    public const string RateNow = "Panel/Buttons/Rate Now";
    public const string Later = "Panel/Buttons/Later";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.Message, 640, 420, "Enjoying Tarnwick?", Icons.Star, ribbonWidth: 440);
        // filled: true asks for the stars already lit, unlike the level-complete row, whose fills
        // stay hidden until earned.
        Kit.StarRow(panel, "Stars", 5, At.Band(0, 70, 100), 64, filled: true);
        Kit.Label(panel, "Message", "If you like driving around Corvanta, a quick rating helps us build more routes!",
            At.Inset(48, 148, 48, 120), FontSizes.Body, wrap: true);
        var buttons = Kit.Node(panel, "Buttons", At.Band(1, 84, -70));
        // Later covers -250 to -30 and Rate Now 15 to 265, so the wider, taller button on the
        // right still leaves a gap of 45.
        Kit.Button(buttons, "Later", ButtonStyle.Cancel, At.Center(220, 72, -140));
        Kit.Button(buttons, "Rate Now", ButtonStyle.Primary, At.Center(250, 80, 140), icon: Icons.Star);
        return root;
    }
}

/// <summary>Name entry: the OK button wakes up once the name is long enough.</summary>
public static class SetNameScreen
{
    public const string Resource = "Menues/SetName";
    public const string Root = "SetName";
    public const string Field = "Panel/Field";
    public const string Ok = "Panel/OK";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.Message, 620, 400, "Your Name", Icons.Person, ribbonWidth: 340);
        Kit.Label(panel, "Message", "What should the passengers call their driver?", At.Band(0, 40, 76, 40), FontSizes.Body);
        Kit.Input(panel, "Field", At.Band(0, 68, 158, 70), "Type your name");
        // This is plain text and enforces nothing. If the minimum length changes, the number here
        // has to be changed as well.
        Kit.Label(panel, "Hint", "At least 3 letters", At.Band(0, 30, 214, 70), FontSizes.Small, TextAlign.Left, Palette.TextMuted);
        Kit.Button(panel, "OK", ButtonStyle.Primary, At.Point(0.5f, 1, 240, 80, 0, -64), icon: Icons.Tick);
        // Added last, when the field and the OK button already stand under the root. Unlike
        // AddressListner it is handed no references here, so the child names "Field" and "OK"
        // should be kept stable.
        root.AddComponent(new SetNameListner());
        return root;
    }
}

/// <summary>The best drivers, with medals for the top three.</summary>
public static class LeaderboardScreen
{
    public const string Resource = "Menues/Leaderboard";
    public const string Root = "Leaderboard";
    public const string Close = "Panel/Close";
    /// <summary>
    /// Names count from 1 while the array counts from 0: Rows[0] is Panel/Rows/Row1 and Rows[4] is
    /// Panel/Rows/Row5.
    /// </summary>
    public static readonly string[] Rows = Enumerable.Range(1, 5).Select(i => $"Panel/Rows/Row{i}").ToArray();

    /// <summary>
    /// One colour per row, indexed by the loop in Build. The last two are the same because only the
    /// first three places get a medal colour of their own.
    /// </summary>
    static readonly Color[] Medals = [Color.Hex("#ffcc33"), Color.Hex("#c9d3e6"), Color.Hex("#d9894a"), Palette.RoundTop, Palette.RoundTop];

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.MenuPopup, 720, 560, "Top Drivers", Icons.Trophy, ribbonWidth: 380);
        var rows = Kit.Node(panel, "Rows", At.Inset(44, 64, 44, 80));
        // The count here, the Rows array and Medals must agree: a sixth pass would read past the
        // end of Medals and throw.
        for (int i = 0; i < 5; i++)
        {
            // Row centres fall at 0.1, 0.3, 0.5, 0.7 and 0.9 of the height. The insets leave 560 -
            // 64 - 80 = 416 units, about 83 for each row, so 70 unit cards have 13 between them.
            var row = Kit.Panel(rows, $"Row{i + 1}", At.Band((i + 0.5f) / 5, 70), PanelStyle.Card).SceneObject;
            var medal = Kit.Node(row, "Medal", At.Pin(0, 0.5f, 50, 50, 16, 0));
            medal.AddComponent(new Image { Color = Medals[i], Ellipse = true, OutlineColor = Palette.Well, OutlineWidth = 2, RaycastTarget = false });
            // The rank is a child of the medal, one level deeper than Name and Score:
            // Panel/Rows/Row1/Medal/Rank. Ranks 1 to 3 use the dark-on-medal text colour without a
            // shadow; 4 and 5 use the normal text colour with one.
            Kit.Label(medal, "Rank", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), At.Fill(), FontSizes.Body,
                color: i < 3 ? Palette.YellowText : Palette.Text, bold: true, shadow: i >= 3);
            // The right inset of 200 keeps long names off the star, which reaches 174 units in
            // from the right edge, and off the score beyond it.
            Kit.Label(row, "Name", "---", At.Inset(86, 6, 200, 6), FontSizes.Body, TextAlign.Left, bold: true);
            Kit.Icon(row, "Icon", Icons.Star, At.Pin(1, 0.5f, 34, 34, -140, 0));
            Kit.Label(row, "Score", "0", At.Pin(1, 0.5f, 120, 50, -16, 0), FontSizes.Body, TextAlign.Right, Palette.Accent, bold: true);
        }
        Kit.Label(panel, "Footer", "Finish routes with three stars to climb the board!", At.Band(1, 36, -42), FontSizes.Small, color: Palette.TextMuted);
        Kit.CloseButton(panel);
        return root;
    }
}

/// <summary>A banner for one of our other games; clicking it opens the store.</summary>
public static class CrossPromotionScreen
{
    public const string Resource = "Menues/CrossPromotion";
    public const string Root = "CrossPromotion";
    public const string Banner = "Panel/Banner";
    public const string Close = "Panel/Close";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.Promotion, 880, 540, "More Games", Icons.Podium, ribbonWidth: 380);
        // Shares the banner's centre and is 16 units larger each way, so it shows as a border of 8
        // on all sides. It is added before the banner so that the picture lies on top.
        var frame = Kit.Panel(panel, "Frame", At.Point(0.5f, 0, 776, 396, 0, 256), PanelStyle.Well);
        // The frame is decoration, so it must not take pointer hits meant for the controls.
        frame.RaycastTarget = false;
        var banner = Kit.Node(panel, "Banner", At.Point(0.5f, 0, 760, 380, 0, 256));
        // Until the listener puts the entry's banner in, the town stands in.
        var picture = banner.AddComponent(new RawImage { Texture = Scenery.Skyline.Texture, Color = Color.White });
        // Gets the raw image itself, so a new banner replaces the texture on the object already
        // shown. It also has to exist before its methods are handed to the banner and the close
        // button.
        var listener = root.AddComponent(new CrossPromotionListner { promotionTexture = picture });
        // The button goes on the same object as the picture, which makes the whole banner the
        // click area.
        banner.AddComponent(new Button()).OnClick.AddListener(listener.OnClickLink);
        Kit.Label(panel, "Caption", "Click the banner to find it in the store.", At.Band(1, 36, -36), FontSizes.Small, color: Palette.TextMuted);
        Kit.CloseButton(panel, listener.OnPress_Close);
        return root;
    }
}
