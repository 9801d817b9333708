using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Services.Tests.Platform;

public class AnalyticsTests : IDisposable
{
    /// <summary>
    /// The +01:00 offset is deliberate: 12:30:05.250 here must come out as 11:30:05.250Z in the
    /// JSON, which shows the sink converts to UTC.
    /// </summary>
    static readonly DateTimeOffset At = new(2026, 3, 10, 12, 30, 5, 250, TimeSpan.FromHours(1));
    readonly string dir = Path.Combine(Path.GetTempPath(), "tarnwick-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsTests() => Directory.CreateDirectory(dir);
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<Action<AnalyticsService>, string, string> Events => new()
    {
        { a => a.NewProgressionEvent(ProgressionStatus.Start, "Mode_1", "_Level_0"),
          """{"time":"2026-03-10T11:30:05.250Z","event":"progression","status":"start","part1":"Mode_1","part2":"_Level_0"}""",
          "analytics: progression Start Mode_1 _Level_0" },
        { a => a.NewProgressionEvent(ProgressionStatus.Fail, "Mode_0"),
          """{"time":"2026-03-10T11:30:05.250Z","event":"progression","status":"fail","part1":"Mode_0"}""",
          "analytics: progression Fail Mode_0" },
        { a => a.NewDesignEvent("Say \"hi\"\n"),
          """{"time":"2026-03-10T11:30:05.250Z","event":"design","id":"Say \u0022hi\u0022\n"}""",
          "analytics: design Say \"hi\"\n" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_is_one_json_line_in_the_file_and_one_log_line(Action<AnalyticsService> send, string json, string logLine)
    {
        var path = Path.Combine(dir, "events.jsonl");
        using var log = new LogWatch(t => t.StartsWith("analytics: ", StringComparison.Ordinal) && t == logLine);
        var a = new AnalyticsService(new JsonLinesAnalyticsSink(path, () => At));
        a.Initialize();
        a.Initialize();   // a second start changes nothing
        send(a);
        send(a);

        // Two sends write two newline-terminated lines, so the split ends with an empty string. A
        // missing final newline or an extra record would change the array.
        var lines = File.ReadAllText(path).Split('\n');
        Assert.Equal([json, json, ""], lines);
        using (JsonDocument.Parse(lines[0])) { }
        Assert.Equal(2, log.Lines.Length);
    }

    public static TheoryData<string> Unwritable => new() { "dir", "file-as-parent" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_file_that_cannot_be_written_is_reported_once_and_never_throws(string kind)
    {
        string path = Path.Combine(dir, "events.jsonl");
        // Two ways to make the path unwritable: a directory already sits at the file's path, or
        // the parent "directory" is really a file.
        if (kind == "dir") Directory.CreateDirectory(path);
        else { File.WriteAllText(Path.Combine(dir, "blocker"), ""); path = Path.Combine(dir, "blocker", "events.jsonl"); }
        using var log = new LogWatch(t => t.Contains(path, StringComparison.Ordinal));
        var a = new AnalyticsService(new JsonLinesAnalyticsSink(path));
        a.Initialize();
        for (int i = 0; i < 3; i++) a.NewDesignEvent("Pressed_Share");
        var warned = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warned.Level);
    }

    [Fact]
    public void Events_before_initialisation_are_dropped_with_one_line()
    {
        using var log = new LogWatch(t => t.StartsWith("analytics event dropped", StringComparison.Ordinal));
        var sink = new RecordingAnalyticsSink();
        var a = new AnalyticsService(sink);
        a.NewDesignEvent("early");
        a.NewProgressionEvent(ProgressionStatus.Start, "Mode_0");
        a.Initialize();
        a.NewDesignEvent("late");
        // Two events were sent too early, yet one log line is expected. Neither is queued for
        // later: the sink holds just the event sent after Initialize.
        Assert.Equal([new DesignEvent("late")], sink.Sent);
        Assert.Single(log.Lines);
    }
}
