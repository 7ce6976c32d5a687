/*
 * Plays a second device by speaking the IM service's JSON frames directly over a WebSocket.
 * LoginAsync connects and waits for the login answer before handing the peer out; after that each
 * call sends a numbered request and reads until the reply with that number arrives. The
 * synchronous members block on their asynchronous twins.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Session.Tests;

/// <summary>Another device on the IM service: logs a user in over its own WebSocket and makes requests.</summary>
public sealed class Peer : IAsyncDisposable, IDisposable
{
    private readonly ClientWebSocket _ws = new();
    /// <summary>
    /// Number of the last request, so the first one carries 1. It is raised without a lock, so
    /// calls on one peer must not overlap.
    /// </summary>
    private long _seq;

    public static async Task<Peer> LoginAsync(ImLoop loop, string userId)
    {
        var p = new Peer();
        await p._ws.ConnectAsync(new Uri(loop.WsAddr + "/im/ws"), CancellationToken.None);
        await p.SendAsync(new JsonObject { ["type"] = "login", ["userID"] = userId, ["token"] = loop.Token(userId), ["platformID"] = 3 });
        var answer = await p.NextAsync(f => f["type"]?.ToString() == "login");
        // An answer without an "ok" field counts as a refusal too, since null is not true.
        if (answer["ok"]?.GetValue<bool>() != true) throw new InvalidOperationException("peer login refused: " + answer.ToJsonString());
        return p;
    }

    // The engine runs on the test's own thread, so the tests drive the peer synchronously.
    public static Peer LogIn(ImLoop loop, string userId) => LoginAsync(loop, userId).GetAwaiter().GetResult();
    public JsonObject SendText(string to, string text, string clientMsgId) => SendTextAsync(to, text, clientMsgId).GetAwaiter().GetResult();
    public JsonObject Call(string op, JsonObject args) => CallAsync(op, args).GetAwaiter().GetResult();
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async Task<JsonObject> CallAsync(string op, JsonObject args)
    {
        var seq = ++_seq;
        await SendAsync(new JsonObject { ["type"] = "req", ["seq"] = seq, ["op"] = op, ["args"] = args });
        return await NextAsync(f => f["type"]?.ToString() == "resp" && f["seq"]?.GetValue<long>() == seq);
    }

    public Task<JsonObject> SendTextAsync(string to, string text, string clientMsgId) => CallAsync("send_message", new JsonObject
    {
        ["message"] = new JsonObject { ["clientMsgID"] = clientMsgId, ["contentType"] = 101, ["sessionType"] = 1, ["textElem"] = new JsonObject { ["content"] = text } },
        ["recvID"] = to,
        ["groupID"] = "",
        ["offlinePushInfo"] = null,
    });

    private Task SendAsync(JsonObject frame) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(frame.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Returns the first frame that satisfies the match and drops the ones before it, so pushes
    /// that arrive while a reply is awaited are lost to the caller.
    /// </summary>
    private async Task<JsonObject> NextAsync(Func<JsonObject, bool> match)
    {
        // A guard against a hung test, not a timing assertion.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var buffer = new byte[64 * 1024];
        var ms = new MemoryStream();
        while (true)
        {
            var r = await _ws.ReceiveAsync(buffer, cts.Token);
            if (r.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("peer connection closed");
            ms.Write(buffer, 0, r.Count);
            // A message may span several reads: one of 100 KB cannot fit the 64 KB buffer, so its
            // pieces gather in the stream until the end is flagged, and only then are parsed.
            if (!r.EndOfMessage) continue;
            var frame = JsonNode.Parse(Encoding.UTF8.GetString(ms.ToArray())) as JsonObject;
            ms.SetLength(0);
            if (frame != null && match(frame)) return frame;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_ws.State == WebSocketState.Open)
        {
            // Sends the close frame without waiting for the service's own; a connection that
            // breaks at this moment is as good as closed.
            try { await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); }
            catch (WebSocketException) { }
        }
        _ws.Dispose();
    }
}
