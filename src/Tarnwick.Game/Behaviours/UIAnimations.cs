using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>Fills its image up to full by a fixed amount a frame.</summary>
public sealed class FillSpriteInTime : Component
{
    Image? img;
    /// <summary>Fill added per frame.</summary>
    public float fillSpeed = 0.1f;

    protected override void OnStart() => img = GetComponent<Image>();

    protected override void OnUpdate()
    {
        if (img == null || img.IsDestroyed) return;
        // The image clamps the amount, so the last step lands on exactly 1.
        if (img.FillAmount < 1f) img.FillAmount += fillSpeed;
    }
}

/// <summary>Flip-book: steps its image through <see cref="img"/> every <see cref="delay"/> seconds, at native size.</summary>
public sealed class UIImageAnimation : Component
{
    Image? imgComponent;
    public Sprite[] img = [];
    int curImg;
    float curtime;
    public float delay = 0.1f;

    protected override void OnStart()
    {
        imgComponent = GetComponent<Image>();
        curImg = 0;
    }

    protected override void OnUpdate()
    {
        curtime -= Time.DeltaTime;
        if (curtime > 0) return;
        if (imgComponent == null || imgComponent.IsDestroyed || img.Length == 0) return;
        // The first frame already moves on, so the first sprite shown is the second of the list.
        curImg++;
        if (curImg >= img.Length) curImg = 0;
        imgComponent.Sprite = img[curImg];
        imgComponent.SetNativeSize();
        curtime = delay;
    }
}
