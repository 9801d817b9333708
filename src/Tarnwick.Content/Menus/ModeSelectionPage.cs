/*
 * Lays out the mode selection page, with one card for each entry of Modes and a lock over the
 * second. The listener is created first so that the card handlers can refer to it, but it is
 * attached only after its fields are filled. A card passes its zero-based index to the listener,
 * while object names count from 1. The page is returned inactive, and whoever shows it must
 * activate it.
 */
using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Menus;

// Root "ModeSelection" (ModeSelectionListner), child paths:
// TopBar/Back, TopBar/Coins/Amount (goldTxt), Modes/Mode1, Modes/Mode2, Modes/Mode2/Lock (mode2Lock, takes the presses while locked)

/// <summary>The mode selection page: two routes to drive, the second behind a lock at first.</summary>
public static class ModeSelectionPage
{
    public const string Root = "ModeSelection";
    /// <summary>
    /// These paths repeat names that Build puts together from "Modes" and "Mode" plus the number,
    /// so a rename has to be made in both places.
    /// </summary>
    public const string Mode1 = "Modes/Mode1";
    public const string Mode2 = "Modes/Mode2";
    public const string Mode2Lock = "Modes/Mode2/Lock";

    /// <summary>
    /// The position in this list is the mode number the listener receives: 0 for City Routes, 1 for
    /// Expert Routes. Reordering it also moves the lock, which goes by index.
    /// </summary>
    public static readonly (string Name, string About, Sprite Icon)[] Modes =
    [
        ("City Routes", "Pick up and drop off passengers all over town.", Icons.Bus),
        ("Expert Routes", "Every route once more, for drivers who have finished City Routes.", Icons.Trophy),
    ];

    public static SceneObject Build()
    {
        var root = Kit.Canvas(Root, Layers.Menu);
        Kit.Backdrop(root);
        Screens.Scenery.Town(root, 240);
        var listener = new ModeSelectionListner();
        PageBar.Build(root, "Select Mode", shop: false);

        var modes = Kit.Node(root, "Modes", At.Point(0.5f, 0.52f, 900, 420));
        SceneObject? lockObj = null;
        for (int i = 0; i < Modes.Length; i++)
        {
            // A copy for the lambdas. They would otherwise share the loop variable and both report
            // its final value, 2.
            int mode = i;
            var (title, about, icon) = Modes[i];
            // The offsets come to -225 and +225. With cards 400 wide that leaves a gap of 50
            // between them and fits the 900-wide row; a third entry would fall outside it.
            var card = Kit.Panel(modes, "Mode" + (i + 1), At.Center(400, 420, (i - 0.5f) * 450), PanelStyle.Card).SceneObject;
            card.AddComponent(new Button()).OnClick.AddListener(() => listener.OnPress_Mode(mode));
            var badge = Kit.Node(card, "Badge", At.Point(0.5f, 0, 150, 150, 0, 104));
            badge.AddComponent(new Image { Color = Palette.Well, Ellipse = true, OutlineColor = Palette.Accent, OutlineWidth = 4, RaycastTarget = false });
            Kit.Icon(badge, "Icon", Icons.AtSize(icon, 192), At.Fill(22));
            Kit.Label(card, "Title", title, At.Band(0, 52, 222, 20), FontSizes.Heading + 4, color: Palette.Accent, bold: true);
            Kit.Label(card, "About", about, At.Band(0, 80, 300, 34), FontSizes.Body, color: Palette.TextMuted, wrap: true);
            if (i == 1)
            {
                var lockImg = Kit.LockOverlay(card, 18);
                // The overlay has a button of its own, so a press on a locked card reaches
                // OnPress_ModeLock and not the card's OnPress_Mode.
                lockImg.SceneObject.AddComponent(new Button()).OnClick.AddListener(() => listener.OnPress_ModeLock(mode));
                // The padlock sits on the badge, clear of the title and the text.
                if (lockImg.SceneObject.Child("Icon")?.GetComponent<RectTransform>() is { } padlock) At.Point(0.5f, 0, 96, 96, 0, 104).Apply(padlock);
                var tag = Kit.Node(lockImg.SceneObject, "Soon", At.Point(0.5f, 1, 250, 48, 0, -38));
                tag.AddComponent(new Image { Color = Palette.Well, CornerRadius = 24, OutlineColor = Palette.Accent, OutlineWidth = 2, RaycastTarget = false });
                Kit.Label(tag, "Label", "Finish City Routes", At.Fill(4), FontSizes.Small, color: Palette.Accent, bold: true);
                // Kept for the listener, which gets the overlay as mode2Lock. The tag and padlock
                // are its children, so they show and hide with it.
                lockObj = lockImg.SceneObject;
            }
        }

        MenuWiring.On(root, PageBar.Back, listener.OnPress_Back);
        listener.goldTxt = root.Find<Text>(PageBar.GoldTxt);
        listener.mode2Lock = lockObj;
        root.AddComponent(listener);
        root.SetActive(false);
        return root;
    }
}
