using Tarnwick.Content.UI;
using Tarnwick.Engine;

namespace Tarnwick.Content.Screens;

// The screens that end or interrupt a level. Child paths, relative to each root:
//
// "Menues/Pause"          root "Pause": Panel/Buttons/Resume, Panel/Buttons/Restart, Panel/Buttons/Settings, Panel/Buttons/Traffic,
//                         Panel/Buttons/Home
// "Menues/LevelComplete"  root "LevelComplete": Panel/Stars/Star1..Star3/Fill (star, hidden), Panel/Reward/Amount (rewardTxt),
//                         Panel/2x Reward (doubleRewardButton), Panel/Buttons/Next (nextButton), Panel/Buttons/Restart, Panel/Buttons/Home
// "Menues/LevelFail"      root "LevelFail": Panel/Reason, Panel/Message, Panel/Buttons/Restart, Panel/Buttons/Home
// "Menues/TryAgain"       root "TryAgain": Panel/Message, Panel/Buttons/Try Again, Panel/Buttons/Home

/// <summary>The game stands still behind this until the player resumes, restarts or goes home.</summary>
public static class PauseScreen
{
    public const string Resource = "Menues/Pause";
    public const string Root = "Pause";
    public const string Resume = "Panel/Buttons/Resume";
    public const string Restart = "Panel/Buttons/Restart";
    public const string Settings = "Panel/Buttons/Settings";
    public const string Traffic = "Panel/Buttons/Traffic";
    public const string Home = "Panel/Buttons/Home";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.Result, 520, 580, "Paused", Icons.Pause, ribbonWidth: 320);
        var buttons = Kit.Node(panel, "Buttons", At.Inset(70, 64, 70, 36));
        (string Label, ButtonStyle Style, Sprite Icon)[] list =
        [
            ("Resume", ButtonStyle.Primary, Icons.Play),
            ("Restart", ButtonStyle.Secondary, Icons.Restart),
            ("Settings", ButtonStyle.Secondary, Icons.Gear),
            ("Traffic", ButtonStyle.Secondary, Icons.Bus),
            ("Home", ButtonStyle.Cancel, Icons.Home),
        ];
        // Button i sits at the middle of its fifth of the height: 0.1, 0.3, 0.5, 0.7 and 0.9. The
        // insets leave 580 - 64 - 36 = 480 units, so centres are 96 apart and the 80 and 70 unit
        // buttons keep clear of each other. Adding an entry shrinks that spacing without shrinking
        // the buttons.
        for (int i = 0; i < list.Length; i++)
            Kit.Button(buttons, list[i].Label, list[i].Style, At.Point(0.5f, (i + 0.5f) / list.Length, 360, i == 0 ? 80 : 70), icon: list[i].Icon);
        // The lookup goes by the caption used in the list above and must come after the loop. If
        // the caption changes, Child finds nothing, the ?. skips the call and the button silently
        // loses its panel opener.
        buttons.Child("Traffic")?.AddComponent(new OpenTrafficPanel());
        return root;
    }
}

/// <summary>Stars, the coins paid, a doubled reward for a video, and the way on.</summary>
public static class LevelCompleteScreen
{
    public const string Resource = "Menues/LevelComplete";
    public const string Root = "LevelComplete";
    public const string RewardTxt = "Panel/Reward/Amount";
    public const string DoubleReward = "Panel/2x Reward";
    public const string Next = "Panel/Buttons/Next";
    public const string Restart = "Panel/Buttons/Restart";
    public const string Home = "Panel/Buttons/Home";
    /// <summary>The gold stars, in order; hidden until earned.</summary>
    public static readonly string[] Stars = ["Panel/Stars/Star1/Fill", "Panel/Stars/Star2/Fill", "Panel/Stars/Star3/Fill"];
    public const int ReportRows = 5;
    public const string RideGrade = "Panel/Report/Grade";
    public const string BestGrade = "Panel/Report/Best";
    public static string ReportRow(int i, string part) => "Panel/Report/Row" + i + "/" + part;

