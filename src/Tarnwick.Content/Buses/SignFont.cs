using Tarnwick.Engine;

namespace Tarnwick.Content.Buses;

/// <summary>A 5×7 dot-matrix alphabet for the LED destination signs.</summary>
static class SignFont
{
    const int W = 5, H = 7;

    // Seven rows of five dots per glyph, top row first.
    static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = ".###.#...##...#######...##...##...#", ['B'] = "####.#...##...#####.#...##...#####.",
        ['C'] = ".###.#...##....#....#....#...#.###.", ['D'] = "####.#...##...##...##...##...#####.",
        ['E'] = "######....#....####.#....#....#####", ['F'] = "######....#....####.#....#....#....",
        ['G'] = ".###.#...##....#.####...##...#.####", ['H'] = "#...##...##...#######...##...##...#",
        ['I'] = ".###...#....#....#....#....#...###.", ['J'] = "..###...#....#....#....#.#..#..##..",
        ['K'] = "#...##..#.#.#..##...#.#..#..#.#...#", ['L'] = "#....#....#....#....#....#....#####",
        ['M'] = "#...###.###.#.##...##...##...##...#", ['N'] = "#...###..##.#.##..###...##...##...#",
        ['O'] = ".###.#...##...##...##...##...#.###.", ['P'] = "####.#...##...#####.#....#....#....",
        ['Q'] = ".###.#...##...##...##.#.##..#..##.#", ['R'] = "####.#...##...#####.#.#..#..#.#...#",
        ['S'] = ".#####....#.....###.....#....#####.", ['T'] = "#####..#....#....#....#....#....#..",
        ['U'] = "#...##...##...##...##...##...#.###.", ['V'] = "#...##...##...##...##...#.#.#...#..",
        ['W'] = "#...##...##...##.#.##.#.##.#..#.#..", ['X'] = "#...##...#.#.#...#...#.#.#...##...#",
        ['Y'] = "#...##...#.#.#...#....#....#....#..", ['Z'] = "#####....#...#...#...#...#....#####",
        ['0'] = ".###.#...##..###.#.###..##...#.###.", ['1'] = "..#...##....#....#....#....#...###.",
        ['2'] = ".###.#...#....#...#...#...#...#####", ['3'] = "#####...#...#.....#.....##...#.###.",
        ['4'] = "...#...##..#.#.#..#.#####...#....#.", ['5'] = "######....####.....#....##...#.###.",
        ['6'] = "..##..#...#....####.#...##...#.###.", ['7'] = "#####....#...#...#...#....#....#...",
        ['8'] = ".###.#...##...#.###.#...##...#.###.", ['9'] = ".###.#...##...#.####....#...#..##..",
        ['-'] = "...............#####...............", ['.'] = ".............................##....",
        ['>'] = ".#.....#.....#.....#...#...#...#...",
    };

    /// <summary>Dots of one glyph, or none for a space or an unknown character.</summary>
    public static bool Dot(char c, int x, int y)
    {
        if (!Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g)) return false;
        int i = y * W + x;
        return i < g.Length && g[i] == '#';
    }

    const int Cell = 3, Margin = 2, MinColumns = 34;

    /// <summary>Texture columns (u from, u to) and LED columns of the first word of a sign made by <see cref="Render"/>.</summary>
    public static (float U0, float U1, int Columns) FirstWord(string text, Texture2D tex)
    {
        int textCols = text.Length * (W + 1) - 1;
        int columns = Math.Max(MinColumns, textCols + 2);
        int start = (columns - textCols) / 2;
        int len = text.IndexOf(' ') is var sp && sp > 0 ? sp : text.Length;
        int c0 = start - 1, c1 = start + len * (W + 1);
        return ((Margin + c0 * Cell) / (float)tex.Width, (Margin + c1 * Cell) / (float)tex.Width, c1 - c0);
    }

    /// <summary>An LED sign: lit dots on a dark board, one texel per dot with a dark gap between dots.</summary>
    public static Texture2D Render(string text, Color lit, int columns)
    {
        // Each dot is 2×2 texels plus one texel of gap, so the sign reads as a grid of LEDs up close.
        const int cell = Cell, margin = Margin;
        int textCols = text.Length * (W + 1) - 1;
        columns = Math.Max(columns, textCols + 2);
        var tex = new Texture2D(columns * cell + margin * 2, (H + 2) * cell + margin * 2, "sign:" + text) { Smooth = false, Repeat = false };
        var board = Color.Hex("#0b0c0d");
        var dim = Color.Lerp(board, lit, 0.1f);
        tex.Fill(board);
        int start = (columns - textCols) / 2;
        for (int col = 0; col < columns; col++)
            for (int row = 0; row < H + 2; row++)
            {
                int gx = col - start, gy = row - 1;
                bool on = false;
                if (gx >= 0 && gy >= 0 && gy < H && gx < textCols)
                {
                    int ch = gx / (W + 1), cx = gx % (W + 1);
                    on = cx < W && Dot(text[ch], cx, gy);
                }
                tex.FillRect(margin + col * cell, margin + row * cell, cell - 1, cell - 1, on ? lit : dim);
            }
        tex.Touch();
        return tex;
    }
}
