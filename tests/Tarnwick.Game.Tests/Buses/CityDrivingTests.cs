/*
 * Drives the bus through the city scene with simulated keys and checks its motion, the camera
 * mode, the headlight and the hold an ad has on the keys. City starts the scene headless, waits
 * for the bus to spawn and hands the host to the test, which has to dispose it. Both tests let 1.5
 * s pass before measuring, so the settling on the springs is not taken for driving.
 */
using System.Numerics;
using Tarnwick.Content;
using Tarnwick.Content.Buses;
using Tarnwick.Content.Driving;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Buses;

public class CityDrivingTests
{
    /// <summary>The city as a level scene started on its own, once the bus has spawned.</summary>
    static (HeadlessHost Host, BusRig Bus) City()
    {
        Log.ToConsole = false;
        var host = new HeadlessHost(rt =>
        {
            GameContent.Register(rt);
            rt.Scenes.Load(2);
        });
        Assert.True(host.RunUntil(() => host.Runtime.FindFirst<BusRig>() != null, 30));
        return (host, host.Runtime.FindFirst<BusRig>()!);
    }

    [Fact]
    public void The_keys_drive_the_bus_in_the_city_and_work_the_camera()
    {
        var (host, bus) = City();
        using var _ = host;
        var follow = host.Runtime.FindFirst<FollowCamera>()!;
        Assert.Same(bus.Transform, follow.Target);
        host.RunSeconds(1.5f);   // settle on the springs

        var start = bus.Transform.Position;
        var heading = bus.Transform.Forward;
        host.HoldKey(Key.W, 3f);
        var moved = bus.Transform.Position - start;
        // Projecting on the heading taken before the drive counts only progress forwards, not a
        // drop or a sideways slide.
        Assert.True(Vector3.Dot(moved, heading) > 5f, $"bus went {moved} for heading {heading}");
        float speed = bus.GetComponent<VehicleController>()!.CurrentSpeed;
        Assert.True(speed > 12f, $"only {speed} km/h after 3 s of throttle");

        // Held on, the brake key stops the bus and then backs it up.
        host.HoldKey(Key.S, 6f);
        // ForwardSpeed is signed: below zero the bus has passed standstill and is rolling
        // backwards, so one hold covers both stopping and reversing.
        Assert.True(bus.GetComponent<VehicleController>()!.ForwardSpeed < -1f, "the brake key did not stop and reverse the bus");

        host.PressKey(Key.C);
        Assert.Equal(FollowCamera.CameraMode.CloseChase, follow.Mode);
        host.PressKey(Key.L);
        Assert.True(bus.Headlight!.ActiveSelf);
    }

    [Fact]
    public void Under_a_full_screen_ad_the_keys_do_not_drive_the_bus()
    {
        var (host, bus) = City();
        using var _ = host;
        var ads = new SceneObject("Ads").AddComponent(new AdsManager { InitializeOnStart = false });
        var vehicle = bus.GetComponent<VehicleController>()!;
        host.RunSeconds(1.5f);

        bool closed = false;
        // The callback sets closed, which lets the test tell that the ad has really ended before
        // it tries the key again.
        ads.Presenter!.ShowFullScreen("A", rewarded: false, duration: 5, _ => closed = true);
        var start = bus.Transform.Position;
        host.HoldKey(Key.W, 2f);
        Assert.True(Vector3.Distance(start, bus.Transform.Position) < 0.1f, $"the bus moved {Vector3.Distance(start, bus.Transform.Position)} m under the ad");

        ads.Presenter.Card!.Close();
        // Gives the close two frames to reach the callback before closed is checked.
        host.RunFrames(2);
        Assert.True(closed);
        host.HoldKey(Key.W, 2f);
        Assert.True(vehicle.CurrentSpeed > 5f, $"only {vehicle.CurrentSpeed} km/h once the ad closed");
    }
}
