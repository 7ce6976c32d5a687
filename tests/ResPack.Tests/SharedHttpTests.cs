/*
 * Runs a loopback HTTPS server for each test and sends the same addresses through the engine's
 * WebRequest and through PackageHttp, to hold both clients to the same certificate and size rules.
 * InitializeAsync has to finish first, since it fills _root, which each address starts with. The
 * engine's cap is set per request, while the package's is the fixed PackageLimit.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Ostrel.Engine;
using Ostrel.ResPack;
using Ostrel.Testing;
using WebRequest = Ostrel.Engine.WebRequest;

namespace ResPack.Tests;

/// <summary>
/// The version checks' requests and the package's own client go through one HTTP set-up: one list of
/// trusted certificates and one capped body reader.
/// </summary>
public sealed class SharedHttpTests : IAsyncLifetime
{
    /// <summary>
    /// 16 &lt;&lt; 20 is 16,777,216 bytes: a body of exactly that size must be read, and one byte
    /// more refused.
    /// </summary>
    private const int PackageLimit = 16 << 20;
    private LoopbackHttps _server = null!;
    private string _root = "";

    public async Task InitializeAsync()
    {
        // A body of the given size, with its length announced or sent chunked without one.
        _server = await LoopbackHttps.StartAsync(app => app.MapGet("/bytes/{size:int}/{announced:bool}", async (HttpContext c, int size, bool announced) =>
        {
            // With a length set, a client can refuse on the header alone; without one it has to
            // count bytes while reading, so both paths need a case.
            if (announced) c.Response.ContentLength = size;
            var chunk = new byte[64 * 1024];
            // The last write is cut to what remains: a size of 100,001 goes out as 65,536 and then
            // 34,465 bytes.
            for (int sent = 0; sent < size; sent += chunk.Length)
                await c.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, size - sent)));
        }));
        _root = _server.Root;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static WebRequest Fetch(string url, long max = 0)
    {
        var r = WebRequest.Get(url);
        r.MaxResponseBytes = max;
        r.Send();
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(60)), "the request ended");
        return r;
    }

    private static Task<byte[]> PackageFetch(string url) => PackageHttp.GetCheckedAsync(url, url, 30, bytes => bytes);

    [Fact]
    public async Task OneTrustedCertificateIsAcceptedByBothClients()
    {
        string url = _root + "/ok";
        // Both refusals have to be seen before the certificate is trusted below, because that
        // single call is what opens the server to both clients.
        Assert.Equal(WebResult.ConnectionError, Fetch(url).Result);
        var refused = await Assert.ThrowsAnyAsync<IOException>(() => PackageFetch(url));
        Assert.StartsWith(url, refused.Message);

        WebTrust.TrustCertificate(_server.Certificate);

        var accepted = Fetch(url);
        Assert.Equal((WebResult.Success, "secure"), (accepted.Result, accepted.Text));
        Assert.Equal("secure"u8.ToArray(), await PackageFetch(url));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ABodyOverItsCapIsRefusedByBothClientsAndOneAtTheCapIsRead(bool announced)
    {
        WebTrust.TrustCertificate(_server.Certificate);
        const int max = 100_000;
        var over = Fetch($"{_root}/bytes/{max + 1}/{announced}", max);
        Assert.Equal((WebResult.DataProcessingError, $"reply from {_root}/bytes/{max + 1}/{announced} refused: larger than {max} bytes"), (over.Result, over.Error));
        var at = Fetch($"{_root}/bytes/{max}/{announced}", max);
        Assert.Equal((WebResult.Success, max), (at.Result, at.Data.Length));

        string tooLarge = $"{_root}/bytes/{PackageLimit + 1}/{announced}";
        var refused = await Assert.ThrowsAsync<IOException>(() => PackageFetch(tooLarge));
        Assert.Equal($"{tooLarge}: file too large", refused.Message);
        Assert.Equal(PackageLimit, (await PackageFetch($"{_root}/bytes/{PackageLimit}/{announced}")).Length);
    }
}
