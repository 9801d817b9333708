/*
 * Builds three briefing cards from the shared Kit pieces, on one layer, and returns the root
 * object of each. The ride card and the guide's message hand their labels to a listener component
 * on the root, so it can change the texts without searching the tree. The driving card is laid out
 * from a fixed table of tips instead. Path constants beside each builder locate children from the
 * root and have to agree with the names used while building.
 */
using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Screens;

// Cards that explain a ride or the game. Child paths, relative to each root:
//
// "Menues/Ride-Msg"      root "Ride-Msg" (PassengerMsgListner): Panel/Name, Panel/Destination, Panel/Description/Text,
//                        Panel/TimeLimit/Value, Panel/SpeedLimit/Value, Panel/Start Ride
// "Menues/Tutorial_Msg"  root "Tutorial_Msg" (TutorialListner): Panel/Title (titleTxt), Panel/Message (msgTxt),
//                        Panel/Portrait/Characters/Character0..2 (character, hidden), Panel/Next (nextBtn), Panel/Close (closeBtn)
// "Tutorial"             root "Tutorial": Panel/Tips/Tip1..Tip6, Panel/Got It
// GamePlayHints.Build    root "GamePlayTutorial" (GamePlayTutorial, inactive): Card/Hint (textbox), Card/Next,
//                        Pointers/Pointer1..N (one per hint, hidden)

/// <summary>The passenger's ride: who, where to, and the limits to keep.</summary>
public static class RideMsgScreen
{
    public const string Resource = "Menues/Ride-Msg";
    public const string Root = "Ride-Msg";
    /// <summary>
    /// These paths are typed separately from the child names in Build, so renaming a child there
    /// means changing its path here; the compiler cannot catch a mismatch.
    /// </summary>
    public const string Name = "Panel/Name";
    public const string Destination = "Panel/Destination";
    public const string Description = "Panel/Description/Text";
    public const string TimeLimit = "Panel/TimeLimit/Value";
    public const string SpeedLimit = "Panel/SpeedLimit/Value";
    public const string StartRide = "Panel/Start Ride";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.Briefing, 760, 560, "Next Ride", Icons.Bus, ribbonWidth: 360);
        var avatar = Kit.Node(panel, "Avatar", At.Pin(0, 0, 112, 112, 44, 72));
        avatar.AddComponent(new Image { Color = Palette.CardTop, Ellipse = true, OutlineColor = Palette.PanelRim, OutlineWidth = 3, RaycastTarget = false });
        Kit.Icon(avatar, "Icon", Icons.Person, At.Fill(18), Palette.TextMuted);

        Kit.Label(panel, "PassengerLabel", "Passenger", At.Pin(0, 0, 520, 26, 180, 70), FontSizes.Small, TextAlign.Left, Palette.TextMuted);
        // Sample passenger, destination, message and limits fill the card, so it reads complete
        // even before the listener's labels are given other values.
        var name = Kit.Label(panel, "Name", "Mrs. Abernathy", At.Pin(0, 0, 540, 44, 180, 96), FontSizes.Heading, TextAlign.Left, bold: true);
        Kit.Icon(panel, "Pin", Icons.Pin, At.Pin(0, 0, 30, 30, 180, 148), Palette.CoralTop);
        var destination = Kit.Label(panel, "Destination", "Harbour Market", At.Pin(0, 0, 500, 34, 216, 146), FontSizes.Body, TextAlign.Left, Palette.Accent, bold: true);

        // The insets run left, top, right, bottom and leave 672 by 130 of the 760 by 560 panel.
        // The box starts under the destination line, which ends at 180, and stops 14 above the
        // chips, whose tops are 210 from the bottom.
        var descBox = Kit.Panel(panel, "Description", At.Inset(44, 206, 44, 224), PanelStyle.Well).SceneObject;
        var description = Kit.Label(descBox, "Text", "Running late for the morning market. Please hurry, but mind the bumps: there are eggs in the basket!",
            At.Fill(16), FontSizes.Body, TextAlign.Left, wrap: true);

        var time = Chip(panel, "TimeLimit", Icons.Clock, "Time Limit (s)", "120", -172);
        var speed = Chip(panel, "SpeedLimit", Icons.Speedometer, "Speed Limit (km/h)", "50", 172);

        var start = Kit.Button(panel, "Start Ride", ButtonStyle.Primary, At.Point(0.5f, 1, 300, 84, 0, -62), icon: Icons.Play);
        // The listener has to exist before the button is wired, because the click handler is a
        // method of this instance.
        var listner = root.AddComponent(new PassengerMsgListner { passengerName = name, destination = destination, description = description, timeLimit = time, speedLimit = speed });
        start.OnClick.AddListener(listner.OnPress_Close);
        return root;
    }

    /// <summary>
    /// Returns the value label rather than the chip, since that is the part the listener needs;
    /// name becomes the path segment, as in Panel/TimeLimit/Value.
    /// </summary>
    static Text Chip(SceneObject panel, string name, Sprite icon, string label, string value, float dx)
    {
        var chip = Kit.Panel(panel, name, At.Point(0.5f, 1, 320, 84, dx, -168), PanelStyle.Card).SceneObject;
        Kit.Icon(chip, "Icon", icon, At.Pin(0, 0.5f, 54, 54, 16, 0));
        Kit.Label(chip, "Label", label, At.Pin(0, 0, 230, 28, 82, 8), FontSizes.Small, TextAlign.Left, Palette.TextMuted);
        return Kit.Label(chip, "Value", value, At.Pin(0, 1, 230, 44, 82, -6), FontSizes.Heading, TextAlign.Left, Palette.Accent, bold: true);
    }
}

