using System.Numerics;
using System.Text;

namespace Tarnwick.Content.City;

/// <summary>The four map directions. North is up in the text, which is -Z in the world; east is +X.</summary>
public enum Dir { North, East, South, West }

public static class Dirs
{
    public static readonly Dir[] All = [Dir.North, Dir.East, Dir.South, Dir.West];
    public static int DCol(this Dir d) => d == Dir.East ? 1 : d == Dir.West ? -1 : 0;
    public static int DRow(this Dir d) => d == Dir.South ? 1 : d == Dir.North ? -1 : 0;
    public static Dir Opposite(this Dir d) => (Dir)(((int)d + 2) & 3);
    public static Dir TurnRight(this Dir d) => (Dir)(((int)d + 1) & 3);
    public static Dir TurnLeft(this Dir d) => (Dir)(((int)d + 3) & 3);
    public static bool IsHorizontal(this Dir d) => d is Dir.East or Dir.West;
    /// <summary>Unit vector on the ground.</summary>
    public static Vector3 Vector(this Dir d) => new(d.DCol(), 0, d.DRow());
    /// <summary>The right-hand side of something travelling this way (right-hand traffic keeps to it).</summary>
    public static Dir Right(this Dir d) => d.TurnRight();
}

public enum CellKind { Lawn, Road, Building, Park, Water, Plaza, StopSite }

/// <summary>What a road cell carries besides asphalt.</summary>
public enum RoadFeature { None, Spawn, Gate, CarWash, RoadWorks }

/// <summary>One cell of the map.</summary>
public readonly record struct MapCell(CellKind Kind, char Symbol, int Height = 0, RoadFeature Feature = RoadFeature.None);

/// <summary>A bus stop site: the block cell the shelter stands in front of and the road cell whose kerb it uses.</summary>
public sealed record MapStop(char Id, int Col, int Row, int RoadCol, int RoadRow, Dir Side, string Name)
{
    /// <summary>Direction of the traffic that stops here: the kerb is on its right.</summary>
    public Dir Travel => Side.TurnLeft();
}

/// <summary>A place the bus can start from, heading along the road.</summary>
public sealed record MapSpawn(int Index, int Col, int Row, Dir Heading);

/// <summary>A problem in a map text, at a 1-based line and column.</summary>
public readonly record struct MapError(int Line, int Column, string Message)
{
    public override string ToString() => $"line {Line}, column {Column}: {Message}";
}

public sealed class CityMapException : Exception
{
    public CityMapException(string source, IReadOnlyList<MapError> errors)
        : base($"{source}: " + string.Join("; ", errors)) => Errors = errors;
    public IReadOnlyList<MapError> Errors { get; }
}

/// <summary>
/// The city as a grid of characters, one per 16 m cell:
/// roads '-' (east-west), '|' (north-south), '+' (junctions, bends, ends); on a straight road also
/// '&gt;' '&lt;' '^' 'v' (spawn point and heading), 'G' (gate), 'C' (car wash), 'X' (road works);
/// buildings '1'..'9' (height class), 'P' park, '~' water, '=' plaza, '.' lawn;
/// 'a'..'z' a bus stop site beside exactly one straight road.
/// Lines starting with '#' are comments; "name &lt;stop&gt; &lt;text&gt;" names a stop.
/// </summary>
public sealed class CityMap
{
    public const float CellSize = 16f;

    readonly MapCell[,] cells;

    CityMap(MapCell[,] cells, List<MapStop> stops, List<MapSpawn> spawns)
    {
        this.cells = cells;
        Stops = stops;
        Spawns = spawns;
    }

    public int Width => cells.GetLength(0);
    public int Height => cells.GetLength(1);
    public MapCell this[int col, int row] => cells[col, row];
    public IReadOnlyList<MapStop> Stops { get; }
    public IReadOnlyList<MapSpawn> Spawns { get; }

    public bool InBounds(int col, int row) => (uint)col < Width && (uint)row < Height;
    public bool IsRoad(int col, int row) => InBounds(col, row) && cells[col, row].Kind == CellKind.Road;
    public bool IsRoad(int col, int row, Dir d) => IsRoad(col + d.DCol(), row + d.DRow());
    public MapCell? At(int col, int row) => InBounds(col, row) ? cells[col, row] : null;

