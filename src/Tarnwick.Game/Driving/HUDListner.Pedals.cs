namespace Tarnwick.Game;

public partial class HUDListner
{
    // How far the pedals are pressed: a finger or a key presses them fully, a trigger as far as it is pulled.
    float throttleDepth = 1f, brakeDepth = 1f;

    public float ThrottleDepth => throttleDepth;

    // The arrow layout's steering before the player's settings shape it, the shaping (set by content, made once),
    // and how fast the arrows' target comes back to the middle, as a share of the usual rate.
    float arrowTurn;
    public Func<float, float>? arrowShaper;
    public float arrowCentring = 1f;
    public float BrakeDepth => brakeDepth;

    /// <summary>Sets how deep the pedals are pressed (0..1); a brake already held follows at once.</summary>
    public void SetPedalDepth(float throttle, float brake)
    {
        throttleDepth = float.IsFinite(throttle) ? Math.Clamp(throttle, 0f, 1f) : 1f;
        float b = float.IsFinite(brake) ? Math.Clamp(brake, 0f, 1f) : 1f;
        if (brakeVal > 0f) brakeVal = b;
        brakeDepth = b;
    }
}
