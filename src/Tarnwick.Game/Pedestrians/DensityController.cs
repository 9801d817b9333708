using System.Collections;
using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>The traffic panel: a slider for how many cars drive the city, how busy that is, and the cars driving now.</summary>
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
        // Words a player reads, not the pool's figures: what the slider does, how busy that is, what drives now.
        if (poolSizeText != null) poolSizeText.Value = "How many cars drive the streets";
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
        if (densityText != null) densityText.Value = (int)v <= 0 ? Busyness(0, 1) : Busyness(v, densitySlider.MaxValue) + ": up to " + Cars((int)v);
    }

    /// <summary>How busy a density is, as a share of the most the city can hold.</summary>
    public static string Busyness(float density, float most)
    {
        if ((int)density <= 0) return "No traffic";
        float share = most > 0f ? density / most : 1f;
        return share < 0.3f ? "Quiet" : share < 0.6f ? "Light" : share < 0.85f ? "Busy" : "Rush hour";
    }

    static string Cars(int n) => n == 1 ? "1 car" : n.ToString(CultureInfo.InvariantCulture) + " cars";

    /// <summary>The panel's close button (and the back key) takes it away.</summary>
    public void OnPress_Close() => Destroy(SceneObject);

    IEnumerator UpdateText()
    {
        // Real seconds: the panel is opened from the pause screen, where game time stands still.
        var second = Wait.RealSeconds(1f);
        while (true)
        {
            yield return second;
            if (activeText != null) activeText.Value = "On the road now: " + Cars(Traffic?.ActiveCount ?? 0);
        }
    }
}
