using System.Collections;

namespace Ostrel.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the hooks on the main thread:
/// OnCreate once when added, OnEnable/OnDisable as it becomes live or not, OnStart before its
/// first frame, OnFrame each frame, OnInterface when the immediate-mode interface is drawn,
/// OnQuit at application quit and OnDestroyed when it goes away.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;
    internal bool Created, Started, Live;
    internal long StartFrame = -1;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("component has no scene object");
    internal SceneObject? OwnerOrNull => _owner;
    public string Name => _owner?.Name ?? GetType().Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshLive();
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live && !IsDestroyed;

    internal void Attach(SceneObject owner) => _owner = owner;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnInterface() { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnDestroyed() { }

    internal bool HasFrameHook, HasInterfaceHook;

    internal void RefreshLive()
    {
        if (IsDestroyed || !Created) return;
        bool live = _enabled && _owner is { ActiveInHierarchy: true };
        if (live == Live) return;
        Live = live;
        if (live) { World.Register(this); Safe(OnEnable); }
        else { World.Unregister(this); Safe(OnDisable); }
    }

    internal void Create()
    {
        if (Created) return;
        Created = true;
        HasFrameHook = Overrides(nameof(OnFrame));
        HasInterfaceHook = Overrides(nameof(OnInterface));
        Safe(OnCreate);
        RefreshLive();
    }

    private bool Overrides(string hook)
    {
        var m = GetType().GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        Routines.StopAllOf(this);
        if (Live) { Live = false; World.Unregister(this); Safe(OnDisable); }
        if (Created) Safe(OnDestroyed);
        IsDestroyed = true;
        _owner?.RemoveComponent(this);
    }

    internal void Safe(Action hook)
    {
        try { hook(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Starts a frame-stepped routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(body, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Routines.StopAllOf(this);

    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();

    /// <summary>Calls a parameterless method by name on every component of this object (animation events use it).</summary>
    public void SendMessage(string method) => _owner?.SendMessage(method);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
