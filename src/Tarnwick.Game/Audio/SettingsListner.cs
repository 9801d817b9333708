using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The settings screen: sound-effects and music switches.</summary>
public sealed class SettingsListner : Component
{
    public SceneObject? soundBtn;
    public SceneObject? musicBtn;
    /// <summary>Pausing a level when the window loses focus (a preference of this machine, not of the record).</summary>
    public SceneObject? focusPauseBtn;

    // Opened in a level, the pop-up pauses the game under it, as the pause screen does.
    protected override void OnEnable()
    {
        if (Toolbox.GameplayScript.IsAlive()) Runtime.Clock.Hold(this);
    }

    protected override void OnDisable() => Runtime.Clock.Release(this);

    protected override void OnStart()
    {
        var prefs = Toolbox.DB.prefs;
        SetSwitch(soundBtn, prefs.GameAudio);
        SetSwitch(musicBtn, prefs.GameMusic);
        SetSwitch(focusPauseBtn, FocusPause.Wanted(Runtime));
    }

    public void OnFocusPauseToggle()
    {
        bool on = !FocusPause.Wanted(Runtime);
        FocusPause.Set(Runtime, on);
        if (Toolbox.Soundmanager.IsAlive()) Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.Select);
        SetSwitch(focusPauseBtn, on);
    }

    public void OnSoundToggle()
    {
        var prefs = Toolbox.DB.prefs;
        prefs.GameAudio = !prefs.GameAudio;
        // Must follow the flip, because the sound manager reads the preference to decide on
        // muting.
        Toolbox.Soundmanager.UpdateSoundStatus();
        SetSwitch(soundBtn, prefs.GameAudio);
    }

    public void OnMusicToggle()
    {
        var prefs = Toolbox.DB.prefs;
        prefs.GameMusic = !prefs.GameMusic;
        // Mutes or unmutes the voice-overs too.
        Toolbox.Soundmanager.UpdateMusicStatus();
        SetSwitch(musicBtn, prefs.GameMusic);
    }

    public void OnPress_Close()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressNo);
        Destroy(SceneObject);
    }

    static void SetSwitch(SceneObject? button, bool on)
    {
        var sw = button?.GetComponentInChildren<Switch>(true);
        // Set without notifying, so redrawing a switch does not count as another toggle.
        sw?.SetIsOnWithoutNotify(on);
    }
}
