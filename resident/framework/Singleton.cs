/// <summary>Base of plain managers: one lazily made instance for the whole run.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? _instance;

    protected Singleton() { }

    public static T Instance => _instance ??= new T();

    /// <summary>Drops the instance, for a manager that goes back to its state at process start.</summary>
    private protected static void ForgetInstance() => _instance = null;

    public virtual void Startup() { }

    /// <summary>Keeps the instance: a plain singleton lives for the whole run.</summary>
    public virtual void Release() { }
}
