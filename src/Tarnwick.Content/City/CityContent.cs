using Tarnwick.Engine;

namespace Tarnwick.Content.City;

/// <summary>The city scenes.</summary>
public static class CityContent
{
    public static void Register(Runtime rt) { }
}
