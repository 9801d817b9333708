using System.Collections;
using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>The traffic density panel: the pool size, a slider for the target density and the active count.</summary>
public sealed class DensityController : Component
{
    public Text? poolSizeText;
    public Text? densityText;
    public Text? activeText;
    public Slider? densitySlider;

    /// <summary>The traffic system the panel reads and sets; the city's, unless a test gives one.</summary>
    public TrafficSystem? Traffic;

    protected override void OnStart()
    {
        Traffic ??= Runtime.Index.First<TrafficSystem>();
        if (Traffic == null) Log.Warn("traffic panel: no traffic system in the scene");
        int pool = Traffic?.PoolSize ?? 0;
        if (poolSizeText != null) poolSizeText.Value = "Cars In Pool: " + pool.ToString(CultureInfo.InvariantCulture);
        if (densitySlider != null)
        {
            densitySlider.MaxValue = pool;
            densitySlider.Value = Traffic?.TargetDensity ?? 0;
        }
        SetDensity();
        StartRoutine(UpdateText());
    }

    public void SetDensity()
    {
        if (densitySlider == null) return;
        float v = densitySlider.Value;
        if (Traffic != null) Traffic.TargetDensity = (int)v;
        if (densityText != null) densityText.Value = "Target Density: " + v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The panel's close button (and the back key) takes it away.</summary>
    public void OnPress_Close() => Destroy(SceneObject);

    IEnumerator UpdateText()
    {
        // Real seconds: the panel is opened from the pause screen, where game time stands still.
        var second = Wait.RealSeconds(1f);
        while (true)
        {
            yield return second;
            if (activeText != null) activeText.Value = "Cars Active: " + (Traffic?.ActiveCount ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }
}
