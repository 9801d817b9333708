using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The in-level controller; registers itself when created.</summary>
public partial class GameplayScript : Component
{
    /// <summary>True in the level-based game scenes; analytics then name the level too.</summary>
    public bool islevelsScene = true;

    protected override void OnCreate() => Toolbox.Set_GameplayScript(this);
}
