/*
 * Builds the object trees of the front menu and of the settings and options pop-ups, and publishes
 * the paths by which their parts are found. A path is the chain of names given to the nodes as
 * they are made, so a name changed in a Build method must change in its constant too. The main
 * menu and options builders pass no handlers to their controls, while the settings builder creates
 * a SettingsListner and binds its rows and close button to it. ScreenContent lists the three
 * builders by their Resource path, and each call returns a new root.
 */
using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Screens;

// The main menu and the sound screens. Child paths, relative to each root:
//
// "Menues/MainMenu"  root "MainMenu": TopBar/Coins/Amount (goldTxt), Play, TopBar/Shop, TopBar/Settings, TopBar/Quit,
//                    Links/Daily Reward, Links/Rate Us, Links/More Games
// "Menues/Settings"  root "Settings" (SettingsListner): Panel/Rows/Sound (soundBtn, holds Switch), Panel/Rows/Music (musicBtn),
//                    Panel/Rows/Auto Pause (focusPauseBtn), Panel/Close
// "Menues/Options"   root "Options": Panel/Rows/SoundVolume/Slider, Panel/Rows/MusicVolume/Slider,
//                    Panel/Rows/Controls/Arrows, Panel/Rows/Controls/Steering Wheel, Panel/Done, Panel/Close

/// <summary>The front page: the name, a big Play button, the coin balance and the ways to the shop, settings and daily gift.</summary>
public static class MainMenuScreen
{
    public const string Resource = "Menues/MainMenu";
    public const string Root = "MainMenu";
    /// <summary>
    /// Build names none of these three nodes itself: they come from Kit.TopBar and Kit.CoinCounter,
    /// so a rename there breaks this path.
    /// </summary>
    public const string GoldTxt = "TopBar/Coins/Amount";
    public const string Play = "Play";
    public const string Shop = "TopBar/Shop";
    public const string Settings = "TopBar/Settings";
    public const string Quit = "TopBar/Quit";
    public const string Share = "TopBar/Share";
    public const string DailyReward = "Links/Daily Reward";
    public const string RateUs = "Links/Rate Us";
    public const string MoreGames = "Links/More Games";

    public static SceneObject Build()
    {
        var root = Kit.Canvas(Root, Layers.Menu);
        Kit.Backdrop(root);
        // Backdrop and town go in before the controls, so that what is added later is drawn over
        // them.
        Scenery.Town(root, 300);
        // Pinned to the bottom edge, the bus stands in the road band, which is 300 * 0.2 = 60
        // units high.
        Kit.Icon(root, "Bus", Icons.AtSize(Icons.Bus, 256), At.Pin(0, 1, 210, 210, 40, 0));

        var bar = Kit.TopBar(root);
        Kit.IconButton(bar, "Quit", Icons.Power, At.Pin(0, 0.5f, 64, 64, 20, 0), style: ButtonStyle.Cancel);
        Kit.IconButton(bar, "Share", Icons.Share, At.Pin(0, 0.5f, 64, 64, 100, 0));
        Kit.IconButton(bar, "Settings", Icons.Gear, At.Pin(1, 0.5f, 64, 64, -20, 0));
        Kit.IconButton(bar, "Shop", Icons.Cart, At.Pin(1, 0.5f, 64, 64, -100, 0), style: ButtonStyle.Secondary);
        Kit.CoinCounter(bar, At.Pin(1, 0.5f, 220, 56, -190, 0));

        Kit.Label(root, "Logo", "Tarnwick", At.Point(0.5f, 0.28f, 900, 120), 96, color: Palette.Accent, bold: true);
        Kit.Label(root, "Subtitle", "City Bus Driver", At.Point(0.5f, 0.28f, 700, 46, 0, 72), FontSizes.Heading, color: Palette.TextMuted, bold: true);
        Kit.Button(root, "Play", ButtonStyle.Primary, At.Point(0.5f, 0.57f, 320, 96), icon: Icons.Play);

        // Shares Play's anchor of 0.57 so the two move together when the window changes. Play
        // reaches 48 below the anchor and the links start at 104 - 34 = 70, a gap of 22.
        var links = Kit.Node(root, "Links", At.Point(0.5f, 0.57f, 820, 68, 0, 104));
        Kit.Button(links, "Daily Reward", ButtonStyle.Secondary, At.Center(260, 68, -280), icon: Icons.Gift);
        Kit.Button(links, "Rate Us", ButtonStyle.Secondary, At.Center(260, 68, 0), icon: Icons.Star);
        Kit.Button(links, "More Games", ButtonStyle.Secondary, At.Center(260, 68, 280), icon: Icons.Podium);
        return root;
    }
}

