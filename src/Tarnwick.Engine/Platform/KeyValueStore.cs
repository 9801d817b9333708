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

    void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            int bad = 0, firstBad = 0, lineNo = 0;
            foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
            {
                lineNo++;
                if (line.Length == 0) continue;
                var parts = line.Split('\t', 3);
                if (parts.Length != 3 || parts[0].Length != 1 || "ifs".IndexOf(parts[0][0]) < 0)
                {
                    if (bad++ == 0) firstBad = lineNo;
                    continue;
                }
                values[Unescape(parts[1])] = (parts[0][0], Unescape(parts[2]));
            }
            // One line for a whole damaged file, not one per line of garbage.
            if (bad > 0) Log.Warn($"preferences file {path}: {bad} unreadable line(s) ignored, the first at line {firstBad}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Warn($"preferences file {path} unreadable, starting empty: {e.Message}");
            values.Clear();
        }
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
        var tmp = path + ".tmp";
        try
        {
            var sb = new StringBuilder();
            foreach (var (k, (t, v)) in values) sb.Append(t).Append('\t').Append(Escape(k)).Append('\t').Append(Escape(v)).Append('\n');
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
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
