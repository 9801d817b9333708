using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Screens;

// Screens of the start-up and the plain message pop-up. Child paths, relative to each root:
//
// "Menues/Consent"    root "Consent" (PopupMsgListner):  Panel/Message (msgTxt), Panel/Buttons/Agree, Panel/Buttons/Privacy Policy
// "Menues/Popup-Msg"  root "Popup-Msg" (PopupMsgListner): Panel/Message (msgTxt), Panel/OK
// "Menues/Loading"    root "Loading" (Loading):           Bar/Fill (loadingBar), Bar, Status, HintStrip/Hint, Logo, Bus

/// <summary>First run: what the game keeps and shows, an agree button and a link to the privacy policy.</summary>
public static class ConsentScreen
{
    public const string Resource = "Menues/Consent";
    public const string Root = "Consent";
    public const string Message = "Panel/Message";
    public const string Agree = "Panel/Buttons/Agree";
    public const string PrivacyPolicy = "Panel/Buttons/Privacy Policy";

    public const string Text =
        "Tarnwick keeps your progress, coins and settings on this computer. " +
        "To keep the buses running for free, we show ads and count a few anonymous facts about play, " +
        "such as which routes get finished. We never sell what we learn.\n\n" +
        "Read the Privacy Policy to see what is collected and why, or press Agree to start driving.";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.Consent, 780, 480, "Welcome Aboard!", Icons.Bus, ribbonWidth: 460);
        var msg = Kit.Label(panel, "Message", Text, At.Inset(56, 66, 56, 130), FontSizes.Body, TextAlign.Center, wrap: true);
        var listener = root.AddComponent(new PopupMsgListner { msgTxt = msg, Dismissable = false });
        var buttons = Kit.Node(panel, "Buttons", At.Band(1, 84, -76));
        Kit.Button(buttons, "Privacy Policy", ButtonStyle.Secondary, At.Center(280, 72, -165), listener.OnPress_PrivacyPolicy);
        Kit.Button(buttons, "Agree", ButtonStyle.Primary, At.Center(280, 84, 165), listener.OnPress_AgreeOfConsent, Icons.Tick);
        return root;
    }
}

/// <summary>A short message with an OK button, used for "you can't do that yet" notes.</summary>
public static class PopupMsgScreen
{
    public const string Resource = "Menues/Popup-Msg";
    public const string Root = "Popup-Msg";
    public const string Message = "Panel/Message";
    public const string Ok = "Panel/OK";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.Message, 640, 360, "Notice", Icons.Info, ribbonWidth: 320);
        var msg = Kit.Label(panel, "Message", "", At.Inset(48, 60, 48, 120), FontSizes.Body + 2, wrap: true);
        var listener = root.AddComponent(new PopupMsgListner { msgTxt = msg });
        Kit.Button(panel, "OK", ButtonStyle.Primary, At.Point(0.5f, 1, 240, 80, 0, -70), listener.OnPress_Close);
        return root;
    }
}

/// <summary>The full-window loading screen with the game's name, the bus and a bar following the scene load.</summary>
public static class LoadingScreen
{
    public const string Resource = "Menues/Loading";
    public const string Root = "Loading";
    public const string Bar = "Bar";
    public const string BarFill = "Bar/Fill";
    public const string Status = "Status";
    public const string Hint = "HintStrip/Hint";
    public const string Logo = "Logo";
    public const string Bus = "Bus";

    public static readonly string[] Hints =
    [
        "Stop inside the bus bay at 20 km/h or less to open the doors.",
        "Mind the speed limit: your passengers feel every bump.",
        "People on the crossing always have right of way.",
        "Finish a route quickly to earn all three stars.",
        "Come back every day: the daily gift grows all week.",
        "Every route has a time limit. Keep an eye on the clock!",
        "New buses are waiting in the depot. Save up your coins!",
    ];

    public static SceneObject Build()
    {
        var root = Kit.Canvas(Root, Layers.Loading);
        Kit.Backdrop(root);
        Scenery.Town(root, 300);
        Kit.Label(root, Logo, "Tarnwick", At.Point(0.5f, 0.24f, 900, 120), 96, color: Palette.Accent, bold: true);
        Kit.Label(root, "Subtitle", "City Bus Driver", At.Point(0.5f, 0.24f, 700, 46, 0, 74), FontSizes.Heading, color: Palette.TextMuted, bold: true);
        Kit.Label(root, Status, "Loading...", At.Point(0.5f, 0.5f, 600, 40, 0, -10), FontSizes.Body, bold: true);
        var (_, fill) = Kit.ProgressBar(root, Bar, At.Point(0.5f, 0.5f, 640, 36, 0, 34));
        // Shown over the town, so it sits on a dark strip to stay readable.
        var hintStrip = Kit.Node(root, "HintStrip", At.Point(0.5f, 0.5f, 860, 44, 0, 92));
        hintStrip.AddComponent(new Image { Color = Palette.Well.WithAlpha(0.55f), CornerRadius = 22, RaycastTarget = false });
        var hint = Hints[Runtime.Current.Clock.FrameCount % Hints.Length];
        Kit.Label(hintStrip, "Hint", hint, At.Fill(6), FontSizes.Small + 2, color: Palette.TextMuted);
        Kit.Icon(root, Bus, Icons.AtSize(Icons.Bus, 256), At.Pin(0.5f, 1, 220, 220, 0, 0));
        root.AddComponent(new Loading { loadingBar = fill });
        return root;
    }
}
