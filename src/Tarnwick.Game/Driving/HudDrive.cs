namespace Tarnwick.Game;

/// <summary>The player's drive input as the HUD sets it and the bus reads it, plus the speed the HUD shows.</summary>
public sealed class HudDrive
{
    public float accel, brake, handBrake, turn;
    /// <summary>The player holds the hand brake button or key.</summary>
    public bool handHeld;
    public float speed;

    // Written to when no game runs on this thread (a stray static read in a tool); never read back by a game.
    internal static readonly HudDrive Detached = new();
}
