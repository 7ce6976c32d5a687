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

    private readonly BackendOptions _options;
    private readonly Dictionary<string, ImSession> _online = new();
    private readonly Dictionary<string, Func<ImSession, ImArgs, JsonNode?>> _ops = new();
    private readonly CancellationTokenSource _stopping = new();
    private bool _disposed;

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
        Tokens = new ImTokens(options.ImSecret);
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
        else s.Event(eventId, data, inboxId);
    }

    private List<(ImSession Session, int Id, JsonNode? Data, long Inbox)>? _deferred;

    private async Task AcceptAsync(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        using var loginCts = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        loginCts.CancelAfter(TimeSpan.FromSeconds(30));
        var first = await ImSession.ReceiveTextAsync(ws, loginCts.Token);
        if (first == null) return;

        var frame = ParseFrame(first);
        var type = frame?["type"]?.GetValueKind() == JsonValueKind.String ? frame["type"]!.GetValue<string>() : null;
        if (type != "login")
        {
            // Nothing is answered before a valid login.
            var refusal = type == "req"
                ? new JsonObject { ["type"] = "resp", ["seq"] = frame!["seq"]?.DeepClone(), ["ok"] = false, ["code"] = ImErrors.NotLoggedIn, ["msg"] = "not logged in" }
                : LoginFailed(ImErrors.NotLoggedIn, "login expected");
            await SendAndCloseAsync(ws, refusal);
            return;
        }

        var args = new ImArgs(frame);
        ImSession? session = null;
        ImSession? kicked = null;
        JsonObject? failure = null;
        lock (Gate)
        {
            var userId = args.Str("userID") ?? "";
            var check = CheckToken(userId, args.Str("token"));
            if (check != null) failure = check;
            else
            {
                int platform;
                try { platform = args.Int("platformID"); }
                catch (ImException) { platform = 0; }
                session = new ImSession(ws, userId, platform, Tokens.Read(args.Str("token"))!.Value.ExpiresTicks, _stopping.Token);
                if (_online.Remove(userId, out kicked)) kicked.End("kicked");
                _online[userId] = session;
                session.Send(new JsonObject { ["type"] = "login", ["ok"] = true });
                Messages.SyncOffline(session);
                Users.StatusChanged(userId);
            }
        }
        if (session == null)
        {
            await SendAndCloseAsync(ws, failure!);
            return;
        }

        var writer = session.WriteLoopAsync(inboxId => { lock (Gate) if (!_disposed) Messages.Delivered(session.UserId, inboxId); });
        _ = ExpireWhenDueAsync(session);
        try
        {
            while (await session.ReceiveAsync() is { } text)
            {
                var (reply, logout) = Handle(session, text);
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
        try { return JsonNode.Parse(text, ImArgs.NodeOptions) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>Answers one request frame; null for frames that need no answer.</summary>
    private (JsonObject? Reply, bool Logout) Handle(ImSession session, string text)
    {
        var frame = ParseFrame(text);
        if (frame == null || frame["type"]?.ToString() != "req") return (null, false);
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
                    foreach (var (target, id, data, inbox) in _deferred) target.Event(id, data, inbox);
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
        string token;
        lock (Gate)
        {
            if (!Users.Exists(userId)) token = "";
            else
            {
                var now = DateTime.UtcNow;
                token = Tokens.Mint(userId, now, now + _options.ImTokenLifetime);
            }
        }
        if (token == "") { await ReplyAsync(ctx, 404, ImErrors.RecordNotFound, "user not found", null); return; }
        await ReplyAsync(ctx, 200, 0, "", new JsonObject
        {
            ["token"] = token,
            ["expireTimeSeconds"] = (long)_options.ImTokenLifetime.TotalSeconds,
        });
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
