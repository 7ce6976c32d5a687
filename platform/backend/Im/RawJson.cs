using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Ostrel.Backend.Im;

/// <summary>
/// JSON text written into a frame as it stands. A stored message goes out in several frames; writing its
/// stored text costs a copy, where parsing it back into nodes and writing those costs ten times more.
/// Only for text the service wrote itself.
/// </summary>
[JsonConverter(typeof(Converter))]
internal sealed class RawJson(string json)
{
    public static JsonNode Node(string json) => JsonValue.Create(new RawJson(json))!;

    /// <summary>A text as its JSON string, escaped once however many frames carry it.</summary>
    public static RawJson Text(string text) => new(JsonValue.Create(text).ToJsonString());

    /// <summary>This text as a node of its own, for one more frame.</summary>
    public JsonNode Node() => JsonValue.Create(this)!;

    private sealed class Converter : JsonConverter<RawJson>
    {
        public override RawJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => throw new NotSupportedException();

        public override void Write(Utf8JsonWriter writer, RawJson value, JsonSerializerOptions options)
            => writer.WriteRawValue(value._json, skipInputValidation: true);
    }

    private readonly string _json = json;
}
