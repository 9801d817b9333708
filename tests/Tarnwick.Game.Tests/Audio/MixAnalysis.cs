using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Audio;

/// <summary>What a recorded mix holds, measured the way one would with an analyser: levels, tones and onsets.</summary>
public static class MixAnalysis
{
    /// <summary>Keeps the recording as a WAV file in $TARNWICK_TEST_WAV_DIR, when set, to listen to or plot.</summary>
    public static void Keep(MemorySink s, string name)
    {
        var dir = Environment.GetEnvironmentVariable("TARNWICK_TEST_WAV_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        var wav = WavFileSink.Open(Path.Combine(dir, name + ".wav"), s.SampleRate);
        if (wav == null) return;
        wav.Write(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s.Samples), s.SampleRate);
        wav.Close();
    }

    /// <summary>Mono frames (both ears averaged) of [from, to) seconds.</summary>
    public static float[] Mono(MemorySink s, double from, double to)
    {
        int a = Math.Clamp((int)(from * s.SampleRate), 0, s.Frames), b = Math.Clamp((int)(to * s.SampleRate), a, s.Frames);
        var m = new float[b - a];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (s.Samples[2 * (a + i)] + s.Samples[2 * (a + i) + 1]);
        return m;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * (double)v;
        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }

    public static double Peak(MemorySink s)
    {
        float p = 0;
        foreach (var v in s.Samples) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Amplitude of one frequency in the window (Goertzel, Hann-windowed).</summary>
    public static double Tone(ReadOnlySpan<float> x, double hz, int rate)
    {
        double w = 2 * Math.PI * hz / rate, k = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        int n = x.Length;
        for (int i = 0; i < n; i++)
        {
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double s0 = x[i] * hann + k * s1 - s2;
            s2 = s1; s1 = s0;
        }
        double re = s1 - s2 * Math.Cos(w), im = s2 * Math.Sin(w);
        return Math.Sqrt(re * re + im * im) / (n / 4.0);
    }

    /// <summary>The strongest frequency between <paramref name="lo"/> and <paramref name="hi"/> Hz, in 1 Hz steps.</summary>
    public static double Dominant(ReadOnlySpan<float> x, int rate, double lo, double hi)
    {
        double best = lo, level = -1;
        for (double f = lo; f <= hi; f += 1)
        {
            double a = Tone(x, f, rate);
            if (a > level) { level = a; best = f; }
        }
        return best;
    }

    /// <summary>Level of what lies above about <paramref name="hz"/> Hz, in windows of <paramref name="window"/> s.</summary>
    public static double[] HighBand(MemorySink s, double from, double to, double window, double hz = 2500)
    {
        var x = Mono(s, from, to);
        // Two one-pole high-passes in a row: enough to take an engine's rumble out from under a click or a hiss.
        double a = Math.Exp(-2 * Math.PI * hz / s.SampleRate), y1 = 0, x1 = 0, y2 = 0, x2 = 0;
        int per = Math.Max(1, (int)(window * s.SampleRate));
        var levels = new double[x.Length / per];
        for (int w = 0; w < levels.Length; w++)
        {
            double sum = 0;
            for (int i = w * per; i < (w + 1) * per; i++)
            {
                double h1 = a * (y1 + x[i] - x1); x1 = x[i]; y1 = h1;
                double h2 = a * (y2 + h1 - x2); x2 = h1; y2 = h2;
                sum += h2 * h2;
            }
            levels[w] = Math.Sqrt(sum / per);
        }
        return levels;
    }

    /// <summary>Times (s, from <paramref name="from"/>) at which a level series jumps over <paramref name="factor"/>
    /// times its median and stays for a window; one onset per rise.</summary>
    public static List<double> Onsets(double[] levels, double window, double from, double factor, double floor = 1e-4)
    {
        var sorted = (double[])levels.Clone();
        Array.Sort(sorted);
        double median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
        double threshold = Math.Max(floor, median * factor);
        var onsets = new List<double>();
        bool above = false;
        for (int i = 0; i < levels.Length; i++)
        {
            bool now = levels[i] > threshold;
            if (now && !above) onsets.Add(from + i * window);
            above = now;
        }
        return onsets;
    }
}
