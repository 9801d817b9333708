namespace Tarnwick.Game;

/// <summary>Settings asset of one bus, at "Prefabs/PlayerObjScriptables/" + bus index.</summary>
public sealed class PlayerObjData
{
    /// <summary>Shown to the player as it is.</summary>
    public string name = "";
    /// <summary>Gold coins to buy the bus.</summary>
    public int price;
    /// <summary>Fill fraction (0..1) of each bar on the bus selection screen, in the screen's bar order.</summary>
    public float[] specs = [];
}
