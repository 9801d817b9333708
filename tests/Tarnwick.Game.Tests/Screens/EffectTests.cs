/*
 * Plays the blackout, coins and reward effects on a headless host and checks how their visibility
 * changes over game time. Each test builds its own ScreenFixture, opens a screen or adds a
 * component, advances the clock by a chosen span, then reads colours, positions or the destroyed
 * flag. MaxAlpha is the shared yardstick for how much of an effect can still be seen.
 */
using Tarnwick.Content.Screens;
using Tarnwick.Content.UI;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Screens;

/// <summary>The effects nothing else removes: they fade and then destroy themselves.</summary>
public class EffectTests
{
    public static TheoryData<string, float> Effects => new()
    {
        { BlackoutScreen.Resource, BlackoutScreen.Lifetime },
        { CoinsEffectScreen.Resource, CoinsEffectScreen.Lifetime },
        { RewardEffectScreen.Resource, RewardEffectScreen.Lifetime },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_fades_then_destroys_itself(string resource, float lifetime)
    {
        // The three runs add up to lifetime - 0.1 s, when the root must still exist, and then
        // lifetime + 0.2 s, when it must be gone. A lifetime of 0.3 s or less would leave the
        // middle run nothing to advance.
        using var f = new ScreenFixture();
        var root = f.Open(resource);
        f.Host.RunSeconds(0.2f);
        Assert.True(MaxAlpha(root) > 0.5f, "nothing to see at the start");

        f.Host.RunSeconds(lifetime - 0.3f);
        Assert.False(root.IsDestroyed);
        Assert.True(MaxAlpha(root) < 0.2f, $"still bright just before the end: {MaxAlpha(root)}");

        f.Host.RunSeconds(0.3f);
        Assert.True(root.IsDestroyed);
        Assert.True(lifetime < 3, "an effect should be over within a few seconds");
    }

    [Fact]
    public void Effects_stand_still_while_the_game_is_paused()
    {
        using var f = new ScreenFixture();
        var root = f.Open(BlackoutScreen.Resource);
        // With a time scale of 0 the host still runs its seconds, more than a whole lifetime, but
        // the effect must neither fade nor end. The scale goes back to 1 before the second run,
        // which then needs a full lifetime.
        f.Rt.Clock.TimeScale = 0;
        f.Host.RunSeconds(BlackoutScreen.Lifetime + 1);
        Assert.False(root.IsDestroyed);
        Assert.True(MaxAlpha(root) > 0.9f);
        f.Rt.Clock.TimeScale = 1;
        f.Host.RunSeconds(BlackoutScreen.Lifetime + 0.1f);
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void Fade_color_eases_toward_its_colour_without_arriving()
    {
        using var f = new ScreenFixture();
        var o = new SceneObject("Swatch");
        var img = o.AddComponent(new Image { Color = Color.White });
        o.AddComponent(new FadeColor { newCol = Color.White.WithAlpha(0), fadeTime = 2 });
        f.Host.RunSeconds(1);
        // Per frame the rest shrinks by 2/60: after one second about e^-2 of it is left.
        Assert.InRange(img.Color.A, 0.12f, 0.15f);
        // Six seconds are 360 frames, and (1 - 2/60)^360 is about 5e-6. The lower bound above zero
        // proves that the colour has not arrived.
        f.Host.RunSeconds(5);
        Assert.InRange(img.Color.A, 1e-9f, 1e-3f);
    }

    [Fact]
    public void Coins_land_on_the_coin_counter()
    {
        using var f = new ScreenFixture();
        var menu = f.Open(MainMenuScreen.Resource);
        var counter = menu.Transform.Find("TopBar/Coins")!.Owner.GetComponent<RectTransform>()!.GetRect();
        var effect = f.Open(CoinsEffectScreen.Resource);
        var coin = effect.Transform.Find("Coins/Coin1")!.Owner;
        // Waits for the coin to be switched off, which marks its landing. Its rectangle is read at
        // once, while the effect still exists.
        Assert.True(f.Host.RunUntil(() => !coin.ActiveSelf, CoinsEffectScreen.Lifetime));
        var last = coin.GetComponent<RectTransform>()!.GetRect();
        Assert.True(counter.Contains(last.Center), $"the coin ended at {last.Center}, the counter is {counter}");
    }

    /// <summary>
    /// Alpha is multiplied by the graphic's own X scale, so shrinking counts as fading: alpha 0.8
    /// at scale 0.1 gives 0.08. DefaultIfEmpty keeps Max from throwing when no graphic is active,
    /// and the result is then 0.
    /// </summary>
    static float MaxAlpha(SceneObject root) =>
        root.GetComponentsInChildren<Graphic>().Where(g => g.IsActiveAndEnabled).Select(g => g.Color.A * g.Transform.LocalScale.X).DefaultIfEmpty(0).Max();
}
