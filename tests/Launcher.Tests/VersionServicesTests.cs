/*
 * Runs real web requests against a backend on loopback and checks what comes back and what the
 * backend recorded. Requests advance only as the test steps the engine world, so each test sends
 * or starts something, steps until it is done, then asserts. The backend counts requests per
 * region, which lets a test tell a request that was turned away from one that was answered. The
 * reply cap is tested against a bare TCP listener instead, since it needs a reply that goes on and
 * on.
 */
using Ostrel.Engine;

namespace Launcher.Tests;

/// <summary>The backend's version services as the launcher's requests meet them.</summary>
public class VersionServicesTests
{
    /// <summary>
    /// Returns once the request is done, whether it succeeded or failed, so callers check Result or
    /// ResponseCode themselves.
    /// </summary>
    private static WebRequest Send(LauncherWorld w, WebRequest request)
    {
        request.Send();
        w.StepUntil(() => request.IsDone, "the reply");
        return request;
    }

    [Fact]
    public async Task RegionalFetchPostsAnEmptyJsonObject()
    {
        using var w = new LauncherWorld();
        await using var backend = LauncherBackend.Start();
        // Must come before the fetch starts, so that the fetch goes to this backend's port; the
        // host is given without a scheme.
        KeluUrl.UseHosts(new ServerHosts { inRegionVersionHost = $"127.0.0.1:{backend.Host.HttpsPort}" });
        var fetch = Routines.Start(KeluGameVersion.GetInKeluVersion());
        w.StepUntil(() => fetch.IsDone, "the fetch");
        Assert.Equal(("application/json", "{}"), backend.InRegion.LastRequest);
        Assert.True(KeluGameVersion.isHostVersionEnd);
    }

    [Fact]
    public async Task CertificateIsTrustedOnlyOnceAskedForAndKeptAcrossRestarts()
    {
        using var w = new LauncherWorld();
        await using var backend = LauncherBackend.Start(trust: false);
        string url = $"https://127.0.0.1:{backend.Host.HttpsGlobalPort}/kelugameversion";
        string pem = File.ReadAllText(backend.Host.CertificateFile);

        var refused = Send(w, WebRequest.Post(url, "{}", "application/json"));
        Assert.Equal(WebResult.ConnectionError, refused.Result);
        // Zero requests shows that the connection failed before the service saw the post, so no
        // body was handled.
        Assert.Equal(0, backend.OutOfRegion.Requests);

        WebTrust.TrustCertificateFile(backend.Host.CertificateFile);
        var answered = Send(w, WebRequest.Post(url, "{}", "application/json"));
        Assert.Equal(WebResult.Success, answered.Result);
        Assert.Contains("\"requireversion\"", answered.Text);

        await backend.RestartAsync();
        // Equal text means the restart reused the certificate; a new one would break clients that
        // trusted the old file.
        Assert.Equal(pem, File.ReadAllText(backend.Host.CertificateFile));
    }

    [Fact]
    public async Task EachServiceAnswersOnlyOnItsOwnPortAndScheme()
    {
        using var w = new LauncherWorld();
        await using var backend = LauncherBackend.Start();
        var h = backend.Host;
        Assert.Equal(200, Send(w, WebRequest.Get(h.HttpRoot + "/version")).ResponseCode);
        Assert.Equal(404, Send(w, WebRequest.Get($"https://127.0.0.1:{h.HttpsPort}/version")).ResponseCode);
        Assert.Equal(404, Send(w, WebRequest.Post(h.HttpRoot + "/kelugameversion", "{}", "application/json")).ResponseCode);
        foreach (var path in new[] { "kelugameversion", "testkelugameversion" })
            foreach (var port in new[] { h.HttpsPort, h.HttpsGlobalPort })
                Assert.Equal(200, Send(w, WebRequest.Post($"https://127.0.0.1:{port}/{path}", "{}", "application/json")).ResponseCode);
        // Two paths on two ports make four posts, two per region; the earlier 404s are not
        // counted.
        Assert.Equal((2, 2), (backend.InRegion.Requests, backend.OutOfRegion.Requests));
    }
}

/// <summary>A reply with no length given is cut off at the cap while it streams, not read to its end.</summary>
public class ReplyCapTests
{
    [Fact]
    public async Task EndlessReplyWithoutALengthIsCutAtTheCap()
    {
        using var w = new LauncherWorld();
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        long sent = 0;
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var s = client.GetStream();
            _ = await s.ReadAsync(new byte[4096]);
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n"u8.ToArray());
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)' ');
            // Stops at 256 MiB, 4096 chunks of 64 KiB, so a client that never hangs up fails the
            // test instead of hanging it.
            try { while (sent < (256L << 20)) { await s.WriteAsync(chunk); sent += chunk.Length; } }
            catch (IOException) { } // the client hung up
        });
        var request = WebRequest.Get($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/version");
        request.MaxResponseBytes = KeluGameVersion.VersionReplyLimit;
        request.Send();
        w.StepUntil(() => request.IsDone, "the reply");
        Assert.False(request.Succeeded);
        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.EndsWith("refused: larger than 65536 bytes", request.Error);
        Assert.Empty(request.Data);
        // Waiting for the server task first makes the final value of sent visible here.
        await server.WaitAsync(TimeSpan.FromSeconds(10));
        // Socket buffers let sent pass the 65536-byte cap, so the check is only that the server
        // was cut short of its full 256 MiB.
        Assert.True(sent < (256L << 20));
        listener.Stop();
    }
}
