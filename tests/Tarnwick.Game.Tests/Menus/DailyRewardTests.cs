/*
 * Tests the daily reward pop-up against a clock the test moves by hand, since MenuFixture.Now
 * feeds the game's local clock. The pop-up works from RewardDay, the box in a seven-day ring, and
 * LastClaimedRewardTime, from which a full 24 hours must pass; a stored preference tells whether
 * the first-ever offer was made. Tests set these through the fixture, jump the clock and call
 * Reopen to see the new state. Collecting pays the day's amount, advances the ring and restarts
 * the wait.
 */
using Tarnwick.Content.Screens;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Menus;

public class DailyRewardTests
{
    /// <summary>
    /// The screen's own table, so expected payments follow any change to it.
    /// </summary>
    static readonly int[] Amounts = DailyRewardScreen.Amounts;

    static Button Collect(MenuFixture m) => m.Host.Require<Button>("Daily Reward/Panel/Collect");
    /// <summary>
    /// Days count from zero in the record and from one in the box names: day 0 is "Day1".
    /// </summary>
    static SceneObject Box(MenuFixture m, int day) => m.Host.Require("Daily Reward/Panel/Days/Day" + (day + 1));
    static bool Ticked(MenuFixture m, int day) => Box(m, day).Transform.GetChild(DailyReward.TickChild).Owner.ActiveSelf;

    /// <summary>
    /// Shows the pop-up anew so that it reads the current clock and record. It may be open already,
    /// because the menu opens it by itself when a reward is due; that one is closed first, with a
    /// frame to finish closing.
    /// </summary>
    static void Reopen(MenuFixture m)
    {
        if (m.Find<DailyReward>() is { } open) { open.OnPress_Close(); m.Host.Frame(); }
        m.Host.Click("Daily Reward");
    }

    [Fact]
    public void First_ever_offer_is_day_zero_at_once_and_collecting_advances_to_day_one()
    {
        using var m = new MenuFixture(rewardDue: true, firstClaimDone: false);
        var reward = m.Require<DailyReward>();
        Assert.True(Collect(m).Interactable);
        // The preference is set as soon as the offer is made, before anything is collected.
        Assert.Equal(1, m.Rt.Platform.Store.GetInt(DailyReward.FirstTimeClaimKey));
        Assert.Equal(MenuFixture.Noon, m.Prefs.LastClaimedRewardTime);   // the clock starts at the offer
        Assert.True(Box(m, 0).GetComponent<Shine>()!.IsPlaying);
        Assert.Equal(Amounts[3] + " Coins", Box(m, 3).Transform.GetChild(DailyReward.AmountChild).Owner.GetComponent<Text>()!.Value);

        int before = m.Prefs.GoldCoins;
        // Five minutes pass between offer and collection, so the later check can tell which of the
        // two moments is stored as the claim time.
        m.Now = MenuFixture.Noon.AddMinutes(5);
        m.Host.Click("Collect");
        Assert.Equal(before + Amounts[0], m.Prefs.GoldCoins);
        Assert.Equal(1, m.Prefs.RewardDay);
        Assert.Equal(m.Now, m.Prefs.LastClaimedRewardTime);
        Assert.False(Collect(m).Interactable);
        Assert.True(Ticked(m, 0));
        Assert.False(reward.glowObj!.ActiveSelf);
        Assert.False(Box(m, 0).GetComponent<Shine>()!.IsPlaying);
        Assert.NotNull(m.Rt.FindByPath("Coins Effect"));
        // The main menu under the pop-up shows the new balance.
        Assert.Equal((before + Amounts[0]).ToString(), m.Menu.MainMenu!.goldTxt!.Value);

        m.Host.Click("Collect");   // spent: a second click pays nothing
        Assert.Equal(before + Amounts[0], m.Prefs.GoldCoins);
    }

    [Fact]
    public void First_offer_closed_uncollected_comes_back_a_day_later_as_day_zero()
    {
        using var m = new MenuFixture(rewardDue: true, firstClaimDone: false);
        m.Host.Click("Daily Reward/Panel/Close");
        Assert.Null(m.Find<DailyReward>());
        // The wait runs from the offer at noon, although nothing was collected: 23 hours are too
        // few and 24 are enough.
        m.Now = MenuFixture.Noon.AddHours(23);
        Reopen(m);
        Assert.False(Collect(m).Interactable);
        m.Now = MenuFixture.Noon.AddHours(24);
        Reopen(m);
        Assert.True(Collect(m).Interactable);
        // Closing without collecting does not advance the ring, so the first gift is not lost.
        Assert.Equal(0, m.Require<DailyReward>().currentDay);
    }

    public static TheoryData<int, double, bool> Due => new()
    {
        { 1, 24 * 60 - 1, false },      // claimed at 10:00, back at 09:59 the next day
        { 1, 24 * 60, true },           // and at 10:00
        { 3, 10 * 24 * 60, true },      // ten days away: the next day in the ring, not a reset
        { 2, -3 * 60, false },          // the clock was set back before the claim
        { 2, 21 * 60, false },          // set back, still short of a day after the claim
    };

