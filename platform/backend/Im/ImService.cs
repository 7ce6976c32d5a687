using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Ostrel.Backend.Im;

/// <summary>
/// The IM service: one WebSocket per logged-in client at "/im/ws" carrying JSON frames, the
/// development token endpoints under "/auth", and all IM data in "im/im.db" under the data folder.
/// Every write and every event it causes is handled under one gate, so the store and the queued
/// frames always agree on order (one sequence per conversation, events in commit order). Requests
/// that only read run outside the gate, each on a snapshot of its own, so one user's slow reads
/// hold up nobody else; a user's own requests are still handled one after another.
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
    /// <summary>
    /// Pings go out this often and a pong must come back within <see cref="PongTimeout"/>, so a link that
    /// went silent (no FIN, no RST) is found and its session ended within about 12 s.
    /// </summary>
    internal static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(4);
    internal static readonly TimeSpan PongTimeout = TimeSpan.FromSeconds(8);
    /// <summary>Response header with the login refusal code of an upgrade that carried a bad token.</summary>
    public const string RefusalCodeHeader = "X-Im-Code";

    private readonly BackendOptions _options;
    // Written under the gate; read also by requests that run outside it.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, ImSession> _online = new();
    private int _pendingLogins;
    private readonly Dictionary<string, Func<ImSession, ImArgs, JsonNode?>> _ops = new();
    private readonly CancellationTokenSource _stopping = new();
    private bool _disposed;
    internal bool IsDisposed => _disposed;

    public static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The clock messages and applications are stamped with; tests hold it still.</summary>
    internal Func<long> Clock { get; set; } = () => NowMs;

    /// <summary>Adds the IM service to the backend's HTTP port.</summary>
    public static ImService Attach(WebApplication app, BackendOptions options)
    {
        var im = new ImService(options);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = PingInterval, KeepAliveTimeout = PongTimeout });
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
        _deliveredTimer = new Timer(_ => { try { FlushDelivered(); } catch (Exception) { } }, null, 250, 250);
        // Session notices from the client: delivery is the same in the background and after a
        // network change (the client reconnects and its login sync catches up), so both are acknowledged.
        Op("set_app_background_status", Acknowledge);
        Op("network_status_changed", Acknowledge);
    }

    private static JsonNode? Acknowledge(ImSession s, ImArgs a) => null;

    internal void Op(string name, Func<ImSession, ImArgs, JsonNode?> handler) => _ops[name] = handler;
    internal IReadOnlyCollection<string> OpNames => _ops.Keys;

    /// <summary>Ops that write nothing and announce nothing: they run on a read snapshot, outside the gate.</summary>
    private static readonly HashSet<string> ReadOnlyOps =
    [
        "find_message_list", "get_advanced_history_message_list", "get_advanced_history_message_list_reverse", "search_local_messages",
        "get_all_conversation_list", "get_conversation_list_split", "get_multiple_conversation", "get_conversation_recv_message_opt",
        "get_total_unread_msg_count", "get_at_all_tag", "get_conversation_id_by_session_type",
        "get_users_info", "get_users_info_with_cache", "get_users_info_from_srv", "get_self_user_info", "get_subscribe_users_status", "get_user_status",
        "get_specified_friends_info", "get_friend_list", "get_friend_list_page", "search_friends", "check_friend",
        "get_friend_application_list_as_recipient", "get_friend_application_list_as_applicant", "get_black_list",
        "get_joined_group_list", "get_specified_groups_info", "search_groups", "get_group_member_list", "get_group_member_owner_and_admin",
        "get_group_member_list_by_join_time_filter", "get_specified_group_members_info", "get_group_application_list_as_recipient",
        "get_group_application_list_as_applicant", "search_group_members",
    ];

    /// <summary>What a read-only op returns when it sends its answer itself (a list in parts).</summary>
    internal static readonly JsonNode AnsweredByOp = JsonValue.Create("answered by the op");

    /// <summary>Test hook: runs on the request's thread just before its op, where the op holds what it holds.</summary>
    internal Action<string>? BeforeOp;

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
    internal static void PushTo(ImSession s, int eventId, JsonNode? data, long inboxId = 0)
    {
        if (_deferred != null) _deferred.Add((s, eventId, data, inboxId));
        else s.Event(eventId, data, inboxId - 1, inboxId);
    }

    // Per thread: a request outside the gate defers nothing, one under it defers until its commit.
    [ThreadStatic] private static List<(ImSession Session, int Id, JsonNode? Data, long Inbox)>? _deferred;

    private async Task AcceptAsync(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        // A client that brings its token in the upgrade request is checked before any WebSocket exists:
        // no socket of it ever waits for a login, so sockets that never log in cannot keep it out.
        if (ctx.Request.Headers.Authorization.ToString() is { } auth && auth.StartsWith("Bearer ", StringComparison.Ordinal))
        {
            await AcceptAuthenticatedAsync(ctx, auth["Bearer ".Length..].Trim());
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

    private async Task AcceptAuthenticatedAsync(HttpContext ctx, string token)
    {
        var userId = Uri.UnescapeDataString(ctx.Request.Headers[UserHeader].ToString());
        if (!int.TryParse(ctx.Request.Headers[PlatformHeader].ToString(), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var platform)) platform = 0;
        JsonObject? refusal;
        lock (Gate) refusal = CheckToken(userId, token);
        if (refusal != null)
        {
            ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            ctx.Response.Headers[RefusalCodeHeader] = refusal["code"]!.ToJsonString();
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(refusal.ToJsonString());
            return;
        }
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        ImSession? session;
        JsonObject? failure;
        // Checked again: the token may have been expired while the upgrade was under way.
        lock (Gate) (session, failure) = Open(ws, userId, token, platform);
        if (session == null) await SendAndCloseAsync(ws, failure!);
        else await RunAsync(session);
    }

    /// <summary>Request headers of an upgrade that logs in: the user (percent-encoded UTF-8) and the platform; the token is the bearer.</summary>
    public const string UserHeader = "X-Im-User";
    public const string PlatformHeader = "X-Im-Platform";

    /// <summary>Reads and checks the first frame: the new session, or the refusal to send (none when the peer went away).</summary>
    private async Task<(ImSession? Session, JsonObject? Failure)> LoginAsync(WebSocket ws)
    {
        using var loginCts = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        loginCts.CancelAfter(LoginTimeout);
        if (await ImSession.ReceiveTextAsync(ws, loginCts.Token) is not { } first) return (null, null);
        if (first.TooBig) return (null, LoginFailed(ImErrors.TooBig, "login frame too big"));

        var frame = ImFrame.Parse(first.Text, out _);
        var type = frame?["type"]?.GetValueKind() == JsonValueKind.String ? frame["type"]!.GetValue<string>() : null;
        if (type != "login")
        {
            // Nothing is answered before a valid login.
            return (null, type == "req"
                ? Failure(frame!["seq"]?.DeepClone(), ImErrors.NotLoggedIn, "not logged in")
                : LoginFailed(ImErrors.NotLoggedIn, "login expected"));
        }

        var args = new ImArgs(frame);
        int platform;
        try { platform = args.Int("platformID"); }
        catch (ImException) { platform = 0; }
        lock (Gate) return Open(ws, args.Str("userID") ?? "", args.Str("token"), platform);
    }

    /// <summary>Starts the session of a checked login, or the refusal. Caller holds the gate.</summary>
    private (ImSession? Session, JsonObject? Failure) Open(WebSocket ws, string userId, string? token, int platform)
    {
        if (CheckToken(userId, token) is { } refusal) return (null, refusal);
        var session = new ImSession(ws, userId, platform, Tokens.Read(token)!.Value.ExpiresTicks, _stopping.Token);
        if (_online.TryRemove(userId, out var kicked)) kicked.End("kicked");
        _online[userId] = session;
        session.Send(new JsonObject { ["type"] = "login", ["ok"] = true });
        FlushDelivered();
        Messages.SyncOffline(session);
        Users.StatusChanged(userId);
        return (session, null);
    }

    private async Task RunAsync(ImSession session)
    {
        var writer = session.WriteLoopAsync((from, to) => NoteDelivered(session.UserId, from, to));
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
                if (logout) lock (Gate) { session.Send(reply); EndSession(session.UserId, null, only: session); }
                else session.Send(reply);
                if (session.IsEnding) break;
            }
        }
        finally
        {
            lock (Gate)
            {
                if (_online.TryGetValue(session.UserId, out var current) && current == session)
                {
                    _online.TryRemove(session.UserId, out _);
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
        // Only this session's token ran out: a newer session of the user has a token of its own.
        lock (Gate) EndSession(session.UserId, "token_expired", only: session);
    }

    /// <summary>Ends the user's live session (when given, only if it is <paramref name="only"/>) with a last frame. Caller holds the gate.</summary>
    private void EndSession(string userId, string? lastFrame, ImSession? only = null)
    {
        if (!_online.TryGetValue(userId, out var s) || (only != null && s != only)) return;
        _online.TryRemove(userId, out _);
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

    /// <summary>Answers one request frame; null for frames that need no answer.</summary>
    private (JsonObject? Reply, bool Logout) Handle(ImSession session, string text)
    {
        var frame = ImFrame.Parse(text, out var why);
        if (frame == null)
        {
            // A request that cannot be read still gets its answer when its seq can be found.
            var unread = ImSession.PeekSeq(text);
            return (unread == null ? null : Failure(unread, ImErrors.ArgsError, why), false);
        }
        if (frame["type"]?.ToString() == "ack")
        {
            if (frame["ack"] is JsonValue last && last.TryGetValue<long>(out var row)) session.Acknowledged(row);
            return (null, false);
        }
        if (frame["type"]?.ToString() != "req") return (null, false);
        var seq = frame["seq"]?.DeepClone();
        var op = frame["op"]?.GetValueKind() == JsonValueKind.String ? frame["op"]!.GetValue<string>() : "";
        if (op == "logout") return (Answer(seq, null), true);
        if (!_ops.TryGetValue(op, out var handler)) return (Failure(seq, ImErrors.NotSupported, "not supported"), false);
        var args = new ImArgs(frame["args"] as JsonObject) { RequestSeq = seq };
        try
        {
            if (ReadOnlyOps.Contains(op))
            {
                if (session.IsEnding) return (null, false);
                return (Store.InSnapshot(() =>
                {
                    BeforeOp?.Invoke(op);
                    var data = handler(session, args);
                    return ReferenceEquals(data, AnsweredByOp) ? null : Answer(seq, data);
                }), false);
            }
            var job = new WriteJob(session, op, handler, args, seq);
            _writes.Enqueue(job);
            lock (Gate)
            {
                // Whoever holds the gate runs every write queued so far, so a busy service commits
                // many requests at once and nobody waits for the gate only to find its own turn.
                while (!job.Done) RunWrites();
            }
            return (job.Answer, false);
        }
        catch (ImException e) { return (Failure(seq, e.Code, e.Message), false); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"im: {op} failed: {e.GetType().Name}: {e.Message}");
            return (Failure(seq, ImErrors.InternalError, "internal error"), false);
        }
    }

    // ---- delivery bookkeeping ----

    // Pending-delivery rows whose frames the client acknowledged, not yet deleted from the store. They are
    // deleted together a few times a second, and before a login reads the user's pending rows, instead of
    // in a transaction of their own per frame; at worst a crash makes a delivered message come again at the
    // next login (the core drops it), never go missing.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string User, long From, long To)> _delivered = new();
    private readonly Timer _deliveredTimer;

    private void NoteDelivered(string userId, long from, long to) => _delivered.Enqueue((userId, from, to));

    private List<(string User, long From, long To)> TakeDelivered()
    {
        var taken = new List<(string, long, long)>();
        while (_delivered.TryDequeue(out var d)) taken.Add(d);
        return taken;
    }

    /// <summary>Deletes the delivered rows in a transaction of its own. Takes the gate.</summary>
    private void FlushDelivered()
    {
        if (_delivered.IsEmpty) return;
        lock (Gate)
        {
            if (_disposed) return;
            var taken = TakeDelivered();
            try { Store.InTransaction(() => { foreach (var (user, from, to) in taken) Messages.Delivered(user, from, to); return 0; }); }
            catch (Exception) { foreach (var d in taken) _delivered.Enqueue(d); throw; }
        }
    }

    // ---- writes ----

    private sealed class WriteJob(ImSession session, string op, Func<ImSession, ImArgs, JsonNode?> handler, ImArgs args, JsonNode? seq)
    {
        public readonly ImSession Session = session;
        public readonly string Op = op;
        public readonly Func<ImSession, ImArgs, JsonNode?> Handler = handler;
        public readonly ImArgs Args = args;
        public readonly JsonNode? Seq = seq;
        public JsonObject? Answer;
        public List<(ImSession Session, int Id, JsonNode? Data, long Inbox)>? Events;
        public bool Done;
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<WriteJob> _writes = new();

    /// <summary>Ends the transaction of a lone refused request; its answer is already set.</summary>
    private sealed class RolledBack : Exception;
    private const int MaxWritesPerCommit = 64;

    /// <summary>
    /// Runs queued writes in one transaction, each in a savepoint of its own, so a refusal half-way
    /// leaves nothing of that request behind and touches no other; after the commit their events go
    /// out in order and their answers are ready. Caller holds the gate.
    /// </summary>
    private void RunWrites()
    {
        var batch = new List<WriteJob>();
        while (batch.Count < MaxWritesPerCommit && _writes.TryDequeue(out var j)) batch.Add(j);
        if (batch.Count == 0) return;
        // A request alone needs no savepoint: its refusal rolls the whole transaction back.
        bool alone = batch.Count == 1;
        try
        {
            Store.InTransaction(() =>
            {
                foreach (var j in batch)
                {
                    if (j.Session.IsEnding) continue;
                    _deferred = new();
                    try
                    {
                        JsonObject Run()
                        {
                            BeforeOp?.Invoke(j.Op);
                            return Answer(j.Seq, j.Handler(j.Session, j.Args));
                        }
                        j.Answer = alone ? Run() : Store.InSavepoint(Run);
                        j.Events = _deferred;
                    }
                    catch (ImException e)
                    {
                        j.Answer = Failure(j.Seq, e.Code, e.Message);
                        if (alone) throw new RolledBack();
                    }
                    catch (Exception e) when (e is not Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 13 or 10 })
                    {
                        // A broken request fails alone; a full disk or an I/O error fails the commit below.
                        Console.Error.WriteLine($"im: {j.Op} failed: {e.GetType().Name}: {e.Message}");
                        j.Answer = Failure(j.Seq, ImErrors.InternalError, "internal error");
                        if (alone) throw new RolledBack();
                    }
                    finally { _deferred = null; }
                }
                return 0;
            });
        }
        catch (RolledBack) { }
        catch (Exception e)
        {
            // Nothing of the batch landed: nothing of it is announced or acknowledged.
            Console.Error.WriteLine($"im: a commit of {batch.Count} requests failed: {e.GetType().Name}: {e.Message}");
            foreach (var j in batch)
            {
                j.Events = null;
                if (!j.Session.IsEnding) j.Answer = Failure(j.Seq, ImErrors.InternalError, "internal error");
            }
        }
        foreach (var j in batch)
        {
            if (j.Events != null)
                foreach (var (target, id, data, inbox) in j.Events) target.Event(id, data, inbox - 1, inbox);
            j.Done = true;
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
            _deliveredTimer.Dispose();
            try { FlushDelivered(); }
            catch (Microsoft.Data.Sqlite.SqliteException) { }
            _disposed = true;
            Store.Dispose();
        }
    }
}
