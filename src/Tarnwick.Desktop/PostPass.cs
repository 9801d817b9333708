using System.Numerics;
using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>
/// Smooth edges as a post pass: the world is drawn into an off-screen picture the size of the window, then copied to
/// the screen through a fast approximate anti-aliasing filter that blends across the edges it finds in the
/// brightness. On llvmpipe multisampling costs about half the frame; this costs one full-screen pass of nine texture
/// reads, and it shows in screenshots too (a multisampled window does not: see the rendering notes). The HUD is drawn
/// after it, sharp; the HUD's still part, a premultiplied picture the window's size, is laid over in the same pass:
/// one more read a pixel costs less than blending that picture over the screen afterwards.
/// </summary>
sealed unsafe class PostPass : IDisposable
{
    const string Fragment = """
        #version 330
        #define LAYER
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        #ifdef UI
        uniform sampler2D layer;
        #endif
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
            vec3 c = mix(b, a, float(lb < lo || lb > hi));
        #ifdef UI
            vec4 ui = texture(layer, uv);
            c = ui.rgb + (1.0 - ui.a) * c;
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    readonly R.Shader shader, layered;
    readonly int texelLoc, layeredTexelLoc, layerLoc;
    R.RenderTexture2D target;
    bool hasTarget;

    public PostPass()
    {
        shader = LoadShaderFromMemory(null, Fragment.Replace("#define LAYER", ""));
        texelLoc = GetShaderLocation(shader, "texel");
        layered = LoadShaderFromMemory(null, Fragment.Replace("#define LAYER", "#define UI"));
        layeredTexelLoc = GetShaderLocation(layered, "texel");
        layerLoc = GetShaderLocation(layered, "layer");
        if (layered.Id == 0 || layerLoc < 0) Log.Warn("smoothing: the pass that lays the UI's still part did not build; that part is blended on its own");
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

    /// <summary>Copies the picture to the screen through the filter, with <paramref name="layer"/> (the window's size,
    /// premultiplied, bottom row first as render targets are) over it. True when the layer was laid.</summary>
    public bool Present(int w, int h, R.Texture2D? layer = null)
    {
        var texel = new Vector2(1f / Math.Max(1, w), 1f / Math.Max(1, h));
        bool lay = layer is { } l && l.Width == w && l.Height == h && layered.Id != 0 && layerLoc >= 0;
        var sh = lay ? layered : shader;
        SetShaderValue(sh, lay ? layeredTexelLoc : texelLoc, &texel, R.ShaderUniformDataType.Vec2);
        BeginShaderMode(sh);
        // After the shader is set: setting it sends the batch, which forgets the extra textures bound to it.
        if (lay) SetShaderValueTexture(sh, layerLoc, layer!.Value);
        // A render texture is upside down: the negative height turns it back.
        DrawTexturePro(target.Texture, new R.Rectangle(0, 0, w, -h), new R.Rectangle(0, 0, w, h), Vector2.Zero, 0, R.Color.White);
        EndShaderMode();
        return lay;
    }

    public void Dispose()
    {
        if (hasTarget) UnloadRenderTexture(target);
        UnloadShader(shader);
        UnloadShader(layered);
    }
}
