/// <summary>Hooks a pool calls over a pooled object's life.</summary>
public interface ICacheable
{
    /// <summary>Once, right after a pool made the object.</summary>
    void OnCreate();
    /// <summary>Each time a pool hands the object out, with the data given to that Get.</summary>
    void OnUse(object? data);
    /// <summary>When the object comes back and the pool accepts it.</summary>
    void OnRecycle();
    /// <summary>When a pool drops the object for good.</summary>
    void OnRelease();
}

/// <summary>Pooled base whose hooks do nothing; subclasses override what they need.</summary>
public class CacheObject : ICacheable
{
    public virtual void OnCreate() { }
    public virtual void OnUse(object? data) { }
    public virtual void OnRecycle() { }
    public virtual void OnRelease() { }
}

/// <summary>
/// A bounded last-in-first-out store of reusable objects. It knows only the objects it holds:
/// what it has handed out is not tracked, and objects made elsewhere are accepted back.
/// </summary>
public class CachePool<T> where T : ICacheable, new()
{
    public delegate T NewDelegate();

    private readonly NewDelegate? m_NewFunction;
    private readonly Stack<T> m_CacheObjects = new();
    private int m_Size;

    public CachePool(int size, NewDelegate? newfun)
    {
        m_Size = size;
        m_NewFunction = newfun;
    }

    public int Count => m_CacheObjects.Count;

    public int Size
    {
        get => m_Size;
        set
        {
            m_Size = value < 0 ? 0 : value;
            while (m_CacheObjects.Count > m_Size) m_CacheObjects.Pop().OnRelease();
        }
    }

    public T Get(object? data)
    {
        T obj;
        if (m_CacheObjects.Count > 0) obj = m_CacheObjects.Pop();
        else
        {
            var made = m_NewFunction is not null ? m_NewFunction() : new T();
            // A factory may decline to make one; the caller gets nothing and no hook runs.
            if (made is null) return default!;
            obj = made;
            obj.OnCreate();
        }
        obj.OnUse(data);
        return obj;
    }

    public void Cache(T obj)
    {
        if (obj is null) return;
        // The pooled object's own equality decides: for plain types that is the same object.
        foreach (var held in m_CacheObjects)
            if (held.Equals(obj)) return;
        obj.OnRecycle();
        if (m_CacheObjects.Count < m_Size) m_CacheObjects.Push(obj);
        else obj.OnRelease();
    }

    public void Clear()
    {
        while (m_CacheObjects.Count > 0) m_CacheObjects.Pop().OnRelease();
    }
}
