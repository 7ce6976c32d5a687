using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ostrel.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the hooks on the main thread:
/// OnCreate once when added, OnEnable/OnDisable as it becomes live or not, OnStart before its
/// first frame, OnFrame each frame, OnInterface when the immediate-mode interface is drawn,
/// OnQuit at application quit and OnDestroyed when it goes away.
/// </summary>
public abstract class Component : EngineObject
{
    internal enum Hook { Create, Enable, Disable, Start, Frame, Interface, Quit, Destroyed }

    // Which hooks a type overrides, found once per type: the frame loop skips the others.
    private static readonly Dictionary<Type, (bool Frame, bool Interface)> s_hooksByType = new();

    private SceneObject? _owner;
    private bool _enabled = true;
    internal bool Created, Started, Live;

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
        bool objectActive = _owner is { ActiveInHierarchy: true };
        // Routines belong to the object: deactivating it ends them, disabling the component does not.
        if (!objectActive) Routines.StopAllOf(this);
        bool live = _enabled && objectActive;
        if (live == Live) return;
        Live = live;
        if (live) { World.Register(this); Run(Hook.Enable); }
        else { World.Unregister(this); Run(Hook.Disable); }
    }

    internal void Create()
    {
        if (Created) return;
        Created = true;
        (HasFrameHook, HasInterfaceHook) = HooksOf(GetType());
        Run(Hook.Create);
        RefreshLive();
    }

    private static (bool, bool) HooksOf(Type type)
    {
        if (s_hooksByType.TryGetValue(type, out var known)) return known;
        var hooks = (Overrides(type, nameof(OnFrame)), Overrides(type, nameof(OnInterface)));
        s_hooksByType[type] = hooks;
        return hooks;
    }

    private static bool Overrides(Type type, string hook)
    {
        var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        Routines.StopAllOf(this);
        if (Live) { Live = false; World.Unregister(this); Run(Hook.Disable); }
        if (Created) Run(Hook.Destroyed);
        IsDestroyed = true;
        _owner?.RemoveComponent(this);
    }

    /// <summary>Runs one hook; a failing hook is logged and never stops the frame.</summary>
    internal void Run(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: OnCreate(); break;
                case Hook.Enable: OnEnable(); break;
                case Hook.Disable: OnDisable(); break;
                case Hook.Start: OnStart(); break;
                case Hook.Frame: OnFrame(); break;
                case Hook.Interface: OnInterface(); break;
                case Hook.Quit: OnQuit(); break;
                case Hook.Destroyed: OnDestroyed(); break;
            }
        }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Starts a frame-stepped routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(body, this);

    [SuppressMessage("Performance", "CA1822", Justification = "an instance member beside StartRoutine, as game scripts call it")]
    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Routines.StopAllOf(this);

    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();

    /// <summary>Calls a parameterless method by name on every component of this object (animation events use it).</summary>
    public void SendMessage(string method) => _owner?.SendMessage(method);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
