/*
 * Builds a small menu scene in two steps: camera, music object, backdrop and title come first,
 * then the buttons once the caller resumes the iterator. Building reads no game service; the
 * Toolbox is consulted later, when the music component starts or a button is clicked. Each click
 * handler plays its sound first and then loads the game, opens settings or quits.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Scenes;

/// <summary>Build scene 1 until the full menu flow exists: play, settings and quit.</summary>
public static class MenuPlaceholderScene
{
    /// <summary>
    /// An iterator runs nothing until it is enumerated, and a caller that stops at the first value
    /// gets a menu without buttons.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent(new Camera { Background = Color.Hex("#16213e") });
        var root = new SceneObject("MenuScene");
        root.AddComponent(new MenuMusic());
        var canvas = new SceneObject("Menu");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new RectTransform().Stretch());
        var bg = new SceneObject("Backdrop", canvas.Transform);
        bg.AddComponent(new RectTransform().Stretch());
        bg.AddComponent(new Image { Color = Color.Hex("#1d2b53"), GradientBottom = Color.Hex("#0b1024") });
        var title = new SceneObject("Title", canvas.Transform);
        title.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(900, 110)));
        title.AddComponent(new Text { Value = "Tarnwick", FontSize = 88, Bold = true, Color = Color.Hex("#ffd23f"), ShadowColor = new Color(0, 0, 0, 0.6f) });
        yield return 0.5f;
        Button(canvas, "Play", 0.45f, () => { Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressYes); Toolbox.Soundmanager.Stop_PlayingBGSound(); Toolbox.GameManager.LoadScene(Constants.sceneIndex_Game, true, 0); });
        Button(canvas, "Settings", 0.58f, () => { Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.Select); Toolbox.GameManager.Instantiate_SettingsMenu(); });
        Button(canvas, "Quit", 0.71f, () => { Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressNo); Runtime.Current.Platform.Quit(); });
    }

    /// <summary>
    /// y is the vertical anchor as a fraction of the canvas, growing downwards; the callers step it
    /// by 0.13, from 0.45 to 0.58 to 0.71.
    /// </summary>
    static void Button(SceneObject canvas, string label, float y, Action onClick)
    {
        var b = new SceneObject(label, canvas.Transform);
        b.AddComponent(new RectTransform().Place(new Vector2(0.5f, y), Vector2.Zero, new Vector2(320, 72)));
        b.AddComponent(new Image { Color = Color.Hex("#ffc93c"), GradientBottom = Color.Hex("#f29f05"), CornerRadius = 22, OutlineColor = Color.Hex("#7a4b00"), OutlineWidth = 3 });
        b.AddComponent(new Button()).OnClick.AddListener(onClick);
        // The caption is stretched over the button, so it follows any change to the size above.
        var t = new SceneObject("Label", b.Transform);
        t.AddComponent(new RectTransform().Stretch());
        t.AddComponent(new Text { Value = label, FontSize = 32, Bold = true, Color = Color.Hex("#2b1a00") });
    }

    /// <summary>Starts the menu music when the menu scene starts.</summary>
    sealed class MenuMusic : Component
    {
        /// <summary>
        /// Without a ready Toolbox the music is skipped and not tried again here, because the check
        /// runs once, at start.
        /// </summary>
        protected override void OnStart()
        {
            if (Toolbox.IsReady) Toolbox.Soundmanager.PlayBGSound(Toolbox.Soundmanager.menuBG);
        }
    }
}
