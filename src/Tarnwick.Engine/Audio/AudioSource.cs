/*
 * Drives one main voice and a list of one-shot voices on the runtime's audio backend, keeping only
 * their integer handles. OnCreate registers the source with the audio system, whose update calls
 * Prune to drop the handles of finished voices. Mute, volume and pause are kept here and pushed to
 * every held voice when they change. Disabling or destroying the source stops them all, and
 * without an owner the playback calls do nothing.
 */
namespace Tarnwick.Engine;

/// <summary>
/// Plays a clip once or looped, plus overlapping one-shots. Mute and pause apply to everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// Handle of the voice playing Clip; 0 means there is none.
    /// </summary>
    int mainVoice;
    readonly List<int> oneShots = new();
    bool mute, paused;
    float volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }

    public bool Mute
    {
        get => mute;
        set { mute = value; ApplyVolume(); }
    }

    public float Volume
    {
        get => volume;
        // NaN and infinities become 0 before clamping, so the backend is never handed a non-finite
        // source volume.
        set { volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); ApplyVolume(); }
    }

    IAudioBackend Backend => Runtime.Audio.Backend;
    /// <summary>
    /// Source volume 0.5 under listener volume 0.5 is heard at 0.25. Muting leaves the stored
    /// volume alone, so unmuting brings it back.
    /// </summary>
    float Heard => mute ? 0f : volume * Runtime.Audio.ListenerVolume;
    string SourceName => owner?.Name ?? "source";

    /// <summary>True while the main clip or a one-shot is audible-in-progress (muted still counts; paused does not).</summary>
    public bool IsPlaying
    {
        get
        {
            if (owner == null || paused) return false;
            if (mainVoice != 0 && Backend.IsPlaying(mainVoice)) return true;
            foreach (var v in oneShots) if (Backend.IsPlaying(v)) return true;
            return false;
        }
    }

    public bool IsPaused => paused;
    public float PlaybackTime => mainVoice == 0 ? 0f : Backend.Position(mainVoice);

    protected internal override void OnCreate() => Runtime.Audio.Add(this);

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        Runtime.Audio.Remove(this);
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning, replacing what the main voice played.</summary>
    public void Play()
    {
        if (owner == null) return;
        if (mainVoice != 0) { Backend.StopVoice(mainVoice); mainVoice = 0; }
        paused = false;
        // Play also ends a pause, so held one-shots must be released here, even when Clip is null
        // and no main voice starts.
        ResumeOneShots();
        if (Clip == null) return;
        mainVoice = Backend.StartVoice(Clip, Loop, Heard, SourceName);
    }

    /// <summary>Plays a clip once over whatever is playing.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null || owner == null) return;
        int v = Backend.StartVoice(clip, false, Heard, SourceName);
        // A one-shot begun during a pause is held at once and sounds after UnPause or Play.
        if (paused) Backend.SetPaused(v, true);
        oneShots.Add(v);
    }

    public void Stop()
    {
        if (owner == null) return;
        if (mainVoice != 0) { Backend.StopVoice(mainVoice); mainVoice = 0; }
        foreach (var v in oneShots) Backend.StopVoice(v);
        oneShots.Clear();
        paused = false;
    }

    public void Pause()
    {
        if (owner == null || paused) return;
        paused = true;
        if (mainVoice != 0) Backend.SetPaused(mainVoice, true);
        foreach (var v in oneShots) Backend.SetPaused(v, true);
    }

    public void UnPause()
    {
        if (owner == null || !paused) return;
        paused = false;
        if (mainVoice != 0) Backend.SetPaused(mainVoice, false);
        ResumeOneShots();
    }

    void ResumeOneShots()
    {
        foreach (var v in oneShots) Backend.SetPaused(v, false);
    }

    internal void ApplyVolume()
    {
        if (owner == null) return;
        float h = Heard;
        if (mainVoice != 0) Backend.SetVolume(mainVoice, h);
        foreach (var v in oneShots) Backend.SetVolume(v, h);
    }

    internal void Prune()
    {
        // A paused voice reports that it is not playing, just like a finished one. Pruning during
        // a source or listener pause would drop its handle, and it could no longer be resumed or
        // stopped.
        if (paused) return;
        if (Runtime.Audio.ListenerPaused) return;
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!Backend.IsPlaying(oneShots[i])) oneShots.RemoveAt(i);
        // A looping main voice keeps its handle; a finished one-shot main voice is let go.
        if (mainVoice != 0 && !Backend.IsPlaying(mainVoice)) mainVoice = 0;
    }
}
