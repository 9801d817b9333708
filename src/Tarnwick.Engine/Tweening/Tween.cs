using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>How a tween runs from start to end over its time.</summary>
public enum Ease
{
    Linear,
    InQuad,
    /// <summary>Fast start, gentle stop; the default.</summary>
    OutQuad,
    InOutQuad,
    InOutSine,
    OutCubic,
}

/// <summary>
/// Moves and turns transforms to a value over a time, in scaled game time (frozen at time scale 0, faster at 1.5).
/// Each runtime steps its own tweens once a frame, right after the update hooks.
/// <para>A new tween of a transform's position replaces one already running on its position (world or local), and the
/// same for rotation; a replaced or cancelled tween does not call its completion. A tween whose object is destroyed
/// ends quietly.</para>
/// </summary>
public static class Tween
{
    static TweenRunner R => Runtime.Current.Tweens;

    /// <summary>Moves <paramref name="target"/> to a world position over <paramref name="seconds"/>.</summary>
    public static TweenHandle Move(Transform target, Vector3 worldPosition, float seconds, Ease ease = Ease.OutQuad, Action? onComplete = null) =>
        R.Start(target, TweenKind.MoveWorld, worldPosition, default, seconds, ease, onComplete);

    /// <summary>Moves <paramref name="target"/> to a position relative to its parent.</summary>
    public static TweenHandle MoveLocal(Transform target, Vector3 localPosition, float seconds, Ease ease = Ease.OutQuad, Action? onComplete = null) =>
        R.Start(target, TweenKind.MoveLocal, localPosition, default, seconds, ease, onComplete);

    /// <summary>Turns <paramref name="target"/> to a world rotation given as Euler angles in degrees, the short way round.</summary>
    public static TweenHandle Rotate(Transform target, Vector3 eulerDegrees, float seconds, Ease ease = Ease.OutQuad, Action? onComplete = null) =>
        R.Start(target, TweenKind.RotateWorld, default, MathUtil.FromEulerDegrees(eulerDegrees), seconds, ease, onComplete);

    /// <summary>Turns <paramref name="target"/> to a world rotation, the short way round.</summary>
    public static TweenHandle Rotate(Transform target, Quaternion worldRotation, float seconds, Ease ease = Ease.OutQuad, Action? onComplete = null) =>
        R.Start(target, TweenKind.RotateWorld, default, worldRotation, seconds, ease, onComplete);

    /// <summary>Turns <paramref name="target"/> to a rotation relative to its parent, given as Euler angles in degrees.</summary>
    public static TweenHandle RotateLocal(Transform target, Vector3 eulerDegrees, float seconds, Ease ease = Ease.OutQuad, Action? onComplete = null) =>
        R.Start(target, TweenKind.RotateLocal, default, MathUtil.FromEulerDegrees(eulerDegrees), seconds, ease, onComplete);

    /// <summary>Cancels every tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to their end
    /// and call their completions. Returns how many there were.</summary>
    public static int Kill(Transform target, bool complete = false) => R.Kill(target, complete);

    /// <summary>True while a tween of <paramref name="target"/> is running.</summary>
    public static bool IsTweening(Transform target) => R.IsTweening(target);

    /// <summary>The value of <paramref name="ease"/> at <paramref name="t"/> (0..1), 0 at the start and 1 at the end.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            Ease.InOutSine => 0.5f - 0.5f * MathF.Cos(t * MathF.PI),
            Ease.OutCubic => 1f - (1f - t) * (1f - t) * (1f - t),
            _ => t,
        };
    }
}

internal enum TweenKind : byte { MoveWorld, MoveLocal, RotateWorld, RotateLocal }

/// <summary>A running tween, to cancel it or ask whether it still runs. The default handle refers to nothing.</summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    readonly TweenRunner? runner;
    readonly int slot, version;

    internal TweenHandle(TweenRunner runner, int slot, int version) { this.runner = runner; this.slot = slot; this.version = version; }

    /// <summary>Still running: not finished, cancelled, replaced, or ended with its object.</summary>
    public bool IsActive => runner != null && runner.IsLive(slot, version);

    /// <summary>Cancels it; with <paramref name="complete"/> it jumps to its end and calls its completion. False if it
    /// had already ended.</summary>
    public bool Kill(bool complete = false) => runner != null && runner.Kill(slot, version, complete);

    public bool Equals(TweenHandle other) => runner == other.runner && slot == other.slot && version == other.version;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
    public override int GetHashCode() => HashCode.Combine(slot, version);
}

