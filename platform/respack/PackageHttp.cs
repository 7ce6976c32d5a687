using System.Net;
using System.Runtime.ExceptionServices;
using Ostrel.Engine;

namespace Ostrel.ResPack;

/// <summary>A package file that could not be fetched because the network failed: no connection, or no data in time.</summary>
public sealed class PackageNetworkException(string message, Exception? inner = null) : IOException(message, inner);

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
        MaxAutomaticRedirections = Ostrel.Engine.WebRequest.MaxRedirects,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// Gets a small file from the main URL and checks it; when either fails (unreachable, or a file that
    /// does not pass <paramref name="check"/>), the same from the fallback URL. A refusal of the content
    /// is reported before a root that could not be reached.
    /// </summary>
    public static async Task<T> GetCheckedAsync<T>(string mainUrl, string fallbackUrl, int timeoutSeconds, Func<byte[], T> check)
    {
        Exception mainFailure;
        try { return check(await GetOnceAsync(mainUrl, timeoutSeconds).ConfigureAwait(false)); }
        catch (Exception e) when (IsFetchFailure(e))
        {
            mainFailure = e;
            EngineLog.Warning($"package file {mainUrl} failed, trying the fallback root: {e.Message}");
        }
        try { return check(await GetOnceAsync(fallbackUrl, timeoutSeconds).ConfigureAwait(false)); }
        catch (Exception e) when (IsFetchFailure(e) && mainFailure is PackageFileException && e is not PackageFileException)
        {
            ExceptionDispatchInfo.Throw(mainFailure);
            throw;
        }
    }

    private static bool IsFetchFailure(Exception e) => e is HttpRequestException or IOException or PackageFileException;

    /// <summary>True for a failure of the network itself, as opposed to an answer the server gave.</summary>
    public static bool IsNetworkFailure(Exception e) =>
        e is PackageNetworkException or OperationCanceledException or HttpIOException
        || e is HttpRequestException { StatusCode: null };

    private static async Task<byte[]> GetOnceAsync(string url, int timeoutSeconds)
    {
        // A whole-file time-out, and within it the minimum rate: a stalled root gives way to the other one in seconds.
        using var rate = new TransferRate(timeoutSeconds);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(rate.Token);
        cts.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
        try
        {
            using var resp = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new HttpRequestException($"{url}: HTTP {(int)resp.StatusCode} {resp.ReasonPhrase}", null, resp.StatusCode);
            long? announced = resp.Content.Headers.ContentLength;
            if (announced > SmallFileLimit) throw new IOException($"{url}: file too large");
            await using var s = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            // A length announced up front is read into one array of that size: a large manifest is not
            // copied through a growing buffer.
            if (announced is { } size)
            {
                var whole = new byte[size];
                int read = 0, got;
                while (read < whole.Length && (got = await s.ReadAsync(whole.AsMemory(read), cts.Token).ConfigureAwait(false)) > 0)
                {
                    rate.Arrived(got);
                    read += got;
                }
                if (read != whole.Length || await s.ReadAsync(new byte[1], cts.Token).ConfigureAwait(false) != 0)
                    throw new IOException($"{url}: body does not match its announced length");
                return whole;
            }
            var ms = new MemoryStream();
            var buf = new byte[16384];
            int n;
            while ((n = await s.ReadAsync(buf, cts.Token).ConfigureAwait(false)) > 0)
            {
                rate.Arrived(n);
                if (ms.Length + n > SmallFileLimit) throw new IOException($"{url}: file too large");
                ms.Write(buf, 0, n);
            }
            return ms.ToArray();
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new PackageNetworkException(rate.Token.IsCancellationRequested ? rate.TooSlow(url) : $"{url}: request timeout");
        }
        catch (Exception e) when (e is HttpRequestException { StatusCode: null } or HttpIOException)
        {
            throw new PackageNetworkException($"{url}: {e.Message}", e);
        }
    }
}
