namespace Ostrel.Engine;

/// <summary>
/// The loaded scene: its root objects (plus those kept across loads) and the registry of
/// live components the frame loop walks. Main thread only.
/// </summary>
public static class World
{
    private static readonly List<SceneObject> s_roots = new();
    private static readonly List<Component> s_live = new();
    private static bool s_liveDirty;
    private static Component[] s_liveSnapshot = Array.Empty<Component>();

    public static string SceneName { get; private set; } = "Untitled";
    public static IReadOnlyList<SceneObject> Roots => s_roots;

    internal static void AddRoot(SceneObject o) => s_roots.Add(o);
    internal static void RemoveRoot(SceneObject o) => s_roots.Remove(o);

    internal static void Register(Component c)
    {
        if (c.StartFrame < 0) c.StartFrame = GameTime.FrameCount;
        s_live.Add(c);
        s_liveDirty = true;
    }

    internal static void Unregister(Component c)
    {
        if (s_live.Remove(c)) s_liveDirty = true;
    }

    /// <summary>Live components in registration order; the array is reused until the set changes.</summary>
    internal static Component[] LiveComponents()
    {
        if (s_liveDirty) { s_liveSnapshot = s_live.ToArray(); s_liveDirty = false; }
        return s_liveSnapshot;
    }

    /// <summary>Marks a root object (and so its children) to survive the loading of another scene.</summary>
    public static void KeepAcrossLoads(SceneObject o) => o.Root.KeptAcrossLoads = true;

    /// <summary>First active object of that name, or the object at a path such as "Canvas/Loading".</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in s_roots.ToArray())
            {
                if (r.Name != rootName || r.IsDestroyed) continue;
                var hit = slash < 0 ? r : r.FindChild(trimmed[(slash + 1)..]);
                if (hit is not null && hit.ActiveInHierarchy) return hit;
            }
            return null;
        }
        foreach (var r in s_roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                if (o.Name == nameOrPath && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Finds an object at a path regardless of its active state (scene references use it).</summary>
    public static SceneObject? FindAnyAtPath(string path)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var r in s_roots)
            if (r.Name == rootName && !r.IsDestroyed)
                return slash < 0 ? r : r.FindChild(trimmed[(slash + 1)..]);
        return null;
    }

    /// <summary>First enabled component of type T on an active object, searching every loaded scene.</summary>
    public static T? FindFirst<T>() where T : class => FindFirst(typeof(T)) as T;

    public static Component? FindFirst(Type type)
    {
        foreach (var r in s_roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
            {
                if (!o.ActiveInHierarchy) continue;
                foreach (var c in o.Components)
                    if (type.IsInstanceOfType(c) && c.IsActiveAndEnabled) return c;
            }
        return null;
    }

    public static IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var r in s_roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                foreach (var c in o.Components)
                    if (c is T t && c.IsActiveAndEnabled) yield return t;
    }

    /// <summary>Destroys every object not kept across loads, then builds the new scene.</summary>
    public static void LoadScene(SceneDescription scene)
    {
        foreach (var r in s_roots.ToArray())
            if (!r.KeptAcrossLoads) EngineObject.Destroy(r);
        SceneName = scene.Name;
        SceneLoader.Build(scene);
    }

    /// <summary>Empties the world (test isolation and shutdown); components get OnDestroyed.</summary>
    public static void Clear()
    {
        foreach (var r in s_roots.ToArray()) EngineObject.Destroy(r);
        s_roots.Clear();
        s_live.Clear();
        s_liveDirty = true;
        SceneName = "Untitled";
    }
}
