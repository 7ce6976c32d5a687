using Ostrel.Engine;

/// <summary>
/// Base of managers that live as components on a scene object. <see cref="Instance"/> finds the
/// first active one in the loaded scenes or creates one under the "Manager" root object.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    private static T? _instance;
    private static bool _isStop;

    protected MonoSingleton() { }

    public static T Instance
    {
        get
        {
            // The engine's null test: a destroyed component counts as none.
            if (_instance != null) return _instance!;
            _instance = World.FindFirst<T>();
            if (_instance == null)
            {
                var go = new SceneObject(typeof(T).Name);
                _instance = go.AddComponent<T>();
                if (!_isStop)
                {
                    var manager = World.Find("Manager");
                    if (manager == null)
                    {
                        manager = new SceneObject("Manager");
                        World.KeepAcrossLoads(manager);
                    }
                    go.SetParent(manager);
                }
            }
            return _instance!;
        }
    }

    public virtual void Startup() { }

    public virtual void Release() => _instance = null;

    /// <summary>A subclass that declares its own quit step replaces this one, and its flag is never set.</summary>
    protected override void OnQuit() => _isStop = true;
}
