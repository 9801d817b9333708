/*
 * Plays sources through the software mixer into a sink in memory and checks the recorded samples
 * for level, pitch, panning, voice limit and limiter. Setup joins host, mixer and sink; running
 * the host for some seconds then appends that much stereo sound, and the helpers measure a time
 * window of it. Windows count from the start of the recording, so each test has to run its
 * stretches in the order in which it measures them. The last test writes a WAV file directly, with
 * no host or mixer.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class MixerTests
{
    /// <summary>
    /// Clips, mixer and sink share this one rate, so a time in seconds times Rate is a frame index
    /// and no resampling blurs the levels.
    /// </summary>
    const int Rate = 22050;

    /// <summary>
    /// A flat signal makes the mean of the output equal clip level times gain, so volume, distance
    /// and panning can be read off directly.
    /// </summary>
    static AudioClip Constant(string name, float level, float seconds = 2f)
    {
        var s = new float[(int)(seconds * Rate)];
        Array.Fill(s, level);
        return AudioClip.FromFloats(name, Rate, 1, s);
    }

    static AudioClip Sine(string name, float hz, float level, float seconds = 2f)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = level * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return AudioClip.FromFloats(name, Rate, 1, s);
    }

    /// <summary>
    /// Master gain is 1, so expected levels need only the clip and the source. The caller has to
    /// dispose the returned host.
    /// </summary>
    static (HeadlessHost Host, AudioMixer Mixer, MemorySink Sink) Setup()
    {
        var host = Kit.Host();
        var mixer = new AudioMixer(Rate) { MasterGain = 1f };
        var sink = new MemorySink();
        mixer.AddSink(sink);
        host.Audio.Mixer = mixer;
        return (host, mixer, sink);
    }

    /// <summary>
    /// Loops by default, so that a two-second clip does not run out during a measurement. The
    /// caller still has to call Play.
    /// </summary>
    static AudioSource Source(string name, AudioClip clip, float volume = 1f, bool loop = true)
    {
        var src = new SceneObject(name).AddComponent(new AudioSource { Clip = clip, Loop = loop, Volume = volume });
        return src;
    }

    /// <summary>
    /// Samples are interleaved left and right, so frame f of a channel sits at 2 * f + channel. The
    /// end is cut to what was recorded, and an empty window gives 0 instead of dividing by zero.
    /// </summary>
    static float Mean(MemorySink s, int channel, float from, float to)
    {
        int a = (int)(from * Rate), b = Math.Min(s.Frames, (int)(to * Rate));
        double sum = 0;
        for (int f = a; f < b; f++) sum += s.Samples[2 * f + channel];
        return (float)(sum / Math.Max(1, b - a));
    }

    /// <summary>
    /// Counts sign changes in the left channel, with zero taken as positive. Each frame is compared
    /// with the one before, hence the start at a + 1.
    /// </summary>
    static int ZeroCrossings(MemorySink s, float from, float to)
    {
        int a = (int)(from * Rate), b = Math.Min(s.Frames, (int)(to * Rate)), n = 0;
        for (int f = a + 1; f < b; f++) if (s.Samples[2 * f] >= 0 != s.Samples[2 * f - 2] >= 0) n++;
        return n;
    }

    [Fact]
    public void The_mix_keeps_the_game_time_and_plays_each_voice_at_its_volume_and_pitch()
    {
        var (host, _, sink) = Setup();
        using var _h = host;
        var dc = Source("Level", Constant("dc", 0.5f), 0.4f);
        dc.Play();
        host.RunSeconds(1f);
        Assert.InRange(sink.Frames, Rate - 2, Rate + 2);
        // The first block glides in; after it the level is the clip's times the volume, in both ears.
        Assert.Equal(0.2f, Mean(sink, 0, 0.1f, 1f), 2);
        Assert.Equal(0.2f, Mean(sink, 1, 0.1f, 1f), 2);
        // Stopped before the tone, since a constant offset under the sine would shift its zero
        // crossings.
        dc.Stop();

        var tone = Source("Tone", Sine("a", 220f, 0.5f));
        tone.Play();
        host.RunSeconds(1f);
        tone.Pitch = 2f;
        host.RunSeconds(1f);
        // 220 Hz crosses zero 440 times a second; an octave up, twice as often.
        Assert.InRange(ZeroCrossings(sink, 1.1f, 2.0f), 0.9f * 396, 1.1f * 396);
        // 0.9 s at 440 Hz with two crossings a cycle gives 792. The window opens 0.1 s after the
        // pitch change, and 10 % either way is allowed.
        Assert.InRange(ZeroCrossings(sink, 2.1f, 3.0f), 0.9f * 792, 1.1f * 792);
    }

    [Fact]
    public void A_positioned_source_is_quieter_far_away_heard_to_its_side_and_silent_past_its_range()
    {
        var (host, _, sink) = Setup();
        using var _h = host;
        var listener = new SceneObject("Ears");
        host.Runtime.Audio.Listener = listener.Transform;
        var src = Source("Car", Constant("dc", 0.5f));
        src.Spatial = true;
        src.MinDistance = 5f;
        src.MaxDistance = 100f;
        // The listener looks along +Z; its right is -X.
        src.Transform.Position = new Vector3(0, 0, 5);
        // The source stands still for half a second at each of four places, so the recording holds
        // four stretches; each is measured from 0.1 s in, past the glide to its new level.
        src.Play();
        host.RunSeconds(0.5f);
        src.Transform.Position = new Vector3(0, 0, 20);
        host.RunSeconds(0.5f);
        // The same 20 m as before, so only the direction changes and any difference between the
        // ears comes from panning.
        src.Transform.Position = listener.Transform.Right * 20f;
        host.RunSeconds(0.5f);
        src.Transform.Position = new Vector3(0, 0, 150);
        host.RunSeconds(0.5f);

        float near = Mean(sink, 0, 0.1f, 0.5f), far = Mean(sink, 0, 0.6f, 1f);
        Assert.Equal(0.5f, near, 2);
        // Full level lasts up to MinDistance; at 20 m it is 0.5 × 5 / 20 = 0.125.
        Assert.Equal(0.5f * 5f / 20f, far, 2);   // 1/distance past the near range
        Assert.Equal(far, Mean(sink, 1, 0.6f, 1f), 3);
        Assert.True(Mean(sink, 1, 1.1f, 1.5f) > 2f * Mean(sink, 0, 1.1f, 1.5f), "a source on the right is louder in the right ear");
        Assert.Equal(0f, Mean(sink, 0, 1.6f, 2f), 4);
    }

    [Fact]
    public void Past_the_voice_limit_only_the_loudest_are_mixed()
    {
        var (host, mixer, sink) = Setup();
        using var _h = host;
        mixer.MaxVoices = 5;
        var clip = Constant("dc", 0.02f);
        // Twelve voices at 0.05 .. 0.6: the five loudest sum to (0.4+0.45+0.5+0.55+0.6) × 0.02.
        for (int i = 1; i <= 12; i++) Source("V" + i, clip, 0.05f * i).Play();
        host.RunSeconds(0.5f);
        Assert.Equal(5, mixer.LastMixed);
        Assert.Equal(5, mixer.MostMixed);
        Assert.True(mixer.Dropped > 0);
        // Voices over the limit are left out of the mix but keep playing, so all twelve still
        // count.
        Assert.Equal(12, host.Audio.VoiceCount);
        // All twelve together would give 3.9 × 0.02 = 0.078, well apart from the 0.05 expected of
        // the five loudest.
        Assert.Equal(2.5f * 0.02f, Mean(sink, 0, 0.1f, 0.5f), 3);
    }

    [Fact]
    public void The_mix_never_clips_however_many_loud_voices_play_and_a_quiet_one_is_left_as_it_is()
    {
        var (host, mixer, sink) = Setup();
        using var _h = host;
        var quiet = Source("Quiet", Sine("q", 300f, 0.3f));
        quiet.Play();
        host.RunSeconds(0.5f);
        float quietPeak = 0f;
        // Begins 0.1 s in (2205 frames, two samples each) to pass the start of the tone, and
        // covers both ears.
        for (int i = Rate / 10 * 2; i < sink.Samples.Count; i++) quietPeak = MathF.Max(quietPeak, MathF.Abs(sink.Samples[i]));
        Assert.Equal(0.3f, quietPeak, 2);
        // Exactly 1: below the ceiling the limiter must not touch the signal at all.
        Assert.Equal(1f, mixer.LimiterGain);

        for (int i = 0; i < 20; i++) Source("Loud" + i, Sine("l" + i, 200f + 37f * i, 1f)).Play();
        host.RunSeconds(1f);
        float peak = 0f;
        // Scans the whole recording, including the moment the loud voices come in, so a limiter
        // that reacted late would fail.
        foreach (var v in sink.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.True(peak < 1f, $"peak {peak}");
        Assert.True(mixer.LimiterGain < 0.5f, $"limiter at {mixer.LimiterGain}");
    }

    [Fact]
    public void A_paused_listener_records_silence_and_a_generator_plays_until_stopped()
    {
        var (host, _, sink) = Setup();
        using var _h = host;
        var gen = new Ramp();
        var src = new SceneObject("Gen").AddComponent(new AudioSource { Generator = gen, Volume = 1f });
        src.Play();
        host.RunSeconds(0.5f);
        host.Runtime.Audio.ListenerPaused = true;
        host.RunSeconds(0.5f);
        host.Runtime.Audio.ListenerPaused = false;
        host.RunSeconds(0.5f);
        // Three half-second stretches: a paused listener still records, as silence, so the
        // recording keeps pace with game time.
        Assert.InRange(sink.Seconds, 1.49f, 1.52f);
        Assert.Equal(0.25f, Mean(sink, 0, 0.1f, 0.5f), 2);
        Assert.Equal(0f, Mean(sink, 0, 0.55f, 1f), 4);
        Assert.Equal(0.25f, Mean(sink, 0, 1.1f, 1.5f), 2);
        Assert.True(src.IsPlaying);
        Assert.Contains(host.Audio.Events, e => e is { Kind: "start", Clip: "ramp" });
    }

    [Fact]
    public void A_short_click_starts_at_its_full_level_and_a_voice_back_from_the_limit_fades_in()
    {
        var (host, mixer, sink) = Setup();
        using var _h = host;
        host.RunSeconds(0.1f);
        // The index of the next frame to be written, which is where the click's first sample will
        // land.
        int at = sink.Frames;
        var click = new SceneObject("Relay").AddComponent(new AudioSource { Volume = 0.8f });
        click.PlayOneShot(Constant("tick", 0.5f, 0.01f));
        host.RunFrames(1);
        // 0.5 × 0.8 at the very first frame. The clip lasts only 220 frames, so a fade-in would
        // swallow much of it.
        Assert.Equal(0.4f, sink.Samples[2 * at], 2);

        // Left out for the limit, a loop comes back with a glide rather than a step.
        mixer.MaxVoices = 1;
        var loud = Source("Loud", Constant("a", 0.5f), 1f);
        var quiet = Source("Quiet", Constant("b", 0.5f), 0.5f);
        quiet.Play();
        host.RunSeconds(0.2f);
        loud.Play();
        host.RunSeconds(0.2f);
        // Only the loud voice is heard; both together would give 0.75.
        Assert.Equal(0.5f, sink.Samples[2 * (sink.Frames - 1)], 2);
        loud.Stop();
        at = sink.Frames;
        host.RunFrames(2);
        // The quiet voice starts near zero when the place frees up and reaches its 0.5 × 0.5 =
        // 0.25 within two frames of the host.
        Assert.True(sink.Samples[2 * at] < 0.05f, $"came back at {sink.Samples[2 * at]}");
        Assert.Equal(0.25f, sink.Samples[2 * (sink.Frames - 1)], 2);
    }

    /// <summary>
    /// Despite its name the output is flat, so a mean of 0.25 shows that the generator was mixed
    /// unchanged. Render fills the whole span it is given.
    /// </summary>
    sealed class Ramp : IAudioGenerator
    {
        public string Name => "ramp";
        public void Render(Span<float> mono, int sampleRate) => mono.Fill(0.25f);
    }

    [Fact]
    public void The_wav_file_says_its_length_and_is_readable_before_it_is_closed()
    {
        var path = Path.Combine(Path.GetTempPath(), "tarnwick-mix-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var sink = WavFileSink.Open(path, Rate)!;
            // One second of stereo: Rate frames of two floats.
            var block = new float[Rate * 2];
            Array.Fill(block, 0.5f);
            sink.Write(block, Rate);
            // 200 floats are 100 frames, or 400 bytes as 16-bit samples.
            sink.Write(block.AsSpan(0, 200), Rate);
            // A second's worth brings the header up to date, so a killed run still leaves a file that plays to there.
            using (var peek = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                // Read while the sink still holds the file open, which is why the stream above
                // shares write access.
                var head = new byte[44];
                peek.ReadExactly(head);
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(head, 0, 4));
                // Offset 40 holds the length of the sample data. It counts the full second (4
                // bytes a frame) but not yet the 400 bytes written after it.
                Assert.Equal(Rate * 4, BitConverter.ToInt32(head, 40));
            }
            sink.Close();
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(44 + Rate * 4 + 400, bytes.Length);
            // Closing brings the length up to the last sample. Offsets 22 and 24 hold the channel
            // count and the sample rate, and the sound itself begins at 44.
            Assert.Equal(Rate * 4 + 400, BitConverter.ToInt32(bytes, 40));
            Assert.Equal((short)2, BitConverter.ToInt16(bytes, 22));
            Assert.Equal(Rate, BitConverter.ToInt32(bytes, 24));
            Assert.Equal((short)16384, BitConverter.ToInt16(bytes, 44));
            // A path beneath a regular file cannot be created; Open answers with null instead of
            // throwing, so callers have to check.
            Assert.Null(WavFileSink.Open(Path.Combine(path, "not-a-dir", "x.wav"), Rate));
        }
        finally { File.Delete(path); }
    }
}
