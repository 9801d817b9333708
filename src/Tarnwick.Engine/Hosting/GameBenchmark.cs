using System.Diagnostics;

namespace Tarnwick.Engine;

/// <summary>
/// The one way game benchmarks run, headless or in a window: the game starts at the start-up scene with every
/// session service, an entry script plays through the menus into the scene measured, a driving script then plays
/// over and over (started again whenever it ends) while the game warms up for some seconds of wall time and while
/// the measured frames run. Each measured frame records its time and the bytes allocated on all threads, with the
/// script line playing and the log lines it wrote, so an allocating frame can say what happened in it.
/// </summary>
public sealed class GameBenchmark
{
    readonly Runtime rt;
    readonly Action frame;
    ScriptRunner? script;
    bool looping;

    /// <param name="frame">One whole frame of the host: game step, and drawing where there is a window.</param>
    public GameBenchmark(Runtime rt, Action frame)
    {
        this.rt = rt;
        this.frame = frame;
        rt.BeforeInput += BeforeInput;
    }

    /// <summary>Called each time the driving script starts again: a level benchmark tops up the ride's clock here,
    /// since headless warm-up by wall time covers more game time than a level allows.</summary>
    public Action? OnPass { get; set; }

    /// <summary>Times the driving script was started again during warm-up and measuring.</summary>
    public int DrivePasses { get; private set; }

    /// <summary>Frames run so far by this harness.</summary>
    public int Frames { get; private set; }

    void BeforeInput()
    {
        var s = script;
        if (s == null) return;
        if (looping && s.Finished && s.Failure == null)
        {
            s.Restart();
            DrivePasses++;
            OnPass?.Invoke();
        }
        s.BeforeInput();
    }

    void Step() { frame(); Frames++; }

    /// <summary>Plays the entry script to its end; null when it got through, else why not.</summary>
    public string? Enter(string entryScript, float timeoutSeconds = 120f)
    {
        script = new ScriptRunner(rt, ScriptRunner.Parse(entryScript));
        looping = false;
        var sw = Stopwatch.StartNew();
        while (!script.Finished)
        {
            if (sw.Elapsed.TotalSeconds > timeoutSeconds) return $"entry script did not finish in {timeoutSeconds:0} s (at line {script.CurrentLine})";
            Step();
        }
        var failure = script.Failure;
        script = null;
        return failure;
    }

    /// <summary>
    /// Starts the driving script, looped from here on, and runs frames for this many seconds of wall time, and at
    /// least until the script has played through once, so whatever its lines do for the first time happens here.
    /// </summary>
    public string? WarmUp(string driveScript, double seconds)
    {
        script = new ScriptRunner(rt, ScriptRunner.Parse(driveScript));
        looping = true;
        int passes = DrivePasses;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds || DrivePasses == passes)
        {
            Step();
            if (script.Failure != null) return script.Failure;
        }
        // Leave the collector nothing of the warm-up to do while measuring, then drive on a little so whatever a
        // collection leaves behind (finalizers, the runtime's own bookkeeping) settles before the first measured frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        sw.Restart();
        while (sw.Elapsed.TotalSeconds < 0.5)
        {
            Step();
            if (script.Failure != null) return script.Failure;
        }
        return null;
    }

    /// <summary>Runs measured frames under the looping driving script.</summary>
    /// <param name="frames">Frames to measure.</param>
    /// <param name="probe">Read after each frame (e.g. the bus's speed), kept per frame.</param>
    /// <param name="measure">The frame to time; the whole host frame when null.</param>
    /// <param name="events">Counters of things that may allocate when they happen (a new route, a first contact):
    /// a frame that allocated names those that moved in it.</param>
    public Measurement Measure(int frames, Func<float>? probe = null, Action? measure = null, (string Name, Func<int> Count)[]? events = null)
    {
        var m = new Measurement(frames) { EventNames = events?.Select(e => e.Name).ToArray() ?? [] };
        var counts = new int[m.EventNames.Length];
        for (int k = 0; k < counts.Length; k++) counts[k] = events![k].Count();
        var step = measure ?? frame;
        int logBefore = Log.Count;
        int gc0 = GC.CollectionCount(0);
        long wall0 = Stopwatch.GetTimestamp();
        long total0 = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < frames; i++)
        {
            int logs = Log.Count;
            int line = script?.CurrentLine ?? 0;
            long a0 = GC.GetTotalAllocatedBytes(true);
            long t0 = Stopwatch.GetTimestamp();
            step();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetTotalAllocatedBytes(true);
            Frames++;
            m.Ms[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            m.Bytes[i] = a1 - a0;
            m.Lines[i] = line;
            m.LogLines[i] = Log.Count - logs;
            if (m.LogLines[i] > 0) m.LastLog[i] = Log.Last;
            if (probe != null) m.Probe[i] = probe();
            for (int k = 0; k < counts.Length; k++)
            {
                int c = events![k].Count();
                if (c != counts[k]) { m.EventMask[i] |= 1 << k; counts[k] = c; }
            }
        }
        m.TotalBytes = GC.GetTotalAllocatedBytes(true) - total0;
        m.WallSeconds = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        m.Collections = GC.CollectionCount(0) - gc0;
        m.LogWritten = Log.Count - logBefore;
        m.Failure = script?.Failure;
        return m;
    }

    /// <summary>Stops the driving script and releases what it holds.</summary>
    public void Stop()
    {
        script?.Restart();
        script = null;
        rt.BeforeInput -= BeforeInput;
    }
}

