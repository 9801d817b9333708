/*
 * Opens the listed screens one at a time in a fresh ScreenFixture and checks them against general
 * layout rules and against the child paths their own screen types declare. The resource list
 * drives both theories, while ScreenTypes finds the matching type by reflection on its Resource
 * constant. A screen added to the game therefore needs an entry in the list and a type with
 * Resource and Root constants. The last test compares the sort orders of screens opened side by
 * side.
 */
using System.Reflection;
using Tarnwick.Content.Screens;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Screens;

/// <summary>Every screen the factory can create: it exists, builds cleanly and looks laid out.</summary>
public class ScreenLayoutTests
{
    /// <summary>Every resource the game's screen factory names.</summary>
    public static TheoryData<string> Resources => new()
    {
        "Menues/Consent", "Menues/Loading", "Menues/MainMenu", "Menues/Settings", "Menues/Options",
        "Menues/Daily Reward", "Menues/DailyReward", "Menues/Shop", "Menues/LowCoins", "Menues/QuitMenu",
        "Menues/SureMenu", "Menues/Review", "Menues/SetName", "Menues/Leaderboard", "Menues/CrossPromotion",
        "Menues/Popup-Msg", "Menues/Coins Effect", "RewardEffect", "Menues/Pause", "Menues/LevelComplete",
        "Menues/LevelFail", "Menues/TryAgain", "Menues/Ride-Msg", "Menues/Tutorial_Msg", "Tutorial", "Menues/Blackout",
    };

    /// <summary>
    /// Tolerance in canvas units for rectangles that end a fraction outside the canvas: a right
    /// edge at 1280.4 passes, one at 1280.6 fails.
    /// </summary>
    const float Slack = 0.5f;

    [Theory]
    [MemberData(nameof(Resources))]
    public void Screen_builds_and_fits_the_reference_canvas(string resource)
    {
        using var f = new ScreenFixture();
        Assert.True(f.Rt.Resources.Exists(resource), $"{resource} is not registered");
        var root = f.Open(resource);
        // Runs one frame before anything is measured, so a warning or error logged by the screen's
        // first frame is caught as well as one from building it.
        f.Host.RunFrames(1);
        Assert.Empty(f.Problems);
        Assert.NotNull(root.GetComponent<Canvas>());

        foreach (var g in root.GetComponentsInChildren<Graphic>())
        {
            // The limits are the fixture's default size of 1280 by 720. They must change together
            // with it.
            var r = g.GetComponent<RectTransform>()!.GetRect();
            Assert.True(r.X >= -Slack && r.Y >= -Slack && r.Right <= 1280 + Slack && r.Bottom <= 720 + Slack,
                $"{g.SceneObject.Path} at {r} leaves the 1280×720 canvas");
        }

        var buttons = root.GetComponentsInChildren<Button>();
        var labels = new List<string>();
        foreach (var b in buttons)
        {
            var label = LabelOf(b);
            if (label == null)
            {
                // An icon button: a picture and a name that says what it does.
                Assert.NotNull(b.GetComponentInChildren<Graphic>());
                Assert.DoesNotContain(b.Name, new[] { "Object", "Button", "" });
                labels.Add(b.Name);
            }
            else labels.Add(label);
        }
        // Visible labels and icon names share one list and are compared without regard to case, so
        // "Close" and "CLOSE" on one screen would fail. Clicks in other tests find buttons by such
        // words.
        Assert.Equal(labels.Count, labels.Distinct(StringComparer.OrdinalIgnoreCase).Count());

        // Starting j at i + 1 compares each pair once and never a button with itself.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var a = buttons[i].GetComponent<RectTransform>()!.GetRect();
                var b = buttons[j].GetComponent<RectTransform>()!.GetRect();
                // Judged by area, so buttons may touch or share a sliver: an overlap of 0.5 by 1.5
                // is 0.75 and passes, one of 2 by 3 fails.
                var o = a.Intersect(b);
                Assert.True(o.W * o.H < 1, $"{buttons[i].SceneObject.Path} overlaps {buttons[j].SceneObject.Path}");
            }
    }

    [Theory]
    [MemberData(nameof(Resources))]
    public void Named_child_paths_exist(string resource)
    {
        using var f = new ScreenFixture();
        // Single throws unless exactly one screen type carries this resource name, so a missing
        // type and a duplicated name both fail here.
        var type = ScreenTypes.Single(t => (string?)t.GetField("Resource")?.GetRawConstantValue() == resource);
        var root = f.Open(resource);
        Assert.Equal((string)type.GetField("Root")!.GetRawConstantValue()!, root.Name);
        int checkedPaths = 0;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.Name is "Resource" or "Root") continue;
            // String constants that look like paths are taken one by one. A string array is taken
            // only if all its entries look like paths, so one sentence among them leaves the whole
            // array unchecked. Fields of other kinds yield nothing.
            IEnumerable<string> paths = field switch
            {
                { IsLiteral: true, FieldType: var t } when t == typeof(string) && IsPath((string)field.GetRawConstantValue()!) => [(string)field.GetRawConstantValue()!],
                { FieldType: var t } when t == typeof(string[]) && ((string[])field.GetValue(null)!).All(IsPath) => (string[])field.GetValue(null)!,
                _ => [],
            };
            foreach (var p in paths)
            {
                Assert.True(root.Transform.Find(p) != null, $"{type.Name}.{field.Name}: no '{p}' under {root.Name}");
                checkedPaths++;
            }
        }
        // Without this count a type whose strings were all filtered out by IsPath would pass with
        // nothing checked.
        Assert.True(checkedPaths > 0, $"{type.Name} names no child paths");
    }

    [Fact]
    public void Popups_draw_above_menus_and_loading_above_all()
    {
        using var f = new ScreenFixture();
        // Each call opens another screen and leaves it open. Only the canvas's sort order is read,
        // so no frame has to run.
        int Order(string r) => f.Open(r).GetComponent<Canvas>()!.SortOrder;
        int menu = Order("Menues/MainMenu"), shop = Order("Menues/Shop"), msg = Order("Menues/Popup-Msg"), pause = Order("Menues/Pause");
        int loading = Order("Menues/Loading"), blackout = Order("Menues/Blackout"), settings = Order("Menues/Settings");
        Assert.True(menu < shop && shop < msg && msg < loading && loading < blackout);
        Assert.True(pause < settings, "settings opened from the pause screen must cover it");
    }

    /// <summary>
    /// IsLiteral restricts the search to types whose Resource is a const, which is what
    /// GetRawConstantValue needs to read it.
    /// </summary>
    static readonly Type[] ScreenTypes = typeof(ScreenContent).Assembly.GetTypes()
        .Where(t => t.Namespace == typeof(ScreenContent).Namespace && t.GetField("Resource") is { IsLiteral: true }).ToArray();

    // Screen records also hold texts and numbers; child paths are the strings that name objects.
    static bool IsPath(string s) => s.Length > 0 && s.Length < 80 && !s.Contains(". ") && !s.EndsWith('.') && !s.Contains('\n');

    /// <summary>
    /// Takes the first text under the button that a player could read: active, with alpha above 0.1
    /// and not blank. Null means that the button has no such text, and the layout test then treats
    /// it as an icon button.
    /// </summary>
    static string? LabelOf(Button b)
    {
        foreach (var t in b.SceneObject.GetComponentsInChildren<Text>())
            if (t.IsActiveAndEnabled && t.Color.A > 0.1f && !string.IsNullOrWhiteSpace(t.Value)) return t.Value.Trim();
        return null;
    }
}
