using System.Numerics;
using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Screens;

// The three self-ending effects. Nothing in the game removes them, so each one fades and destroys itself:
//
// "Menues/Blackout"      root "Blackout":     Shade (full-window black, eases to clear), gone after BlackoutScreen.Lifetime
// "Menues/Coins Effect"  root "Coins Effect": Flash (glow), Coins/Coin1..CoinN (fly to the coin counter), gone after CoinsEffectScreen.Lifetime
// "RewardEffect"         root "RewardEffect": Shade, Rays, Glow, img (the reward picture), Label; gone after RewardEffectScreen.Lifetime
//
// All timings count scaled game time, like every other wait in the game.

/// <summary>A black cut that clears again: covers a camera jump or the bus being placed.</summary>
public static class BlackoutScreen
{
    public const string Resource = "Menues/Blackout";
    public const string Root = "Blackout";
    public const string Shade = "Shade";
    public const float Lifetime = 1.5f;

    public static SceneObject Build()
    {
        var root = Kit.Canvas(Root, Layers.Blackout);
        // Lets clicks through: the game behind goes on while it clears.
        var shade = Kit.Node(root, Shade, At.Fill()).AddComponent(new Image { Color = Color.Black, RaycastTarget = false });
        var fade = shade.SceneObject.AddComponent(new FadeColor { newCol = Color.Black.WithAlpha(0), fadeTime = 3.5f, Enabled = false });
        root.AddComponent(new EnableAfter { delay = 0.3f, targets = [fade] });
        root.AddComponent(new DestroyAfterTime { time = Lifetime });
        return root;
    }
}

/// <summary>A shower of coins that bursts from the middle and flies up to the coin counter.</summary>
public static class CoinsEffectScreen
{
    public const string Resource = "Menues/Coins Effect";
    public const string Root = "Coins Effect";
    public const string Flash = "Flash";
    public const string Coins = "Coins";
    public const int CoinCount = 14;
    public const float Lifetime = 1.8f;
    /// <summary>Where the coins land: the coin counters sit near the top-right corner.</summary>
    public static readonly Vector2 TargetFromTopRight = new(-300, 44);

    public static SceneObject Build()
    {
        var root = Kit.Canvas(Root, Layers.Effect);
        var flash = Kit.Icon(root, Flash, Icons.Glow, At.Center(420, 420), Palette.Gold.WithAlpha(0.9f));
        flash.SceneObject.AddComponent(new FadeColor { newCol = Palette.Gold.WithAlpha(0), fadeTime = 4f });
        var coins = Kit.Node(root, Coins, At.Fill());
        for (int i = 0; i < CoinCount; i++)
        {
            // A golden-angle spiral spreads the burst evenly without looking regular.
            float a = i * 2.39996f, r = 90 + 70 * ((i * 7) % 5) / 4f;
            var coin = Kit.Icon(coins, "Coin" + (i + 1), Icons.Coin, At.Center(56, 56));
            coin.SceneObject.AddComponent(new CoinFlight
            {
                delay = 0.03f * i,
                burst = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.8f),
                targetFromTopRight = TargetFromTopRight,
            });
        }
        root.AddComponent(new DestroyAfterTime { time = Lifetime });
        return root;
    }
}

/// <summary>A prize that pops up in a burst of light and fades away.</summary>
public static class RewardEffectScreen
{
    public const string Resource = "RewardEffect";
    public const string Root = "RewardEffect";
    public const string Rays = "Rays";
    public const string Glow = "Glow";
    /// <summary>The reward picture; its sprite is picked from <see cref="RewardImages"/>.</summary>
    public const string Img = "img";
    public const string Label = "Label";
    public const float Lifetime = 2.4f;

    /// <summary>The pictures a reward can show: a gift, a coin, a trophy, a star and the bus.</summary>
    public static Sprite[] RewardImages =>
    [
        Icons.AtSize(Icons.Gift, 192), Icons.AtSize(Icons.Coin, 192), Icons.AtSize(Icons.Trophy, 192), Icons.AtSize(Icons.Star, 192), Icons.AtSize(Icons.Bus, 192),
    ];

