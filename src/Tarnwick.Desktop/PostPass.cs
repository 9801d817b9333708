using System.Numerics;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>
/// Smooth edges as a post pass: the world is drawn into an off-screen picture the size of the window, then copied to
/// the screen through a fast approximate anti-aliasing filter that blends across the edges it finds in the
/// brightness. On llvmpipe multisampling costs about half the frame; this costs one full-screen pass of nine texture
/// reads, and it shows in screenshots too (a multisampled window does not: see the rendering notes). The HUD is drawn
/// after it, sharp.
/// </summary>
sealed unsafe class PostPass : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            vec3 m = texture(texture0, uv).rgb;
            float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se), lm = luma(m);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            // Blur along the edge: across the brightness gradient's normal, as far as the gradient is sharp.
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4(mix(b, a, float(lb < lo || lb > hi)), 1.0);
        }
        """;

    readonly R.Shader shader;
    readonly int texelLoc;
    R.RenderTexture2D target;
    bool hasTarget;

    public PostPass()
    {
        shader = LoadShaderFromMemory(null, Fragment);
        texelLoc = GetShaderLocation(shader, "texel");
    }

    /// <summary>The off-screen picture for this frame, made again when the window's size changes.</summary>
    public R.RenderTexture2D Target(int w, int h)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h) return target;
        if (hasTarget) UnloadRenderTexture(target);
        target = LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
        // The filter reads between texels.
        SetTextureFilter(target.Texture, R.TextureFilter.Bilinear);
        SetTextureWrap(target.Texture, R.TextureWrap.Clamp);
        hasTarget = true;
        return target;
    }

    /// <summary>Copies the picture to the screen through the filter.</summary>
    public void Present(int w, int h)
    {
        var texel = new Vector2(1f / Math.Max(1, w), 1f / Math.Max(1, h));
        SetShaderValue(shader, texelLoc, &texel, R.ShaderUniformDataType.Vec2);
        BeginShaderMode(shader);
        // A render texture is upside down: the negative height turns it back.
        DrawTexturePro(target.Texture, new R.Rectangle(0, 0, w, -h), new R.Rectangle(0, 0, w, h), Vector2.Zero, 0, R.Color.White);
        EndShaderMode();
    }

    public void Dispose()
    {
        if (hasTarget) UnloadRenderTexture(target);
        UnloadShader(shader);
    }
}