/// <summary>A guide's portrait and a message typed out letter by letter.</summary>
public static class TutorialMsgScreen
{
    public const string Resource = "Menues/Tutorial_Msg";
    public const string Root = "Tutorial_Msg";
    public const string Title = "Panel/Title";
    public const string Message = "Panel/Message";
    public const string Next = "Panel/Next";
    public const string Close = "Panel/Close";
    /// <summary>
    /// Numbered from 0, giving Character0 to Character2; the count of 3 is repeated in Build's
    /// faces array, and the two must change together.
    /// </summary>
    public static readonly string[] Characters = Enumerable.Range(0, 3).Select(i => $"Panel/Portrait/Characters/Character{i}").ToArray();

    public const string DefaultMessage =
        "I'm Rosa, your dispatcher. Drive to the glowing stop, open the doors and let the passengers in. " +
        "Then get them where they need to go before the clock runs out!";

    public static SceneObject Build()
    {
        var root = Kit.Canvas(Root, Layers.Briefing);
        Kit.Dim(root).Color = Palette.Dim.WithAlpha(0.45f);
        var panel = Kit.Panel(root, "Panel", At.Center(920, 330, 0, 150)).SceneObject;

        var portrait = Kit.Node(panel, "Portrait", At.Point(0, 0.5f, 230, 230, 150, -36));
        portrait.AddComponent(new Image { Color = Palette.CardTop, Ellipse = true, OutlineColor = Palette.Accent, OutlineWidth = 5, RaycastTarget = false });
        Kit.Icon(portrait, "Placeholder", Icons.Person, At.Fill(40), Palette.CardBottom);
        var characters = Kit.Node(portrait, "Characters", At.Fill(8));
        var faces = new SceneObject[3];
        for (int i = 0; i < faces.Length; i++)
        {
            // Order matters: faces[i] holds the picture of character i, and the listener receives
            // the array in that order. Each starts hidden, leaving the placeholder icon visible.
            faces[i] = Kit.Icon(characters, $"Character{i}", Icons.AtSize(Icons.Character(i), 256), At.Fill()).SceneObject;
            faces[i].SetActive(false);
        }

        var title = Kit.Label(panel, "Title", TutorialListner.WelcomeTitle, At.Pin(0, 0, 560, 48, 292, 28), FontSizes.Heading, TextAlign.Left, Palette.Accent, bold: true);
        // The bottom inset of 112 keeps wrapped text clear of the Next button, whose top is 104
        // above the panel's edge (28 + 76).
        var msg = Kit.Label(panel, "Message", DefaultMessage, At.Inset(292, 82, 44, 112), FontSizes.Body, TextAlign.TopLeft, wrap: true);
        // The pop-up binds its own buttons when it starts.
        var next = Kit.Button(panel, "Next", ButtonStyle.Primary, At.Pin(1, 1, 220, 76, -40, -28), icon: Icons.Next);
        var close = Kit.CloseButton(panel);
        root.AddComponent(new TutorialListner { titleTxt = title, msgTxt = msg, character = faces, nextBtn = next, closeBtn = close });
        return root;
    }
}

