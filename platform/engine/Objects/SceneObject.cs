using System.Numerics;
using System.Reflection;

namespace Ostrel.Engine;

/// <summary>
/// A named node of a scene: active flag, parent and children, components, and a 2D rectangle
/// (position relative to the parent, size) that the interface components draw in.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;

    public string Name { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; }
    /// <summary>Opacity multiplier for this object and its children (animations drive it).</summary>
    public float Alpha { get; set; } = 1f;
    public float Scale { get; set; } = 1f;
    internal bool KeptAcrossLoads;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        RefuseDestroyed(parent);
        Link(parent);
    }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (_parent is null || _parent.ActiveInHierarchy);
    public bool IsKeptAcrossLoads => Root.KeptAcrossLoads;
    public SceneObject Root => _parent is null ? this : _parent.Root;

    public Vector2 WorldPosition => (_parent?.WorldPosition ?? Vector2.Zero) + Position;
    public float WorldAlpha => (_parent?.WorldAlpha ?? 1f) * Alpha;
    public float WorldScale => (_parent?.WorldScale ?? 1f) * Scale;

    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshLive();
    }

    private void RefreshLive()
    {
        foreach (var c in _components.ToArray()) c.RefreshLive();
        foreach (var child in _children.ToArray()) child.RefreshLive();
    }

    /// <summary>Moves this object under a new parent (null: to the scene root).</summary>
    public void SetParent(SceneObject? parent)
    {
        if (ReferenceEquals(parent, _parent) || IsDestroyed) return;
        RefuseDestroyed(parent);
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("cannot parent an object under itself");
        Unlink();
        Link(parent);
        RefreshLive();
    }

    private static void RefuseDestroyed(SceneObject? parent)
    {
        if (parent is not null && parent.IsDestroyed) throw new InvalidOperationException($"parent '{parent.Name}' is destroyed");
    }

    /// <summary>Puts this object under <paramref name="parent"/>, or among the scene's roots for null.</summary>
    private void Link(SceneObject? parent)
    {
        _parent = parent;
        if (parent is null) World.AddRoot(this); else parent._children.Add(this);
    }

    private void Unlink()
    {
        if (_parent is null) World.RemoveRoot(this); else _parent._children.Remove(this);
    }

    /// <summary>Finds a descendant by a relative path such as "Bar/Text" (inactive ones included).</summary>
    public SceneObject? FindChild(string path) => FindPath(this, path.AsSpan().Trim('/'), activeOnly: false);

    /// <summary>
    /// Walks a path one name at a time without allocating; where several children share a
    /// name, each is tried in order. With activeOnly, inactive branches are skipped.
    /// </summary>
    internal static SceneObject? FindPath(SceneObject from, ReadOnlySpan<char> path, bool activeOnly)
    {
        while (path.Length > 0 && path[0] == '/') path = path[1..];
        return path.Length == 0 ? from : FindAmong(from._children, path, activeOnly);
    }

    /// <summary>Follows a non-empty path whose first name is one of <paramref name="candidates"/> (children, or the roots).</summary>
    internal static SceneObject? FindAmong(List<SceneObject> candidates, ReadOnlySpan<char> path, bool activeOnly)
    {
        int slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.IsDestroyed || (activeOnly && !c._activeSelf) || !head.SequenceEqual(c.Name)) continue;
            if (FindPath(c, rest, activeOnly) is { } hit) return hit;
        }
        return null;
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component by type (any assembly); it gets OnCreate and, if live, OnEnable at once.</summary>
    public Component AddComponent(Type type)
    {
        var c = AddComponentDeferred(type);
        c.Create();
        return c;
    }

    internal Component AddComponentDeferred(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"scene object '{Name}' is destroyed");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"cannot create {type.FullName}"));
        c.Attach(this);
        _components.Add(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } t) return t;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    // Method lookups by (type, name), so repeated animation events cost no reflection.
    private static readonly Dictionary<(Type, string), MethodInfo?> s_messageTargets = new();

    public void SendMessage(string method)
    {
        // A receiver may add or remove components: walk a pooled copy of the list.
        int n = _components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        _components.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c.IsDestroyed) continue;
                var type = c.GetType();
                if (!s_messageTargets.TryGetValue((type, method), out var m))
                    s_messageTargets[(type, method)] = m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (m is null) continue;
                try { m.Invoke(c, null); }
                catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray()) child.DestroyNow();
        foreach (var c in _components.ToArray()) c.DestroyNow();
        IsDestroyed = true;
        Unlink();
    }

    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public override string ToString() => Path;
}
