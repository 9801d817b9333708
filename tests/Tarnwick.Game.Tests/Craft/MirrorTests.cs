using System.Numerics;
using Tarnwick.Content.Buses;
using Tarnwick.Content.City;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Level;

namespace Tarnwick.Game.Tests.Craft;

/// <summary>The mirrors of the real buses, stood at a stop of the real city.</summary>
public sealed class MirrorTests
{
    static bool Sees(Camera c, Vector3 p)
    {
        var v = c.WorldToViewportPoint(p);
        return v.Z > c.Near && v.X is > 0f and < 1f && v.Y is > 0f and < 1f;
    }

    public static TheoryData<int> Buses()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < BusContent.Count; i++) d.Add(i);
        return d;
    }

    [Theory, MemberData(nameof(Buses))]
    public void The_door_side_mirror_shows_the_kerb_and_the_shelter_when_docked(int bus)
    {
        using var f = new LevelFixture(0, 0, bus);
        var layout = f.Rt.FindFirst<CityInfo>()!.Layout!;
        var stop = layout.Stops[0];
        var b = VehicleHandler.Instance!;
        b.GetComponent<RigidBody>()!.Teleport(stop.Alignment.Position, stop.Alignment.Rotation);
        f.Host.RunFrames(2);
        var rig = b.GetComponent<MirrorRig>()!;
        var t = b.Transform;
        var rigData = b.GetComponent<BusRig>()!;
        float half = rigData.Size.X / 2;
        // The kerb edge beside the bus's rear, and the shelter on the pavement.
        var kerbBehind = t.Position + t.Right * (half + 0.4f) - t.Forward * (rigData.Size.Z * 0.35f) + new Vector3(0, 0.15f, 0);
        Assert.True(Sees(rig.Right!, kerbBehind), "right mirror: kerb");
        Assert.True(Sees(rig.Right!, stop.Shelter + new Vector3(0, 1.2f, 0)), "right mirror: shelter");
        Assert.False(Sees(rig.Left!, stop.Shelter + new Vector3(0, 1.2f, 0)), "left mirror looks the other way");
        // The rear view looks back along the road.
        Assert.True(Sees(rig.Rear!, t.Position - t.Forward * 25f));
        // Mirrors leave out their own glass, and take turns in the frame.
        Assert.Equal(0, rig.Right!.CullingMask & (1 << MirrorRig.GlassLayer));
        Assert.Equal(MirrorRig.GlassLayer, rig.RightGlass!.SceneObject.Layer);
        // What only a mirror sees does not keep cars in play or walkers animating: switching mirrors on leaves the city as it was.
        Assert.False(rig.Left!.CountsAsSeen || rig.Right.CountsAsSeen || rig.Rear!.CountsAsSeen);
        Assert.True(rig.Left.PlainPicture && rig.Right.PlainPicture && rig.Rear.PlainPicture);
    }

    [Fact]
    public void Mirrors_draw_in_turn_and_only_while_they_are_seen()
    {
        using var f = new LevelFixture(0, 0, 0);
        var rig = VehicleHandler.Instance!.GetComponent<MirrorRig>()!;
        var follow = f.Gameplay.cameraScript!;
        follow.SetMode(Tarnwick.Services.FollowCamera.CameraMode.TopDown);
        f.Host.RunFrames(2);
        Assert.False(rig.Left!.Enabled || rig.Right!.Enabled || rig.Rear!.Enabled);
        follow.SetMode(Tarnwick.Services.FollowCamera.CameraMode.Chase);
        f.Host.RunFrames(2);
        Assert.True(rig.Left!.Enabled && rig.Right!.Enabled && rig.Rear!.Enabled);
        // Backing up in the top view, the rear view comes on by itself, the side mirrors stay off, and it goes
        // again once the bus drives forwards.
        follow.SetMode(Tarnwick.Services.FollowCamera.CameraMode.TopDown);
        f.Host.HoldKey(Key.S, 2.5f);
        Assert.True(f.Bus.IsReversing, "the bus did not back up");
        f.Rt.Input.SetKey(Key.S, true);
        f.Host.RunFrames(2);
        Assert.True(rig.Rear.Enabled && !rig.Left.Enabled && !rig.Right.Enabled);
        f.Rt.Input.SetKey(Key.S, false);
        f.Host.HoldKey(Key.W, 3f);
        Assert.False(rig.Rear.Enabled);
        follow.SetMode(Tarnwick.Services.FollowCamera.CameraMode.Chase);
        f.Host.RunFrames(2);
        // One mirror picture every other frame at most, each mirror in its turn.
        for (int frame = 0; frame < 12; frame++)
        {
            int drawing = (rig.Left.DrawsOn(frame) ? 1 : 0) + (rig.Right.DrawsOn(frame) ? 1 : 0) + (rig.Rear.DrawsOn(frame) ? 1 : 0);
            Assert.Equal(frame % 2 == 0 ? 1 : 0, drawing);
        }
    }
}

