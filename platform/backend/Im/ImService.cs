using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ostrel.Backend.Im;

/// <summary>
/// The IM service: one WebSocket per logged-in client at "/im/ws" carrying JSON frames, the
/// development token endpoints under "/auth", and all IM data in "im/im.db" under the data folder.
/// Every request and every event is handled under one gate, so the store and the queued
/// frames always agree on order.
/// </summary>
internal sealed class ImService : IDisposable
{
    internal readonly object Gate = new();
    internal ImStore Store { get; }
    internal ImTokens Tokens { get; }
    internal Messages Messages { get; }
    internal Conversations Conversations { get; }
    internal Users Users { get; }
    internal Friends Friends { get; }
    internal Groups Groups { get; }

    /// <summary>Connections that have not logged in yet, at most; more are turned away until some log in or leave.</summary>
    public const int MaxPendingLogins = 64;
    /// <summary>How long a new connection may take to send its login.</summary>
    private static readonly TimeSpan LoginTimeout = TimeSpan.FromSeconds(30);

    private readonly BackendOptions _options;
    private readonly Dictionary<string, ImSession> _online = new();
    private int _pendingLogins;
    private readonly Dictionary<string, Func<ImSession, ImArgs, JsonNode?>> _ops = new();
    private readonly CancellationTokenSource _stopping = new();
    private bool _disposed;
    internal bool IsDisposed => _disposed;

    public static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Adds the IM service to the backend's HTTP port.</summary>
    public static ImService Attach(WebApplication app, BackendOptions options)
    {
        var im = new ImService(options);
        app.UseWebSockets();
        app.Map("/im/ws", im.AcceptAsync);
        app.MapPost("/auth/user_token", im.UserTokenAsync);
        app.MapPost("/auth/expire_token", im.ExpireTokenAsync);
        app.Lifetime.ApplicationStopping.Register(im.StopSessions);
        app.Lifetime.ApplicationStopped.Register(im.Dispose);
        return im;
    }

    internal ImService(BackendOptions options)
    {
        _options = options;
        var dir = Path.Combine(options.DataDir, "im");
        Directory.CreateDirectory(dir);
        Store = new ImStore(Path.Combine(dir, "im.db"));
        Tokens = new ImTokens(options.ImSecret ?? ImTokens.LoadOrCreateSecret(Path.Combine(dir, "token.key")));
        Messages = new Messages(this);
        Conversations = new Conversations(this);
        Users = new Users(this);
        Friends = new Friends(this);
        Groups = new Groups(this);
        lock (Gate) Users.Seed(Path.Combine(dir, "users.json"));
        // Session notices from the client: delivery is the same in the background and after a
        // network change (the client reconnects and its login sync catches up), so both are acknowledged.
        Op("set_app_background_status", (s, a) => null);
        Op("network_status_changed", (s, a) => null);
    }

    internal void Op(string name, Func<ImSession, ImArgs, JsonNode?> handler) => _ops[name] = handler;
    internal IReadOnlyCollection<string> OpNames => _ops.Keys;

    // ---- sessions ----

    internal bool IsOnline(string userId) => _online.ContainsKey(userId);
    internal ImSession? SessionOf(string userId) => _online.GetValueOrDefault(userId);

    /// <summary>Queues an event to the user if online. Caller holds the gate.</summary>
    internal void Push(string userId, int eventId, JsonNode? data)
    {
        if (_online.TryGetValue(userId, out var s)) PushTo(s, eventId, data);
    }

    /// <summary>
    /// Queues an event to a session. Inside a request the events wait for its commit, so a
    /// refused request announces nothing.
    /// </summary>
    internal void PushTo(ImSession s, int eventId, JsonNode? data, long inboxId = 0)
    {
        if (_deferred != null) _deferred.Add((s, eventId, data, inboxId));
        else s.Event(eventId, data, inboxId - 1, inboxId);
    }

    private List<(ImSession Session, int Id, JsonNode? Data, long Inbox)>? _deferred;

