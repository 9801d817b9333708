using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Tarnwick.Engine;

namespace Tarnwick.Game.Progress;

/// <summary>What <see cref="ProgressFileStore.Load"/> found.</summary>
public enum ProgressLoadStatus
{
    /// <summary>Neither the file nor its backup exists: a first start, or the player cleared the data.</summary>
    Missing,
    /// <summary>A record was read; see <see cref="ProgressLoadResult.FromBackup"/>.</summary>
    Loaded,
    /// <summary>A file exists but no readable record was found; a line was logged.</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="ProgressFileStore.Load"/>.</summary>
/// <param name="Status">What was found.</param>
/// <param name="Prefs">The record read, when <paramref name="Status"/> is Loaded.</param>
/// <param name="FromBackup">True when the record came from <c>file.bak</c> because <c>file</c> was missing or unreadable.</param>
public readonly record struct ProgressLoadResult(ProgressLoadStatus Status, Prefs? Prefs, bool FromBackup)
{
    /// <summary>True when a record was read.</summary>
    [MemberNotNullWhen(true, nameof(Prefs))]
    public bool IsLoaded => Status == ProgressLoadStatus.Loaded && Prefs != null;
}

/// <summary>
/// The progress file <c>&lt;dataDir&gt;/file</c>. Saves are atomic: the record is written to
/// <c>file.tmp</c>, flushed to the disk, and renamed over <c>file</c>, the previous good file being
/// kept as <c>file.bak</c>; so a crash or a full disk part way through never leaves a broken file.
/// Never throws: a failure writes one log line and is reported in the return value.
/// </summary>
public sealed class ProgressFileStore
{
    // A real record is about a kilobyte; anything this big is not one and is not worth reading.
    const int MaxFileBytes = 4 << 20;

    readonly Func<string, Stream> openTemp;
    // Set when the current file failed to load, so a save does not make it the backup.
    bool fileIsBad;

    /// <param name="dataDirectory">The application's persistent data directory; created on the first save.</param>
    /// <param name="openTempFile">
    /// Opens the temp file for writing (tests use it to inject faults). By default a new
    /// <see cref="FileStream"/>; a returned FileStream is flushed through to the disk.
    /// </param>
    public ProgressFileStore(string dataDirectory, Func<string, Stream>? openTempFile = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        DataDirectory = dataDirectory;
        FilePath = Path.Combine(dataDirectory, "file");
        TempPath = FilePath + ".tmp";
        BackupPath = FilePath + ".bak";
        openTemp = openTempFile ?? (path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0));
    }

    /// <summary>The data directory the file lives in.</summary>
    public string DataDirectory { get; }
    /// <summary>The progress file: <c>&lt;dataDir&gt;/file</c>.</summary>
    public string FilePath { get; }
    /// <summary>The previous good file, kept by each save.</summary>
    public string BackupPath { get; }
    /// <summary>Where a save writes before it renames the result into place.</summary>
    public string TempPath { get; }

    /// <summary>
    /// Writes <paramref name="prefs"/> as the progress file. Returns false after logging one line
    /// when it could not (no space, no permission, ...); the last good file is then untouched and
    /// <paramref name="prefs"/> is never changed.
    /// </summary>
    public bool Save(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        try
        {
            var bytes = ProgressCodec.Write(prefs);
            Directory.CreateDirectory(DataDirectory);
            using (var stream = openTemp(TempPath))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            if (!fileIsBad && File.Exists(FilePath))
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(TempPath, FilePath, overwrite: true);
            fileIsBad = false;
            return true;
        }
        // Whatever went wrong, the game goes on with the record in memory.
        catch (Exception e)
        {
            try { File.Delete(TempPath); }
            catch (Exception) { /* the next save truncates it anyway */ }
            Log.Error($"progress: could not save {FilePath} ({e.GetType().Name}: {e.Message}); the last saved progress is kept");
            return false;
        }
    }

    /// <summary>
    /// Reads the progress file, falling back to <c>file.bak</c> when <c>file</c> is missing or
    /// unreadable. Logs one line when something was unreadable; a plain first start logs nothing.
    /// The caller decides what to do with the record (see <see cref="ProgressMigration.Reconcile"/>).
    /// </summary>
    public ProgressLoadResult Load()
    {
        var main = ReadFile(FilePath, out var mainPrefs, out var mainError);
        if (main == ProgressLoadStatus.Loaded)
        {
            fileIsBad = false;
            return new(ProgressLoadStatus.Loaded, mainPrefs, FromBackup: false);
        }
        fileIsBad = main == ProgressLoadStatus.Unreadable;

        var backup = ReadFile(BackupPath, out var backupPrefs, out var backupError);
        string why = main == ProgressLoadStatus.Missing ? "is missing" : $"is unreadable ({mainError})";
        switch (backup)
        {
            case ProgressLoadStatus.Loaded:
                Log.Warn($"progress: {FilePath} {why}; loaded the previous save {BackupPath}");
                return new(ProgressLoadStatus.Loaded, backupPrefs, FromBackup: true);
            case ProgressLoadStatus.Missing when main == ProgressLoadStatus.Missing:
                return new(ProgressLoadStatus.Missing, null, FromBackup: false);
            case ProgressLoadStatus.Missing:
                Log.Error($"progress: {FilePath} {why}; starting from the built-in progress");
                return new(ProgressLoadStatus.Unreadable, null, FromBackup: false);
            default:
                Log.Error($"progress: {FilePath} {why} and {BackupPath} is unreadable ({backupError}); starting from the built-in progress");
                return new(ProgressLoadStatus.Unreadable, null, FromBackup: false);
        }
    }

    static ProgressLoadStatus ReadFile(string path, out Prefs? prefs, out string? error)
    {
        prefs = null;
        error = null;
        byte[]? buffer = null;
        try
        {
            if (!File.Exists(path)) return ProgressLoadStatus.Missing;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            long size = stream.Length;
            if (size > MaxFileBytes)
            {
                error = $"{size} bytes is too large for a progress file";
                return ProgressLoadStatus.Unreadable;
            }
            buffer = ArrayPool<byte>.Shared.Rent((int)Math.Max(size, 1));
            int read = 0;
            while (read < size)
            {
                int n = stream.Read(buffer, read, (int)size - read);
                if (n == 0) break;
                read += n;
            }
            using var bytes = new MemoryStream(buffer, 0, read, writable: false);
            return ProgressCodec.TryRead(bytes, out prefs, out error)
                ? ProgressLoadStatus.Loaded
                : ProgressLoadStatus.Unreadable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{e.GetType().Name}: {e.Message}";
            return ProgressLoadStatus.Unreadable;
        }
        finally
        {
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
