using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Ostrel.Bench;

/// <summary>
/// The IM benches' peer: a plain WebSocket relay in ASP.NET Core on loopback. A client connects at
/// "/relay?id=N"; each frame it sends goes back to it (the answer a sender gets) and, unparsed and
/// unstored, to every other member of the group named by the decimal number the frame starts with. Each connection has one writer
/// fed by a queue, as the IM service's sessions have, so the two carry the same traffic the same way.
/// </summary>
public sealed class WsRelay : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<int, Conn> _conns = new();
    private readonly int[][] _groups;

    public string Url { get; private set; } = "";

    private WsRelay(WebApplication app, int[][] groups)
    {
        _app = app;
        _groups = groups;
    }

    /// <summary>Starts a relay; <paramref name="groups"/>[g] lists the client ids a frame for group g reaches.</summary>
    public static async Task<WsRelay> StartAsync(int[][] groups)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        ListenOptions? listen = null;
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => listen = l));
        var app = builder.Build();
        app.UseWebSockets();
        var relay = new WsRelay(app, groups);
        app.Map("/relay", relay.AcceptAsync);
        await app.StartAsync();
        relay.Url = $"ws://127.0.0.1:{((IPEndPoint)listen!.EndPoint).Port}/relay";
        return relay;
    }

    private sealed class Conn(WebSocket ws)
    {
        public readonly WebSocket Ws = ws;
        public readonly Channel<ArraySegment<byte>> Out = Channel.CreateUnbounded<ArraySegment<byte>>(new() { SingleReader = true });

        public async Task WriteLoopAsync()
        {
            try
            {
                await foreach (var f in Out.Reader.ReadAllAsync())
                    await Ws.SendAsync(f, WebSocketMessageType.Text, true, CancellationToken.None);
            }
            catch (Exception) { }
        }
    }

    private async Task AcceptAsync(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest || !int.TryParse(ctx.Request.Query["id"], out var id)) { ctx.Response.StatusCode = 400; return; }
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        var conn = new Conn(ws);
        _conns[id] = conn;
        var writer = conn.WriteLoopAsync();
        var buf = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await ws.ReceiveAsync(buf.AsMemory(n), CancellationToken.None);
                    n += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                if (r.MessageType == WebSocketMessageType.Close) break;
                // The frame is handed on as it came: one copy, shared by every receiver.
                var frame = new ArraySegment<byte>(buf.AsSpan(0, n).ToArray());
                conn.Out.Writer.TryWrite(frame);
                int g = 0, i = 0;
                while (i < n && buf[i] is >= (byte)'0' and <= (byte)'9') g = g * 10 + buf[i++] - '0';
                if (i > 0 && g < _groups.Length)
                    foreach (var m in _groups[g])
                        if (m != id && _conns.TryGetValue(m, out var to)) to.Out.Writer.TryWrite(frame);
            }
        }
        catch (Exception) { }
        _conns.TryRemove(id, out _);
        conn.Out.Writer.TryComplete();
        await writer;
        try { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); } catch (Exception) { }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
