using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Services;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>An event as the analytics service sends it.</summary>
public abstract record AnalyticsEvent
{
    /// <summary>One short line for the log.</summary>
    public abstract string Describe();
}

/// <summary>Level progress: a status and one or two parts ("Mode_1", "_Level_0").</summary>
public sealed record ProgressionEvent(ProgressionStatus Status, string Part1, string? Part2 = null) : AnalyticsEvent
{
    public override string Describe() => Part2 == null ? $"progression {Status} {Part1}" : $"progression {Status} {Part1} {Part2}";
}

/// <summary>A named player action ("Pressed_Share").</summary>
public sealed record DesignEvent(string EventId) : AnalyticsEvent
{
    public override string Describe() => $"design {EventId}";
}

/// <summary>Where sent events go.</summary>
public interface IAnalyticsSink
{
    void Send(AnalyticsEvent e);
}

/// <summary>Keeps what was sent, for tests and tools.</summary>
public sealed class RecordingAnalyticsSink : IAnalyticsSink
{
    public List<AnalyticsEvent> Sent { get; } = new();
    public void Send(AnalyticsEvent e) => Sent.Add(e);
}

/// <summary>
/// The desktop sink: one JSON object per line, appended to a file. The game never waits on it or hears of
/// its failures; the first failed write logs a line, later ones stay quiet.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    readonly Func<DateTimeOffset> clock;
    bool reportedFailure;

    public JsonLinesAnalyticsSink(string path, Func<DateTimeOffset>? clock = null)
    {
        FilePath = path;
        this.clock = clock ?? (() => DateTimeOffset.Now);
    }

    public string FilePath { get; }

    public void Send(AnalyticsEvent e)
    {
        string line = ToJson(e, clock());
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Never blocks and never follows a link: a pipe or a link put in its place is refused.
            using var file = SafeFiles.OpenAppend(FilePath);
            file.Write(Utf8.GetBytes(line + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException)
        {
            if (reportedFailure) return;
            reportedFailure = true;
            Log.Warn($"analytics events not written to {FilePath}: {ex.Message}");
        }
    }

    public static string ToJson(AnalyticsEvent e, DateTimeOffset time)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            switch (e)
            {
                case ProgressionEvent p:
                    w.WriteString("event", "progression");
                    w.WriteString("status", p.Status.ToString().ToLowerInvariant());
                    w.WriteString("part1", p.Part1);
                    if (p.Part2 != null) w.WriteString("part2", p.Part2);
                    break;
                case DesignEvent d:
                    w.WriteString("event", "design");
                    w.WriteString("id", d.EventId);
                    break;
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>The analytics service: initialised once, then progression and design events to its sink.</summary>
public sealed class AnalyticsService
{
    readonly IAnalyticsSink sink;
    bool warnedUninitialised;

    public AnalyticsService(IAnalyticsSink sink) => this.sink = sink;

    public IAnalyticsSink Sink => sink;
    public bool IsInitialised { get; private set; }

    public void Initialize()
    {
        if (IsInitialised) return;
        IsInitialised = true;
        Log.Info("analytics ready");
    }

    public void NewProgressionEvent(ProgressionStatus status, string part1) => Send(new ProgressionEvent(status, part1));
    public void NewProgressionEvent(ProgressionStatus status, string part1, string part2) => Send(new ProgressionEvent(status, part1, part2));
    public void NewDesignEvent(string eventId) => Send(new DesignEvent(eventId));

    void Send(AnalyticsEvent e)
    {
        if (!IsInitialised)
        {
            // Events before start-up are dropped, as the real service would; say so once.
            if (!warnedUninitialised) Log.Warn("analytics event dropped: service not initialised");
            warnedUninitialised = true;
            return;
        }
        Log.Info("analytics: " + e.Describe());
        sink.Send(e);
    }
}