/// <summary>Sound effects and music on or off. Each row is one button holding its switch; the listener sets the switch.</summary>
public static class SettingsScreen
{
    public const string Resource = "Menues/Settings";
    public const string Root = "Settings";
    public const string Sound = "Panel/Rows/Sound";
    public const string SoundSwitch = "Panel/Rows/Sound/Switch";
    public const string Music = "Panel/Rows/Music";
    public const string MusicSwitch = "Panel/Rows/Music/Switch";
    public const string AutoPause = "Panel/Rows/Auto Pause";
    public const string AutoPauseSwitch = "Panel/Rows/Auto Pause/Switch";
    public const string Close = "Panel/Close";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.MenuPopup, 620, 520, "Settings", Icons.Gear, ribbonWidth: 360);
        // The insets leave 520 - 70 - 50 = 400 units of height. Row centres at 1/6, 3/6 and 5/6
        // sit in the middle of equal thirds of about 133, so rows 100 high are about 33 apart.
        var rows = Kit.Node(panel, "Rows", At.Inset(50, 70, 50, 50));
        // Created before the rows because they bind its methods, and given its buttons afterwards
        // because Row returns them.
        var listener = new SettingsListner();
        var sound = Row(rows, "Sound", Icons.SpeakerOn, 1f / 6, listener.OnSoundToggle);
        var music = Row(rows, "Music", Icons.Music, 3f / 6, listener.OnMusicToggle);
        var away = Row(rows, "Auto Pause", Icons.Pause, 5f / 6, listener.OnFocusPauseToggle);
        // Makes room for the note: in the 100-high row the label now takes 14 to 58 and the note
        // 58 to 88. The lookup relies on Row naming its text node "Label".
        away.Child("Label")!.GetComponent<RectTransform>()!.Place(new(0, 0), new(100, 14), new(270, 44));
        Kit.Label(away, "Note", "when the window loses focus", At.Pin(0, 1, 280, 30, 100, -12), FontSizes.Small, TextAlign.Left, Palette.TextMuted);
        listener.soundBtn = sound;
        listener.musicBtn = music;
        listener.focusPauseBtn = away;
        // Attached only once its three button fields are set, so the component does not join the
        // tree with them empty.
        root.AddComponent(listener);
        Kit.CloseButton(panel, listener.OnPress_Close);
        // Graphics quality and smoothing have a window of their own.
        Kit.IconButton(panel, "Graphics", Icons.Camera, At.Point(0, 0, 64, 64, 48, 16), () => GraphicsScreen.Open(Runtime.Current));
        // Uses the same x of 48 as the icon button, which centres it beneath; its name differs so
        // that "Panel/Graphics" still means the button.
        Kit.Label(panel, "Graphics Label", "Graphics", At.Point(0, 0, 110, 24, 48, 60), FontSizes.Small, TextAlign.Center, Palette.TextMuted, bold: true);
        // Keys, gamepad, steering feel and the HUD: a page of their own, hung from the bottom edge.
        Kit.Button(panel, "Controls", ButtonStyle.Secondary, At.Point(0.5f, 1, 260, 64, 0, 0), () => ControlsPage.Open(root.Runtime), Icons.Keyboard);
        return root;
    }

    /// <summary>
    /// The label is also the node's name, so rewording a row's text moves its path and that of its
    /// switch. The y is the row centre as a share of the height of rows.
    /// </summary>
    static SceneObject Row(SceneObject rows, string label, Sprite icon, float y, Action onClick)
    {
        var row = Kit.Panel(rows, label, At.Band(y, 100), PanelStyle.Card).SceneObject;
        row.AddComponent(new Button()).OnClick.AddListener(onClick);
        Kit.Icon(row, "Icon", icon, At.Pin(0, 0.5f, 56, 56, 24, 0));
        Kit.Label(row, "Label", label, At.Inset(100, 8, 150, 8), FontSizes.Heading, TextAlign.Left, bold: true);
        // The row drives the switch, so the switch must not flip itself on the same click.
        Kit.Switch(row, "Switch", At.Pin(1, 0.5f, 104, 52, -24, 0)).ToggleOnClick = false;
        return row;
    }
}

