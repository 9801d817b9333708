using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>A passenger that walks to a target, gets in or out of the bus by a door and rides.</summary>
public class PassengerHandler : Component
{
}
