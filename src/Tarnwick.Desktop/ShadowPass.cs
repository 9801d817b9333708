using System.Numerics;
using Tarnwick.Engine;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>
/// Soft shadows on the ground under moving things: each <see cref="GroundShadow"/>'s outline as a dark fan with a
/// feathered edge, blended over the opaque world in one batch. A few dozen vertices each, no texture, no shader of its
/// own: on llvmpipe this is far cheaper than a shadow map, whose depth pass alone would redraw the scene.
/// </summary>
sealed class ShadowPass
{
    readonly Vector2[] outline = new Vector2[8];

    /// <summary>Shadows drawn in the last pass.</summary>
    public int Drawn { get; private set; }

    public void Draw(RenderWorld world, ReadOnlySpan<Vector4> planes, Vector3 eye)
    {
        Drawn = 0;
        var list = world.Shadows;
        if (list.Count == 0) return;
        var sun = world.Sun;
        Vector3 dir = sun != null ? sun.Direction : -Vector3.UnitY;
        float power = sun != null && sun.IsActiveAndEnabled ? sun.Intensity : 0f;
        // A strong sun casts the shape along its light; a weak one (night, rain) leaves a soft patch underneath.
        float cast = Math.Clamp((power - 0.25f) / 0.45f, 0f, 1f);
        float soft = 1f + (1f - cast) * 0.8f;
        float dark = 0.55f + 0.45f * cast;

        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableDepthMask();
        R.Rlgl.DisableBackfaceCulling();
        R.Rlgl.Begin(R.DrawMode.Triangles);
        for (int s = 0; s < list.Count; s++)
        {
            var g = list[s];
            if (!g.IsActiveAndEnabled) continue;
            var ground = g.GroundPoint;
            float d2 = Vector3.DistanceSquared(ground, eye), max = g.MaxDistance * world.Graphics.ShadowReach;
            if (d2 > max * max) continue;
            float reach = MathF.Max(g.Size.X, g.Size.Z) + g.Size.Y * 2f;
            var box = new Bounds(ground - new Vector3(reach, 0.5f, reach), ground + new Vector3(reach, g.Size.Y, reach));
            if (!Frustum.Intersects(planes, box)) continue;
            int n = g.Outline(dir, cast, outline);
            if (n < 3) continue;
            // Fade out towards the far limit, where the fog takes over.
            float d = MathF.Sqrt(d2), fade = Math.Clamp((max - d) / (max * 0.3f), 0f, 1f);
            byte alpha = (byte)(Math.Clamp(g.Strength * dark * fade, 0f, 1f) * 255f);
            if (alpha == 0) continue;
            Fan(n, ground.Y + g.Lift, g.Softness * soft, alpha);
            Drawn++;
        }
        R.Rlgl.End();
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableBackfaceCulling();
        R.Rlgl.EnableDepthMask();
    }

    /// <summary>The outline as a fan from its centre at full darkness, then a ring fading to nothing across the
    /// soft edge, half inside the outline and half outside it.</summary>
    void Fan(int n, float y, float soft, byte alpha)
    {
        var c = Vector2.Zero;
        for (int i = 0; i < n; i++) c += outline[i];
        c /= n;
        float half = soft * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var ia = Inward(a, c, half);
            var ib = Inward(b, c, half);
            var oa = a + Out(a, c) * half;
            var ob = b + Out(b, c) * half;
            Vertex(c, y, alpha); Vertex(ia, y, alpha); Vertex(ib, y, alpha);
            Vertex(ia, y, alpha); Vertex(oa, y, 0); Vertex(ob, y, 0);
            Vertex(ia, y, alpha); Vertex(ob, y, 0); Vertex(ib, y, alpha);
        }
    }

    static Vector2 Out(Vector2 p, Vector2 c)
    {
        var v = p - c;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector2.UnitX;
    }

    /// <summary>Towards the centre by <paramref name="by"/>, but never past half the way there.</summary>
    static Vector2 Inward(Vector2 p, Vector2 c, float by)
    {
        var v = c - p;
        float l = v.Length();
        if (l < 1e-5f) return p;
        return p + v * MathF.Min(by / l, 0.5f);
    }

    static void Vertex(Vector2 p, float y, byte alpha)
    {
        R.Rlgl.Color4ub(0, 0, 0, alpha);
        R.Rlgl.Vertex3f(p.X, y, p.Y);
    }
}
