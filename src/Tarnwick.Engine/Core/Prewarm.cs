namespace Tarnwick.Engine;

/// <summary>
/// A component that can set up ahead of time what its first start would: a pooled object made while a level loads
/// and switched on later, in play, then allocates nothing when it is.
/// </summary>
public interface IPrewarm
{
    /// <summary>Sets up what the start would; safe to call on an inactive object and more than once.</summary>
    void Prewarm();
}

public static class PrewarmExtensions
{
    /// <summary>Prewarms every <see cref="IPrewarm"/> component of the object and its children, inactive ones too.</summary>
    public static void Prewarm(this SceneObject obj)
    {
        var list = obj.GetComponentsInChildren<IPrewarm>(includeInactive: true);
        for (int i = 0; i < list.Count; i++) list[i].Prewarm();
    }
}
