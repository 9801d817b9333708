using Tarnwick.Engine;

namespace Tarnwick.Services.Tests.Platform;

/// <summary>Collects the log lines written while it lives that match a filter (tests here run in parallel).</summary>
sealed class LogWatch : IDisposable
{
    readonly Func<string, bool> match;
    readonly List<LogLine> lines = new();

    public LogWatch(Func<string, bool> match)
    {
        Log.ToConsole = false;
        this.match = match;
        Log.Written += OnWritten;
    }

    void OnWritten(LogLine l)
    {
        if (!match(l.Text)) return;
        lock (lines) lines.Add(l);
    }

    public LogLine[] Lines { get { lock (lines) return lines.ToArray(); } }

    public void Dispose() => Log.Written -= OnWritten;
}
