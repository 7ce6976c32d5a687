using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ostrel.Backend.Im;

/// <summary>
/// One logged-in client on its WebSocket. Frames go out through a single writer in the order
/// they were queued, so a client sees events and answers in the order the service made them.
/// </summary>
internal sealed class ImSession
{
    /// <summary>The one frame-size limit of the protocol, both directions.</summary>
    public const int MaxFrameBytes = 4 * 1024 * 1024;
    /// <summary>What may wait for a client that does not read; past it the session is dropped and catches up at its next login.</summary>
    public const long MaxQueuedBytes = 8L * MaxFrameBytes;
    /// <summary>How long a started frame may take to arrive in full (shortened by tests).</summary>
    internal static TimeSpan FrameTimeout = TimeSpan.FromSeconds(30);
    /// <summary>How much of an oversized frame is kept to find the request it belongs to.</summary>
    private const int OversizePrefixBytes = 64 * 1024;

    private readonly WebSocket _ws;
    private readonly Microsoft.Extensions.Logging.ILogger _log;
    // Frames waiting to go out. Whoever queues one writes it at once when no write is under way and the socket
    // takes it without waiting; otherwise the write goes on asynchronously and takes what was queued meanwhile.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Outgoing> _out = new();
    // 1 while one thread writes to the socket; only that one dequeues.
    private int _writing;
    private bool _writerStarted;
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _readCts;
    private long _queuedBytes;
    private bool _ending;

    public string UserId { get; }
    public int PlatformId { get; }
    public long TokenExpiresTicks { get; }
    /// <summary>Cancelled when the session ends for any reason.</summary>
    public CancellationToken Ended => _readCts.Token;

    /// <summary>The login sync is still handing out what arrived while the user was away; new messages wait for it.</summary>
    public bool Syncing { get; set; }
    /// <summary>The last pending-delivery row the login sync has handed out.</summary>
    public long SyncCursor { get; set; }
    /// <summary>Conversations the login sync touched, announced when it ends.</summary>
    public HashSet<string> SyncedConversations { get; } = new();

    /// <summary>A queued frame; the pending-delivery rows (From, To] are done once the client acknowledges it.</summary>
    private readonly record struct Outgoing(byte[] Bytes, long From, long To, Action? AfterSent, bool CloseAfter);

    // Pending-delivery rows sent and not yet acknowledged, in the order they went out. A row counts as
    // delivered only when the client says it handed the frame on: bytes in a socket may never arrive.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(long From, long To)> _unacked = new();
    private Action<long, long>? _delivered;

    // Frames are written straight to UTF-8, the form they go out in, not to a text first.
    [ThreadStatic] private static System.Buffers.ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    private static byte[] Utf8(JsonNode frame)
    {
        var buffer = t_buffer ??= new System.Buffers.ArrayBufferWriter<byte>(16 * 1024);
        var writer = t_writer ??= new Utf8JsonWriter(buffer);
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        frame.WriteTo(writer);
        writer.Flush();
        var bytes = buffer.WrittenSpan.ToArray();
        // A big answer's buffer is not kept for ever.
        if (buffer.Capacity > 1024 * 1024) { t_buffer = null; t_writer = null; }
        return bytes;
    }

    public ImSession(WebSocket ws, string userId, int platformId, long tokenExpiresTicks, Microsoft.Extensions.Logging.ILogger log, CancellationToken stopping)
    {
        _ws = ws;
        _log = log;
        UserId = userId;
        PlatformId = platformId;
        TokenExpiresTicks = tokenExpiresTicks;
        _readCts = CancellationTokenSource.CreateLinkedTokenSource(stopping);
    }

