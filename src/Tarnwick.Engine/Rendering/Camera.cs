using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A view into the world. Looks along its object's +Z with +Y up.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;   // vertical, degrees
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    /// <summary>Cameras draw in order of depth, lowest first.</summary>
    public float Depth { get; set; }
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 50f;
    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }
    public Color Background { get; set; } = new(0.53f, 0.71f, 0.88f);
    /// <summary>When false the camera draws over what is already there (no clear).</summary>
    public bool ClearBackground { get; set; } = true;
    /// <summary>Layers the camera draws, as a bit mask.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Normalised viewport on its target: x, y (from the top-left), width, height.</summary>
    public (float X, float Y, float W, float H) Viewport { get; set; } = (0, 0, 1, 1);
    /// <summary>Fog off for this camera (minimap, preview stages).</summary>
    public bool NoFog { get; set; }
    /// <summary>Draws only every this many frames, keeping its last picture in between (mirrors, so that several
    /// small views share the frame budget); 1 draws every frame.</summary>
    public int RenderInterval { get; set; } = 1;
    /// <summary>Which frame of the interval it draws on, so cameras with the same interval take turns.</summary>
    public int RenderPhase { get; set; }
    /// <summary>Whether what this camera sees counts as seen (animating walkers, keeping cars in play). Small side
    /// views such as mirrors leave that to the main view, so switching them on does not change the city.</summary>
    public bool CountsAsSeen { get; set; } = true;
    /// <summary>Draws the world alone, without the passes laid over it (ground shadows, wet-road glints): for small
    /// side views such as mirrors, where they would not be seen and would cost as much as in the main view.</summary>
    public bool PlainPicture { get; set; }

    /// <summary>Whether the camera draws on frame <paramref name="frame"/>.</summary>
    public bool DrawsOn(int frame) => RenderInterval <= 1 || ((frame % RenderInterval) + RenderInterval) % RenderInterval == ((RenderPhase % RenderInterval) + RenderInterval) % RenderInterval;

    protected internal override void OnEnable() => Runtime.Render.AddCamera(this);
    protected internal override void OnDisable() => Runtime.Render.RemoveCamera(this);

    /// <summary>Pixel size of what this camera draws into.</summary>
    public Vector2 TargetSize
    {
        get
        {
            var full = TargetTexture != null ? new Vector2(TargetTexture.Width, TargetTexture.Height) : Runtime.Screen.Size;
            return new Vector2(full.X * Viewport.W, full.Y * Viewport.H);
        }
    }

    public float Aspect { get { var s = TargetSize; return s.Y <= 0 ? 1f : s.X / s.Y; } }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            return Matrix4x4.CreateLookAt(p, p + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2 * Aspect, OrthographicSize * 2, Near, Far)
        : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, Aspect, Near, Far);

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>World point to viewport: x and y in 0..1 from the bottom-left, z the distance in front of the camera
    /// (negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0.5f, 0.5f, depth);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3(ndc.X * 0.5f + 0.5f, ndc.Y * 0.5f + 0.5f, depth);
    }

    /// <summary>World point to screen pixels, origin bottom-left like the viewport, z the depth in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var full = TargetTexture != null ? new Vector2(TargetTexture.Width, TargetTexture.Height) : Runtime.Screen.Size;
        float x = (Viewport.X + v.X * Viewport.W) * full.X;
        float y = ((1 - Viewport.Y - Viewport.H) + v.Y * Viewport.H) * full.Y;
        return new Vector3(x, y, v.Z);
    }

    /// <summary>Ray from the camera through a screen pixel (origin bottom-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var full = Runtime.Screen.Size;
        var ndc = new Vector2(screen.X / full.X * 2 - 1, screen.Y / full.Y * 2 - 1);
        Matrix4x4.Invert(ViewProjection, out var inv);
        var a = Vector4.Transform(new Vector4(ndc, 0, 1), inv);
        var b = Vector4.Transform(new Vector4(ndc, 1, 1), inv);
        var pa = new Vector3(a.X, a.Y, a.Z) / a.W;
        var pb = new Vector3(b.X, b.Y, b.Z) / b.W;
        return (pa, Vector3.Normalize(pb - pa));
    }

    /// <summary>True when any part of the box is inside this camera's view volume.</summary>
    public bool CanSee(Bounds worldBounds) => Frustum.Intersects(FrustumPlanes, worldBounds);

    // The view volume's planes, kept while the camera's pose and projection stay as they were: a crowd asks
    // whether each walker is seen every frame, and building them each time was most of that.
    readonly Vector4[] planes = new Vector4[6];
    int planesVersion = -1;
    float planesFov, planesAspect, planesNear, planesFar, planesSize;
    bool planesOrtho;

    /// <summary>The planes of the view volume now, normals pointing in.</summary>
    public ReadOnlySpan<Vector4> FrustumPlanes
    {
        get
        {
            int v = Transform.Version;
            float aspect = Aspect;
            if (v != planesVersion || aspect != planesAspect || FieldOfView != planesFov || Near != planesNear || Far != planesFar
                || Orthographic != planesOrtho || OrthographicSize != planesSize)
            {
                Frustum.Extract(ViewProjection, planes);
                planesVersion = v; planesAspect = aspect; planesFov = FieldOfView; planesNear = Near; planesFar = Far;
                planesOrtho = Orthographic; planesSize = OrthographicSize;
            }
            return planes;
        }
    }
}