/// <summary>How to drive, on one card.</summary>
public static class TutorialScreen
{
    public const string Resource = "Tutorial";
    public const string Root = "Tutorial";
    public const string GotIt = "Panel/Got It";
    /// <summary>
    /// Numbered from 1, unlike the characters, to match the i + 1 in Build. The 6 is separate from
    /// TipList's length, so adding a tip means raising it too.
    /// </summary>
    public static readonly string[] Tips = Enumerable.Range(1, 6).Select(i => $"Panel/Tips/Tip{i}").ToArray();

    /// <summary>
    /// Icons are held as functions so that a sprite is fetched in Build, not when the class is
    /// initialised.
    /// </summary>
    static readonly (Func<Sprite> Icon, string Title, string Text)[] TipList =
    [
        (() => Icons.Speedometer, "Drive", "Hold W or the pedal to speed up, S to brake and reverse."),
        (() => Icons.Next, "Steer", "A and D, or the arrows on screen, turn the wheel."),
        (() => Icons.Pin, "Bus Stops", "Stop inside the glowing bay at 20 km/h or less."),
        (() => Icons.Person, "Doors", "Press the door button to let passengers on and off."),
        (() => Icons.Clock, "On Time", "Reach the last stop before the route's timer runs out."),
        (() => Icons.Pause, "Take a Break", "Pause any time: the city will wait for you."),
    ];

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.Briefing, 960, 580, "How to Drive", Icons.Bus, ribbonWidth: 400);
        var tips = Kit.Node(panel, "Tips", At.Inset(40, 64, 40, 124));
        // Three tiles and two gaps take 3 * 280 + 2 * 20 = 880, the full width of the Tips node
        // (960 - 40 - 40); two rows take 360 of its 392 height.
        const float w = 280, h = 170, gap = 20;
        for (int i = 0; i < TipList.Length; i++)
        {
            // Fills left to right, then down: i = 0 lands at (-300, -95) and i = 4, in column 1
            // and row 1, at (0, 95). The 0.5 used below centres exactly two rows, so a seventh tip
            // would fall below the area.
            int col = i % 3, row = i / 3;
            var (icon, title, text) = TipList[i];
            var tile = Kit.Panel(tips, $"Tip{i + 1}", At.Center(w, h, (col - 1) * (w + gap), (row - 0.5f) * (h + gap)), PanelStyle.Card).SceneObject;
            var badge = Kit.Node(tile, "Badge", At.Pin(0, 0, 56, 56, 16, 16));
            badge.AddComponent(new Image { Color = Palette.Well, Ellipse = true, RaycastTarget = false });
            Kit.Icon(badge, "Icon", icon(), At.Fill(10), Palette.Accent);
            Kit.Label(tile, "Title", title, At.Pin(0, 0, 190, 56, 84, 16), FontSizes.Body + 2, TextAlign.Left, bold: true);
            Kit.Label(tile, "Text", text, At.Inset(18, 82, 18, 12), FontSizes.Small, TextAlign.TopLeft, Palette.TextMuted, wrap: true);
        }
        Kit.Button(panel, "Got It", ButtonStyle.Primary, At.Point(0.5f, 1, 280, 84, 0, -64), icon: Icons.Tick);
        return root;
    }
}