    public MapStop? Stop(char id)
    {
        foreach (var s in Stops) if (s.Id == id) return s;
        return null;
    }

    /// <summary>The axis of a straight road cell: East for east-west, South for north-south; null for a junction,
    /// bend or end.</summary>
    public Dir? StraightAxis(int col, int row)
    {
        if (!IsRoad(col, row)) return null;
        bool n = IsRoad(col, row, Dir.North), e = IsRoad(col, row, Dir.East), s = IsRoad(col, row, Dir.South), w = IsRoad(col, row, Dir.West);
        if (e && w && !n && !s) return Dir.East;
        if (n && s && !e && !w) return Dir.South;
        return null;
    }

    /// <summary>World centre of a cell at ground level.</summary>
    public static Vector3 CellCenter(int col, int row) => new((col + 0.5f) * CellSize, 0, (row + 0.5f) * CellSize);

    /// <summary>The cell a world point falls in (may be outside the map).</summary>
    public static (int Col, int Row) CellAt(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

    public Vector2 WorldSize => new(Width * CellSize, Height * CellSize);

    public static CityMap Parse(string text, string source = "map")
    {
        if (TryParse(text, out var map, out var errors)) return map!;
        throw new CityMapException(source, errors);
    }

    public static bool TryParse(string text, out CityMap? map, out IReadOnlyList<MapError> errors)
    {
        var errs = new List<MapError>();
        errors = errs;
        map = null;
        var rows = new List<(int Line, string Text)>();
        var names = new List<(int Line, string Text)>();
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i].TrimEnd();
            if (raw.Length == 0 || raw.TrimStart().StartsWith('#')) continue;
            if (raw.StartsWith("name ", StringComparison.Ordinal)) { names.Add((i + 1, raw)); continue; }
            rows.Add((i + 1, raw));
        }
        if (rows.Count == 0) { errs.Add(new MapError(1, 1, "the map has no rows")); return false; }

        int width = rows[0].Text.Length;
        for (int r = 1; r < rows.Count; r++)
            if (rows[r].Text.Length != width)
                errs.Add(new MapError(rows[r].Line, Math.Min(rows[r].Text.Length, width) + 1,
                    $"row is {rows[r].Text.Length} cells long but the first row is {width}"));
        if (errs.Count > 0) return false;

        int height = rows.Count;
        var cells = new MapCell[width, height];
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
            {
                char ch = rows[r].Text[c];
                var cell = Classify(ch);
                if (cell == null) { errs.Add(new MapError(rows[r].Line, c + 1, $"unknown character '{Printable(ch)}'")); continue; }
                cells[c, r] = cell.Value;
            }
        if (errs.Count > 0) return false;

        var stops = new List<MapStop>();
        var spawns = new List<MapSpawn>();
        var probe = new CityMap(cells, stops, spawns);
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
                Check(probe, c, r, rows[r].Line, stops, spawns, errs);
        if (spawns.Count == 0 && errs.Count == 0)
            errs.Add(new MapError(rows[0].Line, 1, "the map has no spawn point ('>', '<', '^' or 'v' on a road)"));

