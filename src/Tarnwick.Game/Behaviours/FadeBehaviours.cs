using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// Eases its object's colour toward <see cref="newCol"/>: each frame it covers the fraction
/// <see cref="fadeTime"/> × frame time of what is left, so it slows down near the end and never quite arrives.
/// Our flat sprites are UI graphics, so it works on the object's image or text.
/// </summary>
public sealed class FadeColor : Component
{
    public Color newCol;
    /// <summary>Rate per second, not a duration.</summary>
    public float fadeTime;

    Graphic? graphic;

    protected override void OnUpdate()
    {
        graphic ??= GetComponent<Graphic>();
        if (graphic == null) return;
        graphic.Color = Color.Lerp(graphic.Color, newCol, Math.Clamp(fadeTime * Time.DeltaTime, 0f, 1f));
    }
}
