/*
 * Checks how progress loaded from a file is fitted to the modes and levels of the current build.
 * Reconcile returns the loaded record itself; where the shapes differ, that record takes over the
 * built-in mode array with the file's progress copied in. Both arguments can thus be changed by
 * the call, so the tests clone them beforehand and compare the result with the clones. BuiltIn
 * supplies the build's side, Make the file's.
 */
using Tarnwick.Game.Progress;
using static Tarnwick.Game.Tests.Progress.ProgressFixtures;

namespace Tarnwick.Game.Tests.Progress;

public class ProgressMigrationTests
{
    // The build's record: every level locked except the first, no stars, so copied progress stands out.
    static Prefs BuiltIn(int modes = 2, int levels = 20, int buses = 5)
    {
        var p = new Prefs { GameMode = new GameMode[modes], PlayerObjectBought = new bool[buses] };
        // With one level unlocked and seed 0, that level's stars are (0 * 7 + 0) % 4 = 0, so every
        // star in the built-in record is zero.
        for (int i = 0; i < modes; i++) p.GameMode[i] = Mode(levels, unlocked: 1);
        p.PlayerObjectBought[0] = true;
        return p;
    }

    // What a level of a mode holds after the migration: from the file where the file has it.
    static void AssertMode(GameMode actual, GameMode? fromFile, GameMode builtIn)
    {
        // Walks the levels of the result. With 15 levels in the file and 20 in the build, 0 to 14
        // must match the file and 15 to 19 the built-in mode; a null fromFile expects built-in
        // values throughout.
        for (int j = 0; j < actual.LevelUnlocked.Length; j++)
        {
            bool inFile = fromFile != null && j < fromFile.LevelUnlocked.Length;
            Assert.Equal(inFile ? fromFile!.LevelUnlocked[j] : builtIn.LevelUnlocked[j], actual.LevelUnlocked[j]);
            Assert.Equal(inFile ? fromFile!.LevelStars[j] : builtIn.LevelStars[j], actual.LevelStars[j]);
        }
    }

    /// <summary>
    /// The built-in record has 2 modes of 20 levels. In the row with 1 mode of 25, mode 0 takes the
    /// file's first 20 levels and mode 1 stays built in.
    /// </summary>
    [Theory]
    [InlineData(2, 15, false)] // older build with fewer levels
    [InlineData(1, 25, false)] // fewer modes, even if longer
    [InlineData(2, 20, true)]
    [InlineData(3, 25, true)]  // more than the build knows: taken as it is
    public void Reconcile_keeps_the_files_progress_in_the_builds_shape(int modes, int levels, bool same)
    {
        var builtIn = BuiltIn();
        // The clone is taken before the call: the result later shares the built-in mode array, and
        // comparing with that would compare it with itself.
        var pristine = builtIn.Clone();
        var loaded = Make(modes, levels, buses: 8, coins: 500);
        var file = loaded.Clone();

        Assert.Equal(same, ProgressMigration.IsArrayStructureSame(builtIn, loaded));
        var live = ProgressMigration.Reconcile(builtIn, loaded);

        Assert.Same(loaded, live);
        Assert.Equal(500, live.GoldCoins);
        Assert.Equal(file.PlayerObjectBought, live.PlayerObjectBought);
        Assert.Equal(file.LastSelectedLevel, live.LastSelectedLevel);
        if (same)
        {
            // Comparing the serialized bytes covers whatever the codec writes, not just the
            // members checked above.
            Assert.Equal(ProgressCodec.Write(file), ProgressCodec.Write(live));
            return;
        }
        Assert.Same(builtIn.GameMode, live.GameMode);
        Assert.Equal(2, live.GameMode.Length);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(20, live.GameMode[i].LevelUnlocked.Length);
            AssertMode(live.GameMode[i], i < modes ? file.GameMode[i] : null, pristine.GameMode[i]);
        }
    }

    [Fact]
    public void A_file_with_fewer_buses_keeps_its_own_bus_list()
    {
        // With 20 levels on both sides the modes need no merging, so this call covers the plain
        // path and the one below the merging path.
        var loaded = Make(2, 20, buses: 8);
        var live = ProgressMigration.Reconcile(BuiltIn(buses: 10), loaded);
        Assert.Equal(8, live.PlayerObjectBought.Length);

        // Also when the levels differ and the modes are merged.
        var older = Make(2, 15, buses: 8);
        Assert.Equal(8, ProgressMigration.Reconcile(BuiltIn(buses: 10), older).PlayerObjectBought.Length);
    }

    [Fact]
    public void Stars_are_copied_even_where_their_length_differs_from_the_unlocked_list()
    {
        var loaded = Make(2, 15, 5);
        // Three stars stand beside 15 unlock flags. Each list is copied by its own length, so
        // levels from 3 on keep the built-in zeros.
        loaded.GameMode[0].LevelStars = [3, 2, 1];
        var live = ProgressMigration.HandleChanges(BuiltIn(), loaded);
        Assert.Equal([3, 2, 1, 0, 0], live.GameMode[0].LevelStars[..5]);
        Assert.Equal(20, live.GameMode[0].LevelStars.Length);
    }

    [Fact]
    public void A_damaged_mode_in_the_file_falls_back_to_the_built_in_mode()
    {
        var builtIn = BuiltIn(modes: 3);
        var pristine = builtIn.Clone();
        var loaded = Make(3, 20, 5);
        // Cloned before the damage, so it still holds the lists that are expected to survive.
        var file = loaded.Clone();
        loaded.GameMode[0] = null!;
        loaded.GameMode[1].LevelUnlocked = null!;
        loaded.GameMode[2].LevelStars = null!;

        // The counts agree at 3 modes of 20 levels; the nulls alone make the structure differ.
        Assert.False(ProgressMigration.IsArrayStructureSame(builtIn, loaded));
        var live = ProgressMigration.Reconcile(builtIn, loaded);

        AssertMode(live.GameMode[0], null, pristine.GameMode[0]);
        // The two lists fall back separately. Mode 1 keeps the file's stars with built-in locks,
        // so its level 2 has (2 * 7 + 1) % 4 = 3 stars although only level 0 is unlocked.
        Assert.Equal(pristine.GameMode[1].LevelUnlocked, live.GameMode[1].LevelUnlocked);
        Assert.Equal(file.GameMode[1].LevelStars, live.GameMode[1].LevelStars);
        Assert.Equal(file.GameMode[2].LevelUnlocked, live.GameMode[2].LevelUnlocked);
        Assert.Equal(pristine.GameMode[2].LevelStars, live.GameMode[2].LevelStars);
    }
}
