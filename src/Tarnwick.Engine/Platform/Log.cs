using System.Collections.Concurrent;

namespace Tarnwick.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the platform log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    /// <summary>The log scope the line was written in (null outside any scope).</summary>
    public object? Scope { get; init; }
}

/// <summary>
/// The platform log: console, an optional log file and an in-memory tail that tests and the
/// debug overlay can read. Static so that any code can write a line without plumbing.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;
    // Kept after a write error, so the next line opens the file again (the disk may have room by then).
    static string? filePath;
    static readonly List<LogLine> tail = new();
    const int TailMax = 16000;

    /// <summary>Echo lines to standard output (off in tests to keep their output readable).</summary>
    public static bool ToConsole { get; set; } = true;

    // A scope flows with the execution context (into tasks it starts), so each game test or tool run can read
    // back its own lines while others write theirs in parallel. Outside any scope a reader sees every line.
    static readonly AsyncLocal<object?> scope = new();
    static (Action<LogLine> Handler, object? Scope)[] handlers = [];

    /// <summary>Starts a new log scope for this flow of execution: its readers see only its own lines.</summary>
    public static void BeginScope() => scope.Value = new object();

    /// <summary>Raised for each line, on the thread that wrote it; a handler added inside a scope hears only that scope.</summary>
    public static event Action<LogLine>? Written
    {
        add { if (value != null) lock (Gate) handlers = [.. handlers, (value, scope.Value)]; }
        remove
        {
            lock (Gate)
            {
                int i = Array.FindIndex(handlers, h => h.Handler == value);
                if (i >= 0) handlers = [.. handlers[..i], .. handlers[(i + 1)..]];
            }
        }
    }

    static bool Sees(object? reader, object? line) => reader == null || reader == line;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warn(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    static int count;
    static string? last;

    /// <summary>Lines written since the process started; benchmarks tell frames that logged by it.</summary>
    public static int Count => Volatile.Read(ref count);

    /// <summary>Text of the latest line.</summary>
    public static string? Last => Volatile.Read(ref last);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text) { Scope = scope.Value };
        lock (Gate)
        {
            count++;
            last = text;
            if (tail.Count >= TailMax) tail.RemoveRange(0, TailMax / 4);
            tail.Add(line);
            if (file == null && filePath != null) file = TryOpen(filePath, quiet: true);
            if (file != null)
            {
                try { file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Prefix(level)}{text}"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    try { file.Dispose(); } catch (Exception) { /* the stream is lost either way */ }
                    file = null;
                }
            }
        }
        if (ToConsole)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(Prefix(level) + text);
            else Console.Error.WriteLine(Prefix(level) + text);
        }
        var hs = handlers;
        for (int i = 0; i < hs.Length; i++)
            if (Sees(hs[i].Scope, line.Scope)) hs[i].Handler(line);
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };

    /// <summary>Starts appending to a log file; a file that cannot be opened leaves console logging only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            filePath = path;
            file = TryOpen(path, quiet: false);
        }
    }

    // Only a regular file, opened without blocking: a named pipe in its place must not hang the game.
    static StreamWriter? TryOpen(string path, bool quiet)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return new StreamWriter(SafeFiles.OpenAppend(path)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!quiet) Console.Error.WriteLine($"[warn] cannot open log file {path}: {e.Message}");
            return null;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            try { file?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            file = null;
            filePath = null;
        }
    }

    /// <summary>A copy of the most recent lines.</summary>
    public static LogLine[] Tail()
    {
        var s = scope.Value;
        lock (Gate)
        {
            if (s == null) return tail.ToArray();
            var mine = new List<LogLine>();
            foreach (var l in tail) if (l.Scope == s) mine.Add(l);
            return mine.ToArray();
        }
    }

    public static bool Contains(string text)
    {
        var s = scope.Value;
        lock (Gate)
        {
            foreach (var l in tail) if (Sees(s, l.Scope) && l.Text.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    /// <summary>Forgets the lines this scope can see.</summary>
    public static void ClearTail()
    {
        var s = scope.Value;
        lock (Gate)
        {
            if (s == null) tail.Clear();
            else tail.RemoveAll(l => l.Scope == s);
        }
    }
}
