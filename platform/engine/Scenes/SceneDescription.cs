/*
 * Holds the data model of a scene file and the JSON rules for reading it. FromFile and FromJson
 * turn text into a tree of object and component descriptions and report malformed content as
 * FormatException. Component field values stay raw JSON nodes here; SceneLoader converts them with
 * the same JsonOptions once it knows the type of each member.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ostrel.Engine;

/// <summary>
/// A scene as a JSON file: objects with name, active flag, rectangle, alpha, components with
/// their field values, and children. A value "@Path/To/Object" refers to an object of the scene
/// (or a component of that type on it).
/// </summary>
public sealed class SceneDescription
{
    public string Name { get; set; } = "Scene";
    public List<ObjectDescription> Objects { get; set; } = new();

    public static SceneDescription FromJson(string json)
    {
        // The JSON text "null" deserialises to null and is refused here; empty text raises
        // JsonException and ends up as the same exception type.
        try { return JsonSerializer.Deserialize<SceneDescription>(json, JsonOptions) ?? throw new FormatException("empty scene file"); }
        catch (JsonException e) { throw new FormatException($"scene is not valid: {e.Message}", e); }
    }

    public static SceneDescription FromFile(string path)
    {
        // Adds the path to format errors; errors from reading the file itself pass through
        // unchanged.
        try { return FromJson(File.ReadAllText(path)); }
        catch (FormatException e) { throw new FormatException($"scene file '{path}': {e.Message}", e); }
    }

    /// <summary>
    /// The disallow rule covers the keys of the description classes only. Names inside Fields are
    /// dictionary keys, so SceneLoader checks them against the component type.
    /// </summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt key is an error, not a silently ignored value.
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter(), new RgbaJsonConverter(), new Vector2JsonConverter() },
    };
}

public sealed class ObjectDescription
{
    public string Name { get; set; } = "Object";
    public bool Active { get; set; } = true;
    /// <summary>
    /// Null leaves the new object's own position; otherwise SceneLoader requires exactly two
    /// numbers.
    /// </summary>
    public float[]? Position { get; set; }
    public float[]? Size { get; set; }
    public float Alpha { get; set; } = 1f;
    /// <summary>
    /// Read for top-level objects only, because keeping applies to a whole root.
    /// </summary>
    public bool KeepAcrossLoads { get; set; }
    public List<ComponentDescription> Components { get; set; } = new();
    public List<ObjectDescription> Children { get; set; } = new();
}

public sealed class ComponentDescription
{
    public string Type { get; set; } = "";
    public bool Enabled { get; set; } = true;
    /// <summary>
    /// Keys are member names, matched with exact case.
    /// </summary>
    public Dictionary<string, JsonNode?> Fields { get; set; } = new();
}

/// <summary>Marks a non-public field that a scene file may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute;

internal sealed class RgbaJsonConverter : System.Text.Json.Serialization.JsonConverter<Rgba>
{
    /// <summary>
    /// A JSON null reaches this converter because Rgba is a value type, hence the explicit check.
    /// </summary>
    public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        Rgba.Parse(reader.GetString() ?? throw new JsonException("colour expected"));
    public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
}

internal sealed class Vector2JsonConverter : System.Text.Json.Serialization.JsonConverter<System.Numerics.Vector2>
{
    public override System.Numerics.Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Reads [3, 4] as X 3 and Y 4; null or any other length is an error.
        var a = JsonSerializer.Deserialize<float[]>(ref reader) ?? throw new JsonException("[x, y] expected");
        return a.Length == 2 ? new(a[0], a[1]) : throw new JsonException("[x, y] expected");
    }
    public override void Write(Utf8JsonWriter writer, System.Numerics.Vector2 value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, new[] { value.X, value.Y });
}
