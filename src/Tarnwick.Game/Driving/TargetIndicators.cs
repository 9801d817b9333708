using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>While its object is outside the main camera's view, an icon at the nearest screen edge points toward it.</summary>
public class TargetIndicator : Component
{
    Camera? mainCamera;
    Canvas? mainCanvas;
    Image? m_iconImage;
    RectTransform? m_icon;
    public Sprite? m_targetIconOnScreen;
    public Sprite? m_targetIconOffScreen;
    public float m_edgeBuffer;
    public Vector3 m_targetIconScale = Vector3.One;
    public bool PointTarget = true;
    bool m_outOfScreen;
    /// <summary>Icon size in reference pixels.</summary>
    public Vector2 IconSize = new(64, 64);
    /// <summary>A canvas to carry the icon; otherwise the first canvas in the scene.</summary>
    public Canvas? canvasOverride;
    /// <summary>
    /// Screen blocks the icon keeps off, so it never sits over the timer, the speedometer or a pedal: every active
    /// child of these objects, or the children of one that spans the whole screen (a group of controls).
    /// </summary>
    public SceneObject?[] keepOut = [];

    public bool OutOfScreen => m_outOfScreen;
    public RectTransform? Icon => m_icon;
    /// <summary>Where the icon was placed, in screen pixels from the bottom-left.</summary>
    public Vector3 IconScreenPosition { get; private set; }

    protected override void OnStart()
    {
        mainCamera = MainCamera.Find(Runtime);
        mainCanvas = canvasOverride ?? Runtime.FindFirst<Canvas>();
        InstainateTargetIcon();
    }

    void InstainateTargetIcon()
    {
        if (mainCanvas == null)
        {
            Log.Warn($"{Name}: no canvas for the target icon");
            return;
        }
        var o = new SceneObject(Name + ": OTI icon", mainCanvas.Transform);
        m_icon = o.AddComponent(new RectTransform());
        m_icon.Place(Vector2.Zero, Vector2.Zero, IconSize, new Vector2(0.5f, 0.5f));
        o.Transform.LocalScale = m_targetIconScale;
        m_iconImage = o.AddComponent(new Image { Sprite = m_targetIconOnScreen, RaycastTarget = false });
    }

    protected override void OnUpdate()
    {
        if (m_icon == null || m_icon.IsDestroyed || mainCamera == null) return;
        UpdateTargetIconPosition();
    }

