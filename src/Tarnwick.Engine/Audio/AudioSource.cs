using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Plays a clip once or looped, plus overlapping one-shots. Mute and pause apply to everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    int mainVoice;
    // Room up front: a source's first one-shot would otherwise allocate in the middle of a ride.
    readonly List<int> oneShots = new(4);
    bool mute, paused;
    float volume = 1f, pitch = 1f, gain = 1f, pan, fader = 1f;

    public AudioClip? Clip { get; set; }
    /// <summary>When set, <see cref="Play"/> starts this instead of <see cref="Clip"/>; it plays until stopped.</summary>
    public IAudioGenerator? Generator { get; set; }

    /// <summary>Heard from the object's place: quieter with distance from the listener, and to one side.</summary>
    public bool Spatial { get; set; }
    /// <summary>Full level up to this distance, then falling off as 1/distance.</summary>
    public float MinDistance { get; set; } = 5f;
    /// <summary>Silent from here on.</summary>
    public float MaxDistance { get; set; } = 90f;
    /// <summary>How far to one side a positioned sound can sit (0 centred, 1 in one ear only).</summary>
    public float Spread { get; set; } = 0.7f;

    /// <summary>Playback rate of the main voice: 2 is an octave up.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.05f, 8f);
            if (owner != null && mainVoice != 0) Backend.SetPitch(mainVoice, pitch);
        }
    }

    /// <summary>
    /// A level on top of <see cref="Volume"/> for what follows the game from frame to frame (a car's speed, a tyre's
    /// scrub): it reaches the mix like the distance gain does, without an event for each change.
    /// </summary>
    public float Fader
    {
        get => fader;
        set
        {
            float f = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (f == fader) return;
            fader = f;
            ApplyGain();
        }
    }

    void ApplyGain()
    {
        if (owner == null) return;
        float g = gain * fader;
        if (mainVoice != 0) Backend.SetSpatial(mainVoice, g, pan);
        for (int i = 0; i < oneShots.Count; i++) Backend.SetSpatial(oneShots[i], g, pan);
    }

    /// <summary>The distance gain the listener's place gave this source in the last frame (1 when not positioned).</summary>
    public float DistanceGain => gain;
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
        ResumeOneShots();
        if (Generator != null) mainVoice = Backend.StartGenerator(Generator, Heard, SourceName);
        else if (Clip != null) mainVoice = Backend.StartVoice(Clip, Loop, Heard, SourceName);
        if (mainVoice == 0) return;
        if (pitch != 1f) Backend.SetPitch(mainVoice, pitch);
        if (Spatial || fader != 1f) Backend.SetSpatial(mainVoice, gain * fader, pan);
    }

    /// <summary>Plays a clip once over whatever is playing.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null || owner == null) return;
        int v = Backend.StartVoice(clip, false, Heard, SourceName);
        if (paused) Backend.SetPaused(v, true);
        if (Spatial || fader != 1f) Backend.SetSpatial(v, gain * fader, pan);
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

    /// <summary>Level and side from where the listener is; called by the audio system before it mixes.</summary>
    internal void ApplySpatial(bool hasListener, Vector3 listener, Vector3 right)
    {
        if (owner == null) return;
        if (!hasListener) { gain = 1f; pan = 0f; }
        else
        {
            var d = Transform.Position - listener;
            float dist = d.Length();
            float min = MathF.Max(0.1f, MinDistance), max = MathF.Max(min + 0.1f, MaxDistance);
            // 1/distance past the near range, faded to nothing at the far one so a far source ends without a step.
            float g = dist <= min ? 1f : min / dist;
            float fade = dist >= max ? 0f : 1f - MathF.Max(0f, (dist - 0.6f * max) / (0.4f * max));
            gain = g * fade;
            pan = dist > 1e-3f ? Math.Clamp(Vector3.Dot(d / dist, right), -1f, 1f) * Spread * MathF.Min(1f, dist / min) : 0f;
        }
        ApplyGain();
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
