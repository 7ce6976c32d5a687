using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using im_sdk.native;

namespace Backend.Tests;

/// <summary>A test client speaking the IM service's WebSocket protocol: answers by seq, events and control frames in order.</summary>
public sealed class ImClient : IAsyncDisposable
{
    // A guard against a hung test, not a timing assertion.
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(15);

    private readonly ClientWebSocket _ws = new();
    private readonly Channel<JsonObject> _frames = Channel.CreateUnbounded<JsonObject>();
    private readonly List<JsonObject> _held = new();
    // One send at a time on the socket: the reader acknowledges frames while a test sends.
    private readonly SemaphoreSlim _sending = new(1, 1);
    private Task? _reader;
    private long _seq;

    public List<JsonObject> Events { get; } = new();
    /// <summary>The largest frame the service has sent this client, in bytes.</summary>
    public long LargestFrame { get; private set; }

    /// <summary>Whether the client acknowledges the frames that ask for it, as the core does.</summary>
    public bool Acknowledges { get; set; } = true;

    public static async Task<ImClient> ConnectAsync(string wsAddr)
    {
        var c = new ImClient();
        await c._ws.ConnectAsync(new Uri(wsAddr + "/im/ws"), CancellationToken.None);
        c._reader = c.ReadLoopAsync();
        return c;
    }

    /// <summary>Connects with the login in the upgrade request, as the core does; throws when the service refuses it.</summary>
    public static async Task<ImClient> ConnectLoggedInAsync(string wsAddr, string userId, string token, int platformId = 3)
    {
        var c = new ImClient();
        c._ws.Options.SetRequestHeader("Authorization", "Bearer " + token);
        c._ws.Options.SetRequestHeader("X-Im-User", Uri.EscapeDataString(userId));
        c._ws.Options.SetRequestHeader("X-Im-Platform", platformId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        c._ws.Options.CollectHttpResponseDetails = true;
        try { await c._ws.ConnectAsync(new Uri(wsAddr + "/im/ws"), CancellationToken.None); }
        catch (WebSocketException) { c._ws.Dispose(); throw; }
        c._reader = c.ReadLoopAsync();
        return c;
    }

    public bool Closed => _frames.Reader.Completion.IsCompleted;

    public Task SendRawAsync(string text) => SendAsync(text, true);

    /// <summary>Sends the start of a frame and never its end.</summary>
    public Task SendPartAsync(string text) => SendAsync(text, false);

    private async Task SendAsync(string text, bool end)
    {
        await _sending.WaitAsync();
        try { await _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, end, CancellationToken.None); }
        finally { _sending.Release(); }
    }

    /// <summary>Sends a hand-made request frame and returns the answer carrying <paramref name="seq"/>.</summary>
    public async Task<JsonObject> RawCallAsync(long seq, string frame)
    {
        await SendRawAsync(frame);
        return await AnswerAsync(seq);
    }

    /// <summary>How many frames the last answer came in.</summary>
    public int LastAnswerFrames { get; private set; }

    /// <summary>The answer to <paramref name="seq"/>, its parts marked "more" joined into one list.</summary>
    private async Task<JsonObject> AnswerAsync(long seq)
    {
        var parts = new List<JsonNode?>();
        LastAnswerFrames = 0;
        while (true)
        {
            var f = await NextFrameAsync(f => f["type"]?.ToString() == "resp" && f["seq"]?.GetValue<long>() == seq);
            LastAnswerFrames++;
            if (f["more"]?.GetValue<bool>() == true)
            {
                parts.AddRange(f["data"]!.AsArray().Select(n => n?.DeepClone()));
                continue;
            }
            if (parts.Count > 0 && f["data"] is JsonArray last)
                f["data"] = new JsonArray([.. parts, .. last.Select(n => n?.DeepClone())]);
            return f;
        }
    }

    public async Task<JsonObject> LoginAsync(string userId, string token, int platformId = 3)
    {
        await SendRawAsync(new JsonObject { ["type"] = "login", ["userID"] = userId, ["token"] = token, ["platformID"] = platformId }.ToJsonString());
        return await NextFrameAsync(f => f["type"]?.ToString() == "login");
    }

