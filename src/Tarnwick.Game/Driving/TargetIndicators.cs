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
        // The canvas's own size setting scales offsets too.
        float scale = Runtime.UI.Scale * (mainCanvas?.ScaleFactor ?? 1f);
        // UI rectangles run from the top-left, screen points from the bottom-left.
        m_icon.AnchoredPosition = new Vector2(sx / scale, (screen.Y - sy) / scale);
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

/// <summary>The 3D arrow over the bus that turns toward the current target.</summary>
public class LookAtTarget : Component
{
    public Transform? target;
    public SceneObject? arrowObj;

    protected override void OnStart()
    {
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive()) gameplay.carArrowScript = this;
        else arrowObj?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (target == null || target.Owner.IsDestroyed) return;
        var d = target.Position - Transform.Position;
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
