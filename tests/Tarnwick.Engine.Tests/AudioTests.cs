/*
 * Checks how AudioSource and AudioListener start, pause, mute and end sounds, using the host's
 * recording backend in place of real output. Events holds what happened in order, and Live lists
 * the voices that have not ended, with the volume in effect. Sound time moves only as the host
 * runs, so each test picks clip lengths and run times that fall clearly on one side of an end. One
 * test drives the backend directly, without a host, to check voice reuse and allocation.
 */
namespace Tarnwick.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// A silent clip with 1000 samples to the second, so 0.5 s is 500 samples and its length is
    /// exact.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.FromFloats(name, 1000, 1, new float[(int)(seconds * 1000)]);

    /// <summary>
    /// The object's name is what the backend reports as the source of a sound. The caller must
    /// dispose the host.
    /// </summary>
    static (HeadlessHost Host, AudioSource Source) Setup(string name = "Effects")
    {
        var host = Kit.Host();
        return (host, new SceneObject(name).AddComponent<AudioSource>());
    }

    /// <summary>
    /// The clip lasts 0.5 s, so 0.4 and 0.6 s lie either side of its end; 3.1 s is six full loops
    /// and a bit, with the position still inside the clip.
    /// </summary>
    [Theory]
    [InlineData(false, 0.4f, true)]
    [InlineData(false, 0.6f, false)]
    [InlineData(true, 0.6f, true)]
    [InlineData(true, 3.1f, true)]
    public void Play_once_ends_after_the_clip_and_a_loop_goes_on(bool loop, float after, bool playing)
    {
        var (host, src) = Setup();
        using var _ = host;
        src.Clip = Clip("horn", 0.5f);
        src.Loop = loop;
        src.Play();
        Assert.True(src.IsPlaying);
        host.RunSeconds(after);
        Assert.Equal(playing, src.IsPlaying);
        Assert.Equal(new AudioEvent("start", "Effects", "horn", loop, 1f), host.Audio.Events[0]);
        if (loop) Assert.InRange(src.PlaybackTime, 0f, 0.5f);
    }

    [Fact]
    public void Muting_sets_the_volume_to_zero_but_keeps_playing()
    {
        var (host, src) = Setup("Music");
        using var _ = host;
        src.Clip = Clip("theme", 10);
        src.Loop = true;
        src.Volume = 0.8f;
        src.Play();
        src.Mute = true;
        host.RunSeconds(1);
        Assert.True(src.IsPlaying);
        Assert.Equal(("Music", "theme", 0f, false), Assert.Single(host.Audio.Live()));
        // Unmuting brings back the source's own 0.8, and the running voice shows it without
        // another frame.
        src.Mute = false;
        Assert.Equal(0.8f, Assert.Single(host.Audio.Live()).Volume);

        src.Stop();
        // Muted before it starts, the sound is recorded at volume 0 from its first event.
        src.Mute = true;
        src.Play();
        Assert.Equal(new AudioEvent("start", "Music", "theme", true, 0f), host.Audio.Events[^1]);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_carries_on()
    {
        var (host, src) = Setup();
        using var _ = host;
        src.Clip = Clip("door", 1);
        src.Play();
        host.RunSeconds(0.5f);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        // Twice the clip's length: had the position moved during the pause, the sound would be
        // over by now. After resuming, 0.5 + 0.4 s is still short of 1 s and a further 0.2 s
        // passes it.
        host.RunSeconds(2);
        src.UnPause();
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.4f);
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.False(src.IsPlaying);
        // A sound that runs to its end records no "stop".
        Assert.Equal(new[] { "start", "pause", "resume" }, host.Audio.Events.Select(e => e.Kind));
    }

    [Fact]
    public void A_sound_started_after_others_ended_plays_afresh_and_allocates_nothing()
    {
        var b = new RecordingAudioBackend { MaxEvents = 64 };
        var clip = Clip("click", 0.5f);
        int old = b.StartVoice(clip, false, 1f, "Effects");
        b.Update(0.3f);
        b.SetPaused(old, true);
        b.StopVoice(old);
        // The stopped voice was paused at 0.3 s. Had its state carried over, this one would stand
        // still, or end at 0.6 s on the next update.
        int v = b.StartVoice(Clip("horn", 0.5f), false, 0.7f, "Horn");
        Assert.True(b.IsPlaying(v));
        Assert.Equal(0f, b.Position(v));
        b.Update(0.3f);
        Assert.True(b.IsPlaying(v));
        Assert.Equal(("Horn", "horn", 0.7f, false), Assert.Single(b.Live()));
        b.Update(0.3f);
        Assert.False(b.IsPlaying(v));

        // Clicks played and ended over and over, as on a driving HUD.
        void Clicks(int n) { for (int i = 0; i < n; i++) { b.StartVoice(clip, false, 1f, "Effects"); b.Update(0.6f); } }
        // A first round lets one-time allocations happen before counting. Each 0.6 s update
        // outlasts the 0.5 s clip, so every click ends before the next starts.
        Clicks(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Clicks(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        var (host, src) = Setup();
        using var _ = host;
        src.Clip = Clip("engine", 5);
        src.Loop = true;
        src.Play();
        // One-shots do not take on the source's Loop. The coins start at 0 and 0.2 s, so at 0.6 s
        // only the second is left, and at 0.8 s neither.
        src.PlayOneShot(Clip("coin", 0.5f));
        host.RunSeconds(0.2f);
        src.PlayOneShot(Clip("coin", 0.5f));
        Assert.Equal(3, host.Audio.Live().Count());
        host.RunSeconds(0.4f);
        Assert.Equal(new[] { "coin", "engine" }, host.Audio.Live().Select(v => v.Clip).Order());
        host.RunSeconds(0.2f);
        Assert.Equal("engine", Assert.Single(host.Audio.Live()).Clip);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Empty(host.Audio.Live());
    }

    [Fact]
    public void Listener_volume_scales_every_source_and_listener_pause_stops_time_for_all()
    {
        var (host, src) = Setup();
        using var _ = host;
        var music = new SceneObject("Music").AddComponent(new AudioSource { Volume = 0.5f, Clip = Clip("theme", 1) });
        src.Clip = Clip("beep", 1);
        src.Play();
        music.Play();
        AudioListener.Volume = 0.5f;
        // Listener volume multiplies each source's own, 0.5 * 0.5 and 1 * 0.5, and reaches voices
        // already playing. Sorting keeps the check free of voice order.
        Assert.Equal(new[] { 0.25f, 0.5f }, host.Audio.Live().Select(v => v.Volume).Order());

        host.RunSeconds(0.5f);
        AudioListener.Pause = true;
        Assert.False(src.IsPlaying);
        host.RunSeconds(3);
        AudioListener.Pause = false;
        Assert.True(src.IsPlaying && music.IsPlaying);
        // 0.5 s before the pause and 0.6 s after it pass the 1 s length; the 3 s between do not
        // count.
        host.RunSeconds(0.6f);
        Assert.False(src.IsPlaying || music.IsPlaying);
    }

    [Fact]
    public void Deactivating_the_source_object_stops_its_sound()
    {
        var (host, src) = Setup();
        using var _ = host;
        src.Clip = Clip("rain", 10);
        src.Loop = true;
        src.Play();
        // Takes effect at once, with no frame run, and ends the voice for good instead of pausing
        // it.
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Equal("stop", host.Audio.Events[^1].Kind);
        Assert.Empty(host.Audio.Live());
    }
}
