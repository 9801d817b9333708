using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Buses;

/// <summary>The five buses and their settings assets.</summary>
public static class BusContent
{
    public const string ObjectPath = "Prefabs/PlayerObj/";
    public const string DataPath = "Prefabs/PlayerObjScriptables/";
    public static int Count => BusDesigns.All.Length;

    public static void Register(Runtime rt)
    {
        for (int i = 0; i < BusDesigns.All.Length; i++)
        {
            int index = i;
            var design = BusDesigns.All[i];
            rt.Resources.RegisterTemplate(ObjectPath + index, () => BusFactory.Build(index, design));
            rt.Resources.Register(DataPath + index, () => Data(design));
        }
        BusShowroom.Register(rt);
    }

    static PlayerObjData Data(BusDesign d) => new()
    {
        name = d.Name,
        price = d.Price,
        specs = d.Specs,
    };
}
