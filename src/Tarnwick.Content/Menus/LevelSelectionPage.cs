using System.Globalization;
using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Menus;

// Root "LevelSelection" (LevelSelectionMenuListner), child paths:
// TopBar/Back, TopBar/Shop, TopBar/Coins/Amount (goldTxt), Grid/Level1..Level21 (LevelSelectionLevelBtnHandler; Number (buttonTxt),
// Stars/Star1..Star3/Fill (star), Lock (lockObj, takes the presses while locked)), LevelLocked (LevelLockedListner, authored hidden)

/// <summary>The level selection page: a grid of numbered levels of the chosen mode.</summary>
public static class LevelSelectionPage
{
    public const string Root = "LevelSelection";
    public const int Levels = Tarnwick.Content.Levels.LevelTable.LevelCount, Columns = 7;
    public static string Level(int i) => "Grid/Level" + (i + 1).ToString(CultureInfo.InvariantCulture);

    public static SceneObject Build()
    {
        var root = Kit.Canvas(Root, Layers.Menu);
        Kit.Backdrop(root);
        Screens.Scenery.Town(root, 200);
        var listener = new LevelSelectionMenuListner();
        PageBar.Build(root, "Select Level", shop: true);

        const float w = 140, h = 132, gap = 22;
        int rows = (Levels + Columns - 1) / Columns;
        var grid = Kit.Node(root, "Grid", At.Point(0.5f, 0.53f, Columns * w + (Columns - 1) * gap, rows * h + (rows - 1) * gap));
        var buttons = new LevelSelectionLevelBtnHandler?[Levels];
        for (int i = 0; i < Levels; i++)
        {
            int col = i % Columns, row = i / Columns;
            var at = At.Pin(0, 0, w, h, col * (w + gap), row * (h + gap));
            var card = Kit.Panel(grid, "Level" + (i + 1).ToString(CultureInfo.InvariantCulture), at, PanelStyle.Card).SceneObject;
            var handler = new LevelSelectionLevelBtnHandler();
            card.AddComponent(new Button()).OnClick.AddListener(handler.Press_LevelButton);
            handler.buttonTxt = Kit.Label(card, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), At.Band(0, 70, 50, 8), FontSizes.Title + 4, bold: true);
            handler.star = Kit.StarRow(card, "Stars", 3, At.Band(1, 36, -28), 30).Fills;
            var lockImg = Kit.LockOverlay(card, 18);
            lockImg.SceneObject.AddComponent(new Button()).OnClick.AddListener(handler.Press_LevelLockButton);
            // The padlock takes the stars' place so the number still reads through the shade.
            if (lockImg.SceneObject.Child("Icon")?.GetComponent<RectTransform>() is { } padlock) At.Point(0.5f, 1, 46, 46, 0, -32).Apply(padlock);
            handler.lockObj = lockImg.SceneObject;
            var grade = Kit.Label(card, "Best Grade", "", At.Pin(1, 0, 40, 34, -6, 4), FontSizes.Body + 2, TextAlign.Center, Palette.Accent, bold: true);
            card.AddComponent(new BestGradeBadge { Level = i, Label = grade });
            card.AddComponent(handler);
            buttons[i] = handler;
        }

        // Nothing opens this note; it is here for scene events that want it.
        var (note, notePanel) = Kit.Modal("LevelLocked", Layers.Message, 560, 300, "Locked", Icons.Lock, ribbonWidth: 300);
        Kit.Label(notePanel, "Message", "Finish the level before it to open this one.", At.Inset(40, 60, 40, 110), FontSizes.Body, wrap: true);
        var noteListener = note.AddComponent(new LevelLockedListner());
        Kit.Button(notePanel, "OK", ButtonStyle.Primary, At.Point(0.5f, 1, 220, 76, 0, -62), noteListener.Press_CloseButton);
        note.Transform.SetParent(root.Transform, false);
        note.SetActive(false);

        MenuWiring.On(root, PageBar.Back, listener.Press_BackButton);
        MenuWiring.On(root, PageBar.Shop, listener.OnPress_Shop);
        listener.buttons = buttons;
        listener.goldTxt = root.Find<Text>(PageBar.GoldTxt);
        root.AddComponent(listener);
        root.SetActive(false);
        return root;
    }
}

/// <summary>The best ride grade of a level, in the corner of its tile, for the mode being chosen.</summary>
public sealed class BestGradeBadge : Component
{
    public int Level;
    public Text? Label;
    int shownMode = -1;

    protected override void OnEnable() => shownMode = -1;

    protected override void OnUpdate()
    {
        int mode = Game.MenuCommon.Prefs?.LastSelectedMode ?? 0;
        if (mode == shownMode || Label == null) return;
        shownMode = mode;
        Label.Value = Game.Progress.BestGrades.For(Runtime).Best(mode, Level) ?? "";
    }
}