    /// <summary>Sends a request and returns its answer.</summary>
    public async Task<JsonObject> CallAsync(string op, JsonObject? args = null)
    {
        var seq = ++_seq;
        await SendRawAsync(new JsonObject { ["type"] = "req", ["seq"] = seq, ["op"] = op, ["args"] = args ?? new JsonObject() }.ToJsonString());
        return await AnswerAsync(seq);
    }

    /// <summary>Calls and asserts success; returns the answer's data.</summary>
    public async Task<JsonNode?> OkAsync(string op, JsonObject? args = null)
    {
        var r = await CallAsync(op, args);
        Assert.True(r["ok"]!.GetValue<bool>(), $"{op}: {r.ToJsonString()}");
        return r["data"];
    }

    /// <summary>Calls and asserts failure; returns the error code.</summary>
    public async Task<int> FailAsync(string op, JsonObject? args = null)
    {
        var r = await CallAsync(op, args);
        Assert.False(r["ok"]!.GetValue<bool>(), $"{op} should fail: {r.ToJsonString()}");
        return r["code"]!.GetValue<int>();
    }

    /// <summary>The next event with this id (earlier events of other ids stay in <see cref="Events"/>).</summary>
    public async Task<JsonNode?> NextEventAsync(int id)
    {
        var f = await NextFrameAsync(f => f["type"]?.ToString() == "event" && f["id"]!.GetValue<int>() == id);
        return f["data"];
    }

    /// <summary>The next event of this kind; the service's events carry the ids of the core's messages.</summary>
    public Task<JsonNode?> NextEventAsync(MessageDef id) => NextEventAsync((int)id);

    /// <summary>The kind of an event frame; null for a frame without an event id.</summary>
    public static MessageDef? EventOf(JsonObject frame) => frame["id"]?.GetValue<int>() is int id ? (MessageDef)id : null;

    /// <summary>The next frame matching <paramref name="match"/>; others are kept for later lookups.</summary>
    public async Task<JsonObject> NextFrameAsync(Func<JsonObject, bool> match)
    {
        for (int i = 0; i < _held.Count; i++)
            if (match(_held[i])) { var f = _held[i]; _held.RemoveAt(i); return f; }
        using var cts = new CancellationTokenSource(Guard);
        while (true)
        {
            JsonObject f;
            try { f = await _frames.Reader.ReadAsync(cts.Token); }
            catch (ChannelClosedException) { throw new InvalidOperationException("connection closed while waiting"); }
            if (match(f)) return f;
            _held.Add(f);
        }
    }

    /// <summary>Forgets the frames that arrived so far and were not asked for.</summary>
    public void DropHeld() => _held.Clear();

    /// <summary>True when a matching frame has arrived by now (no waiting).</summary>
    public bool HasHeld(Func<JsonObject, bool> match)
    {
        while (_frames.Reader.TryRead(out var f)) _held.Add(f);
        return _held.Any(match);
    }

    /// <summary>Waits until the service closes the connection.</summary>
    public async Task WaitClosedAsync()
    {
        using var cts = new CancellationTokenSource(Guard);
        await _frames.Reader.Completion.WaitAsync(cts.Token);
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        var ms = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await _ws.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    break;
                }
                ms.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                LargestFrame = Math.Max(LargestFrame, ms.Length);
                var frame = (JsonObject)JsonNode.Parse(Encoding.UTF8.GetString(ms.ToArray()))!;
                ms.SetLength(0);
                if (frame["type"]?.ToString() == "event") lock (Events) Events.Add(frame);
                _frames.Writer.TryWrite(frame);
                if (Acknowledges && frame["ack"] is { } ack)
                {
                    try { await SendRawAsync(new JsonObject { ["type"] = "ack", ["ack"] = ack.DeepClone() }.ToJsonString()); }
                    catch (Exception e) when (e is WebSocketException or InvalidOperationException or ObjectDisposedException) { }
                }
            }
        }
        catch (WebSocketException) { }
        finally { _frames.Writer.TryComplete(); }
    }

    public async ValueTask DisposeAsync()
    {
        if (_ws.State == WebSocketState.Open)
        {
            try { await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); } catch (WebSocketException) { }
        }
        if (_reader != null) await Task.WhenAny(_reader, Task.Delay(Guard));
        _ws.Dispose();
    }
}
