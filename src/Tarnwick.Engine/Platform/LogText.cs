using System.Globalization;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>
/// Text from outside (an address, a script line, a file name) as it may appear in a log line: control
/// characters escaped, so a newline cannot forge a line and an escape sequence cannot repaint the
/// terminal, and cut to a length, so a huge input is not echoed whole.
/// </summary>
public static class LogText
{
    public const int DefaultMax = 200;

    /// <summary>The text with every control character escaped (\n, \t, \x1b, \u0085, ...) and at most <paramref name="max"/> characters kept.</summary>
    public static string Quote(string? text, int max = DefaultMax)
    {
        if (text == null) return "";
        bool clean = text.Length <= max;
        for (int i = 0; clean && i < text.Length; i++) if (NeedsEscape(text[i])) clean = false;
        if (clean) return text;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 16);
        int kept = 0;
        for (; kept < text.Length && sb.Length < max; kept++) Append(sb, text[kept]);
        if (kept < text.Length) sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length - kept} more characters)");
        return sb.ToString();
    }

    /// <summary>Escapes control characters but keeps line breaks and tabs: for whole log lines the game writes itself (stack traces).</summary>
    internal static string EscapeControlsKeepingLines(string text)
    {
        bool clean = true;
        foreach (char c in text) if (NeedsEscape(c) && c != '\n' && c != '\t') { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            if (c == '\n' || c == '\t') sb.Append(c);
            else Append(sb, c);
        }
        return sb.ToString();
    }

    // C0, DEL, C1, and the line and paragraph separators and bidirectional overrides that reorder a line on screen.
    static bool NeedsEscape(char c) => c < 0x20 || c is >= '\u007f' and <= '\u009f' || c is '\u2028' or '\u2029' || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069';

    static void Append(StringBuilder sb, char c)
    {
        switch (c)
        {
            case '\n': sb.Append("\\n"); return;
            case '\r': sb.Append("\\r"); return;
            case '\t': sb.Append("\\t"); return;
            case '\0': sb.Append("\\0"); return;
        }
        if (!NeedsEscape(c)) { sb.Append(c); return; }
        if (c < 0x100) sb.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
        else sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
    }
}