    public static SceneObject Build()
    {
        var root = Kit.Canvas(Root, Layers.Result);
        Kit.Dim(root);
        Kit.Icon(root, "Rays", Icons.Rays, At.Center(620, 620, 0, -50), Palette.Gold.WithAlpha(0.22f));
        var panel = Kit.Panel(root, "Panel", At.Center(800, 640, 0, 26)).SceneObject;
        Kit.Ribbon(panel, "Level Complete!", Icons.Trophy, 520, FontSizes.Title);

        Kit.StarRow(panel, "Stars", 3, At.Band(0, 120, 112), 104);

        var reward = Kit.Panel(panel, "Reward", At.Point(0.5f, 0, 380, 72, 0, 222), PanelStyle.Well).SceneObject;
        Kit.Label(reward, "Label", "Reward", At.Pin(0, 0.5f, 120, 60, 22, 0), FontSizes.Body, TextAlign.Left, Palette.TextMuted, bold: true);
        Kit.Icon(reward, "Coin", Icons.Coin, At.Pin(0, 0.5f, 56, 56, 150, 0));
        Kit.Label(reward, "Amount", "0", At.Pin(0, 0.5f, 170, 60, 214, 0), FontSizes.Title, TextAlign.Left, Palette.Accent, bold: true);

        Kit.Button(panel, "2x Reward", ButtonStyle.Secondary, At.Point(0.5f, 0, 300, 64, 0, 304), icon: Icons.Video);

        // The ride report, under the pay-out: a line for each part of the drive and the ride's grade.
        var report = Kit.Panel(panel, "Report", At.Point(0.5f, 0, 700, 180, 0, 442), PanelStyle.Well).SceneObject;
        for (int i = 0; i < ReportRows; i++)
        {
            var row = Kit.Node(report, "Row" + i, At.Pin(0, 0, 480, 32, 20, 10 + i * 32));
            Kit.Label(row, "Name", "", At.Pin(0, 0.5f, 150, 34, 0, 0), FontSizes.Body, TextAlign.Left, Palette.TextMuted, bold: true);
            Kit.Label(row, "Detail", "", At.Pin(0, 0.5f, 260, 34, 150, 0), FontSizes.Body, TextAlign.Left);
            Kit.Label(row, "Grade", "", At.Pin(1, 0.5f, 50, 34, 0, 0), FontSizes.Body + 2, TextAlign.Center, Palette.Accent, bold: true);
        }
        Kit.Label(report, "Ride", "Ride grade", At.Pin(1, 0, 170, 34, -14, 16), FontSizes.Body, TextAlign.Center, Palette.TextMuted, bold: true);
        Kit.Label(report, "Grade", "", At.Pin(1, 0, 170, 96, -14, 48), FontSizes.Title + 30, TextAlign.Center, Palette.Accent, bold: true);
        Kit.Label(report, "Best", "", At.Pin(1, 1, 170, 34, -14, -12), FontSizes.Small + 2, TextAlign.Center, Palette.TextMuted, bold: true);

        var buttons = Kit.Node(panel, "Buttons", At.Band(1, 90, -56));
        Kit.Button(buttons, "Home", ButtonStyle.Cancel, At.Center(200, 74, -236), icon: Icons.Home);
        Kit.Button(buttons, "Restart", ButtonStyle.Secondary, At.Center(210, 74, -16), icon: Icons.Restart);
        Kit.Button(buttons, "Next", ButtonStyle.Primary, At.Center(230, 84, 222), icon: Icons.Next);
        return root;
    }
}

/// <summary>The route went wrong: try again or go home.</summary>
public static class LevelFailScreen
{
    public const string Resource = "Menues/LevelFail";
    public const string Root = "LevelFail";
    /// <summary>Why the level was lost, as the gameplay controller recorded it.</summary>
    public const string Reason = "Panel/Reason";
    public const string Message = "Panel/Message";
    public const string Restart = "Panel/Buttons/Restart";
    public const string Home = "Panel/Buttons/Home";

    public static SceneObject Build() => Retry(Root, "Level Failed", Icons.Bus, true,
        "Don't give up! Every driver has a bad day. Take the route again from the start.", "Restart", reason: true);

    /// <summary>The shared layout of the fail and try-again screens: bad news in coral, a picture, two ways out; with
    /// <paramref name="reason"/>, a line above the message says what went wrong.</summary>
    internal static SceneObject Retry(string name, string title, Sprite picture, bool keepColours, string message, string again, bool reason = false)
    {
        var (root, panel) = Kit.Modal(name, Layers.Result, reason ? 700 : 660, reason ? 540 : 460, title, ribbon: ButtonStyle.Cancel, ribbonWidth: 420, titleSize: FontSizes.Title);
        var pic = Kit.Icon(panel, "Picture", Icons.AtSize(picture, 192), At.Point(0.5f, 0, reason ? 120 : 150, reason ? 120 : 150, 0, reason ? 116 : 134), keepColours ? Color.White : Palette.TextMuted);
        pic.Color = pic.Color with { A = 0.9f };
        if (reason)
        {
            var why = Kit.Label(panel, "Reason", "", At.Inset(40, 184, 40, 236), FontSizes.Heading, TextAlign.Center, Palette.CoralTop, bold: true, wrap: true);
            why.ShadowColor = Color.Black.WithAlpha(0.5f);
        }
        Kit.Label(panel, "Message", message, reason ? At.Inset(56, 310, 56, 118) : At.Inset(48, 214, 48, 126), reason ? FontSizes.Body : FontSizes.Body + 2,
            color: reason ? Palette.TextMuted : null, wrap: true);
        var buttons = Kit.Node(panel, "Buttons", At.Band(1, 88, -70));
        Kit.Button(buttons, "Home", ButtonStyle.Cancel, At.Center(230, 74, -140), icon: Icons.Home);
        Kit.Button(buttons, again, ButtonStyle.Primary, At.Center(250, 84, 140), icon: Icons.Restart);
        return root;
    }
}

/// <summary>Another go at the route.</summary>
public static class TryAgainScreen
{
    public const string Resource = "Menues/TryAgain";
    public const string Root = "TryAgain";
    public const string Message = "Panel/Message";
    public const string TryAgain = "Panel/Buttons/Try Again";
    public const string Home = "Panel/Buttons/Home";

    /// <summary>
    /// Passing "Try Again" yields the path Panel/Buttons/Try Again, so this screen has no Restart
    /// child.
    /// </summary>
    public static SceneObject Build() => LevelFailScreen.Retry(Root, "Out of Time", Icons.Clock, false,
        "So close! The passengers are still waiting.\nHave another go at this route?", "Try Again");
}
