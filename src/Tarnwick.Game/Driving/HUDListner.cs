using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The driving HUD. Its four statics carry the player's drive input to the bus.</summary>
public partial class HUDListner : Component
{
    public static float accelVal, brakeVal, handBrakeVal, turnVal;

    protected override void OnCreate() => Toolbox.Set_HudListner(this);
}
