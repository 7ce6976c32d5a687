using System.Net;

namespace Ostrel.ResPack;

/// <summary>The package's HTTP client: small files in memory, bundles streamed to disk.</summary>
internal static class PackageHttp
{
    /// <summary>Version and manifest files are small; anything larger is no such file.</summary>
    private const int SmallFileLimit = 16 << 20;

    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.None,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Gets a small file from the main URL, else from the fallback URL; the last error is thrown.</summary>
    public static async Task<byte[]> GetSmallAsync(string mainUrl, string fallbackUrl, int timeoutSeconds)
    {
        try { return await GetOnceAsync(mainUrl, timeoutSeconds).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return await GetOnceAsync(fallbackUrl, timeoutSeconds).ConfigureAwait(false);
        }
    }

    private static async Task<byte[]> GetOnceAsync(string url, int timeoutSeconds)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
        try
        {
            using var resp = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new HttpRequestException($"{url}: HTTP {(int)resp.StatusCode} {resp.ReasonPhrase}");
            if (resp.Content.Headers.ContentLength > SmallFileLimit) throw new IOException($"{url}: file too large");
            await using var s = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var ms = new MemoryStream();
            var buf = new byte[16384];
            int n;
            while ((n = await s.ReadAsync(buf, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > SmallFileLimit) throw new IOException($"{url}: file too large");
                ms.Write(buf, 0, n);
            }
            return ms.ToArray();
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new IOException($"{url}: request timeout");
        }
        catch (HttpRequestException e) when (!e.Message.StartsWith(url, StringComparison.Ordinal))
        {
            throw new HttpRequestException($"{url}: {e.Message}", e);
        }
    }
}