    void UpdateTargetIconPosition()
    {
        var iconObj = m_icon!.SceneObject;
        var pos = Transform.Position;
        var vp = mainCamera!.WorldToViewportPoint(pos);
        m_outOfScreen = vp.X > 1 || vp.Y < 0 || vp.X < 0 || vp.Y > 1;
        var sp = mainCamera.WorldToScreenPoint(pos);
        var screen = Runtime.Screen.Size;
        float sx = Math.Clamp(sp.X, m_edgeBuffer, MathF.Max(m_edgeBuffer, screen.X - m_edgeBuffer));
        float sy = Math.Clamp(sp.Y, m_edgeBuffer, MathF.Max(m_edgeBuffer, screen.Y - m_edgeBuffer));
        IconScreenPosition = new Vector3(sx, sy, sp.Z);
        float scale = Runtime.UI.Scale;
        // UI rectangles run from the top-left, screen points from the bottom-left.
        var at = new Vector2(sx / scale, (screen.Y - sy) / scale);
        if (m_outOfScreen && keepOut.Length > 0)
        {
            float edge = m_edgeBuffer / scale;
            var refSize = screen / scale;
            at = KeepOff(at, new Vector2(edge, edge), new Vector2(MathF.Max(edge, refSize.X - edge), MathF.Max(edge, refSize.Y - edge)), refSize);
            IconScreenPosition = new Vector3(at.X * scale, screen.Y - at.Y * scale, sp.Z);
        }
        // The canvas's own size setting scales offsets too.
        m_icon.AnchoredPosition = at / (mainCanvas?.ScaleFactor ?? 1f);
        if (m_outOfScreen)
        {
            if (!iconObj.ActiveSelf) iconObj.SetActive(true);
            if (m_iconImage != null) m_iconImage.Sprite = m_targetIconOffScreen;
            if (PointTarget)
            {
                var local = mainCamera.Transform.InverseTransformPoint(pos);
                float a = MathF.Atan2(local.X, local.Y) * 57.29578f;
                iconObj.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 0, -a - 90f);
            }
        }
        else
        {
            if (iconObj.ActiveSelf) iconObj.SetActive(false);
            iconObj.Transform.LocalRotation = Quaternion.Identity;
            if (m_iconImage != null) m_iconImage.Sprite = m_targetIconOnScreen;
        }
    }

    protected override void OnDestroy()
    {
        if (m_icon.IsAlive()) Destroy(m_icon!.SceneObject);
    }

    readonly Rect[] blocks = new Rect[48];
    int blockCount;

    /// <summary>
    /// Moves a point (reference units, y down) off every keep-out block: of the ways out of each block it is in
    /// (left, right, up, down, kept on screen), the nearest that lands clear of all of them. Where no way is clear
    /// the point stays.
    /// </summary>
    Vector2 KeepOff(Vector2 p, Vector2 min, Vector2 max, Vector2 refSize)
    {
        var half = IconSize * (0.5f * (mainCanvas?.ScaleFactor ?? 1f)) + new Vector2(4, 4);
        blockCount = 0;
        for (int i = 0; i < keepOut.Length; i++)
        {
            var root = keepOut[i];
            if (root == null || root.IsDestroyed || !root.ActiveInHierarchy) continue;
            var t = root.Transform;
            for (int c = 0; c < t.ChildCount; c++) Collect(t.GetChild(c), half, refSize, 1);
        }
        if (Clear(p)) return p;
        float best = float.MaxValue;
        var to = p;
        // One way out, or where that lands in a neighbour (the minimap over the bus's buttons), a second.
        for (int i = 0; i < blockCount; i++)
        {
            if (!Inside(blocks[i], p)) continue;
            for (int k = 0; k < 4; k++)
            {
                var q = Exit(blocks[i], p, k);
                if (!InBounds(q, min, max)) continue;
                float d = Vector2.Distance(p, q);
                if (d >= best) continue;
                if (Clear(q)) { best = d; to = q; continue; }
                for (int j = 0; j < blockCount; j++)
                {
                    if (j == i || !Inside(blocks[j], q)) continue;
                    for (int m = 0; m < 4; m++)
                    {
                        var q2 = Exit(blocks[j], q, m);
                        float d2 = d + Vector2.Distance(q, q2);
                        if (d2 < best && InBounds(q2, min, max) && Clear(q2)) { best = d2; to = q2; }
                    }
                }
            }
        }
        return to;
    }

    static Vector2 Exit(Rect r, Vector2 p, int way) => way switch
    {
        0 => new Vector2(r.X, p.Y),
        1 => new Vector2(r.Right, p.Y),
        2 => new Vector2(p.X, r.Y),
        _ => new Vector2(p.X, r.Bottom),
    };

    static bool Inside(Rect r, Vector2 q) => q.X > r.X + 0.01f && q.X < r.Right - 0.01f && q.Y > r.Y + 0.01f && q.Y < r.Bottom - 0.01f;

    static bool InBounds(Vector2 q, Vector2 min, Vector2 max) =>
        q.X >= min.X - 0.01f && q.X <= max.X + 0.01f && q.Y >= min.Y - 0.01f && q.Y <= max.Y + 0.01f;

    void Collect(Transform t, Vector2 half, Vector2 refSize, int depth)
    {
        var o = t.Owner;
        if (!o.ActiveInHierarchy || blockCount >= blocks.Length) return;
        // A faded-out group (the touch controls while the HUD shows key hints) is not in the way.
        if (o.GetComponent<FadeGroup>() is { IsActiveAndEnabled: true, Alpha: <= 0f }) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.GetRect();
        if (r.W >= refSize.X * 0.9f && r.H >= refSize.Y * 0.9f)
        {
            // A group spread over the whole screen: its pieces are the blocks.
            if (depth > 0) for (int c = 0; c < t.ChildCount; c++) Collect(t.GetChild(c), half, refSize, depth - 1);
            return;
        }
        if (r.W <= 0 || r.H <= 0) return;
        blocks[blockCount++] = new Rect(r.X - half.X, r.Y - half.Y, r.W + 2 * half.X, r.H + 2 * half.Y);
    }

    bool Clear(Vector2 q)
    {
        for (int i = 0; i < blockCount; i++) if (Inside(blocks[i], q)) return false;
        return true;
    }
}

/// <summary>Routes the road navigator to this object when it starts.</summary>
public class NavigationTargerHandler : Component
{
    protected override void OnStart()
    {
        var nav = Runtime.FindFirst<RoadNavigator>();
        if (nav == null) { Log.Warn($"{Name}: no road navigator in the scene"); return; }
        nav.SetTargetPoint(Transform.Position);
    }
}

/// <summary>The 3D arrow over the bus that turns toward the current target: with a navigator routing to that
/// target, toward the next turn of the route until the target is in sight.</summary>
public class LookAtTarget : Component
{
    public Transform? target;
    public SceneObject? arrowObj;
    /// <summary>The road navigator whose route leads to the target; without one the arrow points straight at it.</summary>
    public RoadNavigator? navigator;

    /// <summary>The point the arrow turned toward in its last update.</summary>
    public Vector3 AimPoint { get; private set; }

    protected override void OnStart()
    {
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive()) gameplay.carArrowScript = this;
        else arrowObj?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (target == null || target.Owner.IsDestroyed) return;
        var goal = target.Position;
        AimPoint = navigator != null ? navigator.GuidePoint(goal) : goal;
        // Level toward a turn, so that seen from above it reads as a direction, not a blob pointing at the road.
        if (AimPoint != goal) AimPoint = new Vector3(AimPoint.X, Transform.Position.Y, AimPoint.Z);
        var d = AimPoint - Transform.Position;
        if (d.LengthSquared() < 1e-8f) return;
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    public void SetTarget(Transform? _target) => target = _target;

    public void Status(bool _val) => arrowObj?.SetActive(_val);
}

/// <summary>The scene's main camera: the camera on the object tagged "MainCamera", else the first camera.</summary>
public static class MainCamera
{
    public const string Tag = "MainCamera";

    public static Camera? Find(Runtime rt) => rt.FindWithTag(Tag)?.GetComponent<Camera>() ?? rt.FindFirst<Camera>();
}