    [Theory]
    [MemberData(nameof(Due))]
    public void A_day_is_due_a_full_day_after_the_last_claim(int day, double minutesSinceClaim, bool collectable)
    {
        var claim = MenuFixture.Noon.AddHours(-2);   // 10:00
        using var m = new MenuFixture(p => { p.RewardDay = day; p.LastClaimedRewardTime = claim; }, rewardDue: true);
        // The fixture starts at noon, two hours after the claim, so nothing is due yet. The clock
        // then jumps to the tested moment; -180 minutes puts it at 07:00, before the claim itself.
        m.Now = claim.AddMinutes(minutesSinceClaim);
        Reopen(m);
        var r = m.Require<DailyReward>();
        Assert.Equal(day, r.currentDay);
        Assert.Equal(collectable, Collect(m).Interactable);
        // The due day carries the glow and the shine; the days before it their ticks.
        Assert.Same(Box(m, day).Transform, r.glowObj!.Transform.Parent);
        // The shine marks the current day even while its gift cannot be collected yet.
        Assert.True(Box(m, day).GetComponent<Shine>()!.IsPlaying);
        for (int i = 0; i < 7; i++) Assert.Equal(i < day, Ticked(m, i));
        if (!collectable) return;

        int before = m.Prefs.GoldCoins;
        m.Host.Click("Collect");
        Assert.Equal(before + Amounts[day], m.Prefs.GoldCoins);
        // No wrap is needed here, as the highest day in the table is 3.
        Assert.Equal(day + 1, m.Prefs.RewardDay);
        // Opened again so that the answer comes from the stored claim time and not from the
        // button's leftover state.
        Reopen(m);
        Assert.False(Collect(m).Interactable);   // once per day
    }

    static Text NextGift(MenuFixture m) => m.Require<DailyReward>().nextGiftTxt!;

    public static TheoryData<double, string?> Hints => new()
    {
        { 24 * 60 - 312, "Next gift in 5 h 12 m" },
        { 24 * 60 - 0.5, "Next gift in 0 h 1 m" },      // half a minute left still reads as a wait
        { -3 * 60, "Next gift in 27 h 0 m" },           // the clock was set back: the wait is honest, not clamped
        { 24 * 60, null },                              // due: no hint, the button is live
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void When_nothing_is_due_the_screen_says_when_the_next_gift_is(double minutesSinceClaim, string? hint)
    {
        // The wait is 24 hours less the time since the claim, with a part of a minute rounded up:
        // 312 minutes left read 5 h 12 m, half a minute reads 0 h 1 m, and a clock 180 minutes
        // before the claim gives 24 + 3 = 27 h.
        var claim = MenuFixture.Noon.AddHours(-2);
        using var m = new MenuFixture(p => { p.RewardDay = 2; p.LastClaimedRewardTime = claim; }, rewardDue: true);
        m.Now = claim.AddMinutes(minutesSinceClaim);
        Reopen(m);
        var label = NextGift(m);
        // A null hint in the table means the label must be hidden, not merely empty.
        Assert.Equal(hint != null, label.SceneObject.ActiveInHierarchy);
        if (hint != null) Assert.Equal(hint, label.Value);
        else Assert.True(Collect(m).Interactable);
    }

    [Fact]
    public void The_hint_counts_down_while_open_and_gives_way_to_the_gift_when_it_is_due()
    {
        var claim = MenuFixture.Noon.AddHours(-2);
        using var m = new MenuFixture(p => { p.RewardDay = 1; p.LastClaimedRewardTime = claim; }, rewardDue: true);
        m.Now = claim.AddHours(24);
        Reopen(m);
        // Collecting exactly when due restarts the wait from this moment, hence the full 24 h in
        // the hint.
        m.Host.Click("Collect");
        m.Host.Frame();
        Assert.Equal("Next gift in 24 h 0 m", NextGift(m).Value);
        m.Now = m.Now.AddHours(23).AddMinutes(1);
        // The pop-up is not reopened: one frame is enough for the label to follow the clock.
        m.Host.Frame();
        Assert.Equal("Next gift in 0 h 59 m", NextGift(m).Value);
        // 23 h 1 m plus 59 m makes exactly 24 hours, so the hint goes and the button wakes in the
        // open pop-up.
        m.Now = m.Now.AddMinutes(59);
        m.Host.Frame();
        Assert.False(NextGift(m).SceneObject.ActiveInHierarchy);
        Assert.True(Collect(m).Interactable);
    }

    [Fact]
    public void After_day_six_the_cycle_starts_again_with_no_ticks()
    {
        using var m = new MenuFixture(p => { p.RewardDay = 6; p.LastClaimedRewardTime = MenuFixture.Noon.AddDays(-2); }, rewardDue: true);
        Assert.True(Collect(m).Interactable);
        m.Host.Click("Collect");
        // Day 6 is the last of seven, so the next one is 0 and not 7.
        Assert.Equal(0, m.Prefs.RewardDay);
        m.Now = MenuFixture.Noon.AddDays(1);
        Reopen(m);
        Assert.True(Collect(m).Interactable);
        Assert.Equal(0, m.Require<DailyReward>().currentDay);
        // Ticks mark the days before the current one, and day 0 has none before it.
        for (int i = 0; i < 7; i++) Assert.False(Ticked(m, i));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-4)]
    public void A_day_outside_the_cycle_starts_it_again(int damaged)
    {
        // Valid days are 0 to 6, so both 9 and -4 must be read as 0. The claim is exactly a day
        // old, which makes the gift due.
        using var m = new MenuFixture(p => { p.RewardDay = damaged; p.LastClaimedRewardTime = MenuFixture.Noon.AddDays(-1); }, rewardDue: true);
        var r = m.Require<DailyReward>();
        Assert.Equal(0, r.currentDay);
        Assert.True(Collect(m).Interactable);
        m.Host.Click("Collect");
        // The advance counts from the corrected day, giving 1 and not 10 or -3.
        Assert.Equal(1, m.Prefs.RewardDay);
        // Using the damaged day as an index would fail and leave an error line, even if the screen
        // looked right.
        Assert.Empty(MenuFixture.Errors);
    }
}
