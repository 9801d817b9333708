namespace Tarnwick.Game;

/// <summary>
/// How well the bus stood at a stop when the stop took it: the front door's distance from the boarding point along
/// the kerb, the gap to the kerb beyond where the bay wants the bus, its angle to the kerb and its speed.
/// </summary>
public readonly record struct DockingRating(float Along, float Gap, float Angle, float Speed, int Score, string Label)
{
    public const string Perfect = "Perfect stop", Good = "Good", FarFromKerb = "Far from the kerb",
        OffThePoint = "Door off the stop", AtAnAngle = "At an angle", Rolling = "Still rolling";

    /// <summary>Standing still, km/h: at or under this the doors open on a bus at rest.</summary>
    public const float Still = 2f;

    /// <summary>
    /// Rates a stop. <paramref name="along"/> is metres of the door past (+) or short of (−) the boarding point,
    /// <paramref name="gap"/> metres further from the kerb than the bay's line (negative is closer: no fault),
    /// <paramref name="angle"/> degrees off the kerb's line, <paramref name="speedKmh"/> the speed then.
    /// </summary>
    public static DockingRating Rate(float along, float gap, float angle, float speedKmh)
    {
        float a = MathF.Abs(along), g = MathF.Max(0f, gap), t = MathF.Abs(angle), v = MathF.Max(0f, speedKmh);
        // Each measure loses points past what a careful driver manages, up to what is plainly off.
        float lostAlong = Lost(a, 0.5f, 3.5f, 45f);
        float lostGap = Lost(g, 0.25f, 1f, 45f);
        float lostAngle = Lost(t, 2f, 12f, 40f);
        float lostSpeed = Lost(v, Still, 15f, 40f);
        int score = (int)MathF.Round(Math.Clamp(100f - lostAlong - lostGap - lostAngle - lostSpeed, 0f, 100f));
        string label;
        if (score >= 90) label = Perfect;
        else
        {
            // Named by the worst fault, unless nothing stands out.
            float worst = MathF.Max(MathF.Max(lostAlong, lostGap), MathF.Max(lostAngle, lostSpeed));
            if (score >= 70 || worst < 12f) label = Good;
            else if (worst == lostGap) label = FarFromKerb;
            else if (worst == lostAlong) label = OffThePoint;
            else if (worst == lostAngle) label = AtAnAngle;
            else label = Rolling;
        }
        return new DockingRating(along, gap, angle, speedKmh, score, label);
    }

    /// <summary>Nothing lost up to <paramref name="free"/>, all of <paramref name="most"/> from <paramref name="full"/>.</summary>
    static float Lost(float x, float free, float full, float most) =>
        x <= free ? 0f : most * MathF.Min(1f, (x - free) / (full - free));
}
