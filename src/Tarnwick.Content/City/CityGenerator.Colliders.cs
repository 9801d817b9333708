using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.City;

public sealed partial class CityGenerator
{
    /// <summary>Static solids that have no object of their own (buildings, shelters, poles, trunks), by name.</summary>
    readonly List<(string Name, Vector3 Center, Vector3 Size, string Tag)> solids = new();

    /// <summary>A box volume on an object, in its own space; static, as city objects have no rigid body.</summary>
    static void AddBox(SceneObject owner, Vector3 center, Vector3 size, bool trigger) =>
        owner.AddComponent(new BoxCollider { Center = center, Size = size, IsTrigger = trigger });

    /// <summary>A static solid box in world space, made into an object with the others at the end.</summary>
    void AddStaticBox(string name, Vector3 center, Vector3 size, string tag = "Untagged") => solids.Add((name, center, size, tag));

    void BuildSolids()
    {
        var root = new SceneObject("Solids", anchors.Transform);
        // Keep the bus on the map: walls a little way out in the fields, ignored as crashes.
        var size = map.WorldSize;
        const float m = 30f, t = 2f, h = 6f;
        AddStaticBox("World Edge", new Vector3(size.X / 2, h / 2, -m), new Vector3(size.X + 2 * m, h, t), "Roads");
        AddStaticBox("World Edge", new Vector3(size.X / 2, h / 2, size.Y + m), new Vector3(size.X + 2 * m, h, t), "Roads");
        AddStaticBox("World Edge", new Vector3(-m, h / 2, size.Y / 2), new Vector3(t, h, size.Y + 2 * m), "Roads");
        AddStaticBox("World Edge", new Vector3(size.X + m, h / 2, size.Y / 2), new Vector3(t, h, size.Y + 2 * m), "Roads");
        foreach (var (name, center, sz, tag) in solids)
        {
            var o = Point(name, root.Transform, center, Quaternion.Identity);
            o.Tag = tag;
            AddBox(o, Vector3.Zero, sz, trigger: false);
        }
        solids.Clear();
    }
}
