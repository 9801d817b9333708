using Tarnwick.Content;
using Tarnwick.Autoplay;
using Tarnwick.Content.Driving;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Startup;

namespace Tarnwick.Game.Tests.Level;

/// <summary>The autopilot plays levels from the menus as a player would, headless: on empty streets the levels are
/// completable inside their time without a penalty by a driver who keeps the limit, and a run is the same from the
/// same seed; in traffic they are still completable.</summary>
public sealed class AutoplayTests(Xunit.Abstractions.ITestOutputHelper output)
{
    internal static List<string> Run(int seed, List<AutoplayLevel> plan, bool traffic, out AutoplayRunner runner, bool novice = false)
    {
        Log.ToConsole = false;
        var dir = GameFixture.NewDataDir();
        var lines = new List<string>();
        AutoplayRunner? r = null;
        // Penalties and their causes go with the lines, so a failure says what happened.
        void Grab(LogLine l)
        {
            if (l.Text.StartsWith("penalty:") || l.Text.StartsWith("bus: accident") || l.Text.StartsWith("bus: ran over") || l.Text.StartsWith("autoplay:") || l.Text.StartsWith("novice:")) lines.Add(l.Text);
        }
        Log.Written += Grab;
        try
        {
            using var host = new HeadlessHost(rt =>
            {
                GameContent.Register(rt);
                Content.Traffic.Crowds.SetEnabled(rt, traffic);
                rt.Scenes.Load(0);
                r = AutoplayRunner.Attach(rt, plan);
                r.Novice = novice;
                r.Report = l => { if (!l.StartsWith("autoplay:")) lines.Add(l); };
            }, dir, seed: seed);
            // The budget is game time; each level is at most 300 s and the menus a few seconds.
            Assert.True(host.RunUntil(() => r!.Finished, plan.Count * 420f + 60f), "the autoplay run did not finish");
        }
        finally
        {
            Log.Written -= Grab;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        runner = r!;
        return lines;
    }

    [Fact]
    public void The_autopilot_completes_levels_of_both_modes_without_a_penalty_and_repeats_itself_from_a_seed()
    {
        var plan = new List<AutoplayLevel> { new(1, 0), new(1, 7), new(2, 12) };
        var first = Run(7, plan, traffic: false, out var runner);
        Assert.True(runner.AllComplete, string.Join("\n", first));
        Assert.Equal(plan.Count, runner.Results.Count);
        foreach (var r in runner.Results)
        {
            Assert.True(r.Complete, r.Line);
            Assert.Equal(0, r.Penalties);
            Assert.True(r.Seconds < 300f, r.Line);
        }
        foreach (var l in first) output.WriteLine(l);
        var second = Run(7, plan, traffic: false, out _);
        Assert.Equal(first, second);
    }

    [Fact]
    public void In_traffic_and_among_walkers_the_autopilot_still_completes_levels_that_cross_the_busiest_junctions()
    {
        // Cars that wait for the bus while it waits for them, or people who hold a crossing for good, end in a
        // timeout here.
        var plan = new List<AutoplayLevel> { new(1, 1), new(1, 13) };
        var lines = Run(7, plan, traffic: true, out var runner);
        foreach (var l in lines) output.WriteLine(l);
        Assert.Equal(plan.Count, runner.Results.Count);
        foreach (var r in runner.Results)
        {
            Assert.True(r.Complete, r.Line + "\n" + string.Join("\n", lines));
            // Traffic that yields: the timer stays fair and the ride costs the driver nothing the traffic did.
            Assert.True(r.Seconds <= 200f, r.Line);
            Assert.True(r.Penalties <= 1, r.Line + "\n" + string.Join("\n", lines));
        }
    }

    /// <summary>
    /// A driver with a person's limits (keys only, a reaction of almost half a second, the way only from the HUD's
    /// prompt and distance, only what the camera shows) wins the first levels in traffic and among walkers, with at
    /// most one penalty.
    /// </summary>
    [Fact]
    public void A_novice_on_the_keys_wins_the_first_levels_in_traffic()
    {
        var plan = new List<AutoplayLevel> { new(1, 0), new(1, 2) };
        var lines = Run(5, plan, traffic: true, out var runner, novice: true);
        foreach (var l in lines) output.WriteLine(l);
        Assert.Equal(plan.Count, runner.Results.Count);
        foreach (var r in runner.Results)
        {
            Assert.True(r.Complete, r.Line + "\n" + string.Join("\n", lines));
            Assert.True(r.Penalties <= 1, r.Line + "\n" + string.Join("\n", lines));
        }
    }
}
