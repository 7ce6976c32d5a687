using System.Text.Json;
using System.Text.Json.Serialization;
using Ostrel.Engine;

/// <summary>
/// Loads data tables from their asset form, a JSON object:
/// <c>{ "name": "TSet_Example1", "rows": [ { "name": "...", "tKey": 1, "ID": 1, ... } ] }</c>,
/// each row naming the row type's public fields (enumeration values by name).
/// </summary>
public abstract class TableAsset : DataAsset
{
    internal static readonly JsonSerializerOptions RowOptions = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    internal abstract void ReadRows(JsonElement rows);

    /// <summary>A table from the bytes of its asset (as the resource package gives text assets).</summary>
    public static T FromBytes<T>(ReadOnlySpan<byte> utf8Json) where T : TableAsset, new()
    {
        try
        {
            var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a table asset is a JSON object");
            var table = new T();
            if (root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String) table.name = name.GetString()!;
            if (!root.TryGetProperty("rows", out var rows) || rows.ValueKind != JsonValueKind.Array)
                throw new FormatException($"table '{table.name}' has no \"rows\" list");
            table.ReadRows(rows);
            return table;
        }
        catch (JsonException e)
        {
            throw new FormatException($"{typeof(T).Name}: not a valid table asset: {e.Message}", e);
        }
    }

    /// <summary>A table shipped with the app, at a path under the built-in assets folder.</summary>
    public static T FromBuiltIn<T>(string relativePath) where T : TableAsset, new() =>
        FromBytes<T>(File.ReadAllBytes(Path.Combine(Platform.BuiltInAssetsPath, relativePath)));
}
