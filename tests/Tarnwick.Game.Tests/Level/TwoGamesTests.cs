using Tarnwick.Autoplay;
using Tarnwick.Content.Driving;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Level;

/// <summary>Game state belongs to its runtime: two games played at once on two threads of one process do what
/// each does alone.</summary>
public sealed class TwoGamesTests
{
    [Fact]
    public void Two_games_on_two_threads_play_a_level_each_as_one_game_alone_does()
    {
        var plan = new List<AutoplayLevel> { new(1, 0) };
        var alone = AutoplayTests.Run(11, plan, traffic: false, out var soloRunner);
        Assert.True(soloRunner.AllComplete, string.Join("\n", alone));

        var lines = new List<string>[2];
        var complete = new bool[2];
        var errors = new Exception?[2];
        var threads = new Thread[2];
        for (int i = 0; i < 2; i++)
        {
            int k = i;
            threads[k] = new Thread(() =>
            {
                // Each game reads back its own log lines.
                Log.BeginScope();
                try
                {
                    lines[k] = AutoplayTests.Run(11, plan, traffic: false, out var r);
                    complete[k] = r.AllComplete;
                }
                catch (Exception e) { errors[k] = e; }
            }, 64 << 20);
            threads[k].Start();
        }
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(3)), "a game did not finish");

        for (int k = 0; k < 2; k++)
        {
            Assert.Null(errors[k]);
            Assert.True(complete[k], string.Join("\n", lines[k]));
            Assert.Equal(alone, lines[k]);
        }
    }
}