/// <summary>Volumes and the steering choice.</summary>
public static class OptionsScreen
{
    public const string Resource = "Menues/Options";
    public const string Root = "Options";
    public const string SoundVolume = "Panel/Rows/SoundVolume/Slider";
    public const string MusicVolume = "Panel/Rows/MusicVolume/Slider";
    public const string Arrows = "Panel/Rows/Controls/Arrows";
    public const string SteeringWheel = "Panel/Rows/Controls/Steering Wheel";
    public const string Done = "Panel/Done";
    public const string Close = "Panel/Close";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.MenuPopup, 780, 540, "Options", Icons.Gear, ribbonWidth: 360);
        // The height left is 540 - 66 - 130 = 344, about 115 for each 96-high row. The 130 at the
        // bottom clears the Done button, whose top is 66 + 40 = 106 above the panel's edge.
        var rows = Kit.Node(panel, "Rows", At.Inset(44, 66, 44, 130));
        SliderRow(rows, "SoundVolume", "Sound Volume", Icons.SpeakerOn, 1f / 6);
        SliderRow(rows, "MusicVolume", "Music Volume", Icons.Music, 3f / 6);

        var controls = Kit.Panel(rows, "Controls", At.Band(5f / 6, 96), PanelStyle.Card).SceneObject;
        Kit.Icon(controls, "Icon", Icons.Bus, At.Pin(0, 0.5f, 60, 60, 18, 0));
        Kit.Label(controls, "Label", "Controls", At.Pin(0, 0.5f, 150, 60, 92, 0), FontSizes.Body + 2, TextAlign.Left, bold: true);
        // The row is 780 - 88 = 692 wide. The wheel toggle takes 20 to 290 from the right and this
        // one 300 to 450, so it begins at 242, just where the label ends; longer captions need a
        // new layout.
        Kit.Toggle(controls, "Arrows", At.Pin(1, 0.5f, 150, 56, -300, 0), on: true);
        Kit.Toggle(controls, "Steering Wheel", At.Pin(1, 0.5f, 270, 56, -20, 0));

        Kit.Button(panel, "Done", ButtonStyle.Primary, At.Point(0.5f, 1, 260, 80, 0, -66), icon: Icons.Tick);
        Kit.CloseButton(panel);
        return root;
    }

    /// <summary>
    /// Takes the node name apart from the shown text, so the text can be reworded without touching
    /// the slider's path.
    /// </summary>
    static void SliderRow(SceneObject rows, string name, string label, Sprite icon, float y)
    {
        var row = Kit.Panel(rows, name, At.Band(y, 96), PanelStyle.Card).SceneObject;
        Kit.Icon(row, "Icon", icon, At.Pin(0, 0.5f, 52, 52, 22, 0));
        Kit.Label(row, "Label", label, At.Pin(0, 0.5f, 220, 60, 92, 0), FontSizes.Body + 2, TextAlign.Left, bold: true);
        // The 0.8 is only the starting position; no stored volume is read here.
        Kit.Slider(row, "Slider", At.Pin(1, 0.5f, 320, 56, -36, 0), 0.8f);
    }
}
