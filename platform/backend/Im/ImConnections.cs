using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Ostrel.Backend.Im.ImReplies;

namespace Ostrel.Backend.Im;

/// <summary>
/// The IM service's sockets: accepts them, logs them in, keeps the table of who is online, reads each
/// session's frames and hands its requests to the operation table, and ends sessions.
/// </summary>
internal sealed class ImConnections : IDisposable
{
    public const int MaxPendingLogins = 64;
    /// <summary>How long a new connection may take to send its login.</summary>
    private static readonly TimeSpan LoginTimeout = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Pings go out this often and a pong must come back within <see cref="PongTimeout"/>, so a link that
    /// went silent (no FIN, no RST) is found and its session ended within about 12 s.
    /// </summary>
    internal static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(4);
    internal static readonly TimeSpan PongTimeout = TimeSpan.FromSeconds(8);
    public const string RefusalCodeHeader = "X-Im-Code";
    public const string UserHeader = "X-Im-User";
    public const string PlatformHeader = "X-Im-Platform";

    private readonly ImService _im;
    // Written under the gate; read also by requests that run outside it.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, ImSession> _online = new();
    private int _pendingLogins;
    private readonly CancellationTokenSource _stopping = new();

    public ImConnections(ImService im) => _im = im;

    public void Map(WebApplication app)
    {
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = PingInterval, KeepAliveTimeout = PongTimeout });
        app.Map("/im/ws", AcceptAsync);
    }

    public bool IsOnline(string userId) => _online.ContainsKey(userId);
    public ImSession? SessionOf(string userId) => _online.GetValueOrDefault(userId);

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
        lock (_im.Gate) refusal = CheckToken(userId, token);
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
        lock (_im.Gate) (session, failure) = Open(ws, userId, token, platform);
        if (session == null) await SendAndCloseAsync(ws, failure!);
        else await RunAsync(session);
    }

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
        lock (_im.Gate) return Open(ws, args.Str("userID") ?? "", args.Str("token"), platform);
    }

    /// <summary>Starts the session of a checked login, or the refusal. Caller holds the gate.</summary>
    private (ImSession? Session, JsonObject? Failure) Open(WebSocket ws, string userId, string? token, int platform)
    {
        if (CheckToken(userId, token) is { } refusal) return (null, refusal);
        var session = new ImSession(ws, userId, platform, _im.Tokens.Read(token)!.Value.ExpiresTicks, _im.Log, _stopping.Token);
        if (_online.TryRemove(userId, out var kicked)) kicked.End("kicked");
        _online[userId] = session;
        session.Send(new JsonObject { ["type"] = "login", ["ok"] = true });
        _im.Delivery.Flush();
        _im.Messages.SyncOffline(session);
        _im.Users.StatusChanged(userId);
        return (session, null);
    }

    /// <summary>Writes of one session queued at most before its reader waits for them.</summary>
    private const int MaxQueuedWrites = 64;

    /// <summary>
    /// Reads the session's frames and handles them. Writes are queued and the next frame is read while they
    /// wait for their commit, so the frames a client sent together share one; they run when nothing more has
    /// come in (or too many wait). Anything else that answers first waits for the writes before it, so every
    /// request gets one answer, in the order the requests came.
    /// </summary>
    private async Task RunAsync(ImSession session)
    {
        var writer = session.WriteLoopAsync((from, to) => _im.Delivery.Note(session.UserId, from, to));
        _ = ExpireWhenDueAsync(session);
        ImWriteBatcher.IPending? last = null;
        int queued = 0;
        void RunQueued()
        {
            if (last != null) _im.Writes.RunUntilDone(last);
            last = null;
            queued = 0;
        }
        try
        {
            while (true)
            {
                var receiving = session.ReceiveAsync();
                if (!receiving.IsCompleted) RunQueued();
                if (await receiving is not { } incoming) break;
                if (incoming.TooBig)
                {
                    RunQueued();
                    session.Send(Failure(ImSession.PeekSeq(incoming.Text), ImErrors.TooBig,
                        $"the frame is {incoming.Size} bytes, over the {ImSession.MaxFrameBytes} byte frame limit"));
                }
                else if (Handle(session, incoming.Text, RunQueued) is { } write)
                {
                    last = write;
                    if (++queued >= MaxQueuedWrites) RunQueued();
                }
                if (session.IsEnding) break;
            }
            // What the client sent before it went away still lands.
            RunQueued();
        }
        finally
        {
            lock (_im.Gate)
            {
                if (_online.TryGetValue(session.UserId, out var current) && current == session)
                {
                    _online.TryRemove(session.UserId, out _);
                    if (!_im.IsDisposed) _im.Users.StatusChanged(session.UserId);
                }
                session.End(null);
            }
            await writer;
            session.Abort();
        }
    }

    /// <summary>
    /// Handles one frame: a write is queued and returned; anything else that answers first runs
    /// <paramref name="runQueued"/> so its answer comes after those of the writes before it.
    /// </summary>
    private ImWriteBatcher.IPending? Handle(ImSession session, string text, Action runQueued)
    {
        var frame = ImFrame.Parse(text, out var why);
        if (frame == null)
        {
            // A request that cannot be read still gets its answer when its seq can be found.
            if (ImSession.PeekSeq(text) is { } unread)
            {
                runQueued();
                session.Send(Failure(unread, ImErrors.ArgsError, why));
            }
            return null;
        }
        if (frame["type"]?.ToString() == "ack")
        {
            if (frame["ack"] is JsonValue last && last.TryGetValue<long>(out var row)) session.Acknowledged(row);
            return null;
        }
        if (frame["type"]?.ToString() != "req") return null;
        var seq = frame["seq"]?.DeepClone();
        var op = frame["op"]?.GetValueKind() == JsonValueKind.String ? frame["op"]!.GetValue<string>() : "";
        if (!_im.Ops.TryGet(op, out var entry) || op == "logout")
        {
            runQueued();
            if (op != "logout") session.Send(Failure(seq, ImErrors.NotSupported, "not supported"));
            else lock (_im.Gate) { session.Send(Answer(seq, null)); EndSession(session.UserId, null, only: session); }
            return null;
        }
        var args = new ImArgs(frame["args"] as JsonObject) { RequestSeq = seq };
        if (!entry.ReadOnly) return _im.Writes.Enqueue(session, op, entry.Handler, args, seq);
        runQueued();
        if (session.IsEnding) return null;
        JsonObject? reply;
        try
        {
            reply = _im.Store.InSnapshot(() =>
            {
                _im.BeforeOp?.Invoke(op);
                var data = entry.Handler(session, args);
                return ReferenceEquals(data, ImService.AnsweredByOp) ? null : Answer(seq, data);
            });
        }
        catch (ImException e) { reply = Failure(seq, e.Code, e.Message); }
        catch (Exception e)
        {
            ImLog.RequestFailed(_im.Log, op, e);
            reply = Failure(seq, ImErrors.InternalError, "internal error");
        }
        if (reply != null) session.Send(reply);
        return null;
    }

    /// <summary>Null when the token is good for this user; otherwise the login refusal.</summary>
    private JsonObject? CheckToken(string userId, string? token)
    {
        var claims = _im.Tokens.Read(token);
        if (claims == null || claims.Value.UserId != userId) return LoginFailed(ImErrors.TokenInvalid, "token invalid");
        if (!_im.Users.Exists(userId)) return LoginFailed(ImErrors.TokenInvalid, "token invalid");
        if (claims.Value.ExpiresTicks <= DateTime.UtcNow.Ticks) return LoginFailed(ImErrors.TokenExpired, "token expired");
        if (claims.Value.IssuedTicks <= _im.Users.TokenNotBefore(userId)) return LoginFailed(ImErrors.TokenExpired, "token expired");
        return null;
    }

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
        lock (_im.Gate) EndSession(session.UserId, "token_expired", only: session);
    }

    /// <summary>Ends the user's live session (when given, only if it is <paramref name="only"/>) with a last frame. Caller holds the gate.</summary>
    public void EndSession(string userId, string? lastFrame, ImSession? only = null)
    {
        if (!_online.TryGetValue(userId, out var s) || (only != null && s != only)) return;
        _online.TryRemove(userId, out _);
        s.End(lastFrame);
        _im.Users.StatusChanged(userId);
    }

    public void StopSessions()
    {
        lock (_im.Gate)
        {
            foreach (var s in _online.Values) s.End(null);
            _online.Clear();
        }
        _stopping.Cancel();
    }

    public void Dispose() => _stopping.Dispose();
}