/// <summary>Per-frame figures of a measured stretch.</summary>
public sealed class Measurement
{
    public Measurement(int frames)
    {
        Ms = new double[frames];
        Bytes = new long[frames];
        Lines = new int[frames];
        LogLines = new int[frames];
        Probe = new float[frames];
        LastLog = new string?[frames];
        EventMask = new int[frames];
    }

    /// <summary>Names of the event counters; bit k of <see cref="EventMask"/> is the k-th.</summary>
    public string[] EventNames = [];
    public readonly int[] EventMask;

    public readonly double[] Ms;
    public readonly long[] Bytes;
    /// <summary>Driving-script line playing when the frame began.</summary>
    public readonly int[] Lines;
    /// <summary>Log lines the frame wrote.</summary>
    public readonly int[] LogLines;
    public readonly float[] Probe;
    /// <summary>The last log line a frame wrote, if it wrote any.</summary>
    public readonly string?[] LastLog;
    public double WallSeconds;
    /// <summary>Bytes allocated on all threads over the stretch, frames and the gaps between them.</summary>
    public long TotalBytes;
    public int Collections, LogWritten;
    public string? Failure;

    public int Count => Ms.Length;
    public double Mean => Ms.Average();

    public double Percentile(double q)
    {
        var sorted = (double[])Ms.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public int AllocatingFrames => Bytes.Count(b => b != 0);

    /// <summary>Bytes allocated inside the measured frames, on all threads.</summary>
    public long FrameBytes => Bytes.Sum();

    /// <summary>Bytes of the steady frames: those in which no counted event happened.</summary>
    public long SteadyBytes
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < Bytes.Length; i++) if (EventMask[i] == 0) sum += Bytes[i];
            return sum;
        }
    }

    public int EventFrames => EventMask.Count(e => e != 0);

    /// <summary>Share of frames whose probe was at least the value (e.g. the bus faster than 5 km/h).</summary>
    public double ShareAtLeast(float value) => Probe.Count(p => p >= value) / (double)Probe.Length;

    /// <summary>The frames that allocated, with what was playing and how many log lines they wrote, at most some.</summary>
    public IEnumerable<string> AllocatingFrameNotes(int max = 12)
    {
        int shown = 0;
        for (int i = 0; i < Bytes.Length && shown < max; i++)
        {
            if (Bytes[i] == 0) continue;
            shown++;
            var happened = string.Join(", ", EventNames.Where((_, k) => (EventMask[i] & (1 << k)) != 0));
            yield return $"frame {i}: {Bytes[i]} B, driving script line {Lines[i]}, " +
                         (happened.Length > 0 ? happened : "no counted event") +
                         (LogLines[i] > 0 ? $", {LogLines[i]} log line(s), last: {LastLog[i]}" : ", nothing logged");
        }
    }
}
