using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The menu scene's screen sequencer; registers itself when created.</summary>
public partial class MenuHandler : Component
{
    protected override void OnCreate() => Toolbox.Set_MenuHandler(this);
}

/// <summary>The name-entry screen.</summary>
public partial class SetNameListner : Component { }
