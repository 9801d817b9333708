using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Levels;

/// <summary>One level as the table gives it: where the bus starts, the stops in ride order and the rules.</summary>
public sealed record LevelDef(
    int Level, int Spawn, char[] Pickups, char DropOff, int Penalties, float SpeedLimit,
    bool Rain, bool Night, bool Tutorial, string Passenger, string Description)
{
    /// <summary>
    /// Parse admits one or two pickups, so false means exactly one; LevelContent reads Pickups[1]
    /// only when this is true.
    /// </summary>
    public bool TwoStops => Pickups.Length == 2;
    /// <summary>Every stop letter in the order the bus calls at them.</summary>
    public IEnumerable<char> Route => Pickups.Append(DropOff);

    /// <summary>The same route as the second mode plays it: at night, rain on every other level, stricter rules.</summary>
    public LevelDef ForMode(int mode) => mode < 1 ? this : this with
    {
        Night = true,
        Rain = Rain || Level % 2 == 0,
        Penalties = Math.Max(2, Penalties - 1),
        SpeedLimit = SpeedLimit - 5,
    };
}

/// <summary>The levels table (Data/levels.txt), shared by both modes.</summary>
public static class LevelTable
{
    /// <summary>Levels in each mode: the passenger schedules have one row a level.</summary>
    public const int LevelCount = PassengerRoster.LevelCount;

    /// <summary>
    /// An empty list from a missing resource is cached too, so the load is not tried again.
    /// </summary>
    static IReadOnlyList<LevelDef>? cached;

    /// <summary>The built-in table; a broken table is logged and what parsed is kept.</summary>
    public static IReadOnlyList<LevelDef> All => cached ??= Load();

    static IReadOnlyList<LevelDef> Load()
    {
        var asm = typeof(LevelTable).Assembly;
        using var s = asm.GetManifestResourceStream("Levels/levels.txt");
        if (s == null) { Log.Error("levels: the levels table is missing from the game files"); return []; }
        using var rd = new StreamReader(s);
        var list = Parse(rd.ReadToEnd(), out var errors);
        foreach (var e in errors) Log.Error("levels: " + e);
        return list;
    }

    /// <summary>
    /// Matches the Level value, not the list position, so a rejected row does not shift the levels
    /// after it.
    /// </summary>
    public static LevelDef? Get(int level)
    {
        var all = All;
        for (int i = 0; i < all.Count; i++) if (all[i].Level == level) return all[i];
        return null;
    }

    public static List<LevelDef> Parse(string text, out List<string> errors)
    {
        errors = new List<string>();
        var list = new List<LevelDef>();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var c = line.Split('|');
            for (int i = 0; i < c.Length; i++) c[i] = c[i].Trim();
            if (c.Length != 8) { errors.Add($"line {lineNo}: expected 8 columns, found {c.Length}"); continue; }
            var inv = CultureInfo.InvariantCulture;
            if (!int.TryParse(c[0], NumberStyles.None, inv, out int level) || !int.TryParse(c[1], NumberStyles.None, inv, out int spawn)
                || !int.TryParse(c[3], NumberStyles.None, inv, out int pen) || !float.TryParse(c[4], NumberStyles.Float, inv, out float limit)
                || !float.IsFinite(limit) || limit <= 0)
            {
                errors.Add($"line {lineNo}: level, spawn, penalties and speed limit must be numbers");
                continue;
            }
            var route = c[2].Split('>');
            if (route.Length != 2 || route[1].Length != 1)
            {
                errors.Add($"line {lineNo}: route '{c[2]}' must be pickups>drop-off");
                continue;
            }
            var pickups = route[0].Split(',', StringSplitOptions.TrimEntries);
            if (pickups.Length is < 1 or > 2 || pickups.Any(p => p.Length != 1))
            {
                errors.Add($"line {lineNo}: one or two pickup stops, by letter");
                continue;
            }
            var flags = c[5].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (flags.Any(f => f is not ("rain" or "night" or "tutorial" or "-")))
            {
                errors.Add($"line {lineNo}: unknown flag in '{c[5]}'");
                continue;
            }
            if (list.Any(l => l.Level == level)) { errors.Add($"line {lineNo}: level {level} twice"); continue; }
            // The passenger schedules fix which levels call at two pickup stops; a route must agree with them.
            if (PassengerRoster.HasRow(level) && PassengerRoster.IsTwoStop(level) != (pickups.Length == 2))
            {
                errors.Add($"line {lineNo}: level {level} has {(PassengerRoster.IsTwoStop(level) ? 2 : 1)} pickup stops in its passenger schedule, the route gives {pickups.Length}");
                continue;
            }
            list.Add(new LevelDef(level, spawn, pickups.Select(p => p[0]).ToArray(), route[1][0], pen, limit,
                flags.Contains("rain"), flags.Contains("night"), flags.Contains("tutorial"), c[6], c[7]));
        }
        list.Sort((a, b) => a.Level.CompareTo(b.Level));
        return list;
    }
}
