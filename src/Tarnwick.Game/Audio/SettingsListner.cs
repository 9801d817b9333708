/*
 * Shows the saved audio preferences on two switches when the screen starts, and on each toggle
 * flips the preference, has the sound manager apply it and redraws the switch.
 */
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The settings screen: sound-effects and music switches.</summary>
public sealed class SettingsListner : Component
{
    public SceneObject? soundBtn;
    public SceneObject? musicBtn;

    protected override void OnStart()
    {
        var prefs = Toolbox.DB.prefs;
        SetSwitch(soundBtn, prefs.GameAudio);
        SetSwitch(musicBtn, prefs.GameMusic);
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