    /// <summary>Queues a frame; ignored once the session is ending. Caller holds the gate.</summary>
    public bool Send(JsonNode frame, long inboxFrom = 0, long inboxTo = 0, Action? afterSent = null)
    {
        if (_ending) return false;
        // A frame that carries pending-delivery rows asks for an acknowledgement naming its last row.
        if (inboxTo > 0) frame["ack"] = inboxTo;
        var bytes = Utf8(frame);
        if (bytes.Length > MaxFrameBytes)
        {
            // Nothing the client cannot read goes out: an answer becomes its failure, an event is dropped.
            if (frame["type"]?.ToString() != "resp")
            {
                ImLog.EventTooBig(_log, bytes.Length, UserId);
                return false;
            }
            bytes = Utf8(new JsonObject
            {
                ["type"] = "resp", ["seq"] = frame["seq"]?.DeepClone(), ["ok"] = false, ["code"] = ImErrors.TooBig,
                ["msg"] = $"the answer would be {bytes.Length} bytes, over the {MaxFrameBytes} byte frame limit; ask for less",
            });
        }
        if (Interlocked.Add(ref _queuedBytes, bytes.Length) > MaxQueuedBytes)
        {
            ImLog.SessionNotReading(_log, UserId, MaxQueuedBytes);
            _ending = true;
            // Not on this thread: the caller holds the gate, and the session's own end takes it.
            ThreadPool.QueueUserWorkItem(_ => _readCts.Cancel());
            return false;
        }
        Queue(new Outgoing(bytes, inboxFrom, inboxTo, afterSent, false));
        return true;
    }

    public bool Event(int id, JsonNode? data, long inboxFrom = 0, long inboxTo = 0, Action? afterSent = null)
        => Send(new JsonObject { ["type"] = "event", ["id"] = id, ["data"] = data }, inboxFrom, inboxTo, afterSent);

    /// <summary>Sends a last frame (kicked, token_expired) and closes. Caller holds the gate.</summary>
    public void End(string? lastFrameType)
    {
        if (_ending) return;
        _ending = true;
        var bytes = lastFrameType == null ? [] : Utf8(new JsonObject { ["type"] = lastFrameType });
        Queue(new Outgoing(bytes, 0, 0, null, true));
    }

    public bool IsEnding => _ending;

    /// <summary>
    /// Writes queued frames until the session ends. Calls <paramref name="delivered"/> for the inbox rows
    /// of each frame the client acknowledges (<see cref="Acknowledged"/>).
    /// </summary>
    public async Task WriteLoopAsync(Action<long, long> delivered)
    {
        _delivered = delivered;
        // A cancelled session (stopped, dropped, aborted) writes no more; whatever was not sent stays pending.
        using var ended = _readCts.Token.Register(() => _writerDone.TrySetResult());
        Volatile.Write(ref _writerStarted, true);
        Pump();
        await _writerDone.Task;
        _ending = true;
    }

    private void Queue(Outgoing item)
    {
        _out.Enqueue(item);
        Pump();
    }

    /// <summary>Writes what is queued, on this thread while the socket takes each frame at once.</summary>
    private void Pump()
    {
        if (!Volatile.Read(ref _writerStarted)) return;
        while (!_out.IsEmpty && Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
        {
            while (_out.TryDequeue(out var item))
            {
                // A frame with work after it, and the last one, go on the thread pool: the caller may hold the gate.
                if (item.AfterSent != null || item.CloseAfter)
                {
                    ThreadPool.UnsafeQueueUserWorkItem(_ => _ = WriteOnAsync(item, null), null);
                    return;
                }
                ValueTask sending;
                try
                {
                    Noted(item);
                    sending = _ws.SendAsync(new ReadOnlyMemory<byte>(item.Bytes), WebSocketMessageType.Text, true, _readCts.Token);
                }
                catch (Exception) { _writerDone.TrySetResult(); return; }
                if (!sending.IsCompletedSuccessfully)
                {
                    _ = WriteOnAsync(item, sending.AsTask());
                    return;
                }
                Interlocked.Add(ref _queuedBytes, -item.Bytes.Length);
            }
            Volatile.Write(ref _writing, 0);
        }
    }

    // Noted before the frame leaves, so a quick acknowledgement finds it.
    private void Noted(Outgoing item)
    {
        if (item.To > 0) _unacked.Enqueue((item.From, item.To));
    }

    /// <summary>Goes on writing asynchronously from <paramref name="item"/> (already being sent when <paramref name="sending"/> is given).</summary>
    private async Task WriteOnAsync(Outgoing item, Task? sending)
    {
        try
        {
            while (true)
            {
                if (sending != null) await sending;
                else
                {
                    Noted(item);
                    if (item.Bytes.Length > 0) await _ws.SendAsync(item.Bytes, WebSocketMessageType.Text, true, _readCts.Token);
                }
                Interlocked.Add(ref _queuedBytes, -item.Bytes.Length);
                item.AfterSent?.Invoke();
                if (item.CloseAfter)
                {
                    await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _readCts.Token);
                    // The reader is waiting for the peer's close; do not wait for ever.
                    _readCts.CancelAfter(TimeSpan.FromSeconds(5));
                    _writerDone.TrySetResult();
                    return;
                }
                sending = null;
                if (!_out.TryDequeue(out item)) break;
            }
        }
        catch (Exception)
        {
            // A dead or cancelled socket ends the session; whatever was not sent stays pending.
            _writerDone.TrySetResult();
            return;
        }
        Volatile.Write(ref _writing, 0);
        Pump();
    }

