/// <summary>A lookup key compared by the parts the other key has set.</summary>
public interface ICompositeKey
{
    bool Equals(ICompositeKey? other);
    int GetHashCode();
}

/// <summary>
/// A reusable key of two numbers, two texts, or a text with a number, taken from and returned to a
/// small static pool so lookups make no garbage.
/// <para>
/// Equality is one-sided on purpose: the kind of comparison is picked from the ARGUMENT's parts
/// (both numbers above 0: compare numbers; else two texts; else text and number), so a.Equals(b)
/// and b.Equals(a) can differ. The hash uses the numbers only, so text-only keys share one bucket.
/// Callers rely on both rules; keep them as they are.
/// </para>
/// </summary>
public class ComCompositeKey : CacheObject, ICompositeKey
{
    private static readonly CachePool<ComCompositeKey> _cache = new(10, null);

    public int Part1 { get; set; }
    public int Part2 { get; set; }
    public string? String1 { get; set; }
    public string? String2 { get; set; }

    public ComCompositeKey() { }

    public ComCompositeKey(int part1, int part2)
    {
        Part1 = part1;
        Part2 = part2;
    }

    public ComCompositeKey(string string1, string string2)
    {
        String1 = string1;
        String2 = string2;
    }

    public ComCompositeKey(string string1, int part1)
    {
        String1 = string1;
        Part1 = part1;
    }

    public ComCompositeKey(int part1, string string1) : this(string1, part1) { }

    /// <summary>A cleared key: the most recently returned one, else a new one.</summary>
    public static ComCompositeKey Get() => _cache.Get(null);

    /// <summary>Clears the key and keeps it while fewer than ten wait.</summary>
    public static void Cache(ComCompositeKey? ep)
    {
        if (ep is null) return;
        _cache.Cache(ep);
    }

    public void Reset()
    {
        Part1 = 0;
        Part2 = 0;
        String1 = null;
        String2 = null;
    }

    public override bool Equals(object? obj) => Equals(obj as ICompositeKey);

    public override int GetHashCode() => unchecked(Part1 * 31 + Part2 + 16337);

    public override void OnRecycle() => Reset();

    public virtual bool Equals(ICompositeKey? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(other, this)) return true;
        if (other is not ComCompositeKey key) return false;
        if (key.Part1 > 0 && key.Part2 > 0) return Part1 == key.Part1 && Part2 == key.Part2;
        if (string.IsNullOrEmpty(key.String1)) return false;
        if (!string.IsNullOrEmpty(key.String2))
            return string.Equals(String1, key.String1, StringComparison.Ordinal) && string.Equals(String2, key.String2, StringComparison.Ordinal);
        return key.Part1 > 0 && string.Equals(String1, key.String1, StringComparison.Ordinal) && Part1 == key.Part1;
    }
}
