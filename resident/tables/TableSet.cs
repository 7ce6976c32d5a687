using System.Text.Json;

/// <summary>
/// A data table: its rows as stored in the asset, and a key index built from them on first use and
/// kept from then on. Duplicate keys among the stored rows are allowed: the later row wins.
/// </summary>
public class TableSet<TKey, TValue> : TableAsset where TKey : notnull where TValue : TableBase<TKey>
{
    private List<TValue>? values;
    private Dictionary<TKey, TValue>? dict;

    public TableSet()
    {
        values = new List<TValue>();
        dict = new Dictionary<TKey, TValue>();
    }

    public void UpdateDic()
    {
        if (dict is { Count: > 0 }) return;
        dict = new Dictionary<TKey, TValue>();
        if (values is null)
        {
            values = new List<TValue>();
            return;
        }
        foreach (var row in values) dict[row.tKey] = row;
    }

    public TValue this[TKey key]
    {
        get
        {
            UpdateDic();
            return dict![key];
        }
    }

    public Dictionary<TKey, TValue>.KeyCollection Keys
    {
        get
        {
            UpdateDic();
            return dict!.Keys;
        }
    }

    public Dictionary<TKey, TValue>.ValueCollection Values
    {
        get
        {
            UpdateDic();
            return dict!.Values;
        }
    }

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator()
    {
        UpdateDic();
        return dict!.GetEnumerator();
    }

    /// <summary>
    /// Appends a row and indexes it under <paramref name="key"/> (the row's own key is not read).
    /// A key already present changes nothing and fails, so rows and index always agree.
    /// </summary>
    public void Add(TKey key, TValue value)
    {
        // Index the loaded rows first, else the first Add would leave them out of the index for good.
        UpdateDic();
        if (dict!.ContainsKey(key)) throw new ArgumentException($"An item with the same key has already been added. Key: {key}", nameof(key));
        values!.Add(value);
        dict.Add(key, value);
    }

    public int Count
    {
        get
        {
            UpdateDic();
            return dict!.Count;
        }
    }

    public bool ContainsKey(TKey key)
    {
        UpdateDic();
        return dict!.ContainsKey(key);
    }

    internal IReadOnlyList<TValue> StoredRows => values ?? (IReadOnlyList<TValue>)Array.Empty<TValue>();

    internal override void ReadRows(JsonElement rows)
    {
        var list = new List<TValue>(rows.GetArrayLength());
        int i = 0;
        foreach (var element in rows.EnumerateArray())
        {
            // Checked on the asset itself: a number or enumeration key left out would read as its default.
            if (element.ValueKind == JsonValueKind.Object
                && (!element.TryGetProperty("tKey", out var key) || key.ValueKind == JsonValueKind.Null))
                throw new FormatException($"table '{name}': row {i}{RowName(element)} has no key (\"tKey\")");
            var row = element.Deserialize<TValue>(RowOptions)
                ?? throw new FormatException($"table '{name}': row {i} is missing");
            list.Add(row);
            i++;
        }
        values = list;
        dict = new Dictionary<TKey, TValue>();
    }

    private static string RowName(JsonElement row) =>
        row.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? $" ('{n.GetString()}')" : "";
}
