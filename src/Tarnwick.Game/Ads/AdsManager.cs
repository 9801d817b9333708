using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The facade over the ad networks; survives scene changes.</summary>
public partial class AdsManager : Component
{
    public static AdsManager? instance;

    protected override void OnCreate()
    {
        instance = this;
        Runtime.Scenes.KeepAcrossLoads(SceneObject);
    }

    /// <summary>Hides the banner strip if one is showing.</summary>
    public void HideBannerAd() => HideBanner();

    partial void HideBanner();
}
