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

    /// <summary>Number of live components (those the frame loop calls).</summary>
    public static int LiveCount => s_live.Count;

    /// <summary>Marks a root object (and so its children) to survive the loading of another scene.</summary>
    public static void KeepAcrossLoads(SceneObject o) => o.Root.KeptAcrossLoads = true;

    /// <summary>
    /// First active object of that name anywhere, or, for a text with "/", the active object at
    /// that path from a root object, such as "Canvas/Loading".
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/')) return FindAtPath(nameOrPath, activeOnly: true);
        for (int i = 0; i < s_roots.Count; i++)
            if (FindActiveByName(s_roots[i], nameOrPath) is { } hit) return hit;
        return null;
    }

    /// <summary>Finds an object at a path regardless of its active state (scene references use it).</summary>
    public static SceneObject? FindAnyAtPath(string path) => FindAtPath(path, activeOnly: false);

    private static SceneObject? FindAtPath(string path, bool activeOnly)
    {
        var p = path.AsSpan().TrimStart('/');
        return p.Length == 0 ? null : SceneObject.FindAmong(s_roots, p, activeOnly);
    }

    // An inactive object hides its whole subtree, so inactive branches are not entered.
    private static SceneObject? FindActiveByName(SceneObject o, string name)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return null;
        if (o.Name == name) return o;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (FindActiveByName(children[i], name) is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// First enabled component of type T on an active object, searching every loaded scene in
    /// hierarchy order. A component counts from the moment it is added, so a manager looking
    /// itself up from its own creation hook finds itself.
    /// </summary>
    public static T? FindFirst<T>() where T : class => FindFirst(typeof(T)) as T;

    public static Component? FindFirst(Type type)
    {
        for (int i = 0; i < s_roots.Count; i++)
            if (FindFirstIn(s_roots[i], type) is { } hit) return hit;
        return null;
    }

    private static Component? FindFirstIn(SceneObject o, Type type)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return null;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Enabled && !c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (FindFirstIn(children[i], type) is { } hit) return hit;
        return null;
    }

    /// <summary>Every enabled component of type T on an active object, in hierarchy order.</summary>
    public static IEnumerable<T> FindAll<T>() where T : class
    {
        var found = new List<T>();
        for (int i = 0; i < s_roots.Count; i++) CollectIn(s_roots[i], found);
        return found;
    }

    private static void CollectIn<T>(SceneObject o, List<T> found) where T : class
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        foreach (var c in o.ComponentList)
            if (c is T t && c.Enabled && !c.IsDestroyed) found.Add(t);
        foreach (var child in o.ChildList) CollectIn(child, found);
    }

    /// <summary>
    /// Destroys every object not kept across loads, then builds the new scene. Component types
    /// and field names are checked first, so a broken scene file leaves the current scene alone.
    /// </summary>
    public static void LoadScene(SceneDescription scene)
    {
        SceneLoader.Validate(scene);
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
