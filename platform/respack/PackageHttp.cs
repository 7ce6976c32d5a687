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

    public static readonly HttpClient Client = WebHttp.CreateClient();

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
            return await WebHttp.ReadBodyAsync(resp.Content, SmallFileLimit, cts.Token, rate.Arrived).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new PackageNetworkException(rate.Token.IsCancellationRequested ? rate.TooSlow(url) : $"{url}: request timeout");
        }
        catch (ReplyBodyException e)
        {
            throw new IOException(e.TooLarge ? $"{url}: file too large" : $"{url}: {e.Message}", e);
        }
        catch (Exception e) when (e is HttpRequestException { StatusCode: null } or HttpIOException)
        {
            throw new PackageNetworkException($"{url}: {e.Message}", e);
        }
    }
}
