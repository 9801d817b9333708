/*
 * Tries the scene event, the billboard and the pickup one at a time on bare scene objects. Each
 * test builds its own StopFixture, adds the behaviour to an object, steps frames through the
 * fixture's host and then reads the scene, the gameplay state or the saved coin count. The fixture
 * is disposed at the end of each test, so no state passes between them.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Passengers;

namespace Tarnwick.Game.Tests.Behaviours;

/// <summary>The one-shot scene event, the camera-facing billboard and the pickup, in a bare level.</summary>
public sealed class EventBehaviourTests
{
    [Fact]
    public void The_scene_event_spawns_at_its_point_once_and_removes_itself()
    {
        using var f = new StopFixture(level: 21);
        var point = new SceneObject("Point").Transform;
        point.SetPositionAndRotation(new Vector3(4, 1, 2), MathUtil.FromEulerDegrees(0, 45, 0));
        var ev = new SceneObject("Event").AddComponent(new OnTrigger_EventInstantiator
        {
            obj = new Template("cone", () => new SceneObject("Cone")),
            init_point = point,
        });
        // Called by hand, in place of a trigger contact. One frame later the cone must stand at
        // the point and the event must be gone.
        ev.InitEvent();
        f.Host.Frame();
        Assert.Equal(1, f.ScreenCount("Cone"));
        Assert.Equal(new Vector3(4, 1, 2), f.Rt.FindByPath("Cone")!.Transform.Position);
        Assert.True(ev.IsDestroyed);
    }

    [Fact]
    public void The_level_complete_event_completes_the_level()
    {
        using var f = new StopFixture(level: 21);
        var ev = new SceneObject("Finish").AddComponent(new OnTrigger_EventInstantiator { type = OnTrigger_EventInstantiator.EventType.LEVEL_COMPLETE });
        ev.InitEvent();
        // The flag and the screen may turn up at any moment within 1.2 s, but exactly one screen
        // must be there at the end.
        f.Host.RunSeconds(1.2f);
        Assert.True(f.Gameplay.levelCompleted);
        Assert.Equal(1, f.ScreenCount("LevelComplete"));
    }

    [Fact]
    public void A_billboard_keeps_facing_the_main_camera()
    {
        using var f = new StopFixture(level: 21);
        f.MainCam.Transform.Position = new Vector3(0, 5, -10);
        var sign = new SceneObject("Sign");
        sign.Transform.Position = new Vector3(10, 5, -10);
        sign.AddComponent(new LookTowardCam());
        f.Host.Frame();
        // Camera minus sign is (0, 5, -10) - (10, 5, -10) = (-10, 0, 0), so forward is -X. The
        // equal heights keep the sign level.
        Assert.True(MathUtil.Approximately(-Vector3.UnitX, sign.Transform.Forward));
        f.MainCam.Transform.Position = new Vector3(10, 5, 0);
        f.Host.Frame();
        Assert.True(MathUtil.Approximately(Vector3.UnitZ, sign.Transform.Forward));
    }

    [Theory]
    [InlineData(CollectableHandler.Type.COIN, "Player", 3, true)]
    [InlineData(CollectableHandler.Type.COIN, "PlayerWing", 3, true)]
    [InlineData(CollectableHandler.Type.COIN, "Untagged", 0, false)]
    [InlineData(CollectableHandler.Type.BOOST, "Player", 0, true)]
    public void A_coin_pays_one_coin_per_entry_until_it_is_gone(CollectableHandler.Type type, string tag, int coins, bool gone)
    {
        using var f = new StopFixture(level: 21);
        int before = f.Prefs.GoldCoins;
        var coin = new SceneObject("Coin");
        coin.Transform.Position = new Vector3(50, 0.5f, 0);
        coin.AddComponent(new CircleCollider2D { Radius = 0.5f });
        coin.AddComponent(new CollectableHandler { type = type });
        var car = new SceneObject("Car") { Tag = tag };
        car.AddComponent(new BoxCollider2D { Size = new Vector2(1, 1) });
        // Onto the coin and off it three times (a collected coin flies off, so the car follows it), then after it is gone.
        for (int pass = 0; pass < 4; pass++)
        {
            // A collected coin must be gone within this second. If it still paid, the fourth pass
            // would make the count 4 instead of 3.
            if (pass == 3) f.Host.RunSeconds(1f);
            // Physics steps at 50 a second, so each visit lasts a few frames.
            for (int i = 0; i < 3; i++)
            {
                if (!coin.IsDestroyed) car.Transform.Position = coin.Transform.Position;
                f.Host.Frame();
            }
            // Leaving the coin makes the next pass a new entry; without it the passes would merge
            // into one long contact.
            car.Transform.Position = new Vector3(-50, 0, 0);
            f.Host.RunFrames(3);
        }
        Assert.Equal(coins, f.Prefs.GoldCoins - before);
        Assert.Equal(gone, coin.IsDestroyed);
    }
}