/// <summary>View-volume planes of a camera and the box test against them; shared by visibility and the renderer.</summary>
public static class Frustum
{
    // Planes from a row-vector view-projection matrix (System.Numerics convention).
    public static void Extract(Matrix4x4 m, Span<Vector4> p)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p[0] = c3 + c0; p[1] = c3 - c0; p[2] = c3 + c1; p[3] = c3 - c1; p[4] = c2; p[5] = c3 - c2;
    }

    public static bool Intersects(ReadOnlySpan<Vector4> planes, Bounds b)
    {
        foreach (var pl in planes)
        {
            var n = new Vector3(pl.X, pl.Y, pl.Z);
            var pv = new Vector3(n.X >= 0 ? b.Max.X : b.Min.X, n.Y >= 0 ? b.Max.Y : b.Min.Y, n.Z >= 0 ? b.Max.Z : b.Min.Z);
            if (Vector3.Dot(n, pv) + pl.W < 0) return false;
        }
        return true;
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component, IPrewarm
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    /// <summary>Static geometry is drawn without per-frame transform checks (merged city chunks).</summary>
    public bool Static { get; set; }
    /// <summary>Flat pieces laid a hair over other opaque surfaces (baked shadows): drawn before the rest of the
    /// opaque world, so the surface under them fails the depth test instead of being shaded as well.</summary>
    public bool DrawFirst { get; set; }
    /// <summary>Not drawn when its bounds are farther than this from the camera; 0 draws it at any distance.
    /// For small things that are lost in the fog long before the far plane.</summary>
    public float MaxDistance { get; set; }
    /// <summary>Not drawn when its bounds come nearer than this: the far form of a near and far pair that share
    /// bounds, one with this as <see cref="MaxDistance"/>. 0 draws it however near.</summary>
    public float MinDistance { get; set; }
    /// <summary>For a mesh with <see cref="Mesh.BoneIndices"/>: the transforms its parts follow, in the mesh's part
    /// order, so a jointed figure is one draw. The mesh's bounds (in this renderer's frame) must cover every pose.</summary>
    public Transform[]? Bones { get; set; }

    bool awaited;

    protected internal override void OnEnable()
    {
        if (awaited) { awaited = false; Runtime.Render.Arrived(); }
        Runtime.Render.AddRenderer(this);
    }

    protected internal override void OnDisable() => Runtime.Render.RemoveRenderer(this);

    /// <summary>Counted as on its way: the world's lists (and a renderer's) make room for it before it comes.</summary>
    public void Prewarm()
    {
        if (awaited || enabledState) return;
        awaited = true;
        Runtime.Render.Awaiting();
    }

    public Bounds WorldBounds => Mesh == null ? default : Mesh.Bounds.Transformed(Transform.WorldMatrix);

    /// <summary>Whether bounds <paramref name="b"/> seen from <paramref name="eye"/> fall inside this renderer's
    /// draw distances.</summary>
    public bool WithinDrawRange(Bounds b, Vector3 eye) => WithinDrawRange(b, eye, MaxDistance, MinDistance);

    public static bool WithinDrawRange(Bounds b, Vector3 eye, float maxDistance, float minDistance)
    {
        if (maxDistance <= 0 && minDistance <= 0) return true;
        float d2 = b.DistanceSquaredTo(eye);
        return (maxDistance <= 0 || d2 <= maxDistance * maxDistance) && d2 >= minDistance * minDistance;
    }

    /// <summary>Visible to some enabled camera.</summary>
    public bool IsVisible => Runtime.Render.IsVisibleToAnyCamera(WorldBounds, SceneObject.Layer, MaxDistance, MinDistance);
}

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light, in metres.</summary>
    public float Range { get; set; } = 10f;

    protected internal override void OnEnable() => Runtime.Render.AddLight(this);
    protected internal override void OnDisable() => Runtime.Render.RemoveLight(this);

    /// <summary>Direction the light travels (its object's forward).</summary>
    public Vector3 Direction => Transform.Forward;
}

