using System.Numerics;

namespace Tarnwick.Services;

/// <summary>Which way a turn of the route goes.</summary>
public enum TurnDirection { Left, Right, UTurn }

/// <summary>One turn of a route: where along it the heading starts and stops changing, and by how much.</summary>
public readonly record struct RouteTurn(float Start, float End, TurnDirection Direction, float Degrees);

/// <summary>
/// The turns of a route, found once when the route is set: stretches where the heading bends by more than a lane
/// change does. Kept in a list that is reused, so a new route allocates nothing once the list has grown.
/// </summary>
public sealed class RouteTurns
{
    /// <summary>A bend sharper than this (degrees per metre) counts as turning.</summary>
    public float BendPerMetre = 1.5f;
    /// <summary>A turning stretch whose heading changes less than this (degrees) is a kink, a lane change or a bay.</summary>
    public float MinDegrees = 35f;
    /// <summary>Straight metres allowed inside one turn (the middle of a wide junction).</summary>
    public float Gap = 3f;

    readonly List<RouteTurn> turns = new(32);

    public IReadOnlyList<RouteTurn> Turns => turns;

    public void Analyse(RoadRoute? route)
    {
        turns.Clear();
        if (route == null || route.Length < 2f) return;
        const float step = 1f;
        float len = route.Length;
        float prev = Heading(route, 0f);
        float runStart = -1f, runEnd = 0f, runFrom = 0f, runTo = 0f;
        for (float s = step; s <= len; s += step)
        {
            float h = Heading(route, s);
            float bend = MathF.Abs(Wrap(h - prev)) * (180f / MathF.PI) / step;
            if (bend > BendPerMetre)
            {
                if (runStart < 0f) { runStart = s - step; runFrom = prev; }
                runEnd = s;
                runTo = h;
            }
            else if (runStart >= 0f && s - runEnd > Gap)
            {
                Close(runStart, runEnd, runFrom, runTo, route);
                runStart = -1f;
            }
            prev = h;
        }
        if (runStart >= 0f) Close(runStart, runEnd, runFrom, runTo, route);
    }

    void Close(float start, float end, float from, float to, RoadRoute route)
    {
        // The heading on either side of the stretch, read a few metres clear of it.
        float before = Heading(route, MathF.Max(0f, start - 2f)), after = Heading(route, MathF.Min(route.Length, end + 2f));
        float deg = Wrap(after - before) * (180f / MathF.PI);
        if (MathF.Abs(Wrap(to - from)) > MathF.Abs(Wrap(after - before))) deg = Wrap(to - from) * (180f / MathF.PI);
        float a = MathF.Abs(deg);
        if (a < MinDegrees) return;
        // Heading is atan2(x, z): turning right (towards -X from +Z) makes it fall.
        var dir = a > 150f ? TurnDirection.UTurn : deg < 0f ? TurnDirection.Right : TurnDirection.Left;
        turns.Add(new RouteTurn(start, end, dir, a));
    }

    /// <summary>The first turn not yet finished at <paramref name="along"/> metres, and the index it has.</summary>
    public bool Next(float along, out RouteTurn turn)
    {
        for (int i = 0; i < turns.Count; i++)
            if (turns[i].End > along + 0.5f) { turn = turns[i]; return true; }
        turn = default;
        return false;
    }

    static float Heading(RoadRoute route, float s)
    {
        var a = route.PointAt(s - 0.75f);
        var b = route.PointAt(s + 0.75f);
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return dx * dx + dz * dz < 1e-8f ? 0f : MathF.Atan2(dx, dz);
    }

    static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}
