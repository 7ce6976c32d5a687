using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace ImCore.Tests;

/// <summary>
/// A tiny IM service on a loopback port that accepts any login and then answers each request
/// with whatever frame the test scripts: the peer a hostile or broken service would be.
/// </summary>
internal sealed class HostileService : IAsyncDisposable
{
    readonly WebApplication app;
    readonly Func<JsonObject, string[]> answer;
    int logins;

    /// <summary>A frame to send as an answer: the service closes the connection instead.</summary>
    public const string Close = "close";

    /// <summary>The answer to the n-th login (1 for the first, <see cref="Close"/> drops the upgrade); every login is accepted unless set.</summary>
    public Func<int, string> Login { get; set; } = _ => """{"type":"login","ok":true}""";

    public string WsAddr { get; }

    HostileService(WebApplication app, Func<JsonObject, string[]> answer)
    {
        this.app = app;
        this.answer = answer;
        WsAddr = app.Urls.First().Replace("http://", "ws://");
    }

    /// <param name="answer">the frames sent for a request (given as its parsed frame)</param>
    public static async Task<HostileService> StartAsync(Func<JsonObject, string[]> answer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        HostileService? service = null;
        app.Map("/im/ws", async (HttpContext ctx) =>
        {
            var login = service!.Login(Interlocked.Increment(ref service.logins));
            if (login == Close) { ctx.Abort(); return; }
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            // The core logs in with its upgrade request; the first frame answers that login.
            await SendAsync(ws, login);
            while (await ReceiveAsync(ws) is { } text)
                foreach (var frame in service.answer(JsonNode.Parse(text)!.AsObject()))
                {
                    if (frame == Close) { ctx.Abort(); return; }
                    await SendAsync(ws, frame);
                }
        });
        await app.StartAsync();
        service = new HostileService(app, answer);
        return service;
    }

    static async Task<string?> ReceiveAsync(WebSocket ws)
    {
        var buffer = new byte[64 * 1024];
        using var ms = new MemoryStream();
        while (true)
        {
            WebSocketReceiveResult r;
            try { r = await ws.ReceiveAsync(buffer, CancellationToken.None); }
            catch (WebSocketException) { return null; }
            if (r.MessageType == WebSocketMessageType.Close) return null;
            ms.Write(buffer, 0, r.Count);
            if (r.EndOfMessage) return Encoding.UTF8.GetString(ms.ToArray());
        }
    }

    static async Task SendAsync(WebSocket ws, string frame)
    {
        try { await ws.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None); }
        catch (WebSocketException) { }
    }

    /// <summary>A JSON array nested <paramref name="depth"/> levels deep.</summary>
    public static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
