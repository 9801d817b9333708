using System.Collections;

namespace Tarnwick.Engine;

/// <summary>Marks a component type whose live instances the engine keeps in <see cref="ComponentIndex"/>, so that a
/// system over many of them (pedestrians, cars, waypoints) iterates a list instead of walking the scene.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class IndexedComponentAttribute : Attribute;

/// <summary>
/// Live components of each indexed type, in the order they were enabled: a component joins when it is enabled on an
/// active object and leaves when it is disabled, deactivated or destroyed. Exact types only.
/// </summary>
public sealed class ComponentIndex
{
    readonly Dictionary<Type, IList> lists = new();

    /// <summary>The live components of type <typeparamref name="T"/>; the same list object for the runtime's life.</summary>
    public IReadOnlyList<T> Of<T>() where T : Component => (List<T>)ListFor(typeof(T), static () => new List<T>());

    /// <summary>The first live component of type <typeparamref name="T"/>, or null.</summary>
    public T? First<T>() where T : Component
    {
        var l = Of<T>();
        return l.Count > 0 ? l[0] : null;
    }

    IList ListFor(Type t, Func<IList> make)
    {
        if (!lists.TryGetValue(t, out var l)) { l = make(); lists[t] = l; }
        return l;
    }

    internal void Add(Component c)
    {
        var t = c.GetType();
        if (!lists.TryGetValue(t, out var l))
        {
            l = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(t))!;
            lists[t] = l;
        }
        l.Add(c);
    }

    /// <summary>Room for <paramref name="n"/> more live components of <typeparamref name="T"/> than are live now (a
    /// pool made while loading): their first switch-on, in play, then grows nothing.</summary>
    public void Reserve<T>(int n) where T : Component
    {
        var l = (List<T>)Of<T>();
        l.EnsureCapacity(l.Count + n);
    }

    internal void Remove(Component c)
    {
        if (lists.TryGetValue(c.GetType(), out var l)) l.Remove(c);
    }
}
