using System.Numerics;
using Tarnwick.Engine;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>
/// On a wet road, each <see cref="RoadGlint"/> as a streak of its light running from under it towards the eye,
/// brightest where the road mirrors the light, added onto the picture in one batch. It follows the eye, as a
/// reflection does, for a few vertices a light; a reflection pass would draw the city twice.
/// </summary>
sealed class GlintPass
{
    /// <summary>Streaks drawn in the last pass.</summary>
    public int Drawn { get; private set; }

    public void Draw(RenderWorld world, ReadOnlySpan<Vector4> planes, Vector3 eye)
    {
        Drawn = 0;
        var env = world.Environment;
        var list = world.Glints;
        if (env.Wetness <= 0f || list.Count == 0) return;
        // Lights tell far more against a dark street than in daylight.
        var sky = env.SkyAmbient;
        float dark = Math.Clamp((0.5f - (0.3f * sky.R + 0.59f * sky.G + 0.11f * sky.B)) / 0.3f, 0f, 1f);
        float strength = env.Wetness * (0.33f + 0.67f * dark);

        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableDepthMask();
        R.Rlgl.DisableBackfaceCulling();
        R.Rlgl.SetBlendMode(R.BlendMode.Additive);
        R.Rlgl.Begin(R.DrawMode.Triangles);
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.IsActiveAndEnabled) continue;
            var at = g.Transform.Position;
            float d2 = Vector2.DistanceSquared(new Vector2(at.X, at.Z), new Vector2(eye.X, eye.Z));
            if (d2 > g.MaxDistance * g.MaxDistance) continue;
            if (!g.Streak(eye, out var a, out var p, out var b, out float facing)) continue;
            float y = g.Ground + 0.025f;
            var box = new Bounds(new Vector3(MathF.Min(a.X, b.X) - 1, y - 0.1f, MathF.Min(a.Y, b.Y) - 1), new Vector3(MathF.Max(a.X, b.X) + 1, y + 0.1f, MathF.Max(a.Y, b.Y) + 1));
            if (!Frustum.Intersects(planes, box)) continue;
            float fade = Math.Clamp((g.MaxDistance - MathF.Sqrt(d2)) / (g.MaxDistance * 0.3f), 0f, 1f);
            float k = Math.Clamp(g.Intensity * strength * facing * fade, 0f, 1f);
            if (k <= 0.004f) continue;
            Strip(a, p, b, y, g.Width, g.Color, k);
            Drawn++;
        }
        R.Rlgl.End();
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.SetBlendMode(R.BlendMode.Alpha);
        R.Rlgl.EnableBackfaceCulling();
        R.Rlgl.EnableDepthMask();
    }

    /// <summary>Two segments, start to peak and peak to end, each bright down the middle and dark at both edges;
    /// the streak narrows towards the eye as a reflection's blur does.</summary>
    static void Strip(Vector2 a, Vector2 p, Vector2 b, float y, float width, Engine.Color c, float k)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-3f) return;
        var side = new Vector2(-d.Y, d.X) / len;
        var wa = side * (width * 0.5f);
        var wp = side * (width * 0.45f);
        var wb = side * (width * 0.2f);
        byte r = (byte)(Math.Clamp(c.R, 0f, 1f) * 255), gg = (byte)(Math.Clamp(c.G, 0f, 1f) * 255), bb = (byte)(Math.Clamp(c.B, 0f, 1f) * 255);
        byte full = (byte)(k * 255), soft = (byte)(k * 0.35f * 255);
        // start: faint; peak: full; end: nothing.
        Half(a, p, b, wa, wp, wb, y, r, gg, bb, soft, full, 1);
        Half(a, p, b, wa, wp, wb, y, r, gg, bb, soft, full, -1);
    }

    static void Half(Vector2 a, Vector2 p, Vector2 b, Vector2 wa, Vector2 wp, Vector2 wb, float y, byte r, byte g, byte bl, byte soft, byte full, int s)
    {
        // Centre line to one edge, for both segments.
        Quad(a, p, p + wp * s, a + wa * s, y, r, g, bl, soft, full, 0, 0);
        Quad(p, b, b + wb * s, p + wp * s, y, r, g, bl, full, 0, 0, 0);
    }

    static void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float y, byte r, byte g, byte b, byte a0, byte a1, byte a2, byte a3)
    {
        V(p0, y, r, g, b, a0); V(p1, y, r, g, b, a1); V(p2, y, r, g, b, a2);
        V(p0, y, r, g, b, a0); V(p2, y, r, g, b, a2); V(p3, y, r, g, b, a3);
    }

    static void V(Vector2 p, float y, byte r, byte g, byte b, byte a)
    {
        R.Rlgl.Color4ub(r, g, b, a);
        R.Rlgl.Vertex3f(p.X, y, p.Y);
    }
}