        foreach (var (line, txt) in names)
        {
            var words = txt.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 3 || words[1].Length != 1) { errs.Add(new MapError(line, 1, "expected: name <stop letter> <stop name>")); continue; }
            int idx = stops.FindIndex(s => s.Id == words[1][0]);
            if (idx < 0) { errs.Add(new MapError(line, 6, $"there is no stop '{words[1]}' on the map")); continue; }
            stops[idx] = stops[idx] with { Name = words[2].Trim() };
        }
        if (errs.Count > 0) return false;
        stops.Sort((a, b) => a.Id.CompareTo(b.Id));
        map = probe;
        return true;
    }

    static string Printable(char ch) => ch == '\t' ? "\\t" : char.IsControl(ch) ? $"\\u{(int)ch:x4}" : ch.ToString();

    static MapCell? Classify(char ch) => ch switch
    {
        '-' or '|' or '+' => new MapCell(CellKind.Road, ch),
        '>' or '<' or '^' or 'v' => new MapCell(CellKind.Road, ch, 0, RoadFeature.Spawn),
        'G' => new MapCell(CellKind.Road, ch, 0, RoadFeature.Gate),
        'C' => new MapCell(CellKind.Road, ch, 0, RoadFeature.CarWash),
        'X' => new MapCell(CellKind.Road, ch, 0, RoadFeature.RoadWorks),
        >= '1' and <= '9' => new MapCell(CellKind.Building, ch, ch - '0'),
        'P' => new MapCell(CellKind.Park, ch),
        '~' => new MapCell(CellKind.Water, ch),
        '=' => new MapCell(CellKind.Plaza, ch),
        '.' => new MapCell(CellKind.Lawn, ch),
        >= 'a' and <= 'z' when ch != 'v' => new MapCell(CellKind.StopSite, ch),
        _ => null,
    };

    static void Check(CityMap m, int c, int r, int line, List<MapStop> stops, List<MapSpawn> spawns, List<MapError> errs)
    {
        var cell = m[c, r];
        int col = c + 1;
        bool n = m.IsRoad(c, r, Dir.North), e = m.IsRoad(c, r, Dir.East), s = m.IsRoad(c, r, Dir.South), w = m.IsRoad(c, r, Dir.West);
        if (cell.Kind == CellKind.Road)
        {
            var axis = m.StraightAxis(c, r);
            switch (cell.Symbol)
            {
                case '-':
                    if (!w || !e) errs.Add(new MapError(line, col, $"road '-' must continue {(w ? "east" : "west")}"));
                    else if (n || s) errs.Add(new MapError(line, col, $"road '-' touches a road to the {(n ? "north" : "south")}; use '+' for a junction"));
                    break;
                case '|':
                    if (!n || !s) errs.Add(new MapError(line, col, $"road '|' must continue {(n ? "south" : "north")}"));
                    else if (w || e) errs.Add(new MapError(line, col, $"road '|' touches a road to the {(w ? "west" : "east")}; use '+' for a junction"));
                    break;
                case '+':
                    if (!n && !e && !s && !w) errs.Add(new MapError(line, col, "junction '+' is not joined to any road"));
                    break;
                default:
                    if (axis == null) { errs.Add(new MapError(line, col, $"'{cell.Symbol}' must be on a straight road")); break; }
                    if (cell.Feature == RoadFeature.Spawn)
                    {
                        var heading = cell.Symbol switch { '>' => Dir.East, '<' => Dir.West, '^' => Dir.North, _ => Dir.South };
                        if (heading.IsHorizontal() != (axis == Dir.East))
                            errs.Add(new MapError(line, col, $"spawn '{cell.Symbol}' points across the road"));
                        else spawns.Add(new MapSpawn(spawns.Count, c, r, heading));
                    }
                    break;
            }
        }
        else if (cell.Kind == CellKind.StopSite)
        {
            var roads = new List<Dir>();
            foreach (var d in Dirs.All) if (m.IsRoad(c, r, d)) roads.Add(d);
            if (roads.Count == 0) { errs.Add(new MapError(line, col, $"stop site '{cell.Symbol}' is off the road: it must be beside a road")); return; }
            if (roads.Count > 1) { errs.Add(new MapError(line, col, $"stop site '{cell.Symbol}' is beside {roads.Count} roads; put it beside one straight road")); return; }
            var toRoad = roads[0];
            int rc = c + toRoad.DCol(), rr = r + toRoad.DRow();
            var axis = m.StraightAxis(rc, rr);
            if (axis == null || axis.Value.IsHorizontal() == toRoad.IsHorizontal())
            { errs.Add(new MapError(line, col, $"stop site '{cell.Symbol}' must be beside a straight stretch of road, not a junction")); return; }
            if (m[rc, rr].Feature != RoadFeature.None)
            { errs.Add(new MapError(line, col, $"stop site '{cell.Symbol}' is beside '{m[rc, rr].Symbol}'; stops need a plain road")); return; }
            if (stops.Exists(x => x.Id == cell.Symbol)) { errs.Add(new MapError(line, col, $"stop site '{cell.Symbol}' appears twice")); return; }
            // The kerb used is the one on the stop's side of the road: seen from the road, the stop lies opposite toRoad.
            stops.Add(new MapStop(cell.Symbol, c, r, rc, rr, toRoad.Opposite(), "Stop " + char.ToUpperInvariant(cell.Symbol)));
        }
    }

    /// <summary>The map as text again (rows only), for messages and tests.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int r = 0; r < Height; r++)
        {
            for (int c = 0; c < Width; c++) sb.Append(cells[c, r].Symbol);
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
