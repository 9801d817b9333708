namespace Tarnwick.Engine;

/// <summary>
/// Keeps a second game off a data directory that one is already using: two would interleave their
/// saves. The lock is the operating system's own on an open file (an exclusive, non-blocking flock),
/// so it ends with the process however it ends; a lock file left by a killed game blocks nothing.
/// Only a regular file, not reached through a link, is a lock.
/// </summary>
public static class DataDirectoryLock
{
    public const string FileName = "tarnwick.lock";

    /// <summary>
    /// False, with the reason, when another game holds the directory. Otherwise true; <paramref name="held"/>
    /// keeps the lock until disposed, and is null (with a warning in <paramref name="error"/>) when no
    /// lock could be made at all, as on a read-only directory, where the game still runs.
    /// </summary>
    public static bool TryAcquire(string dataDirectory, out IDisposable? held, out string? error)
    {
        var path = Path.Combine(dataDirectory, FileName);
        held = null;
        error = null;
        try
        {
            held = SafeFiles.OpenLocked(path);
            if (held != null) return true;
            error = $"the game is already running on the data directory {dataDirectory}";
            return false;
        }
        // A directory, a pipe or a link where the lock belongs would let a second game in: refused.
        catch (NotRegularFileException e)
        {
            error = $"cannot lock the data directory: {e.Message}; remove it and start again";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only directory: nothing can be saved there either, so no second game can spoil it.
            error = $"cannot lock the data directory {dataDirectory} ({e.Message}); running without the lock";
            return true;
        }
    }
}
