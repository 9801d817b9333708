using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.City;

public sealed partial class CityGenerator
{
    /// <summary>Static solids that have no object of their own yet (buildings, shelters, walls), by name.</summary>
    readonly List<(string Name, Vector3 Center, Vector3 Size)> solids = new();

    /// <summary>A box volume on an object, in its own space.</summary>
    void AddBox(SceneObject owner, Vector3 center, Vector3 size, bool trigger)
    {
        _ = owner; _ = center; _ = size; _ = trigger;
    }

    /// <summary>A static solid box in world space.</summary>
    void AddStaticBox(string name, Vector3 center, Vector3 size) => solids.Add((name, center, size));
}
