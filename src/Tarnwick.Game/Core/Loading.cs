/*
 * Fills the loading bar from the operation GameManager publishes in async, and when marked
 * temporary stays up for at least delayTime across the scene change.
 */
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The loading screen: a bar that follows the scene load, optionally kept up for a minimum time.</summary>
public sealed class Loading : Component
{
    public Image? loadingBar;
    public bool isTemporaryLoading;
    public float delayTime = 2f;

    public bool IsTemporaryLoading { get => isTemporaryLoading; set => isTemporaryLoading = value; }

    protected override void OnEnable()
    {
        if (Toolbox.IsReady) Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.Loading);
    }

    protected override void OnStart()
    {
        // The countdown has to outlive the scene that created the screen.
        if (isTemporaryLoading) Runtime.Scenes.KeepAcrossLoads(SceneObject);
    }

    protected override void OnUpdate()
    {
        var gm = Toolbox.GameManager;
        if (loadingBar != null && gm.IsAlive() && gm.async != null) loadingBar.FillAmount = gm.async.Progress;
        if (!isTemporaryLoading) return;
        delayTime -= Time.DeltaTime;
        if (delayTime <= 0)
        {
            // If the target scene is not active yet, the cleared flag lets LoadRoutine destroy the
            // screen when its load finishes.
            isTemporaryLoading = false;
            if (gm.IsAlive() && Runtime.Scenes.ActiveScene.BuildIndex == gm.nextSceneIndex) Destroy(SceneObject);
        }
    }

    protected override void OnDestroy() => AdsManager.instance?.HideBannerAd();
}
