namespace Tarnwick.Engine;

/// <summary>
/// Game-wide references and values that belong to one running game: registries, published instances, the
/// HUD's drive state. It lives and dies with its <see cref="Runtime"/>, so two games in one process never
/// see each other's state and nothing survives into the next run.
/// </summary>
public sealed class ServiceStore
{
    // Each type gets a fixed slot number the first time it is used anywhere, so a lookup is an array index:
    // the drive values are read every physics step.
    static int nextSlot;
    static class Slot<T> { public static readonly int Index = Interlocked.Increment(ref nextSlot) - 1; }

    object?[] slots = new object?[16];

    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        slots[i] = value;
    }

    /// <summary>The stored value of type <typeparamref name="T"/>, made on first use.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        var v = Get<T>();
        if (v == null) { v = new T(); Set(v); }
        return v;
    }

    public void Clear() => Array.Clear(slots);

    /// <summary>The value of type <typeparamref name="T"/> in the store of this thread's runtime, if any.</summary>
    public static T? OfCurrent<T>() where T : class => Runtime.CurrentOrNull?.Services.Get<T>();

    /// <summary>Sets the value of type <typeparamref name="T"/> in the store of this thread's runtime.</summary>
    public static void SetOfCurrent<T>(T? value) where T : class
    {
        if (Runtime.CurrentOrNull is { } rt) rt.Services.Set(value);
        else if (value != null) throw new InvalidOperationException("no runtime on this thread");
    }
}
