using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A factory that builds a fresh object tree; copies are placed at a position and rotation.</summary>
public sealed class Template
{
    readonly Func<SceneObject> build;
    public string Name { get; }

    public Template(string name, Func<SceneObject> build) { Name = name; this.build = build; }

    /// <summary>Builds a copy outside any scene, without running its hooks.</summary>
    public SceneObject BuildDetached() => Runtime.Current.Scenes.BuildDetached(build);

    public SceneObject Instantiate(Transform? parent = null) => Instantiate(Vector3.Zero, Quaternion.Identity, parent, parent != null);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(position, rotation, parent, false);

    SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent, bool local)
    {
        var rt = Runtime.Current;
        var root = rt.Scenes.BuildDetached(build);
        if (root.Name == "Object") root.Name = Name;
        if (parent != null)
        {
            // Pose first: parenting activates the copy, and its creation hooks read where it stands.
            if (!local)
            {
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                position = Vector3.Transform(position, inv);
                rotation = Quaternion.Inverse(parent.Rotation) * rotation;
            }
            root.Transform.LocalPosition = position;
            root.Transform.LocalRotation = rotation;
            root.Transform.SetParent(parent, false);
        }
        else
        {
            root.Transform.SetPositionAndRotation(position, rotation);
            rt.Scenes.Place(root, null);
        }
        return root;
    }

    public override string ToString() => Name;
}

/// <summary>Object templates and assets by resource path. A missing path gives nothing and a log line.</summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);

    /// <summary>Registers an asset made on first use and then shared.</summary>
    public void Register(string path, Func<object> make) { factories[path] = make; cache.Remove(path); }
    public void Register(string path, object asset) { factories[path] = () => asset; cache[path] = asset; }
    public void RegisterTemplate(string path, Func<SceneObject> build) => Register(path, new Template(path, build));

    public bool Exists(string path) => factories.ContainsKey(path);
    public IEnumerable<string> Paths => factories.Keys;

    public object? Load(string path)
    {
        if (cache.TryGetValue(path, out var hit)) return hit;
        if (!factories.TryGetValue(path, out var make))
        {
            Log.Warn($"resource not found: {path}");
            return null;
        }
        try
        {
            var made = make();
            cache[path] = made;
            return made;
        }
        catch (Exception e)
        {
            Log.Error($"resource {path} failed to load: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    public T? Load<T>(string path) where T : class
    {
        var o = Load(path);
        if (o == null) return null;
        if (o is T t) return t;
        Log.Warn($"resource {path} is a {o.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }
}

/// <summary>Resource lookups of the runtime on this thread.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => Runtime.Current.Resources.Load<T>(path);
    public static object? Load(string path) => Runtime.Current.Resources.Load(path);
}
