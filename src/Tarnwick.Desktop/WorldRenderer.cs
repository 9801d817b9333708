using System.Numerics;
using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>
/// Draws the engine's render world: every enabled camera in depth order, to the screen or its render texture,
/// with one lit shader (sun, hemisphere ambient, exp² fog). Renderers outside a camera's frustum are skipped.
/// </summary>
sealed unsafe partial class WorldRenderer : IDisposable
{
    // Lighting is per vertex: the sun is directional and there is no specular, so on the city's flat faces it is the
    // same as per pixel, and llvmpipe shades pixels far more often than vertices. Back faces are culled, so no flip.
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec2 fragTexCoord;
        out vec4 fragTint;
        out vec3 fragToEye;
        void main()
        {
            vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
            // No branch: llvmpipe runs a vertex shader with control flow much more slowly.
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + lightColor * ndl;
            vec4 tint = colDiffuse * vertexColor;
            tint.rgb *= mix(light, vec3(1.0), unlit);
            fragTexCoord = vertexTexCoord;
            fragTint = tint;
            fragToEye = viewPos - pos;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Two programs from one source: opaque surfaces never discard, so llvmpipe can test depth before shading;
    // only the transparent pass pays for the alpha test.
    const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragTint;
        in vec3 fragToEye;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragTint;
        #ifdef TRANSPARENT
            if (base.a < 0.01) discard;
        #endif
            // exp2 fog: exp(-(d * density)^2) without the square root.
            float f = exp2(-dot(fragToEye, fragToEye) * (fogDensity * fogDensity * 1.442695));
        #ifdef TRANSPARENT
            finalColor = vec4(mix(fogColor, base.rgb + emission, f), base.a);
        #else
            finalColor = vec4(mix(fogColor, base.rgb + emission, f), 1.0);
        #endif
        }
        """;

    /// <summary>One shader program and its uniform locations.</summary>
    sealed class Program
    {
        public readonly R.Shader Shader;
        public readonly int LightDir, LightColor, Sky, Ground, ViewPos, FogColor, FogDensity, Emission, Unlit;
        public Vector3 LastEmission = new(-1);
        public float LastUnlit = -1;

        public Program(bool transparent, string vertex = VertexShader)
        {
            var frag = FragmentShader.Replace("#version 330\n", transparent ? "#version 330\n#define TRANSPARENT\n" : "#version 330\n");
            Shader = LoadShaderFromMemory(vertex, frag);
            LightDir = GetShaderLocation(Shader, "lightDir");
            LightColor = GetShaderLocation(Shader, "lightColor");
            Sky = GetShaderLocation(Shader, "skyAmbient");
            Ground = GetShaderLocation(Shader, "groundAmbient");
            ViewPos = GetShaderLocation(Shader, "viewPos");
            FogColor = GetShaderLocation(Shader, "fogColor");
            FogDensity = GetShaderLocation(Shader, "fogDensity");
            Emission = GetShaderLocation(Shader, "emission");
            Unlit = GetShaderLocation(Shader, "unlit");
        }

        public void Set(int loc, Vector3 v) { if (loc >= 0) SetShaderValue(Shader, loc, &v, R.ShaderUniformDataType.Vec3); }
        public void Set(int loc, float v) { if (loc >= 0) SetShaderValue(Shader, loc, &v, R.ShaderUniformDataType.Float); }
    }

    sealed class Entry
    {
        public MeshRenderer Renderer = null!;
        public Bounds WorldBounds;
        public int TransformVersion = -1, MeshVersion = -1;
        public Mesh? Mesh;
        public int Seen;
    }

    readonly Gpu gpu;
    readonly Program opaqueProgram, transparentProgram;
    R.Material material;
    readonly List<Entry> entries = new();
    readonly Dictionary<MeshRenderer, Entry> byRenderer = new();
    // Entries of renderers that left, for the next that comes (pooled walkers and cars come and go all the time),
    // and the list of those leaving: the renderer set changes often in crowds, and a change allocates nothing.
    readonly Stack<Entry> spareEntries = new();
    readonly List<MeshRenderer> gone = new();
    Scene? scene;
    int preloadsSeen;
    readonly DrawQueue queue = new();
    readonly ShadowPass shadows = new();
    readonly GlintPass glints = new();
    readonly Vector4[] planes = new Vector4[6];
    int rendererVersion = -1, sweep;

    /// <summary>Draw calls and renderers culled in the last frame, for the benchmark and debugging.</summary>
    public int DrawCalls { get; private set; }
    public int Culled { get; private set; }
    public int Vertices { get; private set; }

    // Opaque draws are flushed in small batches (see GlFlush): after this many draws or vertices, whichever first.
    // Measured on the city, 8 cores: 8 draws or 6,000 vertices took the frame from 16 to 10 ms; with crowds (many small
    // draws) 16 draws was 8-12 % faster again than 8, and 12, 24 or more vertices a batch no better.
    const int FlushDraws = 16, FlushVertices = 6000;
    int sinceFlush, flushedVertices;

    public WorldRenderer(Gpu gpu)
    {
        this.gpu = gpu;
        opaqueProgram = new Program(transparent: false);
        transparentProgram = new Program(transparent: true);
        skinnedOpaque = new Program(transparent: false, SkinnedVertexShader(VertexShader));
        skinnedTransparent = new Program(transparent: true, SkinnedVertexShader(VertexShader));
        programs = [opaqueProgram, transparentProgram, skinnedOpaque, skinnedTransparent];
        material = LoadMaterialDefault();
        material.Shader = opaqueProgram.Shader;
    }

    public R.Shader Shader => opaqueProgram.Shader;
    public R.Shader TransparentShader => transparentProgram.Shader;

    /// <summary>When set, every pass, draw and flush of a frame is written here, for the benchmark's replay.</summary>
    public DrawLog? Recording { get; set; }
    public R.Material Material => material;

    /// <summary>When set, cameras that draw to the screen draw here instead (the smoothing pass's picture).</summary>
    public R.RenderTexture2D? ScreenTarget { get; set; }

    /// <summary>True when some enabled camera clears the whole screen, so the frame needs no clear of its own.</summary>
    public static bool CoversScreen(RenderWorld world)
    {
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.IsActiveAndEnabled && c.TargetTexture == null && c.ClearBackground && c.Viewport is { X: <= 0, Y: <= 0, W: >= 1, H: >= 1 }) return true;
        }
        return false;
    }

    public void Render(Runtime rt)
    {
        Refresh(rt);
        Preload(rt.Render);
        DrawCalls = 0; Culled = 0; Vertices = 0; Batched = 0;
        SetLighting(rt.Render);
        var cams = rt.Render.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.IsActiveAndEnabled || !c.DrawsOn(rt.Clock.FrameCount)) continue;
            RenderCamera(rt, c);
        }
    }

    /// <summary>Rebuilds the renderer list when the world's set changes; drops GPU meshes nobody uses any more:
    /// at a scene change those no renderer of the new set uses, else those the game has let go of.</summary>
    void Refresh(Runtime rt)
    {
        var world = rt.Render;
        if (world.RendererVersion == rendererVersion) return;
        rendererVersion = world.RendererVersion;
        sweep++;
        entries.Clear();
        var list = world.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!byRenderer.TryGetValue(r, out var e))
            {
                e = spareEntries.Count > 0 ? spareEntries.Pop() : new Entry();
                e.Renderer = r; e.Mesh = null; e.MeshVersion = -1; e.TransformVersion = -1;
                byRenderer[r] = e;
            }
            e.Seen = sweep;
            entries.Add(e);
            // Upload now rather than when first seen: a new scene's meshes go up during its loading, not as
            // hitches while driving into parts of the city not seen before.
            if (r.Mesh is { } mesh) gpu.Mesh(mesh).Sweep = sweep;
            gpu.Texture(r.Material.Texture);
        }
        if (byRenderer.Count > entries.Count)
        {
            gone.Clear();
            foreach (var (r, e) in byRenderer) if (e.Seen != sweep) gone.Add(r);
            for (int i = 0; i < gone.Count; i++)
            {
                if (!byRenderer.Remove(gone[i], out var e)) continue;
                e.Renderer = null!; e.Mesh = null;
                spareEntries.Push(e);
            }
            gone.Clear();
        }
        Headroom(world);
        // After a scene change the last scene's meshes go at once (they upload again if ever drawn); within a scene
        // only those the game no longer holds. Meshes the game asked to have ready stay.
        var preloads = world.Preloads;
        if (!ReferenceEquals(rt.Scenes.ActiveScene, scene))
        {
            scene = rt.Scenes.ActiveScene;
            for (int i = 0; i < preloads.Count; i++) gpu.Mesh(preloads[i]).Sweep = sweep;
            preloadsSeen = preloads.Count;
            gpu.FreeMeshesNotIn(sweep);
        }
        else gpu.FreeCollectedMeshes();
    }

    /// <summary>Entries kept in hand for renderers not yet seen, and room for them in the lists: pooled marks, walkers
    /// and cars switch on one by one as they are first used (a longer turn shows more route marks than any before),
    /// and each such new most would otherwise cost an entry and, now and then, a larger dictionary while driving.
    /// Topped up in one go when running low: at a scene's first frames, which are loading anyway.</summary>
    void Headroom(RenderWorld world)
    {
        // Renderers of pooled objects not switched on yet (the walkers at four times the crowds) are planned for too.
        int awaited = Math.Max(0, world.AwaitedRenderers);
        if (spareEntries.Count < MinSpare + awaited)
        {
            int want = Math.Max(64, entries.Count / 2) + awaited;
            spareEntries.EnsureCapacity(want);
            while (spareEntries.Count < want) spareEntries.Push(new Entry());
            int room = entries.Count + want;
            byRenderer.EnsureCapacity(room);
            entries.EnsureCapacity(room);
            gone.EnsureCapacity(room);
            // Room for every renderer in the per-camera lists, so a view that takes in more of the city than any
            // before does not grow them while driving.
            queue.Reserve(room);
        }
        queue.Reserve(entries.Count);
    }

    const int MinSpare = 16;

    /// <summary>Uploads meshes added to the world's preloads since the last frame.</summary>
    void Preload(RenderWorld world)
    {
        var preloads = world.Preloads;
        for (; preloadsSeen < preloads.Count; preloadsSeen++) gpu.Mesh(preloads[preloadsSeen]).Sweep = sweep;
    }

    void SetLighting(RenderWorld world)
    {
        var env = world.Environment;
        var sun = world.Sun;
        Vector3 dir = sun != null ? SafeNormal(sun.Direction) : new Vector3(0, -1, 0);
        Vector3 col = sun != null && sun.IsActiveAndEnabled ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        foreach (var p in programs)
        {
            p.Set(p.LightDir, dir);
            p.Set(p.LightColor, col);
            p.Set(p.Sky, Rgb(env.SkyAmbient));
            p.Set(p.Ground, Rgb(env.GroundAmbient));
            p.Set(p.FogColor, Rgb(env.FogColor));
        }
    }

    static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : new Vector3(0, -1, 0);
    static Vector3 Rgb(Tarnwick.Engine.Color c) => new(c.R, c.G, c.B);

    public static R.Color ToRl(Tarnwick.Engine.Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>The OpenGL projection of a camera (depth -1..1), from the engine's own camera settings.</summary>
    public static Matrix4x4 Projection(Camera c)
    {
        float near = MathF.Max(1e-3f, c.Near), far = MathF.Max(near + 1e-3f, c.Far);
        if (c.Orthographic)
        {
            double hh = c.OrthographicSize, hw = hh * c.Aspect;
            return R.Raymath.MatrixOrtho(-hw, hw, -hh, hh, near, far);
        }
        return R.Raymath.MatrixPerspective(Math.Clamp(c.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, c.Aspect, near, far);
    }

    /// <summary>Sets a 3D pass on the current target: viewport, optional clear, projection and view.</summary>
    public static void BeginPass(int targetW, int targetH, Camera c, Matrix4x4 glProjection, Matrix4x4 view)
    {
        var vp = c.Viewport;
        int x = (int)MathF.Round(vp.X * targetW), w = (int)MathF.Round(vp.W * targetW);
        int top = (int)MathF.Round(vp.Y * targetH), h = (int)MathF.Round(vp.H * targetH);
        int y = targetH - top - h;
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.Viewport(x, y, w, h);
        if (c.ClearBackground)
        {
            bool full = x <= 0 && y <= 0 && w >= targetW && h >= targetH;
            if (!full) { R.Rlgl.EnableScissorTest(); R.Rlgl.Scissor(x, y, w, h); }
            ClearBackground(ToRl(c.Background with { A = 1f }));
            if (!full) R.Rlgl.DisableScissorTest();
        }
        R.Rlgl.MatrixMode(R.MatrixMode.Projection);
        R.Rlgl.PushMatrix();
        R.Rlgl.SetMatrixProjection(glProjection);
        R.Rlgl.MatrixMode(R.MatrixMode.ModelView);
        R.Rlgl.LoadIdentity();
        R.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        R.Rlgl.EnableDepthTest();
    }

    void Flush()
    {
        Recording?.Add(new DrawLog.Command { Op = DrawLog.Op.Flush });
        R.Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
        sinceFlush = 0;
        flushedVertices = Vertices;
    }

    void RenderCamera(Runtime rt, Camera c)
    {
        var target = c.TargetTexture;
        int tw, th;
        if (target != null)
        {
            BeginTextureMode(gpu.Target(target));
            tw = target.Width; th = target.Height;
        }
        else
        {
            tw = rt.Screen.Width; th = rt.Screen.Height;
            if (ScreenTarget is { } st) BeginTextureMode(st);
        }

        var env = rt.Render.Environment;
        var view = c.ViewMatrix;
        var projection = Projection(c);
        BeginPass(tw, th, c, projection, view);
        var eye = c.Transform.Position;
        float fog = c.NoFog || !env.Fog ? 0f : env.FogDensity;
        Recording?.Add(new DrawLog.Command
        {
            Op = DrawLog.Op.Pass, Camera = c, HasTarget = target != null, Target = target != null ? gpu.Target(target) : default,
            Width = tw, Height = th, Projection = projection, View = view, Eye = eye, Fog = fog,
        });
        foreach (var p in programs) { p.Set(p.ViewPos, eye); p.Set(p.FogDensity, fog); }

        Frustum.Extract(c.ViewProjection, planes);
        float rangeScale = RangeScale(c, th);
        int mask = c.CullingMask;
        queue.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var r = e.Renderer;
            var mesh = r.Mesh;
            if (mesh == null || !r.IsActiveAndEnabled) continue;
            if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            UpdateBounds(e, r, mesh);
            if (!Frustum.Intersects(planes, e.WorldBounds) || !MeshRenderer.WithinDrawRange(e.WorldBounds, eye, r.MaxDistance / rangeScale, r.MinDistance / rangeScale)) { Culled++; continue; }
            queue.Add(r, e.WorldBounds, eye);
        }
        // Opaque near to far, then transparent far to near (see DrawQueue).
        queue.Sort();
        material.Shader = opaqueProgram.Shader;
        int opaqueCount = queue.OpaqueCount;
        for (int i = 0; i < opaqueCount; i++)
        {
            int run = BatchRun(i, opaqueCount);
            if (run > 1) { DrawBatch(opaqueProgram, i, run); i += run - 1; }
            else
            {
                var r = queue[i].Renderer;
                Draw(opaqueProgram, r, r.Mesh!);
            }
            if (++sinceFlush >= FlushDraws || Vertices - flushedVertices >= FlushVertices) Flush();
        }
        AfterOpaque(rt, c, eye);
        if (queue.TransparentCount > 0)
        {
            Recording?.Add(new DrawLog.Command { Op = DrawLog.Op.TransparentBegin });
            R.Rlgl.DrawRenderBatchActive();
            R.Rlgl.DisableDepthMask();
            material.Shader = transparentProgram.Shader;
            for (int i = opaqueCount; i < queue.Count; i++)
            {
                int run = BatchRun(i, queue.Count);
                if (run > 1) { DrawBatch(transparentProgram, i, run); i += run - 1; continue; }
                var r = queue[i].Renderer;
                Draw(transparentProgram, r, r.Mesh!);
            }
            Recording?.Add(new DrawLog.Command { Op = DrawLog.Op.TransparentEnd });
            R.Rlgl.DrawRenderBatchActive();
            R.Rlgl.EnableDepthMask();
            material.Shader = opaqueProgram.Shader;
        }
        Recording?.Add(new DrawLog.Command { Op = DrawLog.Op.End3D });
        EndMode3D();
        Flush();
        Recording?.Add(new DrawLog.Command { Op = DrawLog.Op.PassEnd, HasTarget = target != null, Width = rt.Screen.Width, Height = rt.Screen.Height });
        if (target != null || ScreenTarget != null) EndTextureMode();
        if (target == null) R.Rlgl.Viewport(0, 0, rt.Screen.Width, rt.Screen.Height);
    }

    /// <summary>Pixels a radian across the middle of the view in a 720 px high picture at 60°: the view the draw ranges
    /// of near and far forms (people, trees, props) were set for.</summary>
    const float ReferencePixelsPerRadian = 720f / (2f * 0.57735027f);

    /// <summary>How much nearer a picture drawn into a texture (a mirror, the rear view) switches a renderer to its far
    /// form or leaves it out: by how much smaller things come out in it than in the reference view. A walker 16 px tall
    /// there is left out as it would be at the far limit on the screen. Never more detail than on the screen, and the
    /// screen's own views are drawn as set.</summary>
    public static float RangeScale(Camera c, int targetHeight)
    {
        if (c.TargetTexture == null || c.Orthographic) return 1f;
        float px = MathF.Max(1f, c.Viewport.H * targetHeight);
        float perRadian = px / (2f * MathF.Tan(Math.Clamp(c.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f));
        return MathF.Max(1f, ReferencePixelsPerRadian / perRadian);
    }

    /// <summary>What goes over the opaque world before anything transparent: the soft ground shadows and, on wet
    /// roads, the lights' streaks, above the lowest quality, in cameras that look at the world in perspective (not the top-down map).</summary>
    void AfterOpaque(Runtime rt, Camera c, Vector3 eye)
    {
        if (!rt.Render.Graphics.Enhanced || c.Orthographic || c.PlainPicture) return;
        R.Rlgl.DrawRenderBatchActive();
        shadows.Draw(rt.Render, planes, eye);
        glints.Draw(rt.Render, planes, eye);
    }

    static void UpdateBounds(Entry e, MeshRenderer r, Mesh mesh)
    {
        // Static renderers keep their first bounds; others recompute only when they or the mesh moved on.
        if (e.Mesh == mesh && e.MeshVersion == mesh.Version && (r.Static && e.TransformVersion >= 0 || e.TransformVersion == r.Transform.Version)) return;
        e.Mesh = mesh;
        e.MeshVersion = mesh.Version;
        e.TransformVersion = r.Transform.Version;
        e.WorldBounds = mesh.Bounds.Transformed(r.Transform.WorldMatrix);
    }

    /// <summary>Puts a material's colour and picture on the shared material and its emission and lighting into the
    /// program, setting a uniform only when it changed.</summary>
    void Use(Program p, Material m, out Vector3 em, out float unlit)
    {
        var maps = material.Maps;
        maps[0].Color = ToRl(m.Color);
        maps[0].Texture = m.RenderTexture is { } shown ? gpu.Target(shown).Texture : gpu.Texture(m.Texture);
        em = Rgb(m.Emission);
        if (em != p.LastEmission) { p.LastEmission = em; p.Set(p.Emission, em); }
        unlit = m.Unlit ? 1 : 0;
        if (unlit != p.LastUnlit) { p.LastUnlit = unlit; p.Set(p.Unlit, unlit); }
    }

    void Draw(Program p, MeshRenderer r, Mesh mesh)
    {
        if (r.Bones != null && mesh.BoneIndices != null && mesh.BindPoses != null) { DrawJointed(p, r, mesh); return; }
        var g = gpu.Mesh(mesh);
        var maps = material.Maps;
        Use(p, r.Material, out var em, out float unlit);
        Vertices += mesh.VertexCount;
        var world = Matrix4x4.Transpose(r.Transform.WorldMatrix);
        var parts = g.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            Recording?.Add(new DrawLog.Command
            {
                Op = DrawLog.Op.Draw, Transparent = p == transparentProgram, Mesh = parts[i], Color = maps[0].Color,
                Texture = maps[0].Texture, World = world, Emission = em, Unlit = unlit,
            });
            DrawMesh(parts[i], material, world);
            DrawCalls++;
        }
    }

    public void Dispose()
    {
        // The material shares our shader; unload the shader once and free only the maps (gotcha 10).
        UnloadShader(opaqueProgram.Shader);
        UnloadShader(transparentProgram.Shader);
        UnloadShader(skinnedOpaque.Shader);
        UnloadShader(skinnedTransparent.Shader);
        DisposeBatches();
        MemFree(material.Maps);
    }
}

/// <summary>
/// What the renderer did in a frame, in order: camera passes, each draw with its mesh, colour, texture, matrix and
/// program, the flushes and the transparent section. Held in a preallocated array, so recording allocates nothing.
/// </summary>
sealed class DrawLog
{
    public enum Op : byte { Pass, Draw, Flush, TransparentBegin, TransparentEnd, End3D, PassEnd }

    public struct Command
    {
        public Op Op;
        public bool Transparent, HasTarget;
        public R.Mesh Mesh;
        public R.Color Color;
        public R.Texture2D Texture;
        public Matrix4x4 World;
        public Vector3 Emission;
        public float Unlit;
        /// <summary>A jointed draw's part matrices: <see cref="BoneCount"/> vec4s from <see cref="BoneFirst"/> in
        /// <see cref="DrawLog.Bones"/>; none for a plain draw.</summary>
        public int BoneFirst, BoneCount;
        // passes
        public Camera? Camera;
        public R.RenderTexture2D Target;
        public int Width, Height;
        public Matrix4x4 Projection, View;
        public Vector3 Eye;
        public float Fog;
    }

    public Command[] Commands = new Command[8192];
    public Vector4[] Bones = new Vector4[65536];
    public int Count, BoneCount;
    public int Overflowed;

    public void Clear() { Count = 0; BoneCount = 0; Overflowed = 0; }

    /// <summary>Copies a draw's part matrices into the log; the first index, or -1 when the log is full.</summary>
    public int AddBones(ReadOnlySpan<Vector4> rows)
    {
        if (BoneCount + rows.Length > Bones.Length) { Overflowed++; return -1; }
        rows.CopyTo(Bones.AsSpan(BoneCount));
        BoneCount += rows.Length;
        return BoneCount - rows.Length;
    }

    public void Add(in Command c)
    {
        if (Count == Commands.Length) { Overflowed++; return; }
        Commands[Count++] = c;
    }
}
