using Tarnwick.Engine;
using Tarnwick.Game.Tests.Passengers;

namespace Tarnwick.Game.Tests.Driving;

/// <summary>The speed limit on a floating bus held at an exact speed.</summary>
public sealed class SpeedLimitTests
{
    static StopFixture Bus(float limit)
    {
        var f = new StopFixture(0);
        f.Hud.speedLimitIndicator = new SceneObject("Slow Down", f.Hud.Transform);
        f.Hud.speedLimitIndicator.SetActive(false);
        f.Hud.SetSpeedLimit(limit);
        return f;
    }

    static void Hold(StopFixture f, float kmh, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            f.Drive(kmh);
            f.Host.Frame();
        }
    }

    /// <summary>Above the limit by more than one a speeding episode begins and one penalty is counted; the warning
    /// shows from three under the limit.</summary>
    [Theory]
    [InlineData(36.5f, false, false)]
    [InlineData(37f, false, true)]
    [InlineData(40f, false, true)]
    [InlineData(41f, false, true)]
    [InlineData(41.5f, true, true)]
    [InlineData(60f, true, true)]
    public void Around_a_limit_of_40(float kmh, bool episode, bool warning)
    {
        using var f = Bus(40);
        Hold(f, kmh, 0.5f);
        Assert.Equal(kmh, f.Kmh, 1);
        Assert.Equal(episode, f.Hud.SpeedingEpisode);
        Assert.Equal(episode ? 1 : 0, f.Hud.PaneltiesRecieved);
        Assert.Equal(warning, f.Hud.speedLimitIndicator!.ActiveSelf);
    }

    /// <summary>The panel names the unit the check compares with, the speedometer's km/h.</summary>
    [Fact]
    public void The_panel_shows_the_checked_unit()
    {
        using var f = Bus(40);
        f.Hud.speedTxt = new SceneObject("Value", new SceneObject("Speed Limit").Transform).AddComponent(new Text());
        f.Hud.SetSpeedLimit(45);
        Assert.Equal("45 km/h", f.Hud.speedTxt.Value);
        Assert.True(f.Hud.speedTxt.Transform.Parent!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_long_episode_counts_one_penalty_every_five_seconds()
    {
        using var f = Bus(40);
        Hold(f, 50f, 4.8f);
        Assert.Equal(1, f.Hud.PaneltiesRecieved);
        Hold(f, 50f, 0.4f);
        Assert.Equal(2, f.Hud.PaneltiesRecieved);
        // Back under the limit the running episode ends on time, and no new one starts.
        Hold(f, 30f, 6f);
        Assert.False(f.Hud.SpeedingEpisode);
        Assert.Equal(2, f.Hud.PaneltiesRecieved);
        Assert.False(f.Hud.speedLimitIndicator!.ActiveSelf);
    }
}
