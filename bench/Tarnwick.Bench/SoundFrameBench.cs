using Tarnwick.Content;
using Tarnwick.Content.Audio;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Bench;

/// <summary>
/// The level frame as level-frame drives it, with the game's sound mixed as the window mixes it for the sound device:
/// the bus's engine and its other sounds, the city's cars, crossings, stops and bed, the indicator relay ticking.
/// Reports the steady frames' bytes and what mixing costs per frame.
/// </summary>
public sealed class SoundFrameBench : IBenchmark
{
    public string Name => "sound-frame";

    const double WarmSeconds = 4;
    const int Frames = 3000;

    public void Run()
    {
        using var host = new HeadlessHost(rt => GameContent.Install(rt, 0), seed: LevelFrameBench.DrivingSeed);
        var mixer = new AudioMixer();
        var sink = new NullSink();
        mixer.AddSink(sink);
        host.Audio.Mixer = mixer;
        var rt = host.Runtime;
        var bench = new GameBenchmark(rt, host.Frame);
        if (bench.Enter(RepoFiles.Read("bench/into-city.txt")) is { } entry) { Console.WriteLine($"entry failed: {entry}"); return; }
        var vehicle = rt.FindFirst<VehicleController>();
        var sounds = rt.FindFirst<BusSounds>();
        if (vehicle == null || sounds == null || Toolbox.HUDListner == null) { Console.WriteLine("entry ended without a bus, its sounds and its HUD"); return; }
        var hud = Toolbox.HUDListner!;
        // The indicator ticking all the while, as a lamp flashing at 1.5 Hz would make it.
        sounds.IndicatorLamp = () => rt.Clock.Time % 0.6667 < 0.3333;
        bench.OnPass = () => { hud.SetNStartTime(300f); hud.PaneltiesRecieved = 0; };
        // The autopilot drives a real route round the city's stops, through the traffic.
        if (Tarnwick.Autoplay.RouteTour.Start(rt) == null) { Console.WriteLine("no level to drive in"); return; }
        if (bench.WarmUp(LevelFrameBench.TourScript, WarmSeconds) is { } warm) { Console.WriteLine($"driving failed: {warm}"); return; }
        double mixed0 = mixer.MixSeconds;
        long frames0 = sink.Frames;
        var m = bench.Measure(Frames, () => MathF.Abs(vehicle.CurrentSpeed), events: [.. Tarnwick.Content.Driving.BenchmarkEvents.Of(rt), ("a penalty (bump)", () => hud.PaneltiesRecieved), ("a log line", () => Log.Count)]);
        bench.Stop();
        if (m.Failure != null) { Console.WriteLine($"driving failed: {m.Failure}"); return; }
        double perFrame = (mixer.MixSeconds - mixed0) / Frames * 1e6;
        double audio = (sink.Frames - frames0) / (double)mixer.SampleRate;
        Console.WriteLine($"driving with every sound mixed (seed {LevelFrameBench.DrivingSeed}): {Frames} frames, {audio:0.0} s of sound, {host.Audio.VoiceCount} voices alive, at most {mixer.MostMixed} mixed at once (limit {mixer.MaxVoices}), {sounds.Ticks} relay ticks");
        Console.WriteLine($"frame: mean {m.Mean * 1000:0} us, p99 {m.Percentile(0.99) * 1000:0} us; mixing {perFrame:0} us a frame; {m.SteadyBytes} B in the {Frames - m.EventFrames} steady frames, " +
                          $"{m.FrameBytes} B in all ({m.AllocatingFrames} allocated, {m.EventFrames} had a counted event)");
        foreach (var note in m.AllocatingFrameNotes()) Console.WriteLine("  " + note);
        if (m.ShareAtLeast(5) < LevelFrameBench.MovingShare) Console.WriteLine($"the bus moved in only {m.ShareAtLeast(5) * 100:0}% of measured frames (wanted {LevelFrameBench.MovingShare * 100:0}%)");
        Figures.Report("sound-frame-bytes", m.SteadyBytes);
        Figures.Report("sound-us", perFrame);
    }
}
