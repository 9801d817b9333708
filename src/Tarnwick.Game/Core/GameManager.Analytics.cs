using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>Analytics events and the reminder clock.</summary>
public sealed partial class GameManager
{
    public const string AnalyticsFileName = "analytics.jsonl";

    AnalyticsService? analytics;

    /// <summary>Where events go; the events file in the data directory unless set before start-up.</summary>
    public IAnalyticsSink? AnalyticsSink { get; set; }
    public AnalyticsService? Analytics => analytics;

    partial void InitAnalytics()
    {
        if (analytics != null) return;
        var sink = AnalyticsSink ??= new JsonLinesAnalyticsSink(Path.Combine(Runtime.Platform.DataDirectory, AnalyticsFileName));
        analytics = new AnalyticsService(sink);
        analytics.Initialize();
    }

    public void Analytics_LevelStart() => Progression(ProgressionStatus.Start);
    public void Analytics_LevelComplete() => Progression(ProgressionStatus.Complete);
    public void Analytics_LevelFail() => Progression(ProgressionStatus.Fail);

    void Progression(ProgressionStatus status)
    {
        if (analytics == null) { Log.Warn($"analytics not started; level {status} not sent"); return; }
        var prefs = Toolbox.DB.prefs;
        string mode = "Mode_" + prefs.LastSelectedMode.ToString(CultureInfo.InvariantCulture);
        // The registry keeps the last controller after its scene is gone; only a live one counts.
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive() && gameplay.islevelsScene)
            analytics.NewProgressionEvent(status, mode, "_Level_" + prefs.LastSelectedLevel.ToString(CultureInfo.InvariantCulture));
        else
            analytics.NewProgressionEvent(status, mode);
    }

    /// <summary>A design event; dropped while offline. Spaces become underscores.</summary>
    public void Analytics_Design(string _event)
    {
        if (!IsNetworkAvailable()) return;
        if (analytics == null) { Log.Warn("analytics not started; design event not sent"); return; }
        analytics.NewDesignEvent(_event.Replace(' ', '_'));
    }

    /// <summary>Moves the reminder a day on once it is due. Nothing is scheduled from it yet.</summary>
    void NotificationHandling()
    {
        var prefs = Toolbox.DB.prefs;
        var now = LocalClock.Read();
        if (now >= prefs.LastNotificationFireTime) prefs.LastNotificationFireTime = now.AddDays(1);
    }
}