/// <summary>
/// Every tween of one runtime, stepped once a frame. Records live in a pooled array reused by slot, so a steady
/// frame allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    struct Record
    {
        public Transform? Target;
        public Action? OnComplete;
        public Vector3 FromPosition, ToPosition;
        public Quaternion FromRotation, ToRotation;
        public float Duration, Elapsed;
        public int Version;
        public TweenKind Kind;
        public Ease Ease;
        public bool Live;
    }

    Record[] records = new Record[16];
    int[] running = new int[16];   // slots of live tweens, in start order
    int runningCount;
    // A freed slot goes back to the pool only when it leaves the running list, so no slot is ever listed twice.
    readonly Stack<int> free = new();
    int used;   // slots handed out so far
    bool stepping;

    internal TweenRunner() { }

    /// <summary>How many tweens are running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < runningCount; i++) if (records[running[i]].Live) n++;
            return n;
        }
    }

    internal TweenHandle Start(Transform target, TweenKind kind, Vector3 position, Quaternion rotation, float seconds, Ease ease, Action? onComplete)
    {
        if (target == null || target.Owner.IsDestroyed)
        {
            // Game code asks "move that" of something already gone; that is nothing to do, not a fault worth a crash.
            Log.Warn("tween: asked to move or turn an object that is not there; ignored");
            return default;
        }
        bool moves = kind is TweenKind.MoveWorld or TweenKind.MoveLocal;
        // One tween per property: a new move replaces the old move, a new turn the old turn.
        for (int i = 0; i < runningCount; i++)
        {
            ref var r = ref records[running[i]];
            if (r.Live && r.Target == target && (r.Kind is TweenKind.MoveWorld or TweenKind.MoveLocal) == moves) Free(running[i]);
        }
        if (!stepping) Compact();
        int slot = free.Count > 0 ? free.Pop() : NewSlot();
        ref var rec = ref records[slot];
        rec.Target = target;
        rec.OnComplete = onComplete;
        rec.Kind = kind;
        rec.Ease = ease;
        rec.Duration = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        rec.Elapsed = 0f;
        rec.FromPosition = kind == TweenKind.MoveLocal ? target.LocalPosition : target.Position;
        rec.ToPosition = position;
        rec.FromRotation = kind == TweenKind.RotateLocal ? target.LocalRotation : target.Rotation;
        rec.ToRotation = Quaternion.Normalize(rotation);
        rec.Live = true;
        rec.Version++;
        if (runningCount == running.Length) Array.Resize(ref running, running.Length * 2);
        running[runningCount++] = slot;
        return new TweenHandle(this, slot, rec.Version);
    }

    int NewSlot()
    {
        if (used == records.Length) Array.Resize(ref records, records.Length * 2);
        return used++;
    }

    internal bool IsLive(int slot, int version) => (uint)slot < (uint)used && records[slot].Live && records[slot].Version == version;

    internal bool Kill(int slot, int version, bool complete)
    {
        if (!IsLive(slot, version)) return false;
        if (complete) Finish(slot);
        else Free(slot);
        return true;
    }

    internal int Kill(Transform target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < runningCount; i++)
        {
            int slot = running[i];
            if (!records[slot].Live || records[slot].Target != target) continue;
            n++;
            if (complete) Finish(slot);
            else Free(slot);
        }
        return n;
    }

    internal bool IsTweening(Transform target)
    {
        for (int i = 0; i < runningCount; i++)
        {
            ref var r = ref records[running[i]];
            if (r.Live && r.Target == target) return true;
        }
        return false;
    }

    /// <summary>Advances every tween by <paramref name="dt"/> seconds of game time. Tweens started by a completion
    /// begin next frame.</summary>
    internal void Step(float dt)
    {
        if (runningCount == 0) return;
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        stepping = true;
        int n = runningCount;
        for (int i = 0; i < n; i++)
        {
            int slot = running[i];
            ref var r = ref records[slot];
            if (!r.Live) continue;
            if (r.Target!.Owner.IsDestroyed)
            {
                Free(slot);
                continue;
            }
            r.Elapsed += dt;
            if (r.Elapsed >= r.Duration) Finish(slot);
            else Apply(ref r, Tween.Evaluate(r.Ease, r.Elapsed / r.Duration));
        }
        stepping = false;
        Compact();
    }

    static void Apply(ref Record r, float u)
    {
        var t = r.Target!;
        switch (r.Kind)
        {
            case TweenKind.MoveWorld: t.Position = u >= 1f ? r.ToPosition : Vector3.Lerp(r.FromPosition, r.ToPosition, u); break;
            case TweenKind.MoveLocal: t.LocalPosition = u >= 1f ? r.ToPosition : Vector3.Lerp(r.FromPosition, r.ToPosition, u); break;
            case TweenKind.RotateWorld: t.Rotation = u >= 1f ? r.ToRotation : Quaternion.Slerp(r.FromRotation, r.ToRotation, u); break;
            default: t.LocalRotation = u >= 1f ? r.ToRotation : Quaternion.Slerp(r.FromRotation, r.ToRotation, u); break;
        }
    }

    /// <summary>Puts the end value exactly, frees the slot, then calls the completion (which may start new tweens).</summary>
    void Finish(int slot)
    {
        ref var r = ref records[slot];
        var done = r.OnComplete;
        var target = r.Target!;
        if (!target.Owner.IsDestroyed) Apply(ref r, 1f);
        Free(slot);
        if (done == null) return;
        try { done(); }
        catch (Exception e) { Log.Error($"tween of '{target.Owner.Name}' failed in its completion: {e.GetType().Name}: {e.Message}"); }
    }

    void Free(int slot)
    {
        ref var r = ref records[slot];
        if (!r.Live) return;
        r.Live = false;
        r.Target = null;
        r.OnComplete = null;
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < runningCount; i++)
        {
            int slot = running[i];
            if (records[slot].Live) running[w++] = slot;
            else free.Push(slot);
        }
        runningCount = w;
    }
}
