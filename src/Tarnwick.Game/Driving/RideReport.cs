using System.Globalization;

namespace Tarnwick.Game;

/// <summary>What a ride was, as the report grades it.</summary>
public readonly record struct RideFacts(float SecondsUsed, int Penalties, float DockingScore, int Docked,
    int Signalled, int Forgotten, float Comfort);

/// <summary>One line of the ride report.</summary>
public readonly record struct ReportLine(string Name, string Detail, int Score, string Grade);

/// <summary>
/// The ride report under the pay-out: time, penalties, docking, indicators and comfort, each graded, and the ride's
/// overall grade. Grades run A (best) to E.
/// </summary>
public sealed class RideReport
{
    public static readonly string[] Grades = ["A", "B", "C", "D", "E"];

    public ReportLine Time { get; }
    public ReportLine Penalties { get; }
    public ReportLine Docking { get; }
    public ReportLine Indicators { get; }
    public ReportLine Comfort { get; }
    public int Score { get; }
    public string Grade { get; }

    public IReadOnlyList<ReportLine> Lines => [Time, Penalties, Docking, Indicators, Comfort];

    public RideReport(RideFacts f)
    {
        var inv = CultureInfo.InvariantCulture;
        float used = MathF.Max(0f, f.SecondsUsed);
        int time = Clamp(100f - (used - 100f) * 0.45f);
        int s = (int)MathF.Round(used);
        Time = Line("Time", string.Create(inv, $"{s / 60}:{s % 60:00}"), time);
        int pen = f.Penalties <= 0 ? 100 : Clamp(95f - f.Penalties * 22f);
        Penalties = Line("Penalties", f.Penalties.ToString(inv), pen);
        int dock = f.Docked <= 0 ? 100 : Clamp(f.DockingScore);
        Docking = Line("Docking", f.Docked <= 0 ? "no stops" : string.Create(inv, $"{dock} / 100 over {f.Docked} stop{(f.Docked == 1 ? "" : "s")}"), dock);
        int asked = f.Signalled + f.Forgotten;
        int ind = asked <= 0 ? 100 : Clamp(100f * f.Signalled / asked);
        Indicators = Line("Indicators", asked <= 0 ? "none needed" : string.Create(inv, $"{f.Signalled} of {asked} signalled"), ind);
        int comfort = Clamp(f.Comfort);
        Comfort = Line("Comfort", string.Create(inv, $"{comfort}%"), comfort);
        Score = Clamp(time * 0.15f + pen * 0.25f + dock * 0.2f + ind * 0.2f + comfort * 0.2f);
        Grade = GradeOf(Score);
    }

    static ReportLine Line(string name, string detail, int score) => new(name, detail, score, GradeOf(score));

    static int Clamp(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 100f));

    public static string GradeOf(int score) => score >= 90 ? "A" : score >= 75 ? "B" : score >= 60 ? "C" : score >= 40 ? "D" : "E";

    /// <summary>Rank of a grade, 0 the best; unknown grades rank below every real one.</summary>
    public static int Rank(string? grade)
    {
        int i = grade == null ? -1 : Array.IndexOf(Grades, grade);
        return i < 0 ? int.MaxValue : i;
    }
}
