using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The in-level controller; registers itself when created.</summary>
public partial class GameplayScript : Component
{
    protected override void OnCreate() => Toolbox.Set_GameplayScript(this);
}
