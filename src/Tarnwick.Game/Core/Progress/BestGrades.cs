using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Game.Progress;

/// <summary>
/// The best ride grade of each level, in <c>&lt;dataDir&gt;/grades.json</c>, apart from the progress file so that the
/// progress format stays as it is. Saved atomically (a new temp file, flushed, renamed into place). A file that is
/// there but is not a grade list is moved aside as <c>grades.json.bad</c> with a log line, and play goes on with no
/// grades; one that cannot be read at all is left alone and nothing is saved over it this run.
/// </summary>
public sealed class BestGrades
{
    public const string FileName = "grades.json";
    const int MaxFileBytes = 256 << 10;

    readonly Dictionary<string, string> best = new(StringComparer.Ordinal);
    bool readFailed;

    public string FilePath { get; }

    public BestGrades(string dataDirectory)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
        Load();
    }

    /// <summary>The grades of the running game's data directory, read once per run.</summary>
    public static BestGrades For(Runtime rt)
    {
        var dir = rt.Platform.DataDirectory;
        var g = rt.Services.Get<BestGrades>();
        if (g == null || !string.Equals(Path.GetDirectoryName(g.FilePath), dir, StringComparison.Ordinal))
        {
            g = new BestGrades(dir);
            rt.Services.Set(g);
        }
        return g;
    }

    static string Key(int mode, int level) => string.Create(CultureInfo.InvariantCulture, $"{mode}:{level}");

    /// <summary>The best grade for a level, or null before any graded ride.</summary>
    public string? Best(int mode, int level) => best.TryGetValue(Key(mode, level), out var g) ? g : null;

    /// <summary>Keeps <paramref name="grade"/> when it beats the level's best; true when it did (and was saved).</summary>
    public bool Offer(int mode, int level, string grade)
    {
        if (RideReport.Rank(grade) == int.MaxValue) return false;
        var key = Key(mode, level);
        if (best.TryGetValue(key, out var old) && RideReport.Rank(old) <= RideReport.Rank(grade)) return false;
        best[key] = grade;
        Save();
        return true;
    }

    void Load()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return;
            text = SafeFiles.ReadAllText(FilePath, MaxFileBytes);
        }
        catch (FileNotFoundException) { return; }
        catch (Exception e) when (e is FileTooLargeException or DecoderFallbackException)
        {
            SetAside(e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readFailed = true;
            Log.Error($"best grades {FilePath} could not be read ({e.Message}); grades of this run are not saved over it");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("best", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                SetAside("no grade list in it");
                return;
            }
            foreach (var p in list.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String && RideReport.Rank(p.Value.GetString()) != int.MaxValue) best[p.Name] = p.Value.GetString()!;
        }
        catch (JsonException e) { SetAside(e.Message); }
    }

    void SetAside(string why)
    {
        best.Clear();
        var aside = FilePath + ".bad";
        try
        {
            SafeFiles.ClearStale(aside);
            File.Move(FilePath, aside, overwrite: true);
            Log.Warn($"best grades {FilePath} unreadable ({why}); moved aside to {aside}, starting with no grades");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readFailed = true;
            Log.Warn($"best grades {FilePath} unreadable ({why}) and could not be moved aside ({e.Message}); not saved this run");
        }
    }

    public bool Save()
    {
        if (readFailed) return false;
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("version", 1);
                w.WriteStartObject("best");
                foreach (var (k, v) in best) w.WriteString(k, v);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            SafeFiles.ClearStale(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(ms.GetBuffer(), 0, (int)ms.Length);
                fs.Flush(true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"best grades not saved: {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }
}
