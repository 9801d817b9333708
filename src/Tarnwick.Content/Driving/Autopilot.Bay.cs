using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Driving;

public sealed partial class Autopilot
{
    /// <summary>Metres before the end of the route where the bus starts easing over to the bay, and where it is there.</summary>
    const float BayEaseFrom = 24f, BayEaseTo = 9f;

    /// <summary>
    /// The route ends on the lane; the stop's bay (its marking, which a driver sees) lies nearer the kerb. Over the last
    /// stretch the course eases across onto the bay's line, so the bus stands close to the kerb, square to it.
    /// </summary>
    void IntoTheBay()
    {
        var nav = Toolbox.IsReady && Toolbox.GameplayScript.IsAlive() ? Toolbox.GameplayScript.mapNavigator : null;
        if (nav == null || !nav.HasTarget || course.Count < 8) return;
        var end = course[^1];
        var before = course[Math.Max(0, course.Count - 1 - (int)(4f / Step))];
        var dir = end - before;
        if (dir.LengthSquared() < 1e-4f) return;
        dir = Vector3.Normalize(dir);
        var to = Flat(nav.TargetPoint) - end;
        var across = to - dir * Vector3.Dot(to, dir);
        // Only a bay beside the end of the route, not a target somewhere else.
        if (across.Length() > 2.5f || MathF.Abs(Vector3.Dot(to, dir)) > 4f) return;
        float walked = 0f;
        for (int i = course.Count - 1; i > 0 && walked <= BayEaseFrom; i--)
        {
            float w = Math.Clamp((BayEaseFrom - walked) / (BayEaseFrom - BayEaseTo), 0f, 1f);
            w = w * w * (3f - 2f * w);
            walked += Vector3.Distance(course[i], course[i - 1]);
            course[i] += across * w;
        }
    }
}
