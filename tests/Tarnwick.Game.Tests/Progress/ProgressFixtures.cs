/*
 * Builds progress records with predictable contents and holds them against the classes of the same
 * names behind the oracle alias. Make and Mode fill a record from a few sizes, and ToOld copies it
 * by reflection so that OldBytes can serialize the twin. AssertSameValues walks a record of ours
 * and compares it with an old one. Both directions pair fields by name alone, so a field of ours
 * without a namesake there fails on a null instead of being skipped.
 */
extern alias oracle;

using System.Reflection;
using System.Runtime.CompilerServices;
using OldGameMode = oracle::GameMode;
using OldPrefs = oracle::Prefs;
using OldFormatter = oracle::Oracle;

namespace Tarnwick.Game.Tests.Progress;

/// <summary>Progress records to test with, and their twins in the older build's classes.</summary>
static class ProgressFixtures
{
    /// <summary>
    /// Covers private instance fields, backing fields of auto-properties included. A public field
    /// would be passed over by the copy and the comparison alike.
    /// </summary>
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic;

    public static readonly DateTime Local1 = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// A second has 10,000,000 ticks, so this is the last tick before midnight; rounding or cutting
    /// the fraction anywhere changes the value.
    /// </summary>
    public static readonly DateTime Local2 = new DateTime(2025, 11, 30, 23, 59, 59, DateTimeKind.Local).AddTicks(9_999_999);

    /// <summary>
    /// 2026-10-25 02:30 local in Europe/Berlin, in the repeated hour: what converting a UTC instant to
    /// local time gives there. Built from its bits so the test does not depend on the machine's zone.
    /// </summary>
    public static readonly DateTime AmbiguousLocal = FromBits(0xC8DF323FDE12C400);

    /// <summary>
    /// Reinterprets the eight bytes without any conversion, whereas DateTime.FromBinary would
    /// adjust a local time to the machine's zone.
    /// </summary>
    public static DateTime FromBits(ulong raw) => Unsafe.As<ulong, DateTime>(ref raw);
    public static ulong Bits(DateTime value) => Unsafe.As<DateTime, ulong>(ref value);

    /// <summary>A record with <paramref name="modes"/> × <paramref name="levels"/> and distinct values everywhere.</summary>
    public static Prefs Make(int modes, int levels, int buses, int coins = 1234)
    {
        // The selections follow from the sizes: 2 modes, 21 levels and 5 buses select mode 1,
        // level 10 and bus 4.
        var p = new Prefs
        {
            GameAudio = false, GameMusic = true, Voiceovers = false,
            GoldCoins = coins, HighScore = 77, Difficulty = 2, Analytic_GameRunCount = 9,
            LastSelectedPlayerObj = buses - 1, LastSelectedMode = modes - 1, LastSelectedLevel = levels / 2,
            FbLoggedIn = true, FirstRun = false, TutorialShowed = true, AppRated = false,
            Mode2Unlocked = modes > 1, IsSteerControl = true,
            RewardDay = 4,
            GameMode = new GameMode[modes],
            PlayerObjectBought = new bool[buses],
        };
        // Each mode gets its own count and seed, so mixed-up modes show: with 21 levels, mode 0
        // has 10 unlocked and mode 1 has 11.
        for (int i = 0; i < modes; i++) p.GameMode[i] = Mode(levels, unlocked: levels / 2 + i, starSeed: i);
        for (int b = 0; b < buses; b++) p.PlayerObjectBought[b] = b % 3 == 0;
        return p;
    }

    public static GameMode Mode(int levels, int unlocked, int starSeed = 0)
    {
        var m = new GameMode { LevelUnlocked = new bool[levels], LevelStars = new int[levels] };
        for (int j = 0; j < levels; j++)
        {
            m.LevelUnlocked[j] = j < unlocked;
            // Stars run through 0 to 3 and stay 0 on locked levels. Seed 0 gives 0, 3, 2, 1, 0 and
            // so on; seed 1 gives 1, 0, 3, 2.
            m.LevelStars[j] = j < unlocked ? (j * 7 + starSeed) % 4 : 0;
        }
        return m;
    }

