using System.Collections;

namespace Tarnwick.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override only the hooks you need: the runtime registers a
/// component for per-frame work only if its type overrides that hook.
/// </summary>
public abstract class Component
{
    internal SceneObject? owner;
    bool enabled = true;
    internal bool created, enabledState, started, startQueued, destroyed;
    internal bool inUpdate, inPhysics, inLate;   // registered in the runtime's hook lists
    internal HookFlags hooks;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    public string Name => owner?.Name ?? GetType().Name;
    public string Tag => owner?.Tag ?? "Untagged";
    public bool IsDestroyed => destroyed || (owner?.IsDestroyed ?? false);

    /// <summary>Enabled and on an object that is active in a live scene.</summary>
    public bool IsActiveAndEnabled => enabledState;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner != null && owner.hierarchyActive && created && !destroyed)
            {
                if (value) owner.Runtime.Lifecycle.Enable(this);
                else owner.Runtime.Lifecycle.Disable(this);
            }
        }
    }

    // ----- hooks -----
    /// <summary>Runs once when the object first becomes active in a live scene, even if this component is disabled.</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Runs once before the first update, the first time the component is enabled.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnFocusChanged(bool focused) { }
    protected internal virtual void OnQuit() { }

    // ----- lookups -----
    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();
    public bool CompareTag(string tag) => owner?.Tag == tag;

    // ----- scheduling -----
    /// <summary>Calls the parameterless method <paramref name="methodName"/> on this component after a delay in game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Invoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float interval) => Runtime.Scheduler.Invoke(this, methodName, delay, interval);
    public void CancelInvoke(string methodName) => Runtime.Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => Runtime.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsInvoking(this, methodName);

    /// <summary>Starts a timed routine; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) Runtime.Scheduler.Stop(routine); }
    public void StopAllRoutines() => Runtime.Scheduler.StopAll(this);

    // ----- object helpers, for brevity in game code -----
    public static void Destroy(SceneObject? obj, float delay = 0f) { if (obj != null && !obj.IsDestroyed) obj.Runtime.Destroy(obj, delay); }
    public static void Destroy(Component? c) { if (c != null && !c.IsDestroyed) c.Runtime.Destroy(c); }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

[Flags]
internal enum HookFlags { None = 0, Update = 1, Physics = 2, Late = 4, Indexed = 8 }
