/*
 * Plays clips on three separate sources, so effects, music and voice-overs can be stopped or muted
 * independently. Play methods do nothing when their source is missing. The saved preferences act
 * only through each source's Mute, applied at start and again whenever the settings screen calls
 * the update methods, so code that changes a preference must call the matching one.
 */
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The game's one audio service: effects, music and voice-over sources and the clips they play.</summary>
public sealed class SoundManager : Component
{
    public AudioSource? audioo;
    public AudioSource? bgMusicSource;
    public AudioSource? voiceovers;

    public AudioClip? menuBG, gameBG, RadioMusic;
    public AudioClip? Select, buttonPressYes, buttonPressNo, back;
    public AudioClip? fail, complete, Loading;
    public AudioClip[] Female = [], Male = [], Male_Shouting = [], Female_Shouting = [];
    public AudioClip? DoorOpen, DoorClose, horn, BusWiper, WaterExplosion;
    public AudioClip? ThankYou_F, ThankYou_M, Seatbelton, seatbeltoff, FlashDip, CollectReward;
    public AudioClip[] Menucalls = [];

    protected override void OnStart()
    {
        UpdateSoundStatus();
        UpdateMusicStatus();
    }

    public void PlaySound(AudioClip? _clip)
    {
        if (_clip == null || audioo == null) return;
        // One-shots leave the source's Clip alone, so they do not replace the clip PlayLoopSound
        // has set.
        audioo.PlayOneShot(_clip);
    }

    public void playvoiceover(AudioClip? _clip)
    {
        if (_clip == null || voiceovers == null) return;
        voiceovers.PlayOneShot(_clip);
    }

    public void PlayBGSound(AudioClip? _clip)
    {
        if (bgMusicSource == null) return;
        bgMusicSource.Clip = _clip;
        bgMusicSource.Loop = true;
        bgMusicSource.Play();
    }

    /// <summary>With no clip, restarts the effects source's previous clip in a loop.</summary>
    public void PlayLoopSound(AudioClip? _clip)
    {
        if (audioo == null) return;
        if (_clip != null) audioo.Clip = _clip;
        // Looping stays on for the effects source until Stop_PlayingSound clears it.
        audioo.Loop = true;
        audioo.Play();
    }

    public void Stop_PlayingSound()
    {
        if (audioo == null) return;
        audioo.Stop();
        audioo.Loop = false;
    }

    public void Stop_PlayingBGSound() => bgMusicSource?.Stop();

    public void Pause_All()
    {
        audioo?.Pause();
        bgMusicSource?.Pause();
    }

    public void UnPause_All()
    {
        audioo?.UnPause();
        bgMusicSource?.UnPause();
        voiceovers?.UnPause();
    }

    public void Pause_Sound() => audioo?.Pause();

    public void UpdateSoundStatus()
    {
        // Muting does not stop playback, so a loop is heard again once effects are switched back
        // on.
        if (audioo != null) audioo.Mute = !Toolbox.DB.prefs.GameAudio;
    }

    public void UpdateMusicStatus()
    {
        if (bgMusicSource != null) bgMusicSource.Mute = !Toolbox.DB.prefs.GameMusic;
        updatevoiceoverstatus();
    }

    public void updatevoiceoverstatus()
    {
        // Voice-overs follow the music preference, not the effects one, which is why
        // UpdateMusicStatus calls this.
        if (voiceovers != null) voiceovers.Mute = !Toolbox.DB.prefs.GameMusic;
    }
}
