/*
 * Assembles the start-up scene: one registry object that carries the game's services, then a
 * separate ads object and a splash picture. The registry comes first because the services are
 * attached to it and the audio sources and debug overlay hang under it as children. Saved data
 * begins with the built-in record, and the game manager receives the overlay's object and text
 * lines directly. The ads object and splash exist only after the caller resumes the iterator past
 * its single yield.
 */
using System.Numerics;
using Tarnwick.Content.Audio;
using Tarnwick.Content.Progress;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Scenes;

/// <summary>Build scene 0: the registry object with the long-lived services, the ads manager, and a splash.</summary>
public static class StartupScene
{
    public const int DebugLines = 6;

    public static IEnumerable<float> Build(Scene scene)
    {
        // Started first so the worker thread can paint while the objects below are built. The task
        // is not awaited: a failed painting is logged inside it and does not stop this scene.
        WarmUp.Start();
        var registry = new SceneObject("GameManager");
        var db = new DB { prefs = BuiltInRecord.Create(), serverPrefs = Screens.PromotionBanners.Fallback(), getServerData = true };
        var sound = BuildSoundManager(registry);
        var gm = new GameManager();
        registry.AddComponent(new Toolbox());
        registry.AddComponent(gm);
        registry.AddComponent(sound);
        registry.AddComponent(db);
        registry.AddComponent(new PushMessaging { Settings = PushSettings(DeploymentSettings.Current) });
        registry.AddComponent(new notification());
        BuildDebugOverlay(registry, gm);
        yield return 0.5f;

        new SceneObject("AdsManager").AddComponent(new AdsManager());
        BuildSplash();
    }

    /// <summary>
    /// A null list becomes an empty array and null entries are dropped, while AfterSeconds passes
    /// through unchanged. For example, an entry with no From, 60 seconds, title "Hi" and no body
    /// becomes ("", 60, "Hi", "").
    /// </summary>
    static PushMessagingSettings PushSettings(DeploymentSettings d) => new()
    {
        // A deployment file may leave entries or their texts out.
        Scheduled = (d.PushMessages ?? []).Where(m => m != null)
            .Select(m => new ScheduledPush(m.From ?? "", m.AfterSeconds, m.Title ?? "", m.Body ?? "")).ToArray(),
    };

    static SoundManager BuildSoundManager(SceneObject registry)
    {
        var bank = SoundBank.Shared;
        // Gives each source its own child object under the registry, so effects, music and voice
        // keep separate volumes.
        AudioSource Source(string name, float volume)
        {
            var o = new SceneObject(name, registry.Transform);
            return o.AddComponent(new AudioSource { Volume = volume });
        }
        // Clips are copied field by field from the shared bank; a clip added there does not reach
        // the sound manager until it is assigned here too.
        return new SoundManager
        {
            audioo = Source("Effects", 0.9f),
            bgMusicSource = Source("Music", 0.55f),
            voiceovers = Source("Voice", 1f),
            menuBG = bank.menuBG, gameBG = bank.gameBG, RadioMusic = bank.RadioMusic,
            Select = bank.Select, buttonPressYes = bank.buttonPressYes, buttonPressNo = bank.buttonPressNo, back = bank.back,
            fail = bank.fail, complete = bank.complete, Loading = bank.Loading,
            Female = bank.Female, Male = bank.Male, Male_Shouting = bank.Male_Shouting, Female_Shouting = bank.Female_Shouting,
            DoorOpen = bank.DoorOpen, DoorClose = bank.DoorClose, horn = bank.horn, BusWiper = bank.BusWiper,
            WaterExplosion = bank.WaterExplosion, ThankYou_F = bank.ThankYou_F, ThankYou_M = bank.ThankYou_M,
            Seatbelton = bank.Seatbelton, seatbeltoff = bank.seatbeltoff, FlashDip = bank.FlashDip,
            CollectReward = bank.CollectReward, Menucalls = bank.Menucalls,
        };
    }

    static void BuildDebugOverlay(SceneObject registry, GameManager gm)
    {
        var canvasObj = new SceneObject("DebugCanvas", registry.Transform);
        canvasObj.AddComponent(new Canvas { SortOrder = 1000 });
        canvasObj.AddComponent(new RectTransform().Stretch());
        var lines = new Text[DebugLines];
        for (int i = 0; i < DebugLines; i++)
        {
            var line = new SceneObject("Line" + i, canvasObj.Transform);
            line.AddComponent(new RectTransform().Place(new Vector2(0, 1), new Vector2(12, -12 - (DebugLines - 1 - i) * 24), new Vector2(900, 24)));
            lines[i] = line.AddComponent(new Text { FontSize = 18, Alignment = TextAlign.Left, ShadowColor = new Color(0, 0, 0, 0.8f) });
        }
        // Hidden once the lines are in place; the manager gets direct references below, so it can
        // show the overlay without a lookup by name.
        canvasObj.SetActive(false);
        gm.debugCanvas = canvasObj;
        gm.debugTxt = lines;
    }

    static void BuildSplash()
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent(new Camera { Background = Color.Hex("#16213e") });
        var canvas = new SceneObject("Splash");
        // Sorted below the debug canvas, which uses 1000, so that overlay can appear over the
        // splash.
        canvas.AddComponent(new Canvas { SortOrder = -10 });
        canvas.AddComponent(new RectTransform().Stretch());
        var bg = new SceneObject("Backdrop", canvas.Transform);
        bg.AddComponent(new RectTransform().Stretch());
        bg.AddComponent(new Image { Color = Color.Hex("#1d2b53"), GradientBottom = Color.Hex("#0b1024"), RaycastTarget = false });
        var title = new SceneObject("Title", canvas.Transform);
        title.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(900, 120)));
        title.AddComponent(new Text { Value = "Tarnwick", FontSize = 96, Bold = true, Color = Color.Hex("#ffd23f"), ShadowColor = new Color(0, 0, 0, 0.6f) });
        var sub = new SceneObject("Subtitle", canvas.Transform);
        sub.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(900, 50)));
        sub.AddComponent(new Text { Value = "City Bus Driver", FontSize = 32, Color = Color.Hex("#e8ecf7") });
    }
}
