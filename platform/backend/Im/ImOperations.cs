using System.Text.Json.Nodes;

namespace Ostrel.Backend.Im;

/// <summary>
/// The IM service's operations by name. Each is registered as a read or a write: a read writes nothing
/// and announces nothing, so it runs on a snapshot of its own outside the gate; a write runs in the
/// write batcher under the gate.
/// </summary>
internal sealed class ImOperations
{
    public readonly record struct Entry(Func<ImSession, ImArgs, JsonNode?> Handler, bool ReadOnly);

    private readonly Dictionary<string, Entry> _ops = new();

    /// <summary>Registers an operation that writes or announces.</summary>
    public void Write(string name, Func<ImSession, ImArgs, JsonNode?> handler) => Add(name, new Entry(handler, false));

    /// <summary>Registers an operation that only reads.</summary>
    public void Read(string name, Func<ImSession, ImArgs, JsonNode?> handler) => Add(name, new Entry(handler, true));

    private void Add(string name, Entry entry)
    {
        if (!_ops.TryAdd(name, entry)) throw new InvalidOperationException($"IM operation {name} registered twice");
    }

    public bool TryGet(string name, out Entry entry) => _ops.TryGetValue(name, out entry);

    public IReadOnlyCollection<string> Names => _ops.Keys;
}

/// <summary>The answer frames of a request.</summary>
internal static class ImReplies
{
    public static JsonObject Answer(JsonNode? seq, JsonNode? data)
        => new() { ["type"] = "resp", ["seq"] = seq, ["ok"] = true, ["data"] = data };

    public static JsonObject Failure(JsonNode? seq, int code, string msg)
        => new() { ["type"] = "resp", ["seq"] = seq, ["ok"] = false, ["code"] = code, ["msg"] = msg };

    public static JsonObject LoginFailed(int code, string msg)
        => new() { ["type"] = "login", ["ok"] = false, ["code"] = code, ["msg"] = msg };
}
