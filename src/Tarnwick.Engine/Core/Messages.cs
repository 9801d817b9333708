using System.Collections.Concurrent;
using System.Reflection;

namespace Tarnwick.Engine;

public sealed partial class SceneObject
{
    static readonly ConcurrentDictionary<(Type Type, string Name, Type? Arg), MethodInfo?> receivers = new();

    /// <summary>
    /// Calls the instance method <paramref name="methodName"/> (public or not) on every live component of this
    /// object, in component order: one that takes <paramref name="argument"/>, or else one that takes nothing.
    /// Components without such a method are skipped; with <paramref name="requireReceiver"/> a message nobody
    /// took is logged. A receiver that throws is logged and the others still get the message.
    /// Returns how many components received it.
    /// </summary>
    public int SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        int received = 0;
        // A copy: a receiver may add or remove components.
        foreach (var c in components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = Receiver(c.GetType(), methodName, argument?.GetType());
            if (m == null) continue;
            received++;
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : [argument]); }
            catch (TargetInvocationException e) { Lifecycle.Report(c, $"message '{methodName}'", e.InnerException ?? e); }
        }
        if (received == 0 && requireReceiver) Log.Warn($"message '{methodName}' on '{Name}' has no receiver");
        return received;
    }

    static MethodInfo? Receiver(Type type, string name, Type? arg) => receivers.GetOrAdd((type, name, arg), static key =>
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? bare = null;
        for (var t = key.Type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != key.Name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && Accepts(ps[0].ParameterType, key.Arg)) return m;
                if (ps.Length == 0) bare ??= m;
            }
        }
        return bare;
    });

    static bool Accepts(Type parameter, Type? arg) =>
        arg == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsAssignableFrom(arg);
}
