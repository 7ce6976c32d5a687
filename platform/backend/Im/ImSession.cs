using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Ostrel.Backend.Im;

/// <summary>
/// One logged-in client on its WebSocket. Frames go out through a single writer in the order
/// they were queued, so a client sees events and answers in the order the service made them.
/// </summary>
internal sealed class ImSession
{
    private readonly WebSocket _ws;
    private readonly Channel<Outgoing> _out = Channel.CreateUnbounded<Outgoing>(new() { SingleReader = true });
    private readonly CancellationTokenSource _readCts;
    private bool _ending;

    public string UserId { get; }
    public int PlatformId { get; }
    public long TokenExpiresTicks { get; }
    /// <summary>Cancelled when the session ends for any reason.</summary>
    public CancellationToken Ended => _readCts.Token;

    private readonly record struct Outgoing(string Text, long InboxId, bool CloseAfter);

    public ImSession(WebSocket ws, string userId, int platformId, long tokenExpiresTicks, CancellationToken stopping)
    {
        _ws = ws;
        UserId = userId;
        PlatformId = platformId;
        TokenExpiresTicks = tokenExpiresTicks;
        _readCts = CancellationTokenSource.CreateLinkedTokenSource(stopping);
    }

    /// <summary>Queues a frame; ignored once the session is ending. Caller holds the gate.</summary>
    public bool Send(JsonNode frame, long inboxId = 0)
    {
        if (_ending) return false;
        return _out.Writer.TryWrite(new Outgoing(frame.ToJsonString(), inboxId, false));
    }

    public void Event(int id, JsonNode? data, long inboxId = 0)
        => Send(new JsonObject { ["type"] = "event", ["id"] = id, ["data"] = data }, inboxId);

    /// <summary>Sends a last frame (kicked, token_expired) and closes. Caller holds the gate.</summary>
    public void End(string? lastFrameType)
    {
        if (_ending) return;
        _ending = true;
        var text = lastFrameType == null ? "" : new JsonObject { ["type"] = lastFrameType }.ToJsonString();
        _out.Writer.TryWrite(new Outgoing(text, 0, true));
        _out.Writer.TryComplete();
    }

    public bool IsEnding => _ending;

    /// <summary>Writes queued frames until the session ends. Calls <paramref name="delivered"/> for inbox rows that went out.</summary>
    public async Task WriteLoopAsync(Action<long> delivered)
    {
        try
        {
            await foreach (var item in _out.Reader.ReadAllAsync(_readCts.Token))
            {
                if (item.Text.Length > 0)
                    await _ws.SendAsync(Encoding.UTF8.GetBytes(item.Text), WebSocketMessageType.Text, true, _readCts.Token);
                if (item.InboxId > 0) delivered(item.InboxId);
                if (item.CloseAfter)
                {
                    await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _readCts.Token);
                    // The reader is waiting for the peer's close; do not wait for ever.
                    _readCts.CancelAfter(TimeSpan.FromSeconds(5));
                    return;
                }
            }
        }
        catch (Exception)
        {
            // A dead or cancelled socket ends the session; whatever was not sent stays pending.
        }
        finally
        {
            _ending = true;
        }
    }

    /// <summary>Reads text frames until the peer closes; null at the end.</summary>
    public Task<string?> ReceiveAsync() => ReceiveTextAsync(_ws, _readCts.Token);

    public void Abort() => _readCts.Cancel();

    public const int MaxFrameBytes = 4 * 1024 * 1024;

    public static async Task<string?> ReceiveTextAsync(WebSocket ws, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        using var ms = new MemoryStream();
        while (true)
        {
            WebSocketReceiveResult r;
            try { r = await ws.ReceiveAsync(buffer, ct); }
            catch (Exception) when (ct.IsCancellationRequested || ws.State != WebSocketState.Open) { return null; }
            catch (WebSocketException) { return null; }
            if (r.MessageType == WebSocketMessageType.Close) return null;
            ms.Write(buffer, 0, r.Count);
            if (ms.Length > MaxFrameBytes)
            {
                try { await ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "frame too big", ct); } catch (Exception) { }
                return null;
            }
            if (r.EndOfMessage)
            {
                if (r.MessageType != WebSocketMessageType.Text) { ms.SetLength(0); continue; }
                return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
            }
        }
    }
}
