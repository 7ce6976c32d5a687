using System.Text.RegularExpressions;
using Ostrel.Backend;
using Ostrel.Backend.Im;

namespace Backend.Tests;

/// <summary>
/// The native core names an operation in each request frame and the IM service registers a handler
/// per name; nothing else ties the two lists together, so these tests do. The core's list is its
/// linker export list (copied beside the tests): every request it forwards is an entry point of
/// the same name.
/// </summary>
public partial class ImOperationTableTests
{
    /// <summary>Entry points the core answers itself, without a request frame.</summary>
    private static readonly HashSet<string> AnsweredInCore =
    [
        "SetMessageHandler", "free_memory", "init_sdk", "un_init_sdk", "login", "logout", "get_login_status", "get_login_user",
        // Computed from the core's own state.
        "get_at_all_tag", "get_conversation_id_by_session_type",
        // Hooks of the core's own tests.
        "imsdk_test_emit", "imsdk_test_live_texts", "imsdk_test_bad_frees",
    ];

    /// <summary>The message factories build their record in the core.</summary>
    [GeneratedRegex("^create_[a-z_]+_message(_|$)")]
    private static partial Regex MessageFactory();

    /// <summary>
    /// Handlers the core never asks for: it answers these from its own state, and the service keeps
    /// them for a client that speaks the protocol directly.
    /// </summary>
    private static readonly HashSet<string> ServiceOnly = ["get_at_all_tag", "get_conversation_id_by_session_type"];

    private static List<string> CoreExports()
    {
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "imcore.exports.map")).Select(l => l.Trim()).ToList();
        var from = lines.IndexOf("global:") + 1;
        var to = lines.IndexOf("local: *;");
        Assert.True(from > 0 && to > from, "the export list has no global section");
        return lines[from..to].Where(l => l.Length > 0).Select(l => l.TrimEnd(';')).ToList();
    }

    private static List<string> CoreOps()
        => CoreExports().Where(e => !AnsweredInCore.Contains(e) && !MessageFactory().IsMatch(e)).Order().ToList();

    private static List<string> ServiceOps()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ostrel-im-ops-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var im = new ImService(new BackendOptions { DataDir = dir });
            return im.OpNames.Order().ToList();
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheCoresOperationsAndTheServicesHandlersAreTheSameSet()
    {
        var exports = CoreExports();
        var core = CoreOps();
        var service = ServiceOps();
        Assert.NotEmpty(core);
        // The exception lists name only what still exists, so they cannot outlive an entry point or a handler.
        var gone = AnsweredInCore.Except(exports).Concat(ServiceOnly.Except(service)).ToList();
        Assert.True(gone.Count == 0, $"listed as exceptions but no longer there: {string.Join(", ", gone)}");

        var unanswered = core.Except(service).ToList();
        Assert.True(unanswered.Count == 0,
            $"the core sends these operations but the IM service has no handler: {string.Join(", ", unanswered)}");
        var unreachable = service.Except(core).Except(ServiceOnly).ToList();
        Assert.True(unreachable.Count == 0,
            $"the IM service handles these but the core never sends them (remove them or list them as service-only): {string.Join(", ", unreachable)}");
    }

    [Fact]
    public async Task TheRunningServiceAnswersEveryOperationTheCoreSends()
    {
        await using var b = await ImBackend.StartAsync("alice");
        await using var alice = await b.LoginAsync("alice");
        var unsupported = new List<string>();
        foreach (var op in CoreOps())
        {
            // Empty arguments: most refuse them, which is an answer; only the dispatch is under test here.
            var r = await alice.CallAsync(op);
            if (r["code"]?.GetValue<int>() == ImErrors.NotSupported) unsupported.Add(op);
        }
        Assert.True(unsupported.Count == 0, $"answered \"not supported\": {string.Join(", ", unsupported)}");
    }
}
