/*
 * Checks the progress record on its own: default values, field layout, the last-unlocked-level
 * rule and deep cloning. The old build's types come in through the oracle alias, because both
 * builds have types named Prefs and GameMode. The layout test compares the two by reflection,
 * while the clone test uses the bytes from ProgressCodec.Write as a snapshot of the record.
 */
extern alias oracle;

using System.Reflection;
using Tarnwick.Game.Progress;
using static Tarnwick.Game.Tests.Progress.ProgressFixtures;
using OldGameMode = oracle::GameMode;
using OldPrefs = oracle::Prefs;

namespace Tarnwick.Game.Tests.Progress;

public class PrefsTests
{
    [Fact]
    public void A_fresh_record_has_sound_on_first_run_and_zero_everything_else()
    {
        var p = new Prefs();

        Assert.True(p.GameAudio && p.GameMusic && p.Voiceovers && p.FirstRun);
        Assert.False(p.FbLoggedIn || p.TutorialShowed || p.AppRated || p.Mode2Unlocked || p.IsSteerControl);
        Assert.Equal(0, p.GoldCoins + p.HighScore + p.Difficulty + p.Analytic_GameRunCount + p.RewardDay);
        Assert.Equal(0, p.LastSelectedPlayerObj + p.LastSelectedMode + p.LastSelectedLevel);
        Assert.Null(p.GameMode);
        Assert.Null(p.PlayerObjectBought);
        foreach (var t in new[] { p.FirstTimeOpenTime, p.LastNotificationFireTime, p.LastClaimedRewardTime })
            Assert.Equal(0ul, Bits(t)); // DateTime.MinValue, kind Unspecified, as the old build wrote it
    }

    [Fact]
    public void Fields_match_the_old_build_in_name_order_and_type()
    {
        // Lists non-public instance fields in reflection order, so renaming, retyping or moving
        // one changes the string.
        static string Shape(Type t) => string.Join(", ", t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
            .Select(f => $"{f.FieldType.Name} {f.Name}"));

        Assert.Equal(Shape(typeof(OldPrefs)), Shape(typeof(Prefs)));
        Assert.Equal(Shape(typeof(OldGameMode)), Shape(typeof(GameMode)));
    }

    [Theory]
    [InlineData(new[] { true, true, false, false }, 1)]
    [InlineData(new[] { true, true, true }, 2)]
    [InlineData(new[] { false, true }, -1)]
    [InlineData(new[] { true, false, true }, 0)]
    [InlineData(new bool[0], -1)]
    public void Last_unlocked_level_ends_the_unlocked_prefix(bool[] unlocked, int expected)
    {
        // Counting stops at the first locked level: true, false, true gives 0, and a locked first
        // level or an empty array gives -1.
        Assert.Equal(expected, new GameMode { LevelUnlocked = unlocked }.GetLastUnlockedLevel());
    }

    [Fact]
    public void Clone_shares_nothing_and_keeps_every_value()
    {
        var original = Make(2, 4, 3).WithDates(Local1, AmbiguousLocal, Local2);
        // Taken before the edits, since a shared array or mode would let the changes below reach
        // the original.
        var before = ProgressCodec.Write(original);

        var copy = original.Clone();
        Assert.Equal(before, ProgressCodec.Write(copy));

        copy.GameMode[0].LevelUnlocked[3] = true;
        copy.GameMode[1].LevelStars[0] = 99;
        copy.GameMode[1] = null!;
        copy.PlayerObjectBought[1] = true;
        copy.GoldCoins = -5;
        Assert.Equal(before, ProgressCodec.Write(original));
    }
}
