using System.Text.Json;

namespace Tarnwick.Game.Tests.Social;

/// <summary>The events the game wrote to its analytics file, each as "kind status part1 part2" or "design id".</summary>
static class AnalyticsFile
{
    public static string[] Read(string dataDir)
    {
        var path = Path.Combine(dataDir, GameManager.AnalyticsFileName);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l =>
        {
            using var d = JsonDocument.Parse(l);
            var e = d.RootElement;
            string S(string name) => e.TryGetProperty(name, out var v) ? " " + v.GetString() : "";
            return e.GetProperty("event").GetString() + S("status") + S("part1") + S("part2") + S("id");
        }).ToArray();
    }
}
