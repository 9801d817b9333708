using Tarnwick.Engine;

namespace Tarnwick.Content.Buses;

/// <summary>The five buses and their settings assets.</summary>
public static class BusContent
{
    public static void Register(Runtime rt) { }
}
