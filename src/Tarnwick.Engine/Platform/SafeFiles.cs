using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tarnwick.Engine;

/// <summary>
/// Opens the game's own files only when they are regular files, and never blocks doing so: a named
/// pipe, a socket or a device put in place of a save or the log would otherwise hang start-up in
/// open() or feed the game without end.
/// </summary>
public static partial class SafeFiles
{
    /// <summary>Why the path cannot be opened as a regular file, or null when it can be (or is missing).</summary>
    public static string? Problem(string path)
    {
        // The system call would stop at a NUL and open a shorter path than the one asked for.
        if (path.Contains('\0')) return "has a NUL character in its name";
        if (Directory.Exists(path)) return "is a directory, not a file";
        return null;
    }

    /// <summary>Opens an existing regular file for reading; throws IOException saying what is wrong.</summary>
    public static FileStream OpenRead(string path)
    {
        if (Problem(path) is { } why) throw new NotRegularFileException($"{LogText.Quote(path)} {why}");
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        return Open(path, ORdOnly | ONonBlock | OCloExec, FileAccess.Read);
    }

    /// <summary>
    /// Opens (creating it) a regular file for appending; throws IOException saying what is wrong. A
    /// symbolic link at the path is not followed: what the game writes stays in its own directory.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (Problem(path) is { } why) throw new NotRegularFileException($"{LogText.Quote(path)} {why}");
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        var fs = Open(path, OWrOnly | OCreat | OAppend | ONonBlock | ONoFollow | OCloExec, FileAccess.Write);
        fs.Seek(0, SeekOrigin.End);
        return fs;
    }

    /// <summary>
    /// Writes a whole file (created, or a regular file replaced in place) without following a link and
    /// without blocking: a pipe, a device or a link at the path is refused with an IOException.
    /// </summary>
    public static void WriteAll(string path, ReadOnlySpan<byte> bytes)
    {
        if (Problem(path) is { } why) throw new NotRegularFileException($"{LogText.Quote(path)} {why}");
        using var fs = OperatingSystem.IsLinux()
            ? Open(path, OWrOnly | OCreat | OTrunc | ONonBlock | ONoFollow | OCloExec, FileAccess.Write)
            : new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
    }

    /// <summary>
    /// Opens (creating it) a regular file, not through a link, and takes an exclusive lock on it without
    /// waiting. Null when another process holds the lock; IOException when the path is not a regular file.
    /// </summary>
    public static FileStream? OpenLocked(string path)
    {
        if (Problem(path) is { } why) throw new NotRegularFileException($"{LogText.Quote(path)} {why}");
        if (!OperatingSystem.IsLinux())
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1); }
            catch (IOException e) when (e.HResult == unchecked((int)0x80070020)) { return null; }
        }
        var fs = Open(path, ORdWr | OCreat | ONonBlock | ONoFollow | OCloExec, FileAccess.ReadWrite);
        if (flock(fs.SafeFileHandle, LockExclusive | LockNoWait) == 0) return fs;
        int errno = Marshal.GetLastPInvokeError();
        fs.Dispose();
        if (errno == 11) return null;   // EWOULDBLOCK: held by another game
        throw Failure(path, errno);
    }

    /// <summary>Whether the path is a symbolic link (to anything, or dangling).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/>; a larger one throws before
    /// more than that is read, whatever size it claims.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = OpenRead(path);
        var buffer = new byte[Math.Min(maxBytes, Math.Max(0, stream.Length)) + 1];
        int read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (read > maxBytes) throw new FileTooLargeException(path, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read > maxBytes) throw new FileTooLargeException(path, maxBytes);
        return buffer.AsSpan(0, read).ToArray();
    }

    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.AsSpan(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));
    }

    /// <summary>
    /// Clears whatever a crashed or hostile run left at a temporary path: a file or a link (not its
    /// target) is removed; a directory, which may hold someone's files, is moved aside whole (see
    /// <see cref="SetAside"/>) with a log line, never deleted. A failure is left to the exclusive
    /// create that follows to report.
    /// </summary>
    public static void ClearStale(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null || (info.Attributes & FileAttributes.Directory) == 0) { if (info.Exists || info.LinkTarget != null) info.Delete(); }
            else if (Directory.Exists(path) && SetAside(path) is { } aside) Log.Warn($"a directory was in the way at {LogText.Quote(path)}; moved whole to {LogText.Quote(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Renames a file or a directory to <c>PATH.bad-TIME</c> (a number added if that is taken), never over
    /// anything. Returns the new path, or null when it could not be moved (a line says why).
    /// </summary>
    public static string? SetAside(string path, DateTime? at = null)
    {
        string stamp = (at ?? DateTime.Now).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        bool directory = Directory.Exists(path) && !IsLink(path);
        for (int n = 0; n < 100; n++)
        {
            string to = n == 0 ? $"{path}.bad-{stamp}" : $"{path}.bad-{stamp}-{n}";
            if (File.Exists(to) || Directory.Exists(to) || IsLink(to)) continue;
            try
            {
                if (directory) Directory.Move(path, to);
                else File.Move(path, to, overwrite: false);
                return to;
            }
            catch (IOException) when (File.Exists(to) || Directory.Exists(to)) { }   // taken meanwhile: the next name
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"could not move {LogText.Quote(path)} aside: {e.Message}");
                return null;
            }
        }
        Log.Warn($"could not move {LogText.Quote(path)} aside: too many set aside already");
        return null;
    }

    // Linux open(2) flags; the same on every architecture the game ships for.
    const int ORdOnly = 0, OWrOnly = 1, ORdWr = 2, OCreat = 0x40, OTrunc = 0x200, OAppend = 0x400, ONonBlock = 0x800, ONoFollow = 0x20000, OCloExec = 0x80000;
    const int LockExclusive = 2, LockNoWait = 4;
    const int AtEmptyPath = 0x1000, StatxType = 1;
    const int SIfMt = 0xF000, SIfReg = 0x8000;

    static FileStream Open(string path, int flags, FileAccess access)
    {
        int fd = open(path, flags, 0b110_100_100);   // rw-r--r-- when created
        if (fd < 0) throw Failure(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            Span<byte> stx = stackalloc byte[256];
            if (statx(fd, "", AtEmptyPath, StatxType, ref MemoryMarshal.GetReference(stx)) != 0)
                throw Failure(path, Marshal.GetLastPInvokeError());
            int mode = BitConverter.ToUInt16(stx[0x1C..]);
            if ((mode & SIfMt) != SIfReg) throw new NotRegularFileException($"{path} is not a regular file ({Kind(mode)})");
            // O_NONBLOCK means nothing for a regular file; the stream is an ordinary one.
            return new FileStream(handle, access, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    static string Kind(int mode) => (mode & SIfMt) switch
    {
        0x1000 => "a named pipe",
        0xC000 => "a socket",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0x4000 => "a directory",
        _ => "not a file",
    };

    static Exception Failure(string path, int errno)
    {
        string text = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            2 => new FileNotFoundException($"{path}: {text}", path),
            13 or 1 => new UnauthorizedAccessException($"{path}: {text}"),
            6 => new NotRegularFileException($"{path} is not a regular file (a named pipe or device nobody serves)"),
            40 => new NotRegularFileException($"{path} is a symbolic link, which is not followed"),
            _ => new IOException($"{path}: {text}"),
        };
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(SafeFileHandle fd, int operation);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, int mask, ref byte buffer);
}

/// <summary>Something other than a regular file (a directory, a pipe, a device, a link not followed) where the game wants a file.</summary>
public sealed class NotRegularFileException(string message) : IOException(message);

/// <summary>A file bigger than anything the game writes there: read and found bad, not unreadable.</summary>
public sealed class FileTooLargeException(string path, int maxBytes)
    : IOException($"{path} is larger than {maxBytes} bytes, too large to be one of the game's files");
