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
    /// <summary>
    /// A file is there but could not be read at all (no permission, an I/O error, not a regular file),
    /// and no other record was found. It may hold good progress, so it is left alone: the store
    /// saves nothing this run (see <see cref="ProgressFileStore.SavesBlocked"/>).
    /// </summary>
    CannotRead,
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
    bool blockedLogged;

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
        // Created new every time, which never follows a link left at the path.
        openTemp = openTempFile ?? (path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0));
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
    /// Set by <see cref="Load"/> when the file or its backup is there but could not be read: saving
    /// could replace progress that is only out of reach for now, so this run saves nothing.
    /// </summary>
    public bool SavesBlocked { get; private set; }

    /// <summary>What could not be read, for telling the player; null when all is well.</summary>
    public string? Problem { get; private set; }

    /// <summary>
    /// Files found unreadable by <see cref="Load"/> and moved aside as <c>file.bad-TIME</c> (or
    /// <c>file.bak.bad-TIME</c>) so that no save ever overwrites them: a damaged save may still be
    /// mended by hand, and a file of the player's own at the path is not lost.
    /// </summary>
    public List<string> SetAsideFiles { get; } = new();

    /// <summary>
    /// Writes <paramref name="prefs"/> as the progress file. Returns false after logging one line
    /// when it could not (no space, no permission, ...); the last good file is then untouched and
    /// <paramref name="prefs"/> is never changed.
    /// </summary>
    public bool Save(Prefs prefs)
    {
        lock (saveGate) return SaveLocked(prefs);
    }

    /// <summary>
    /// A save from another thread (a second quit signal): waits at most <paramref name="wait"/> for a save
    /// in progress to finish, so two never write the temporary file at once; false when it could not.
    /// </summary>
    public bool TrySave(Prefs prefs, TimeSpan wait)
    {
        if (!Monitor.TryEnter(saveGate, wait)) return false;
        try { return SaveLocked(prefs); }
        finally { Monitor.Exit(saveGate); }
    }

    readonly object saveGate = new();

    bool SaveLocked(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (SavesBlocked)
        {
            if (!blockedLogged) Log.Error($"progress: not saved, so as not to replace progress that could not be read ({Problem})");
            blockedLogged = true;
            return false;
        }
        try
        {
            var bytes = ProgressCodec.Write(prefs);
            Directory.CreateDirectory(DataDirectory);
            // Whatever a killed save or anyone else left at the temporary path goes first.
            SafeFiles.ClearStale(TempPath);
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
        if (fileIsBad) main = SetAsideBad(FilePath, main, ref mainError);

        var backup = ReadFile(BackupPath, out var backupPrefs, out var backupError);
        if (backup == ProgressLoadStatus.Unreadable) backup = SetAsideBad(BackupPath, backup, ref backupError);
        if (main == ProgressLoadStatus.CannotRead || backup == ProgressLoadStatus.CannotRead)
        {
            SavesBlocked = true;
            Problem = main == ProgressLoadStatus.CannotRead ? $"{FilePath} {mainError}" : $"{BackupPath} {backupError}";
        }
        string why = main switch
        {
            ProgressLoadStatus.Missing => "is missing",
            ProgressLoadStatus.CannotRead => $"could not be read ({mainError})",
            _ => $"is unreadable ({mainError})",
        };
        string keep = SavesBlocked ? "; nothing is saved over it this run" : "";
        switch (backup)
        {
            case ProgressLoadStatus.Loaded:
                Log.Warn($"progress: {FilePath} {why}; loaded the previous save {BackupPath}{keep}");
                return new(ProgressLoadStatus.Loaded, backupPrefs, FromBackup: true);
            case ProgressLoadStatus.Missing when main == ProgressLoadStatus.Missing:
                return new(ProgressLoadStatus.Missing, null, FromBackup: false);
            case ProgressLoadStatus.Missing:
                Log.Error($"progress: {FilePath} {why}; starting from the built-in progress{keep}");
                return new(main, null, FromBackup: false);
            default:
                string backupWhy = backup == ProgressLoadStatus.CannotRead ? "could not be read" : "is unreadable";
                Log.Error($"progress: {FilePath} {why} and {BackupPath} {backupWhy} ({backupError}); starting from the built-in progress{keep}");
                return new(SavesBlocked ? ProgressLoadStatus.CannotRead : ProgressLoadStatus.Unreadable, null, FromBackup: false);
        }
    }

    // Read and found bad: moved out of the way, never overwritten. One that cannot be moved must not be saved
    // over either, so it then counts as a file that could not be read.
    ProgressLoadStatus SetAsideBad(string path, ProgressLoadStatus status, ref string? error)
    {
        if (SafeFiles.SetAside(path) is { } aside)
        {
            SetAsideFiles.Add(aside);
            error = $"{error}; kept as {Path.GetFileName(aside)}";
            return status;
        }
        error = $"{error}; it could not be moved aside";
        return ProgressLoadStatus.CannotRead;
    }

    static ProgressLoadStatus ReadFile(string path, out Prefs? prefs, out string? error)
    {
        prefs = null;
        error = null;
        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                error = "is a directory, not a file";
                return ProgressLoadStatus.CannotRead;
            }
            if (!File.Exists(path)) return ProgressLoadStatus.Missing;
            bytes = SafeFiles.ReadAllBytes(path, MaxFileBytes);
        }
        // Too big to be a record: read and found bad.
        catch (FileTooLargeException e)
        {
            error = e.Message;
            return ProgressLoadStatus.Unreadable;
        }
        catch (FileNotFoundException)
        {
            return ProgressLoadStatus.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{e.GetType().Name}: {e.Message}";
            return ProgressLoadStatus.CannotRead;
        }
        return ProgressCodec.TryRead(bytes, out prefs, out error)
            ? ProgressLoadStatus.Loaded
            : ProgressLoadStatus.Unreadable;
    }
}
