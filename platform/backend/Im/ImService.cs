using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ostrel.Backend.Im;

/// <summary>
/// The IM service: one WebSocket per logged-in client at "/im/ws" carrying JSON frames, the
/// development token endpoints under "/auth", and all IM data in "im/im.db" under the data folder.
/// Every write and every event it causes is handled under one gate, so the store and the queued
/// frames always agree on order (one sequence per conversation, events in commit order). Requests
/// that only read run outside the gate, each on a snapshot of its own, so one user's slow reads
/// hold up nobody else; a user's own requests are still handled one after another.
/// The jobs are types of their own: <see cref="ImConnections"/> (sockets, logins, sessions),
/// <see cref="ImOperations"/> (the operation table), <see cref="ImWriteBatcher"/> (writes in shared commits),
/// <see cref="ImDeliveryLedger"/> (acknowledged deliveries) and <see cref="ImAuthEndpoints"/> (tokens over HTTP).
/// </summary>
internal sealed class ImService : IDisposable
{
    internal readonly object Gate = new();
    internal ImStore Store { get; }
    internal ImTokens Tokens { get; }
    internal ILogger Log { get; }
    internal ImOperations Ops { get; } = new();
    internal ImConnections Connections { get; }
    internal ImWriteBatcher Writes { get; }
    internal ImDeliveryLedger Delivery { get; }
    internal ImAuthEndpoints Auth { get; }
    internal Messages Messages { get; }
    internal Conversations Conversations { get; }
    internal Users Users { get; }
    internal Friends Friends { get; }
    internal Groups Groups { get; }

    /// <summary>Connections that have not logged in yet, at most; more are turned away until some log in or leave.</summary>
    public const int MaxPendingLogins = ImConnections.MaxPendingLogins;
    /// <summary>Response header with the login refusal code of an upgrade that carried a bad token.</summary>
    public const string RefusalCodeHeader = ImConnections.RefusalCodeHeader;
    /// <summary>Request headers of an upgrade that logs in: the user (percent-encoded UTF-8) and the platform; the token is the bearer.</summary>
    public const string UserHeader = ImConnections.UserHeader;
    public const string PlatformHeader = ImConnections.PlatformHeader;

    private bool _disposed;
    internal bool IsDisposed => _disposed;

    public static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The clock messages and applications are stamped with; tests hold it still.</summary>
    internal Func<long> Clock { get; set; } = () => NowMs;

    /// <summary>Test hook: runs on the request's thread just before its op, where the op holds what it holds.</summary>
    internal Action<string>? BeforeOp;

    /// <summary>What a read-only op returns when it sends its answer itself (a list in parts).</summary>
    internal static readonly JsonNode AnsweredByOp = JsonValue.Create("answered by the op");

    /// <summary>Adds the IM service to the backend's HTTP port.</summary>
    public static ImService Attach(WebApplication app, BackendOptions options)
    {
        var im = new ImService(options, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ostrel.Backend.Im"));
        im.Connections.Map(app);
        im.Auth.Map(app);
        app.Lifetime.ApplicationStopping.Register(im.Connections.StopSessions);
        app.Lifetime.ApplicationStopped.Register(im.Dispose);
        return im;
    }

    internal ImService(BackendOptions options, ILogger? log = null)
    {
        Log = log ?? NullLogger.Instance;
        var dir = Path.Combine(options.DataDir, "im");
        Directory.CreateDirectory(dir);
        Store = new ImStore(Path.Combine(dir, "im.db"));
        Tokens = new ImTokens(options.ImSecret ?? ImTokens.LoadOrCreateSecret(Path.Combine(dir, "token.key")));
        Connections = new ImConnections(this);
        Auth = new ImAuthEndpoints(this, options);
        Writes = new ImWriteBatcher(this);
        Messages = new Messages(this);
        Conversations = new Conversations(this);
        Users = new Users(this);
        Friends = new Friends(this);
        Groups = new Groups(this);
        lock (Gate) Users.Seed(Path.Combine(dir, "users.json"));
        Delivery = new ImDeliveryLedger(this);
        // Session notices from the client: delivery is the same in the background and after a
        // network change (the client reconnects and its login sync catches up), so both are acknowledged.
        Ops.Write("set_app_background_status", Acknowledge);
        Ops.Write("network_status_changed", Acknowledge);
    }

    private static JsonNode? Acknowledge(ImSession s, ImArgs a) => null;

    internal IReadOnlyCollection<string> OpNames => Ops.Names;

    /// <summary>A new token for a known user, valid for the configured lifetime; null for an unknown user.</summary>
    internal (string Token, long ExpireTimeSeconds)? MintToken(string userId) => Auth.MintToken(userId);

    internal bool IsOnline(string userId) => Connections.IsOnline(userId);
    internal ImSession? SessionOf(string userId) => Connections.SessionOf(userId);

    /// <summary>Queues an event to the user if online. Caller holds the gate.</summary>
    internal void Push(string userId, int eventId, JsonNode? data)
    {
        if (Connections.SessionOf(userId) is { } s) PushTo(s, eventId, data);
    }

    /// <summary>
    /// Queues an event to a session. Inside a request the events wait for its commit, so a
    /// refused request announces nothing.
    /// </summary>
    internal static void PushTo(ImSession s, int eventId, JsonNode? data, long inboxId = 0) => ImWriteBatcher.Defer(s, eventId, data, inboxId);

    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed) return;
            Delivery.Dispose();
            _disposed = true;
            Store.Dispose();
            Connections.Dispose();
        }
    }
}
