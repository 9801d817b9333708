using System.Runtime.CompilerServices;
using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>
/// A named input axis from -1 to 1 (the on-screen steering wheel's "Horizontal"). Several sources feed it: the wheel
/// widget while dragged, and keys or a stick; the one that moved it last wins until it lets go.
/// </summary>
public sealed class VirtualAxis
{
    static readonly ConditionalWeakTable<Runtime, Dictionary<string, VirtualAxis>> axes = new();

    public string Name { get; }
    public float Value { get; private set; }
    /// <summary>The widget is being dragged; keys do not fight it.</summary>
    public bool Held { get; set; }

    VirtualAxis(string name) => Name = name;

    /// <summary>The runtime's axis of that name, made on first use.</summary>
    public static VirtualAxis Get(string name, Runtime? rt = null)
    {
        var map = axes.GetOrCreateValue(rt ?? Runtime.Current);
        if (!map.TryGetValue(name, out var a)) map[name] = a = new VirtualAxis(name);
        return a;
    }

    public void Set(float v) => Value = Math.Clamp(float.IsFinite(v) ? v : 0f, -1f, 1f);
}