/// <summary>The indicator keys and buttons of the real HUD and bus.</summary>
public sealed class IndicatorHudTests
{
    [Fact]
    public void The_keys_work_the_stalk_through_the_HUD_and_the_lamps_blink_on_the_HUD_and_the_bus()
    {
        using var f = new LevelFixture(0, 0, 0);
        var stalk = TurnIndicators.Instance!;
        var lamps = VehicleHandler.Instance!.GetComponent<IndicatorLamps>()!;
        var hudLamp = f.Hud.Transform.Find(Tarnwick.Content.Driving.CraftHud.IndicatorRight + "/Lamp")!.Owner;
        f.Host.PressKey(Key.Digit3);
        Assert.Equal(IndicatorState.Right, stalk.State);
        bool sawOn = false, sawOff = false;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Frame();
            Assert.Equal(stalk.LampOn, lamps.Right!.ActiveSelf);
            Assert.False(lamps.Left!.ActiveSelf);
            Assert.Equal(stalk.LampOn, hudLamp.ActiveSelf);
            if (stalk.LampOn) sawOn = true; else sawOff = true;
        }
        Assert.True(sawOn && sawOff, "the lamps blink");
        f.Host.PressKey(Key.Digit3);
        Assert.Equal(IndicatorState.Off, stalk.State);
        // The relay ticks on each lamp edge, the hazards on their own relay.
        var sounds = VehicleHandler.Instance!.GetComponent<Tarnwick.Content.Audio.BusSounds>()!;
        int ticks = sounds.Ticks;
        f.Host.PressKey(Key.Digit1);
        f.Host.RunSeconds(2f);
        Assert.InRange(sounds.Ticks - ticks, 4, 6);
        f.Host.PressKey(Key.Digit1);
        f.Host.RunSeconds(1f);
        ticks = sounds.Ticks;
        f.Host.RunSeconds(1f);
        Assert.Equal(ticks, sounds.Ticks);
        f.Host.PressKey(Key.Digit2);
        Assert.Equal(IndicatorState.Hazard, stalk.State);
        f.Host.PressKey(Key.Digit1);
        Assert.Equal(IndicatorState.Left, stalk.State);
    }
}

/// <summary>The passengers feel the kerb when the real bus mounts it.</summary>
public sealed class KerbStrikeTests
{
    [Fact]
    public void Driving_onto_the_kerb_with_passengers_aboard_is_a_kerb_strike_and_they_say_so()
    {
        using var f = new LevelFixture(0, 0, 0);
        var layout = f.Rt.FindFirst<CityInfo>()!.Layout!;
        var stop = layout.Stops[0];
        var bus = VehicleHandler.Instance!;
        var craft = bus.GetComponent<RideCraft>()!;
        var rider = new SceneObject("Rider", bus.PedestrianParent);
        Assert.NotNull(rider.Transform.Parent);
        // Square to the kerb, a few metres out, nose towards the pavement.
        var a = stop.Alignment;
        var towards = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2) * a.Rotation;
        var size = bus.GetComponent<BusRig>()!.Size;
        bus.GetComponent<RigidBody>()!.Teleport(a.Position - a.Right * (size.Z / 2 + 1.5f), towards);
        f.Host.RunSeconds(3f);
        Assert.True(craft.Riding);
        int before = craft.KerbStrikes, lines = craft.LineVersion;
        float comfort = craft.Comfort;
        f.Hud.OnPress_Forward();
        for (int i = 0; i < 180 && craft.KerbStrikes == before; i++) f.Host.Frame();
        f.Hud.OnRelease_Forward();
        Assert.True(craft.KerbStrikes > before, $"no kerb strike; comfort {craft.Comfort}, line {craft.PassengerLine}");
        Assert.True(craft.Comfort < comfort - 5f, $"comfort {comfort} then {craft.Comfort}");
        Assert.True(craft.LineVersion > lines);
        Assert.Equal("Ouch, the kerb!", craft.PassengerLine);
    }
}
