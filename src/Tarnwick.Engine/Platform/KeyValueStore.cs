using System.Globalization;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>
/// Small typed preferences (ints, floats, strings) in a text file of their own: one "type key value" line each,
/// written atomically. An unreadable file gives an empty store and one log line.
/// </summary>
public sealed class KeyValueStore
{
    readonly string path;
    readonly Dictionary<string, (char Type, string Value)> values = new(StringComparer.Ordinal);
    bool dirty;

    public KeyValueStore(string path)
    {
        this.path = path;
        Load();
    }

    public string FilePath => path;

    /// <summary>Far above any real preferences file (a few hundred bytes); a bigger one is not read.</summary>
    public const int MaxFileBytes = 4 << 20;

    // Set when the file is there but could not be read (no permission, an I/O error): it may still
    // hold the player's settings, so saves leave it alone instead of writing a near-empty one over it.
    bool readFailed, refusalLogged;

    void Load()
    {
        string text;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return;
            text = SafeFiles.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not FileNotFoundException)
        {
            // A file too big to be preferences was read and found bad; anything else could not be read.
            if (e is FileTooLargeException)
                Log.Warn($"preferences file {path} ignored, starting empty: {e.Message}");
            else
            {
                readFailed = true;
                Log.Error($"preferences file {path} could not be read ({e.Message}); settings changed in this run are not saved over it");
            }
            return;
        }
        catch (DecoderFallbackException e)
        {
            Log.Warn($"preferences file {path} unreadable, starting empty: {e.Message}");
            return;
        }
        catch (FileNotFoundException) { return; }
        int bad = Parse(text, values, out int firstBad);
        // One line for a whole damaged file, not one per line of garbage.
        if (bad > 0) Log.Warn($"preferences file {path}: {bad} unreadable line(s) ignored, the first at line {firstBad}");
    }

    /// <summary>Reads "type key value" lines into <paramref name="into"/>; returns how many lines were not such lines.</summary>
    internal static int Parse(string text, Dictionary<string, (char Type, string Value)> into, out int firstBad)
    {
        int bad = 0, lineNo = 0, start = 0;
        firstBad = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(start, end - start).TrimEnd('\r');
            start = end + 1;
            lineNo++;
            if (line.Length == 0) continue;
            int t1 = line.IndexOf('\t');
            int t2 = t1 < 0 ? -1 : line[(t1 + 1)..].IndexOf('\t');
            if (t1 != 1 || t2 < 0 || "ifs".IndexOf(line[0]) < 0)
            {
                if (bad++ == 0) firstBad = lineNo;
                continue;
            }
            t2 += t1 + 1;
            into[Unescape(line[(t1 + 1)..t2].ToString())] = (line[0], Unescape(line[(t2 + 1)..].ToString()));
        }
        return bad;
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    // Deletes reach the file at once, as sets do.
    public void DeleteKey(string key) { if (values.Remove(key)) { dirty = true; Save(); } }
    public void DeleteAll() { values.Clear(); dirty = true; Save(); }

    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var v) && v.Type == 'i' && int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0) =>
        values.TryGetValue(key, out var v) && v.Type == 'f' && float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) && v.Type == 's' ? v.Value : fallback;

    public void SetInt(string key, int value) => Set(key, 'i', value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Set(key, 'f', value.ToString("R", CultureInfo.InvariantCulture));
    public void SetString(string key, string value) => Set(key, 's', value ?? "");

    void Set(string key, char type, string value)
    {
        values[key] = (type, value);
        dirty = true;
        Save();
    }

    /// <summary>Writes the file if anything changed. A failure keeps the values in memory and logs a line.</summary>
    public bool Save()
    {
        if (!dirty) return true;
        if (readFailed)
        {
            if (!refusalLogged) Log.Warn($"preferences not saved: {path} could not be read at start and is left alone");
            refusalLogged = true;
            return false;
        }
        var tmp = path + ".tmp";
        try
        {
            var sb = new StringBuilder();
            foreach (var (k, (t, v)) in values) sb.Append(t).Append('\t').Append(Escape(k)).Append('\t').Append(Escape(v)).Append('\n');
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Made new each time: a stale temp file, a link or a directory left there is cleared first,
            // and an exclusive create never writes through a link.
            SafeFiles.ClearStale(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"preferences not saved: {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }

    static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");

    static string Unescape(string s)
    {
        if (s.IndexOf('\\') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 >= s.Length) { sb.Append(s[i]); continue; }
            char n = s[++i];
            sb.Append(n switch { 't' => '\t', 'n' => '\n', 'r' => '\r', _ => n });
        }
        return sb.ToString();
    }
}
