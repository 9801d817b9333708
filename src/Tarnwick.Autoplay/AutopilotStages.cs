using Tarnwick.Content.Driving;

namespace Tarnwick.Autoplay;

/// <summary>What the autopilot is doing.</summary>
public enum AutopilotStage
{
    Starting, Waiting, AtStop, NoRoute, Driving, Reversing, LettingCarBy, CarBehind,
    FollowingCar, SlowingForPedestrian, SlowingForLight, WaitingForCar, WaitingForPedestrian, WaitingForRedLight,
}

/// <summary>What holds the autopilot up ahead of the bus.</summary>
public enum AutopilotReason { None, Car, Pedestrian, RedLight }

/// <summary>The words the autoplay lines and the debug log use for the stages and reasons.</summary>
public static class AutopilotStages
{
    public const int Count = (int)AutopilotStage.WaitingForRedLight + 1;

    public static string Describe(AutopilotStage s) => s switch
    {
        AutopilotStage.Starting => "starting",
        AutopilotStage.Waiting => "waiting",
        AutopilotStage.AtStop => "at a stop",
        AutopilotStage.NoRoute => "no route",
        AutopilotStage.Driving => "driving",
        AutopilotStage.Reversing => "reversing",
        AutopilotStage.LettingCarBy => "letting a car by",
        AutopilotStage.CarBehind => "a car behind",
        AutopilotStage.FollowingCar => "following a car",
        AutopilotStage.SlowingForPedestrian => "slowing for a pedestrian",
        AutopilotStage.SlowingForLight => "slowing for a light",
        AutopilotStage.WaitingForCar => "waiting for a car",
        AutopilotStage.WaitingForPedestrian => "waiting for a pedestrian",
        AutopilotStage.WaitingForRedLight => "waiting for a red light",
        _ => s.ToString(),
    };

    public static string Describe(AutopilotReason r) => r switch
    {
        AutopilotReason.Car => "a car",
        AutopilotReason.Pedestrian => "a pedestrian",
        AutopilotReason.RedLight => "a red light",
        _ => "",
    };

    /// <summary>Slowing down for what lies ahead (a light, when nothing else is named).</summary>
    public static AutopilotStage SlowingFor(AutopilotReason r) => r switch
    {
        AutopilotReason.Car => AutopilotStage.FollowingCar,
        AutopilotReason.Pedestrian => AutopilotStage.SlowingForPedestrian,
        _ => AutopilotStage.SlowingForLight,
    };

    /// <summary>Standing for what lies ahead.</summary>
    public static AutopilotStage WaitingFor(AutopilotReason r) => r switch
    {
        AutopilotReason.Car => AutopilotStage.WaitingForCar,
        AutopilotReason.Pedestrian => AutopilotStage.WaitingForPedestrian,
        AutopilotReason.RedLight => AutopilotStage.WaitingForRedLight,
        _ => AutopilotStage.Waiting,
    };
}
