using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ostrel.Backend.Im;

/// <summary>
/// The named arguments of one request. Values are read leniently: a bool may come as 0/1,
/// a record or list may come as its JSON text.
/// </summary>
internal sealed class ImArgs(JsonObject? args)
{
    public static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = true };
    /// <summary>How deep the service reads JSON; deeper frames and arguments are refused with a reason.</summary>
    public const int MaxDepth = 64;
    public static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    /// <summary>The seq of the request these arguments came in, for an answer that goes out in parts.</summary>
    public JsonNode? RequestSeq { get; init; }

    public JsonNode? this[string name] => args?[name];

    public string? Str(string name) => args?[name] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        var other => other.ToJsonString(),
    };

    public string Required(string name)
    {
        var s = Str(name);
        if (string.IsNullOrEmpty(s)) throw ImException.Args($"{name} is required");
        return s;
    }

    public long Long(string name) => args?[name] switch
    {
        null => 0,
        JsonValue v when v.TryGetValue<long>(out var l) => l,
        JsonValue v when v.TryGetValue<double>(out var d) => (long)d,
        JsonValue v when v.TryGetValue<bool>(out var b) => b ? 1 : 0,
        JsonValue v when v.TryGetValue<string>(out var s) && long.TryParse(s, out var p) => p,
        _ => throw ImException.Args($"{name} is not a number"),
    };

    public int Int(string name)
    {
        var l = Long(name);
        if (l is < int.MinValue or > int.MaxValue) throw ImException.Args($"{name} is out of range");
        return (int)l;
    }

    public bool Bool(string name) => args?[name] switch
    {
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        null => false,
        _ => Long(name) != 0,
    };

    public JsonObject? Obj(string name) => Parsed(name) switch
    {
        null => null,
        JsonObject o => o,
        _ => throw ImException.Args($"{name} is not an object"),
    };

    public JsonArray? Array(string name) => Parsed(name) switch
    {
        null => null,
        JsonArray a => a,
        _ => throw ImException.Args($"{name} is not a list"),
    };

    public List<string> StrList(string name)
    {
        var list = new List<string>();
        foreach (var item in Array(name) ?? [])
            if (item is JsonValue v && v.TryGetValue<string>(out var s)) list.Add(s);
            else throw ImException.Args($"{name} must be a list of texts");
        return list;
    }

    private JsonNode? Parsed(string name)
    {
        var node = args?[name];
        if (node is JsonValue v && v.TryGetValue<string>(out var text))
        {
            try { return JsonNode.Parse(text, NodeOptions, DocumentOptions); }
            catch (JsonException) { throw ImException.Args($"{name} is not valid JSON"); }
        }
        return node;
    }
}

/// <summary>
/// Reading a frame as a whole before anything looks into it: a key named twice in one record (in any
/// case, as keys are matched), a text holding a lone surrogate escape, a byte-order mark, a comment or
/// any other broken JSON is refused with its reason, so nothing fails later half-way through a request.
/// </summary>
internal static class ImFrame
{
    /// <summary>The frame's record, or null with <paramref name="why"/> it cannot be read.</summary>
    public static JsonObject? Parse(string text, out string why)
    {
        if (text.StartsWith('\uFEFF'))
        {
            why = "the frame starts with a byte-order mark";
            return null;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        try
        {
            if (Check(bytes) is { } refused)
            {
                why = refused;
                return null;
            }
            why = "";
            if (JsonNode.Parse(bytes, ImArgs.NodeOptions, ImArgs.DocumentOptions) is JsonObject frame) return frame;
            why = "the frame is not a JSON record";
            return null;
        }
        catch (JsonException e)
        {
            why = $"the frame is not valid JSON or is nested deeper than {ImArgs.MaxDepth} levels: {e.Message}";
            return null;
        }
    }

    private static string? Check(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = ImArgs.MaxDepth });
        // The keys of each open record; only records get keys, so the innermost one is on top.
        var open = new Stack<HashSet<string>?>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    open.Push(null);
                    break;
                case JsonTokenType.EndObject:
                    open.Pop();
                    break;
                case JsonTokenType.PropertyName:
                    if (Text(ref reader) is not { } name) return LoneSurrogate;
                    var keys = open.Pop() ?? new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                    open.Push(keys);
                    if (!keys.Add(name)) return $"the frame names the key \"{name}\" twice in one record";
                    break;
                case JsonTokenType.String when reader.ValueIsEscaped:
                    if (Text(ref reader) == null) return LoneSurrogate;
                    break;
            }
        }
        return null;
    }

    private const string LoneSurrogate = "the frame holds a text with a lone surrogate escape, which is no text";

    private static string? Text(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }
}