/// <summary>Sky, ambient light and fog of the active scene.</summary>
public sealed class Environment3D
{
    public Color SkyAmbient { get; set; } = new(0.45f, 0.48f, 0.55f);
    public Color GroundAmbient { get; set; } = new(0.23f, 0.22f, 0.2f);
    public Color FogColor { get; set; } = new(0.62f, 0.74f, 0.86f);
    public float FogDensity { get; set; } = 0.0045f;
    public bool Fog { get; set; } = true;
    /// <summary>How wet the ground is, 0 dry to 1 soaked: lights then streak on the roads (see <see cref="RoadGlint"/>).</summary>
    public float Wetness { get; set; }
}

/// <summary>What the renderer draws: cameras, renderers, lights and the environment. Kept by the engine so that
/// projection and visibility can be tested without a window.</summary>
public sealed class RenderWorld
{
    readonly Runtime rt;
    readonly List<Camera> cameras = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<Light> lights = new();
    bool camerasSorted = true;

    internal RenderWorld(Runtime rt) => this.rt = rt;

    public Environment3D Environment { get; set; } = new();
    /// <summary>The player's graphics choices (quality, smoothed edges).</summary>
    public GraphicsSettings Graphics { get; } = new();
    /// <summary>Things that cast a soft shadow on the ground below them.</summary>
    public IReadOnlyList<GroundShadow> Shadows => shadows;
    readonly List<GroundShadow> shadows = new();
    internal void AddShadow(GroundShadow s) => shadows.Add(s);
    int awaitedShadows;
    // Shadows of pooled objects not switched on yet: room for them all in the list.
    internal void AwaitShadow() { awaitedShadows++; shadows.EnsureCapacity(shadows.Count + awaitedShadows); }
    internal void ShadowArrived() => awaitedShadows--;
    /// <summary>Lights that streak on a wet road.</summary>
    public IReadOnlyList<RoadGlint> Glints => glints;
    readonly List<RoadGlint> glints = new();
    internal void AddGlint(RoadGlint g) => glints.Add(g);
    internal void RemoveGlint(RoadGlint g) => glints.Remove(g);
    internal void RemoveShadow(GroundShadow s) => shadows.Remove(s);
    public IReadOnlyList<Camera> Cameras { get { if (!camerasSorted) SortCameras(); return cameras; } }
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    /// <summary>Bumped when the set of renderers changes, so a renderer can rebuild its buckets.</summary>
    public int RendererVersion { get; private set; }
    /// <summary>Renderers of pooled objects made while loading and not switched on yet: a renderer keeps room for them
    /// so that their first switch-on, in play, grows nothing.</summary>
    public int AwaitedRenderers { get; private set; }
    internal void Awaiting() { AwaitedRenderers++; renderers.EnsureCapacity(renderers.Count + AwaitedRenderers); RendererVersion++; }
    internal void Arrived() => AwaitedRenderers--;

    readonly List<Mesh> preloads = new();
    readonly HashSet<Mesh> preloaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>Meshes that renderers swap in as they go (frames of a baked animation), for a renderer to put on
    /// the GPU ahead of their first draw, so swapping one in mid-drive does no upload. Kept for the runtime's life:
    /// meant for meshes shared across scenes. Grows only; a renderer takes the ones after those it has seen.</summary>
    public IReadOnlyList<Mesh> Preloads => preloads;

    /// <summary>Adds a mesh to <see cref="Preloads"/>; one already there is not added again.</summary>
    public void Preload(Mesh mesh)
    {
        if (preloaded.Add(mesh)) preloads.Add(mesh);
    }

    internal void AddCamera(Camera c) { cameras.Add(c); camerasSorted = false; }
    internal void RemoveCamera(Camera c) => cameras.Remove(c);
    internal void AddRenderer(MeshRenderer r) { renderers.Add(r); RendererVersion++; }
    internal void RemoveRenderer(MeshRenderer r) { renderers.Remove(r); RendererVersion++; }
    internal void AddLight(Light l) => lights.Add(l);
    internal void RemoveLight(Light l) => lights.Remove(l);

    void SortCameras()
    {
        cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        camerasSorted = true;
    }

    public Light? Sun
    {
        get
        {
            foreach (var l in lights) if (l.Kind == LightKind.Directional) return l;
            return null;
        }
    }

    public bool IsVisibleToAnyCamera(Bounds b, int layer = 0, float maxDistance = 0, float minDistance = 0)
    {
        foreach (var c in cameras)
        {
            if ((c.CullingMask & (1 << layer)) == 0 || !c.CountsAsSeen) continue;
            if (!MeshRenderer.WithinDrawRange(b, c.Transform.Position, maxDistance, minDistance)) continue;
            if (Frustum.Intersects(c.FrustumPlanes, b)) return true;
        }
        return false;
    }

    /// <summary>Sorts cameras again after a depth change.</summary>
    public void InvalidateCameraOrder() => camerasSorted = false;
}
