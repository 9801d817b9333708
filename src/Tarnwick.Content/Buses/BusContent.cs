using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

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

    /// <summary>Speed, acceleration, handling and braking bars from the bus's real driving figures.</summary>
    static float[] Bars(VehicleSettings v)
    {
        var b = v.Bars();
        // A bar never shows empty: even the slowest bus has some of everything.
        static float Show(float x) => 0.1f + 0.9f * Math.Clamp(x, 0f, 1f);
        return [Show(b.Speed), Show(b.Acceleration), Show(b.Handling), Show(b.Braking)];
    }

    /// <summary>Driving figures of bus <paramref name="index"/>.</summary>
    public static VehicleSettings Settings(int index) => BusDesigns.All[Math.Clamp(index, 0, BusDesigns.All.Length - 1)].Driving;

    static PlayerObjData Data(BusDesign d) => new()
    {
        name = d.Name,
        price = d.Price,
        specs = Bars(d.Driving),
    };
}
