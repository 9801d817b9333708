using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// A page that content puts over everything (the Controls page) takes the keys while it is up: Escape is its own
/// then, and neither the pause screen nor a menu pop-up under it answers. Content sets the check in a run's services.
/// </summary>
public sealed class KeysAbove
{
    public Func<Runtime, bool>? Taken;

    public static bool In(Runtime rt) => rt.Services.Get<KeysAbove>()?.Taken?.Invoke(rt) == true;
}
