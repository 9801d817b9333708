namespace Tarnwick.Engine;

/// <summary>
/// Keeps a second game off a data directory that one is already using: two would interleave their
/// saves. The lock is the operating system's own on an open file (FileShare.None is an exclusive,
/// non-blocking flock on Unix), so it ends with the process however it ends; a lock file left by a
/// killed game blocks nothing.
/// </summary>
public static class DataDirectoryLock
{
    public const string FileName = "tarnwick.lock";

    // What the runtime reports when another open file holds the lock: EWOULDBLOCK on Linux, the
    // sharing violation elsewhere.
    const int WouldBlock = 11, SharingViolation = unchecked((int)0x80070020);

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
        foreach (var (mode, access) in new[] { (FileMode.OpenOrCreate, FileAccess.ReadWrite), (FileMode.Open, FileAccess.Read) })
        {
            try
            {
                held = new FileStream(path, mode, access, FileShare.None, bufferSize: 1);
                return true;
            }
            catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
            {
                error = $"the game is already running on the data directory {dataDirectory}";
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot lock the data directory {dataDirectory} ({e.Message}); running without the lock";
            }
        }
        return true;
    }
}
