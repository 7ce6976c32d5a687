/// <summary>
/// The timer service's table: a map from key to timer whose walk order is entry order, where a new
/// entry takes the most recently freed place (last freed, first reused) or else goes to the end.
/// Entries are also reachable by position, which is what the per-frame walk counts in, so removals
/// and registrations during a walk shift positions exactly as they would in such a map.
/// </summary>
internal sealed class TimerTable
{
    private string?[] _keys = new string?[16];
    private Timer?[] _values = new Timer?[16];
    private int[] _nextFree = new int[16];
    private int[] _tree = new int[17]; // Fenwick tree of live places, 1-based
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private int _used;
    private int _freeHead = -1;

    /// <summary>Changes on every registration and removal; a walk uses it to know its cursor still holds.</summary>
    public int Version { get; private set; }

    public int Count => _index.Count;

    public bool TryGetValue(string key, out Timer value)
    {
        if (_index.TryGetValue(key, out int place)) { value = _values[place]!; return true; }
        value = null!;
        return false;
    }

    public void Add(string key, Timer value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_index.ContainsKey(key)) throw new ArgumentException($"An item with the same key has already been added. Key: {key}");
        int place;
        if (_freeHead >= 0)
        {
            place = _freeHead;
            _freeHead = _nextFree[place];
        }
        else
        {
            if (_used == _keys.Length) Grow();
            place = _used++;
        }
        _keys[place] = key;
        _values[place] = value;
        _index[key] = place;
        Mark(place, +1);
        Version++;
    }

    public bool Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_index.Remove(key, out int place)) return false;
        _keys[place] = null;
        _values[place] = null;
        _nextFree[place] = _freeHead;
        _freeHead = place;
        Mark(place, -1);
        Version++;
        return true;
    }

    public void Clear()
    {
        if (_used == 0) return;
        Array.Clear(_keys, 0, _used);
        Array.Clear(_values, 0, _used);
        Array.Clear(_tree);
        _index.Clear();
        _used = 0;
        _freeHead = -1;
        Version++;
    }

    /// <summary>The place of the entry at a position (0-based, among live entries).</summary>
    public int PlaceAt(int position)
    {
        // Descend the Fenwick tree to the smallest place whose live prefix count exceeds position.
        int place = 0, rest = position + 1, step = HighestBit(_tree.Length - 1);
        for (; step > 0; step >>= 1)
        {
            int next = place + step;
            if (next < _tree.Length && _tree[next] < rest) { place = next; rest -= _tree[next]; }
        }
        return place; // 1-based place + 1 == 0-based place of the hit
    }

    /// <summary>The next live place after a place, or -1.</summary>
    public int NextPlace(int place)
    {
        for (int p = place + 1; p < _used; p++)
            if (_keys[p] is not null) return p;
        return -1;
    }

    public string KeyAt(int place) => _keys[place]!;

    public Timer ValueAt(int place) => _values[place]!;

    public IEnumerable<string> KeysInOrder()
    {
        for (int p = 0; p < _used; p++)
            if (_keys[p] is { } k) yield return k;
    }

    public IEnumerable<Timer> ValuesInOrder()
    {
        for (int p = 0; p < _used; p++)
            if (_values[p] is { } v) yield return v;
    }

    private void Mark(int place, int delta)
    {
        for (int i = place + 1; i < _tree.Length; i += i & -i) _tree[i] += delta;
    }

    private void Grow()
    {
        int size = _keys.Length * 2;
        Array.Resize(ref _keys, size);
        Array.Resize(ref _values, size);
        Array.Resize(ref _nextFree, size);
        _tree = new int[size + 1];
        for (int p = 0; p < _used; p++)
            if (_keys[p] is not null) Mark(p, +1);
    }

    private static int HighestBit(int n)
    {
        int b = 1;
        while (b * 2 <= n) b *= 2;
        return b;
    }
}