    private async Task AcceptAsync(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (Interlocked.Increment(ref _pendingLogins) > MaxPendingLogins)
        {
            Interlocked.Decrement(ref _pendingLogins);
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        WebSocket ws;
        ImSession? session = null;
        JsonObject? failure = null;
        try
        {
            ws = await ctx.WebSockets.AcceptWebSocketAsync();
            (session, failure) = await LoginAsync(ws);
        }
        finally { Interlocked.Decrement(ref _pendingLogins); }
        using var socket = ws;
        if (session == null)
        {
            if (failure != null) await SendAndCloseAsync(ws, failure);
            return;
        }
        await RunAsync(session);
    }

    /// <summary>Reads and checks the first frame: the new session, or the refusal to send (none when the peer went away).</summary>
    private async Task<(ImSession? Session, JsonObject? Failure)> LoginAsync(WebSocket ws)
    {
        using var loginCts = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        loginCts.CancelAfter(LoginTimeout);
        if (await ImSession.ReceiveTextAsync(ws, loginCts.Token) is not { } first) return (null, null);
        if (first.TooBig) return (null, LoginFailed(ImErrors.TooBig, "login frame too big"));

        var frame = ParseFrame(first.Text);
        var type = frame?["type"]?.GetValueKind() == JsonValueKind.String ? frame["type"]!.GetValue<string>() : null;
        if (type != "login")
        {
            // Nothing is answered before a valid login.
            return (null, type == "req"
                ? Failure(frame!["seq"]?.DeepClone(), ImErrors.NotLoggedIn, "not logged in")
                : LoginFailed(ImErrors.NotLoggedIn, "login expected"));
        }

        var args = new ImArgs(frame);
        lock (Gate)
        {
            var userId = args.Str("userID") ?? "";
            var token = args.Str("token");
            if (CheckToken(userId, token) is { } refusal) return (null, refusal);
            int platform;
            try { platform = args.Int("platformID"); }
            catch (ImException) { platform = 0; }
            var session = new ImSession(ws, userId, platform, Tokens.Read(token)!.Value.ExpiresTicks, _stopping.Token);
            if (_online.Remove(userId, out var kicked)) kicked.End("kicked");
            _online[userId] = session;
            session.Send(new JsonObject { ["type"] = "login", ["ok"] = true });
            Messages.SyncOffline(session);
            Users.StatusChanged(userId);
            return (session, null);
        }
    }

    private async Task RunAsync(ImSession session)
    {
        var writer = session.WriteLoopAsync((from, to) => { lock (Gate) if (!_disposed) Messages.Delivered(session.UserId, from, to); });
        _ = ExpireWhenDueAsync(session);
        try
        {
            while (await session.ReceiveAsync() is { } incoming)
            {
                var (reply, logout) = incoming.TooBig
                    ? (Failure(ImSession.PeekSeq(incoming.Text), ImErrors.TooBig,
                        $"the frame is {incoming.Size} bytes, over the {ImSession.MaxFrameBytes} byte frame limit"), false)
                    : Handle(session, incoming.Text);
                if (reply == null) continue;
                lock (Gate)
                {
                    session.Send(reply);
                    if (logout) EndSession(session.UserId, null);
                }
                if (session.IsEnding) break;
            }
        }
        finally
        {
            lock (Gate)
            {
                if (_online.TryGetValue(session.UserId, out var current) && current == session)
                {
                    _online.Remove(session.UserId);
                    if (!_disposed) Users.StatusChanged(session.UserId);
                }
                session.End(null);
            }
            await writer;
            session.Abort();
        }
    }

    /// <summary>Null when the token is good for this user; otherwise the login refusal.</summary>
    private JsonObject? CheckToken(string userId, string? token)
    {
        var claims = Tokens.Read(token);
        if (claims == null || claims.Value.UserId != userId) return LoginFailed(ImErrors.TokenInvalid, "token invalid");
        if (!Users.Exists(userId)) return LoginFailed(ImErrors.TokenInvalid, "token invalid");
        if (claims.Value.ExpiresTicks <= DateTime.UtcNow.Ticks) return LoginFailed(ImErrors.TokenExpired, "token expired");
        if (claims.Value.IssuedTicks <= Users.TokenNotBefore(userId)) return LoginFailed(ImErrors.TokenExpired, "token expired");
        return null;
    }

    private static JsonObject LoginFailed(int code, string msg)
        => new() { ["type"] = "login", ["ok"] = false, ["code"] = code, ["msg"] = msg };

    private static async Task SendAndCloseAsync(WebSocket ws, JsonObject frame)
    {
        try
        {
            await ws.SendAsync(System.Text.Encoding.UTF8.GetBytes(frame.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
        }
        catch (Exception) { }
    }

    private async Task ExpireWhenDueAsync(ImSession session)
    {
        var due = TimeSpan.FromTicks(Math.Max(0, session.TokenExpiresTicks - DateTime.UtcNow.Ticks));
        if (due > TimeSpan.FromDays(40)) return; // beyond what a timer holds; a new login checks again
        try { await Task.Delay(due, session.Ended); }
        catch (OperationCanceledException) { return; }
        lock (Gate) EndSession(session.UserId, "token_expired");
    }

    /// <summary>Ends the user's live session with a last frame. Caller holds the gate.</summary>
    private void EndSession(string userId, string? lastFrame)
    {
        if (!_online.Remove(userId, out var s)) return;
        s.End(lastFrame);
        Users.StatusChanged(userId);
    }

    private void StopSessions()
    {
        lock (Gate)
        {
            foreach (var s in _online.Values) s.End(null);
            _online.Clear();
        }
        _stopping.Cancel();
    }

    // ---- requests ----

    private static JsonObject? ParseFrame(string text)
    {
        try { return JsonNode.Parse(text, ImArgs.NodeOptions, ImArgs.DocumentOptions) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>Answers one request frame; null for frames that need no answer.</summary>
    private (JsonObject? Reply, bool Logout) Handle(ImSession session, string text)
    {
        var frame = ParseFrame(text);
        if (frame == null)
        {
            // A request that cannot be read still gets its answer when its seq can be found.
            var unread = ImSession.PeekSeq(text);
            return (unread == null ? null : Failure(unread, ImErrors.ArgsError,
                $"the frame is not valid JSON or is nested deeper than {ImArgs.MaxDepth} levels"), false);
        }
        if (frame["type"]?.ToString() != "req") return (null, false);
        var seq = frame["seq"]?.DeepClone();
        var op = frame["op"]?.GetValueKind() == JsonValueKind.String ? frame["op"]!.GetValue<string>() : "";
        if (op == "logout") return (Answer(seq, null), true);
        if (!_ops.TryGetValue(op, out var handler)) return (Failure(seq, ImErrors.NotSupported, "not supported"), false);
        var args = new ImArgs(frame["args"] as JsonObject);
        try
        {
            lock (Gate)
            {
                if (session.IsEnding) return (null, false);
                // Each request is one transaction: a refusal half-way leaves nothing behind.
                _deferred = new();
                try
                {
                    var answer = Store.InTransaction(() => Answer(seq, handler(session, args)));
                    foreach (var (target, id, data, inbox) in _deferred) target.Event(id, data, inbox - 1, inbox);
                    return (answer, false);
                }
                finally { _deferred = null; }
            }
        }
        catch (ImException e) { return (Failure(seq, e.Code, e.Message), false); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"im: {op} failed: {e.GetType().Name}: {e.Message}");
            return (Failure(seq, ImErrors.InternalError, "internal error"), false);
        }
    }

    private static JsonObject Answer(JsonNode? seq, JsonNode? data)
        => new() { ["type"] = "resp", ["seq"] = seq, ["ok"] = true, ["data"] = data };

    private static JsonObject Failure(JsonNode? seq, int code, string msg)
        => new() { ["type"] = "resp", ["seq"] = seq, ["ok"] = false, ["code"] = code, ["msg"] = msg };

    // ---- development token endpoints ----

    private async Task UserTokenAsync(HttpContext ctx)
    {
        var body = await ReadBodyAsync(ctx);
        var userId = body?["userID"]?.ToString();
        var secret = body?["secret"]?.ToString();
        if (!Tokens.SecretMatches(secret)) { await ReplyAsync(ctx, 403, ImErrors.NoPermission, "secret mismatch", null); return; }
        if (string.IsNullOrEmpty(userId)) { await ReplyAsync(ctx, 400, ImErrors.ArgsError, "userID is required", null); return; }
        if (MintToken(userId) is not { } minted) { await ReplyAsync(ctx, 404, ImErrors.RecordNotFound, "user not found", null); return; }
        await ReplyAsync(ctx, 200, 0, "", new JsonObject { ["token"] = minted.Token, ["expireTimeSeconds"] = minted.ExpireTimeSeconds });
    }

    /// <summary>A new token for a known user, valid for the configured lifetime; null for an unknown user.</summary>
    internal (string Token, long ExpireTimeSeconds)? MintToken(string userId)
    {
        lock (Gate)
        {
            if (!Users.Exists(userId)) return null;
            var now = DateTime.UtcNow;
            return (Tokens.Mint(userId, now, now + _options.ImTokenLifetime), (long)_options.ImTokenLifetime.TotalSeconds);
        }
    }

    private async Task ExpireTokenAsync(HttpContext ctx)
    {
        var body = await ReadBodyAsync(ctx);
        var userId = body?["userID"]?.ToString();
        if (!Tokens.SecretMatches(body?["secret"]?.ToString())) { await ReplyAsync(ctx, 403, ImErrors.NoPermission, "secret mismatch", null); return; }
        if (string.IsNullOrEmpty(userId)) { await ReplyAsync(ctx, 400, ImErrors.ArgsError, "userID is required", null); return; }
        bool known;
        lock (Gate)
        {
            known = Users.Exists(userId);
            if (known)
            {
                Users.ExpireTokens(userId, DateTime.UtcNow.Ticks);
                EndSession(userId, "token_expired");
            }
        }
        if (!known) { await ReplyAsync(ctx, 404, ImErrors.RecordNotFound, "user not found", null); return; }
        await ReplyAsync(ctx, 200, 0, "", null);
    }

    private static async Task<JsonObject?> ReadBodyAsync(HttpContext ctx)
    {
        try { return await JsonNode.ParseAsync(ctx.Request.Body) as JsonObject; }
        catch (JsonException) { return null; }
    }

    private static Task ReplyAsync(HttpContext ctx, int status, int code, string msg, JsonNode? data)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync(new JsonObject { ["errCode"] = code, ["errMsg"] = msg, ["data"] = data }.ToJsonString());
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed) return;
            _disposed = true;
            Store.Dispose();
        }
    }
}
