/*
 * Runs the engine's WebRequest against a Kestrel server on the loopback interface and checks the
 * result kind, status code, body and error text. The class fixture starts one LoopbackServer
 * before the tests and disposes it after them; its routes give a fixed reply, echo what they
 * received, or stall. Each test creates its own TestEngine and hands a request to Run, which sends
 * it from a routine and steps frames; the request's properties are read after that. Run is
 * internal because WebTrustTests uses it too.
 */
using System.Collections;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Ostrel.Engine;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;

namespace Engine.Tests;

/// <summary>A small Kestrel server on 127.0.0.1 with an ephemeral port, shared by the tests of this class.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    /// <summary>
    /// Assigned only after a successful start, so it is still null on disposal if InitializeAsync
    /// failed.
    /// </summary>
    private WebApplication? _app;
    public string Root { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync.
        b.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = b.Build();
        app.MapGet("/version", () => Results.Text("""{"code":0}""", "application/json"));
        app.MapGet("/missing", () => Results.Text("no such page", statusCode: 404));
        // The ten seconds outlast the one-second Timeout of the test that calls this route, and ct
        // ends the wait early once the client disconnects.
        app.MapGet("/slow", async (CancellationToken ct) => { await Task.Delay(10_000, ct); return "late"; });
        app.MapPost("/echo", async (HttpRequest req) =>
        {
            using var r = new StreamReader(req.Body, Encoding.UTF8);
            return $"{req.ContentType}|{await r.ReadToEndAsync()}";
        });
        app.MapPost("/upload", async (HttpRequest req) =>
        {
            var form = await req.ReadFormAsync();
            var file = form.Files["file"];
            if (file is null) return Results.BadRequest("no file");
            using var ms = new MemoryStream();
            await file.CopyToAsync(ms);
            // Joined into one string so that a single comparison covers the field, the file name,
            // the content type and the exact bytes as hex.
            return Results.Text($"{form["user"]}|{file.FileName}|{file.ContentType}|{Convert.ToHexString(ms.ToArray())}");
        });
        await app.StartAsync();
        _app = app;
        // Urls holds the bound port by now. The trailing slash is cut because callers append paths
        // such as "/version".
        Root = app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}

public class WebRequestTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    private sealed class Host : Component { }

    /// <summary>Sends the request from a routine, as the launcher does, and steps frames until it is done.</summary>
    internal static WebRequest Run(TestEngine e, WebRequest request)
    {
        bool finished = false;
        // The flag is set behind the yield, so it turns true only when the engine has resumed the
        // routine after Send.
        IEnumerator Body() { yield return request.Send(); finished = true; }
        new SceneObject("web").AddComponent<Host>().StartRoutine(Body());
        e.StepUntil(() => finished);
        return request;
    }

    [Fact]
    public void GetReturnsStatusAndBody()
    {
        using var e = new TestEngine();
        var ok = Run(e, WebRequest.Get(server.Root + "/version"));
        Assert.Equal((WebResult.Success, 200, """{"code":0}""", (string?)null), (ok.Result, ok.ResponseCode, ok.Text, ok.Error));
        Assert.True(ok.Succeeded);

        // A 404 is still a reply: status and body are kept, but the result is ProtocolError and
        // the status line becomes the error text.
        var missing = Run(e, WebRequest.Get(server.Root + "/missing"));
        Assert.Equal((WebResult.ProtocolError, 404, "no such page"), (missing.Result, missing.ResponseCode, missing.Text));
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.False(missing.Succeeded);
    }

    [Fact]
    public void PostSendsARawBodyWithItsContentType()
    {
        using var e = new TestEngine();
        var r = Run(e, WebRequest.Post(server.Root + "/echo", """{"region":"in"}""", "application/json"));
        Assert.Equal("""application/json|{"region":"in"}""", r.Text);
    }

    [Fact]
    public void PostSendsAMultipartFormWithABinaryField()
    {
        using var e = new TestEngine();
        var form = new WebForm();
        form.AddField("user", "11");
        // 0xFE and 0xFF never occur in valid UTF-8, so a body that passed through text on the way
        // would not come back as 0001FEFF.
        form.AddBinaryData("file", new byte[] { 0, 1, 0xFE, 0xFF }, "UserLog");
        var r = Run(e, WebRequest.Post(server.Root + "/upload", form));
        Assert.Equal("11|UserLog|application/octet-stream|0001FEFF", r.Text);
    }

    [Fact]
    public void ATimeOutEndsTheRequestAsAConnectionError()
    {
        using var e = new TestEngine();
        var slow = WebRequest.Get(server.Root + "/slow");
        slow.Timeout = 1;
        var r = Run(e, slow);
        // No status line arrived in time, so the response code is 0.
        Assert.Equal((WebResult.ConnectionError, 0, "Request timeout"), (r.Result, r.ResponseCode, r.Error));
        Assert.False(r.Succeeded);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("bad url")]
    public void FailuresBeforeAnyReplyAreReportedAsSuch(string kind)
    {
        using var e = new TestEngine();
        string url = kind == "refused" ? $"http://127.0.0.1:{UnusedPort()}/version" : "not a url";
        var r = Run(e, WebRequest.Get(url));
        Assert.False(r.Succeeded);
        Assert.NotNull(r.Error);
        if (kind == "refused")
        {
            Assert.Equal(WebResult.ConnectionError, r.Result);
            Assert.StartsWith("Cannot connect to destination host", r.Error);
        }
        else Assert.Equal(WebResult.DataProcessingError, r.Result);
    }

    /// <summary>
    /// The port is read while the listener still holds it, then released, so a connection to it is
    /// refused as long as no other process takes it in between.
    /// </summary>
    private static int UnusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
