namespace Tarnwick.Game.Progress;

/// <summary>
/// Reconciles a progress record loaded from the file with the record this build starts from
/// (the built-in record), when the build has more modes or levels than the file.
/// </summary>
/// <remarks>
/// Only mode counts and <c>levelUnlocked</c> lengths decide; <c>levelStars</c> and
/// <c>playerObjectBought</c> lengths are never compared, so a file with fewer buses keeps its
/// shorter <c>playerObjectBought</c>. A null mode or null array counts as empty and is never
/// copied from, so a damaged mode falls back to the built-in one instead of crashing.
/// </remarks>
public static class ProgressMigration
{
    /// <summary>
    /// The record to use as the live one: <paramref name="loaded"/> itself when it covers the
    /// build's shape, otherwise the result of <see cref="HandleChanges"/>.
    /// </summary>
    public static Prefs Reconcile(Prefs builtIn, Prefs loaded) =>
        IsArrayStructureSame(builtIn, loaded) ? loaded : HandleChanges(builtIn, loaded);

    /// <summary>
    /// True when <paramref name="loaded"/> has at least the built-in number of modes and, in each
    /// of those modes, at least the built-in number of levels. More modes or levels are fine.
    /// </summary>
    public static bool IsArrayStructureSame(Prefs builtIn, Prefs loaded)
    {
        ArgumentNullException.ThrowIfNull(builtIn);
        ArgumentNullException.ThrowIfNull(loaded);
        var b = builtIn.GameMode;
        var l = loaded.GameMode;
        if (Length(b) > Length(l)) return false;
        for (int i = 0; i < Length(b); i++)
            if (Length(b[i]?.LevelUnlocked) > Length(l[i]?.LevelUnlocked)) return false;
        return true;
    }

    /// <summary>
    /// Copies the loaded per-level progress into the built-in modes for every mode and level index
    /// both records know (<c>levelUnlocked</c>, then <c>levelStars</c>), then puts the built-in
    /// <c>gameMode</c> array into <paramref name="loaded"/> and returns it. Everything else (coins,
    /// settings, selections, buses, date-times) comes from the file.
    /// </summary>
    /// <remarks>Writes into <paramref name="builtIn"/>'s modes and hands its array over; pass a
    /// <see cref="Prefs.Clone"/> if the built-in record must stay as it was.</remarks>
    public static Prefs HandleChanges(Prefs builtIn, Prefs loaded)
    {
        ArgumentNullException.ThrowIfNull(builtIn);
        ArgumentNullException.ThrowIfNull(loaded);
        var b = builtIn.GameMode;
        var l = loaded.GameMode;
        int modes = Math.Min(Length(b), Length(l));
        for (int i = 0; i < modes; i++)
        {
            if (b[i] is not { } target || l[i] is not { } source) continue;
            CopyCommon(source.LevelUnlocked, target.LevelUnlocked);
            CopyCommon(source.LevelStars, target.LevelStars);
        }
        loaded.GameMode = b;
        return loaded;
    }

    static void CopyCommon<T>(T[]? from, T[]? to)
    {
        if (from is null || to is null) return;
        Array.Copy(from, to, Math.Min(from.Length, to.Length));
    }

    static int Length(Array? array) => array?.Length ?? 0;
}
