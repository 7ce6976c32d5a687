using System.Collections;

/// <summary>
/// A read-only view of a dictionary: reads go to the wrapped dictionary (held by reference, so its
/// owner's later changes show through) and every write is refused.
/// In the global namespace like the other framework types, so it is the one a caller gets by this name
/// even where System.Collections.ObjectModel (which has a type of the same name) is imported at file level.
/// </summary>
public class ReadOnlyDictionary<TKey, TValue> : IDictionary<TKey, TValue>
{
    private readonly IDictionary<TKey, TValue> _dictionary;

    public ReadOnlyDictionary(IDictionary<TKey, TValue> dictionary) => _dictionary = dictionary;

    public TValue this[TKey key] => _dictionary[key];

    TValue IDictionary<TKey, TValue>.this[TKey key]
    {
        get => this[key];
        set => throw ReadOnlyException();
    }

    public virtual ICollection<TKey> Keys => _dictionary.Keys;

    public virtual ICollection<TValue> Values => _dictionary.Values;

    public virtual bool ContainsKey(TKey key) => _dictionary.ContainsKey(key);

    void IDictionary<TKey, TValue>.Add(TKey key, TValue value) => throw ReadOnlyException();

    bool IDictionary<TKey, TValue>.Remove(TKey key) => throw ReadOnlyException();

    public virtual bool TryGetValue(TKey key, out TValue value) => _dictionary.TryGetValue(key, out value!);

    public virtual int Count => _dictionary.Count;

    public virtual bool IsReadOnly => true;

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => throw ReadOnlyException();

    void ICollection<KeyValuePair<TKey, TValue>>.Clear() => throw ReadOnlyException();

    public virtual bool Contains(KeyValuePair<TKey, TValue> item) => _dictionary.Contains(item);

    public virtual void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => _dictionary.CopyTo(array, arrayIndex);

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) => throw ReadOnlyException();

    public virtual IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _dictionary.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static NotSupportedException ReadOnlyException() => new("This dictionary is read-only");
}