    public static SceneObject Build()
    {
        var root = Kit.Canvas(Root, Layers.Effect);
        var fades = new List<Component>();
        void FadeOut(Graphic g) => fades.Add(g.SceneObject.AddComponent(new FadeColor { newCol = g.Color.WithAlpha(0), fadeTime = 5f, Enabled = false }));

        // A light shade so the prize stands out from whatever screen is behind; clicks still pass.
        var shade = Kit.Node(root, "Shade", At.Fill()).AddComponent(new Image { Color = Palette.Dim.WithAlpha(0.4f), RaycastTarget = false });
        var rays = Kit.Icon(root, Rays, Icons.Rays, At.Center(560, 560, 0, -20), Palette.Gold.WithAlpha(0.55f));
        var glow = Kit.Icon(root, Glow, Icons.Glow, At.Center(380, 380, 0, -20), Color.Hex("#fff3b0").WithAlpha(0.9f));
        var big = RewardImages[0];
        var img = Kit.Node(root, Img, At.Center(big.Rect.W, big.Rect.H, 0, -20)).AddComponent(new Image { Sprite = big, PreserveAspect = true, RaycastTarget = false });
        var label = Kit.Label(root, Label, "Reward!", At.Center(520, 70, 0, 120), FontSizes.Title, color: Palette.Accent, bold: true);
        rays.SceneObject.AddComponent(new PopIn { duration = 0.35f });
        img.SceneObject.AddComponent(new PopIn { duration = 0.4f, overshoot = 1.25f });
        label.SceneObject.AddComponent(new PopIn { duration = 0.3f, delay = 0.15f });
        foreach (var g in new Graphic[] { shade, rays, glow, img, label }) FadeOut(g);
        root.AddComponent(new EnableAfter { delay = 1.4f, targets = fades.ToArray() });
        root.AddComponent(new DestroyAfterTime { time = Lifetime });
        return root;
    }
}

/// <summary>Switches components on after a delay in game time: how an effect holds still, then fades.</summary>
public sealed class EnableAfter : Component
{
    public float delay;
    public Component[] targets = [];
    float elapsed;
    bool done;

    protected override void OnUpdate()
    {
        if (done) return;
        elapsed += Time.DeltaTime;
        if (elapsed < delay) return;
        done = true;
        foreach (var c in targets) if (c.IsAlive()) c.Enabled = true;
    }
}

/// <summary>Grows its object from nothing to full size with a little overshoot.</summary>
public sealed class PopIn : Component
{
    public float duration = 0.35f;
    public float delay;
    public float overshoot = 1.15f;
    float t;

    protected override void OnEnable()
    {
        t = 0;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        t += Time.DeltaTime;
        float k = Math.Clamp((t - delay) / MathF.Max(0.01f, duration), 0, 1);
        // Up past full size for the first 70%, then settle back.
        float s = k < 0.7f ? overshoot * Ease(k / 0.7f) : overshoot + (1 - overshoot) * Ease((k - 0.7f) / 0.3f);
        Transform.LocalScale = new Vector3(s, s, 1);
        if (k >= 1) Enabled = false;
    }

    static float Ease(float x) => 1 - (1 - x) * (1 - x);
}

/// <summary>One coin of the shower: bursts outwards, then arcs up to the coin counter and vanishes there.</summary>
public sealed class CoinFlight : Component
{
    public float delay;
    public Vector2 burst;
    public Vector2 targetFromTopRight;
    public float burstTime = 0.35f;
    public float flyTime = 0.6f;
    float t;
    RectTransform? rect;

    protected override void OnStart()
    {
        rect = GetComponent<RectTransform>();
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        if (rect == null) return;
        t += Time.DeltaTime;
        float k = t - delay;
        if (k < 0) return;
        var canvas = GetComponentInParent<Canvas>();
        var size = canvas?.ReferenceSize ?? new Vector2(UISystem.ReferenceWidth, UISystem.ReferenceHeight);
        var target = new Vector2(size.X / 2, -size.Y / 2) + targetFromTopRight;
        if (k < burstTime)
        {
            float e = 1 - MathF.Pow(1 - k / burstTime, 3);
            rect.AnchoredPosition = burst * e;
            float s = 0.4f + 0.6f * e;
            Transform.LocalScale = new Vector3(s, s, 1);
            return;
        }
        float f = Math.Clamp((k - burstTime) / flyTime, 0, 1);
        float ease = f * f;
        // A sideways bow makes the flight an arc rather than a straight line.
        var straight = Vector2.Lerp(burst, target, ease);
        var bow = new Vector2(-(target.Y - burst.Y), target.X - burst.X);
        if (bow.LengthSquared() > 1) bow = Vector2.Normalize(bow) * 80 * MathF.Sin(f * MathF.PI);
        rect.AnchoredPosition = straight + bow;
        float sc = 1 - 0.45f * f;
        Transform.LocalScale = new Vector3(sc, sc, 1);
        if (f >= 1) SceneObject.SetActive(false);
    }
}