    /// <summary>
    /// Changes the record it is given and returns that same object, for chaining after Make.
    /// </summary>
    public static Prefs WithDates(this Prefs p, DateTime first, DateTime notification, DateTime claimed)
    {
        p.FirstTimeOpenTime = first;
        p.LastNotificationFireTime = notification;
        p.LastClaimedRewardTime = claimed;
        return p;
    }

    /// <summary>The same record in the older build's classes, sharing arrays where ours share them.</summary>
    public static OldPrefs ToOld(Prefs p)
    {
        // Keyed by reference and used for the whole record: an object reached twice gets one copy,
        // while two with equal contents stay two.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var old = new OldPrefs();
        foreach (var f in typeof(Prefs).GetFields(Fields))
            typeof(OldPrefs).GetField(f.Name, Fields)!.SetValue(old, Convert(f.GetValue(p), map));
        return old;
    }

    /// <summary>
    /// Numbers, strings, date-times and null pass through unchanged; only arrays and modes are
    /// copied and remembered in the map.
    /// </summary>
    static object? Convert(object? value, Dictionary<object, object> map)
    {
        if (value is not (Array or GameMode)) return value;
        if (map.TryGetValue(value, out var done)) return done;
        switch (value)
        {
            case GameMode[] modes:
                var oldModes = new OldGameMode?[modes.Length];
                // Entered before the elements are converted, so a path leading back here would
                // find this copy instead of recursing.
                map[value] = oldModes;
                for (int i = 0; i < modes.Length; i++) oldModes[i] = (OldGameMode?)Convert(modes[i], map);
                return oldModes;
            case GameMode mode:
                var oldMode = new OldGameMode();
                map[value] = oldMode;
                foreach (var f in typeof(GameMode).GetFields(Fields))
                    typeof(OldGameMode).GetField(f.Name, Fields)!.SetValue(oldMode, Convert(f.GetValue(mode), map));
                return oldMode;
            default:
                return map[value] = ((Array)value).Clone();
        }
    }

    /// <summary>Asserts that every field of <paramref name="ours"/> holds what <paramref name="old"/> holds; date-times bit for bit.</summary>
    public static void AssertSameValues(object old, object? ours)
    {
        Assert.NotNull(ours);
        foreach (var f in ours.GetType().GetFields(Fields))
        {
            var expected = old.GetType().GetField(f.Name, Fields)!.GetValue(old);
            var actual = f.GetValue(ours);
            // The old value picks the comparison. Mode arrays need their own case because the
            // element types differ; other arrays reach Assert.Equal, which compares them element
            // by element.
            switch (expected)
            {
                case null:
                    Assert.True(actual is null, $"{f.Name} should be null");
                    break;
                case DateTime d:
                    // DateTime equality looks at the ticks and ignores the kind, so the raw bits
                    // are compared.
                    Assert.Equal(Bits(d), Bits((DateTime)actual!));
                    break;
                case OldGameMode?[] modes:
                    var ourModes = Assert.IsType<GameMode[]>(actual);
                    Assert.Equal(modes.Length, ourModes.Length);
                    for (int i = 0; i < modes.Length; i++)
                    {
                        if (modes[i] is null) Assert.Null(ourModes[i]);
                        else AssertSameValues(modes[i]!, ourModes[i]);
                    }
                    break;
                default:
                    Assert.Equal(expected, actual);
                    break;
            }
        }
    }

    /// <summary>The file bytes of a record as the older build wrote them.</summary>
    public static byte[] OldBytes(Prefs p) => OldFormatter.Serialize(ToOld(p));

    /// <summary>Finds the only occurrence of an ASCII name's bytes, for patching a fixture.</summary>
    public static int IndexOf(byte[] data, string ascii, int occurrence = 0)
    {
        var needle = System.Text.Encoding.ASCII.GetBytes(ascii);
        int from = 0;
        // Occurrences count from zero and may overlap, as the search resumes one byte after each
        // match. For "ab" in "abab", occurrence 1 first matches at 0, resumes at 1 and returns 2.
        for (int n = 0; ; n++)
        {
            int at = data.AsSpan(from).IndexOf(needle);
            Assert.True(at >= 0, $"'{ascii}' not in fixture");
            if (n == occurrence) return from + at;
            from += at + 1;
        }
    }
}
