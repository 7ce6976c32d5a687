/*
 * Reads a request's arguments on demand from its JSON object, converting each to the type the
 * caller asks for. Int and Bool fall back on Long for numbers, while Obj and Array go through
 * Parsed, which unpacks JSON sent as text. A value that cannot be converted throws an ImException
 * with the ArgsError code, which ImService.Handle or RunWrites turns into a failure answer. A
 * missing argument, a JSON null and a null args object all read alike.
 */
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

    /// <summary>
    /// The long case comes before the double one so that large whole numbers keep every digit; a
    /// fraction is cut toward zero, so 3.9 gives 3.
    /// </summary>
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
        // Checked before the cast, which would otherwise wrap: 4294967297 would become 1.
        if (l is < int.MinValue or > int.MaxValue) throw ImException.Args($"{name} is out of range");
        return (int)l;
    }

    /// <summary>
    /// Text goes through Long, so "1" is true but "true" is refused.
    /// </summary>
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

    /// <summary>
    /// Missing gives an empty list; a number or null item is refused, not converted as Str would.
    /// </summary>
    public List<string> StrList(string name)
    {
        var list = new List<string>();
        foreach (var item in Array(name) ?? [])
            if (item is JsonValue v && v.TryGetValue<string>(out var s)) list.Add(s);
            else throw ImException.Args($"{name} must be a list of texts");
        return list;
    }

    /// <summary>
    /// The text "null" parses to null and so counts as missing.
    /// </summary>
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
