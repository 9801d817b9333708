/*
 * Checks the clips that SoundBank builds and the WAV reader that its voice lines depend on. Tests
 * of the finished clips share one lazily built dictionary, while tests of loading create banks of
 * their own with a loader that records, withholds or spoils files. Samples are 16-bit integers
 * here, so the file has its own Rms and Peak, which scale to 1.0 as full level. Tests that watch
 * the log subscribe to a static event and must unsubscribe again, or they would go on collecting
 * lines from later tests.
 */
using Tarnwick.Content.Audio;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Audio;

public sealed class SoundBankTests
{
    /// <summary>
    /// Built on first use and then kept, because building the whole bank for each theory row would
    /// be slow. Console logging is switched off first, so it is already quiet while the clips are
    /// made.
    /// </summary>
    static readonly Lazy<Dictionary<string, AudioClip>> Built = new(() =>
    {
        Log.ToConsole = false;
        return SoundBank.Shared.All().ToDictionary(kv => kv.Key, kv => kv.Value);
    });

    static Dictionary<string, AudioClip> Clips => Built.Value;

    /// <summary>How long each clip may be, in seconds: clicks very short, stings a few seconds, music loops long.</summary>
    public static TheoryData<string, double, double> Lengths()
    {
        var d = new TheoryData<string, double, double>();
        foreach (var music in new[] { "menuBG", "gameBG", "RadioMusic" }) d.Add(music, 15, 30);
        foreach (var click in new[] { "Select", "back", "Seatbelton", "FlashDip" }) d.Add(click, 0.02, 0.15);
        d.Add("buttonPressYes", 0.1, 0.3);
        d.Add("buttonPressNo", 0.1, 0.3);
        d.Add("seatbeltoff", 0.1, 0.5);
        d.Add("fail", 1, 3);
        d.Add("complete", 1, 3);
        d.Add("Loading", 0.5, 2);
        d.Add("DoorOpen", 0.5, 1.5);
        d.Add("DoorClose", 0.5, 1.5);
        d.Add("horn", 0.3, 1.2);
        d.Add("BusWiper", 1, 6);
        d.Add("WaterExplosion", 1, 3);
        d.Add("CollectReward", 0.5, 1.5);
        d.Add("Chime", 0.8, 2);
        d.Add("DeadSound[0]", 0.5, 1.0);
        d.Add("DeadSound[1]", 0.5, 1.0);
        // The keys must match the bank's own names for array elements, counted from zero:
        // ("Female", 3) stands for Female[0], Female[1] and Female[2].
        foreach (var (field, count) in new[] { ("Female", 3), ("Male", 3), ("Female_Shouting", 5), ("Male_Shouting", 5), ("Menucalls", 5) })
            for (int i = 0; i < count; i++) d.Add($"{field}[{i}]", 0.3, 2.5);
        d.Add("ThankYou_F", 0.3, 2.5);
        d.Add("ThankYou_M", 0.3, 2.5);
        foreach (var (bus, min, max) in new[]
        {
            ("AirBrake", 0.5, 1.2), ("HandBrake", 0.3, 1.0), ("Kneel", 1.0, 2.0), ("DoorChime", 0.8, 1.6), ("ReverseBeep", 0.9, 1.1),
            ("KerbScrub", 0.5, 1.5), ("KerbThump", 0.2, 0.6), ("RainRoof", 1.0, 3.0), ("SpeedChime", 0.3, 0.8),
            ("CarEngine", 0.3, 1.0), ("CarHorn", 0.4, 1.0), ("CrossingBeeper", 0.4, 0.6), ("Murmur", 2.0, 4.0),
            ("AmbienceDay", 4.0, 8.0), ("AmbienceNight", 4.0, 8.0), ("Footstep[0]", 0.05, 0.2), ("Footstep[1]", 0.05, 0.2),
        }) d.Add(bus, min, max);
        // The relay clicks are a few milliseconds of sound in a short clip: quiet on average, loud at the click.
        foreach (var relay in new[] { "IndicatorTick", "IndicatorTock", "HazardTick", "HazardTock" }) d.Add(relay, 0.02, 0.1);
        // Follows the bank's stop list, so a new stop gets its two rows without a change here.
        for (int i = 0; i < SoundBank.StopNames.Count; i++)
        {
            d.Add($"StopName[{i}]", 1.2, 3.5);
            d.Add($"NextStop[{i}]", 1.8, 4.5);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_clip_is_audible_unclipped_and_of_a_plausible_length(string name, double minSeconds, double maxSeconds)
    {
        Assert.True(Clips.TryGetValue(name, out var clip), $"no clip {name}");
        // The clip's own name must equal its key, since the name is what audio events and log
        // lines can be matched by.
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // The lower bound catches a clip that came out silent or nearly so, the upper one a clip
        // that is noise at full level.
        Assert.InRange(Rms(clip.Samples), 0.02, 0.5);
        // A hard-clipped or NaN-poisoned buffer ends up at full scale after conversion.
        Assert.True(Peak(clip.Samples) < 0.99, $"{name} peaks at {Peak(clip.Samples):F3}");
    }

    [Fact]
    public void The_length_table_covers_every_clip_the_bank_builds()
    {
        var listed = Lengths().Select(row => (string)row[0]).ToHashSet();
        // The other half of the check: the theory above fails for a listed clip that the bank
        // lacks, this one for a built clip that nobody listed. A new clip therefore needs a row in
        // Lengths.
        Assert.DoesNotContain(Clips.Keys, k => !listed.Contains(k));
    }

    [Theory]
    [InlineData("menuBG")]
    [InlineData("gameBG")]
    [InlineData("RadioMusic")]
    [InlineData("BusWiper")]
    [InlineData("KerbScrub")]
    [InlineData("RainRoof")]
    [InlineData("CarEngine")]
    [InlineData("Murmur")]
    [InlineData("AmbienceDay")]
    [InlineData("AmbienceNight")]
    public void Loops_run_on_past_their_end_without_a_click_or_a_dip(string name)
    {
        var s = Clips[name].Samples;
        double stepRms = 0;
        for (int i = 1; i < s.Length; i++) stepRms += Sq(s[i] - s[i - 1]);
        // The typical step between neighbouring samples is the yardstick for the step from the
        // last sample back to the first. Both are in raw sample units: with a typical step of 200,
        // the seam must stay under 600. A noisy loop is so allowed a larger jump than a smooth
        // one.
        stepRms = Math.Sqrt(stepRms / (s.Length - 1));
        double seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam < 3 * stepRms, $"{name}: jump of {seam} at the loop point, typical step {stepRms:F0}");

        // A loop made smooth by fading its ends would dip at every repeat.
        int window = SoundBank.SampleRate / 20;
        double whole = Rms(s);
        // Compares the first and the last twentieth of a second with the whole loop. A quarter of
        // the overall level leaves room for music that begins or ends softly.
        Assert.True(Rms(s.AsSpan(0, window)) > 0.25 * whole, $"{name} starts faded");
        Assert.True(Rms(s.AsSpan(s.Length - window)) > 0.25 * whole, $"{name} ends faded");
    }

    [Theory]
    [InlineData(nameof(SoundBank.Female), 3)]
    [InlineData(nameof(SoundBank.Male), 3)]
    [InlineData(nameof(SoundBank.Female_Shouting), 5)]
    [InlineData(nameof(SoundBank.Male_Shouting), 5)]
    [InlineData(nameof(SoundBank.Menucalls), 5)]
    public void Clip_arrays_have_their_minimum_count_of_different_lines(string property, int minimum)
    {
        // The property is found by name through reflection, because an attribute can carry a
        // string but not an array of clips. The names come from nameof, so renaming a property
        // doesn't break the lookup.
        var clips = (AudioClip[])typeof(SoundBank).GetProperty(property)!.GetValue(SoundBank.Shared)!;
        Assert.True(clips.Length >= minimum);
        // Lines are told apart by their number of samples, so two lines in one array must not have
        // the same length.
        Assert.Equal(clips.Length, clips.Select(c => c.Samples.Length).Distinct().Count());
    }

    [Fact]
    public void Every_voice_line_comes_from_an_embedded_recording()
    {
        var asked = new List<string>();
        var missing = new List<string>();
        // The loader notes each file asked for and returns null for one that isn't embedded. The
        // locks allow the bank to call it from several threads at once.
        var bank = new SoundBank(file =>
        {
            lock (asked) asked.Add(file);
            using var s = typeof(SoundBank).Assembly.GetManifestResourceStream("Voice/" + file);
            if (s == null) { lock (missing) missing.Add(file); return null; }
            var bytes = new byte[s.Length];
            s.ReadExactly(bytes);
            return bytes;
        });
        // Has to run before the asserts, as it is what makes the bank ask for its files.
        bank.Preload();
        Assert.Empty(missing);
        // Three lines a voice at least, five shouts, five menu calls, two thanks, the stops and "next stop".
        Assert.True(asked.Count >= 3 + 3 + 5 + 5 + 5 + 2 + SoundBank.StopNames.Count + 1, $"only {asked.Count} voice files read");
    }

    [Fact]
    public void A_missing_or_broken_voice_line_logs_once_and_becomes_a_beep()
    {
        var lines = new List<string>();
        // Collects log lines under a lock, since clips may be built, and so logged, on other
        // threads.
        void Capture(LogLine l) { lock (lines) lines.Add(l.Text); }
        Log.Written += Capture;
        try
        {
            // Two ways to fail: a file that isn't there, and one with the RIFF and WAVE marks but
            // junk where the chunks should be. The rest come from the real recordings.
            var bank = new SoundBank(file => file switch
            {
                "male-1.wav" => null,
                "female-2.wav" => "RIFF\0\0\0\0WAVEjunk"u8.ToArray(),
                _ => Embedded(file),
            });
            // Reading the properties makes the bank load these lines, so the handler must be
            // attached by now.
            var male = bank.Male;
            var female = bank.Female;
            foreach (var beep in new[] { male[1], female[2] })
            {
                Assert.InRange(beep.Length, 0.05, 0.5);
                Assert.True(Rms(beep.Samples) > 0.02);
            }
            // One line for each failed clip, naming it as the bank does. Counting from zero,
            // male-1.wav belongs to Male[1].
            Assert.Single(lines, l => l.Contains("'Male[1]'"));
            Assert.Single(lines, l => l.Contains("'Female[2]'"));
            Assert.True(male[0].Length > 0.5, "the other lines still load");
        }
        finally { Log.Written -= Capture; }
    }

    [Fact]
    public void The_same_samples_come_out_every_time()
    {
        // A fresh bank is compared with the shared one sample by sample, so any randomness in
        // building must come from a fixed seed.
        var again = new SoundBank().All();
        foreach (var (name, clip) in again)
            Assert.True(clip.Samples.AsSpan().SequenceEqual(Clips[name].Samples), $"{name} differs between builds");
    }

    [Theory]
    [InlineData(-1, 7)]
    [InlineData(8, 0)]
    [InlineData(19, 3)]
    public void Stop_announcements_wrap_round_the_stop_list(int asked, int expected)
    {
        // The expected numbers hold for eight stops: 19 - 2 * 8 = 3, and -1 wraps to 7. In C# -1 %
        // 8 is -1, so a bare remainder would not serve for negative numbers. If the list grows,
        // the rows must change too.
        Assert.Equal(8, SoundBank.StopNames.Count);
        // Asks for the same object, not just equal sound, so a wrapped index has to reach the clip
        // already built.
        Assert.Same(SoundBank.Shared.StopName(expected), SoundBank.Shared.StopName(asked));
        Assert.Same(SoundBank.Shared.NextStop(expected), SoundBank.Shared.NextStop(asked));
    }

    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 16000)]
    public void The_wav_reader_reads_back_what_a_clip_writes(int channels, int rate)
    {
        // A ramp from -30000 to 30939, which stays within a short and covers both signs, so
        // swapped bytes or a lost sign would show.
        var samples = Enumerable.Range(0, 1000).Select(i => (short)(i * 61 - 30000)).ToArray();
        var clip = new AudioClip("x", rate, channels, samples);
        var back = WavReader.Read("x", clip.ToWav());
        Assert.NotNull(back);
        Assert.Equal((rate, channels), (back.SampleRate, back.Channels));
        Assert.Equal(samples, back.Samples);
    }

    [Fact]
    public void The_wav_reader_skips_chunks_it_does_not_need_including_odd_sized_ones()
    {
        var wav = new AudioClip("x", 22050, 1, new short[] { 1, -2, 3 }).ToWav();
        // A LIST chunk that states 3 bytes and is followed by a padding byte, as RIFF chunks start
        // at even offsets. A reader that skips just the 3 bytes would look for the next chunk one
        // byte too early.
        var extra = "LIST"u8.ToArray().Concat(BitConverter.GetBytes(3)).Concat(new byte[] { 9, 9, 9, 0 });
        // Put in at byte 36, after the 12-byte RIFF header and the 24-byte format chunk, so it
        // lies before the data.
        var withList = wav[..36].Concat(extra).Concat(wav[36..]).ToArray();
        Assert.Equal(new short[] { 1, -2, 3 }, WavReader.Read("x", withList)!.Samples);
    }

    public static TheoryData<string, byte[]> BadWavs()
    {
        var good = new AudioClip("x", 22050, 1, new short[2000]).ToWav();
        // The variants are changed on clones, because the other rows are cut from the good file
        // and must differ from it in length alone. Byte 34 holds the bits per sample and byte 20
        // the format tag, where 3 means floating point.
        var eightBit = (byte[])good.Clone();
        eightBit[34] = 8;
        var floats = (byte[])good.Clone();
        floats[20] = 3;
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "garbage", Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray() },
            { "truncated", good[..(good.Length / 2)] },
            { "header only", good[..44] },
            { "eight-bit", eightBit },
            { "float samples", floats },
            { "no data chunk", good[..36] },
        };
    }

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void The_wav_reader_turns_away_bad_files_with_one_log_line(string label, byte[] wav)
    {
        // The label makes the name differ from row to row, and the filter on it keeps unrelated
        // log lines out of the count.
        var name = "bad wav " + label;
        var lines = new List<string>();
        void Capture(LogLine l) { if (l.Text.Contains(name)) lock (lines) lines.Add(l.Text); }
        Log.Written += Capture;
        // The handler comes off even when the assert fails, so a failure here doesn't spill into
        // other tests.
        try { Assert.Null(WavReader.Read(name, wav)); }
        finally { Log.Written -= Capture; }
        Assert.Single(lines);
    }

    /// <summary>
    /// Loads a voice file from the bank's assembly, or returns null if it isn't embedded.
    /// ReadExactly fills the whole array or throws, where a plain Read may stop short.
    /// </summary>
    static byte[]? Embedded(string file)
    {
        using var s = typeof(SoundBank).Assembly.GetManifestResourceStream("Voice/" + file);
        if (s == null) return null;
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    static double Sq(double x) => x * x;

    /// <summary>
    /// Sums the squares in raw units and scales to full level at the end. An empty span gives 0,
    /// because the divisor is at least 1.
    /// </summary>
    static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s) sum += Sq(v);
        return Math.Sqrt(sum / Math.Max(1, s.Length)) / 32768.0;
    }

    static double Peak(ReadOnlySpan<short> s)
    {
        int max = 0;
        // Widened to int first: Math.Abs on the short -32768 throws, as +32768 doesn't fit. As an
        // int it gives a peak of exactly 1.0.
        foreach (var v in s) max = Math.Max(max, Math.Abs((int)v));
        return max / 32768.0;
    }
}
