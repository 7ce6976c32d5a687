/*
 * Checks that a web request caught in an endless redirect gives up after a bounded number of hops:
 * a loopback listener answers each connection with a 302 to its own address and counts them, while
 * the test steps the engine until the request is done.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using WebRequest = Ostrel.Engine.WebRequest;

namespace Launcher.Tests;

public class RedirectLoopTests
{
    [Fact]
    public async Task AVersionServiceRedirectingToItselfCostsOnlyAFewRequestsPerAttempt()
    {
        using var w = new LauncherWorld();
        using var loop = new TcpListener(IPAddress.Loopback, 0);
        loop.Start();
        string url = $"http://127.0.0.1:{((IPEndPoint)loop.LocalEndpoint).Port}/version";
        int requests = 0;
        using var stop = new CancellationTokenSource();
        var server = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await loop.AcceptTcpClientAsync(stop.Token);
                var s = client.GetStream();
                var reader = new StreamReader(s, Encoding.ASCII);
                // One request per connection: read its head, answer with a redirect to the same place.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token))) { }
                Interlocked.Increment(ref requests);
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {url}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), stop.Token);
            }
        });

        var request = WebRequest.Get(url);
        request.Timeout = 30;
        request.Send();
        w.StepUntil(() => request.IsDone, "the redirected request");
        stop.Cancel();
        // The accept loop ends through this cancellation, so awaiting it has to throw; a server
        // that broke for another reason would show up here, and the count is final afterwards.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => server);

        Assert.False(request.Succeeded);
        // The first request follows no redirect, hence one more than the limit.
        Assert.Equal(WebRequest.MaxRedirects + 1, requests);
    }
}
