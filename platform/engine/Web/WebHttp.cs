using System.Net;
using System.Net.Security;

namespace Ostrel.Engine;

/// <summary>A reply body its reader refused: longer than allowed (nothing beyond the limit was held), or not the length announced.</summary>
public sealed class ReplyBodyException(string message, bool tooLarge) : IOException(message)
{
    public bool TooLarge { get; } = tooLarge;
}

/// <summary>
/// The client's one HTTP set-up: every HttpClient checks certificates against <see cref="WebTrust"/>,
/// follows a few redirects at most, and reads bodies no further than its caller allows.
/// </summary>
public static class WebHttp
{
    /// <summary>Redirects one request follows before it fails.</summary>
    public const int MaxRedirects = 5;

    /// <summary>A client with no time-out of its own: callers limit each request.</summary>
    public static HttpClient CreateClient() => new(CreateHandler()) { Timeout = Timeout.InfiniteTimeSpan };

    public static SocketsHttpHandler CreateHandler() => new()
    {
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = (_, c, _, e) => WebTrust.Validate(c, e) },
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.None,
        // A service that redirects in a loop fails the request after a few hops instead of fifty.
        MaxAutomaticRedirections = MaxRedirects,
    };

    /// <summary>
    /// The whole body, at most <paramref name="limit"/> bytes (0: no limit); a longer one, announced or
    /// not, throws <see cref="ReplyBodyException"/>. <paramref name="arrived"/> hears of every read.
    /// </summary>
    public static async Task<byte[]> ReadBodyAsync(HttpContent content, long limit, CancellationToken ct, Action<int>? arrived = null)
    {
        if (limit <= 0 && arrived is null) return await content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        long max = limit > 0 ? limit : Array.MaxLength;
        long? announced = content.Headers.ContentLength;
        if (announced > max) throw TooLarge(max);
        await using var body = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        // A length announced up front is read into one array of that size: a large file is not
        // copied through a growing buffer.
        if (announced is { } size)
        {
            var whole = new byte[size];
            int read = 0, got;
            while (read < whole.Length && (got = await body.ReadAsync(whole.AsMemory(read), ct).ConfigureAwait(false)) > 0)
            {
                arrived?.Invoke(got);
                read += got;
            }
            if (read != whole.Length || await body.ReadAsync(new byte[1], ct).ConfigureAwait(false) != 0)
                throw new ReplyBodyException("body does not match its announced length", tooLarge: false);
            return whole;
        }
        var ms = new MemoryStream();
        var buf = new byte[(int)Math.Min(16384, max + 1)];
        int n;
        while ((n = await body.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
        {
            arrived?.Invoke(n);
            if (ms.Length + n > max) throw TooLarge(max);
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    private static ReplyBodyException TooLarge(long max) => new($"larger than {max} bytes", tooLarge: true);
}
