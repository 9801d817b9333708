using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>What a track of a clip drives on its part.</summary>
public enum AnimatedProperty { Position, Rotation, Scale }

/// <summary>How values run between two keyframes.</summary>
public enum KeyInterpolation
{
    Linear,
    /// <summary>Eases in and out (smoothstep), for hinges and lids that should not start or stop with a jolt.</summary>
    Smooth,
    /// <summary>Holds each key until the next one.</summary>
    Step,
}

/// <summary>One key of a track: a time in seconds and a vector (position, Euler angles in degrees, or scale).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Keys for one property of one part, addressed by a slash path below the animator's object ("" is the object itself).</summary>
public sealed class ClipTrack
{
    readonly Keyframe[] keys;

    public ClipTrack(string path, AnimatedProperty property, IEnumerable<Keyframe> keys, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Path = path ?? "";
        Property = property;
        Interpolation = interpolation;
        this.keys = keys.OrderBy(k => k.Time).ToArray();
        if (this.keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public KeyInterpolation Interpolation { get; }
    public IReadOnlyList<Keyframe> Keys => keys;
    public float End => keys[^1].Time;

    /// <summary>The value at <paramref name="t"/> seconds; before the first key the first value, after the last the last.</summary>
    public Vector3 Evaluate(float t)
    {
        if (t <= keys[0].Time || keys.Length == 1) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;
        int hi = 1;
        while (keys[hi].Time < t) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float span = b.Time - a.Time;
        float u = span <= 1e-6f ? 1f : (t - a.Time) / span;
        u = Interpolation switch
        {
            KeyInterpolation.Step => 0f,
            KeyInterpolation.Smooth => u * u * (3f - 2f * u),
            _ => u,
        };
        return Vector3.Lerp(a.Value, b.Value, u);
    }
}

/// <summary>
/// A procedural clip: keyframed moves, turns and scales of child parts over time. Built in code by content,
/// shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip
{
    readonly List<ClipTrack> tracks = new();
    float? length;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Looping clips wrap their time; others hold their last pose.</summary>
    public bool Loop { get; set; }
    public IReadOnlyList<ClipTrack> Tracks => tracks;

    /// <summary>Seconds of one play-through: the last key of any track unless set.</summary>
    public float Length
    {
        get
        {
            if (length is { } l) return l;
            float end = 0f;
            foreach (var t in tracks) end = MathF.Max(end, t.End);
            return end;
        }
        set => length = MathF.Max(0f, value);
    }

    public AnimationClip Add(ClipTrack track)
    {
        tracks.Add(track);
        return this;
    }

    /// <summary>Keys of local position, as (seconds, value) pairs.</summary>
    public AnimationClip Move(string path, KeyInterpolation mode, params (float Time, Vector3 Value)[] keys) =>
        Add(new ClipTrack(path, AnimatedProperty.Position, keys.Select(k => new Keyframe(k.Time, k.Value)), mode));

    /// <summary>Keys of local Euler angles in degrees.</summary>
    public AnimationClip Turn(string path, KeyInterpolation mode, params (float Time, Vector3 Value)[] keys) =>
        Add(new ClipTrack(path, AnimatedProperty.Rotation, keys.Select(k => new Keyframe(k.Time, k.Value)), mode));

    /// <summary>Keys of local scale.</summary>
    public AnimationClip Scale(string path, KeyInterpolation mode, params (float Time, Vector3 Value)[] keys) =>
        Add(new ClipTrack(path, AnimatedProperty.Scale, keys.Select(k => new Keyframe(k.Time, k.Value)), mode));

    public AnimationClip Move(string path, params (float Time, Vector3 Value)[] keys) => Move(path, KeyInterpolation.Linear, keys);
    public AnimationClip Turn(string path, params (float Time, Vector3 Value)[] keys) => Turn(path, KeyInterpolation.Linear, keys);
    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) => Scale(path, KeyInterpolation.Linear, keys);

    /// <summary>Clip-local time for a time since the clip began: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(float elapsed)
    {
        float len = Length;
        if (len <= 0f || elapsed <= 0f) return 0f;
        if (!Loop) return MathF.Min(elapsed, len);
        float t = elapsed % len;
        return t < 0 ? t + len : t;
    }

    /// <summary>The value of one part's property at <paramref name="elapsed"/> seconds, or null if the clip leaves it alone.</summary>
    public Vector3? Sample(string path, AnimatedProperty property, float elapsed)
    {
        foreach (var t in tracks)
            if (t.Property == property && t.Path == path) return t.Evaluate(LocalTime(elapsed));
        return null;
    }

    public override string ToString() => Name;
}