    /// <summary>
    /// The client handed on every frame up to the one whose last pending-delivery row is <paramref name="lastRow"/>
    /// (frames are handed on in order). Called by the session's reader only.
    /// </summary>
    public void Acknowledged(long lastRow)
    {
        while (_unacked.TryPeek(out var r) && r.To <= lastRow && _unacked.TryDequeue(out r)) _delivered?.Invoke(r.From, r.To);
    }

    /// <summary>Reads the next text frame; null when the peer closed or the session ended.</summary>
    public Task<Incoming?> ReceiveAsync() => ReceiveTextAsync(_ws, _readCts.Token);

    public void Abort() => _readCts.Cancel();

    /// <summary>
    /// One frame as read: its text, or for a frame over the limit only its start and its size
    /// (the rest is read and dropped, so the session stays usable).
    /// </summary>
    public readonly record struct Incoming(string Text, long Size)
    {
        public bool TooBig => Size > MaxFrameBytes;
    }

    public static async Task<Incoming?> ReceiveTextAsync(WebSocket ws, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        using var ms = new MemoryStream();
        long size = 0;
        CancellationTokenSource? frameCts = null;
        try
        {
            while (true)
            {
                WebSocketReceiveResult r;
                try { r = await ws.ReceiveAsync(buffer, frameCts?.Token ?? ct); }
                catch (Exception) when (ct.IsCancellationRequested || frameCts?.IsCancellationRequested == true || ws.State != WebSocketState.Open) { return null; }
                catch (WebSocketException) { return null; }
                if (r.MessageType == WebSocketMessageType.Close) return null;
                size += r.Count;
                var keep = size <= MaxFrameBytes ? r.Count : (int)Math.Clamp(OversizePrefixBytes - ms.Length, 0, r.Count);
                ms.Write(buffer, 0, keep);
                if (size > MaxFrameBytes && ms.Length > OversizePrefixBytes) ms.SetLength(OversizePrefixBytes);
                if (!r.EndOfMessage)
                {
                    // A frame that has begun must arrive in full in good time: a half-sent one holds nothing open for ever.
                    if (frameCts == null)
                    {
                        frameCts = CancellationTokenSource.CreateLinkedTokenSource(ct);
                        frameCts.CancelAfter(FrameTimeout);
                    }
                    continue;
                }
                if (r.MessageType != WebSocketMessageType.Text)
                {
                    ms.SetLength(0);
                    size = 0;
                    frameCts?.Dispose();
                    frameCts = null;
                    continue;
                }
                return new Incoming(Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length), size);
            }
        }
        finally { frameCts?.Dispose(); }
    }

    /// <summary>
    /// The "seq" of a request frame that cannot be parsed as a whole (too deep, cut short, broken),
    /// read token by token without building anything, so any nesting is safe.
    /// </summary>
    public static JsonNode? PeekSeq(string text)
    {
        // Leniently: a frame refused for a byte-order mark, a comment or a trailing comma still gets its answer.
        var bytes = Encoding.UTF8.GetBytes(text.TrimStart('\uFEFF'));
        var reader = new Utf8JsonReader(bytes, isFinalBlock: false, new JsonReaderState(new JsonReaderOptions
        {
            MaxDepth = int.MaxValue, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        }));
        try
        {
            while (reader.Read())
            {
                if (reader.CurrentDepth != 1 || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("seq")) continue;
                if (!reader.Read()) return null;
                return reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var seq) ? JsonValue.Create(seq) : null;
            }
        }
        catch (JsonException) { }
        return null;
    }
}
