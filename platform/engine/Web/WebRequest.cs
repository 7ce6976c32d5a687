using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Ostrel.Engine;

public enum WebResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>A multipart form: text fields and binary fields.</summary>
public sealed class WebForm
{
    internal readonly List<(string Name, string? Text, byte[]? Data, string? FileName, string? Type)> Parts = new();

    public void AddField(string name, string value) => Parts.Add((name, value, null, null, null));

    /// <summary>A binary field; without a type it goes as raw bytes (application/octet-stream).</summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null) =>
        Parts.Add((name, null, data, fileName ?? name, mimeType));
}

/// <summary>
/// An HTTP request run on HttpClient and waited for by routines as a pending operation.
/// Results are read on the main thread once <see cref="IsDone"/> is true.
/// </summary>
public sealed class WebRequest : IPendingOperation
{
    private static readonly HttpClient s_client = WebHttp.CreateClient();

    /// <summary>Redirects one request follows before it fails.</summary>
    public const int MaxRedirects = WebHttp.MaxRedirects;

    private readonly HttpMethod _method;
    private readonly Func<HttpContent?> _content;
    private Task? _task;

    public string Url { get; }
    /// <summary>Seconds before the request is abandoned; 0 means no limit.</summary>
    public int Timeout { get; set; }
    /// <summary>Largest reply body that is read, in bytes; a larger one fails the request before it is held. 0 means no limit.</summary>
    public long MaxResponseBytes { get; set; }
    public Dictionary<string, string> Headers { get; } = new();

    public WebResult Result { get; private set; } = WebResult.InProgress;
    public int ResponseCode { get; private set; }
    public byte[] Data { get; private set; } = Array.Empty<byte>();
    public string Text => Encoding.UTF8.GetString(Data);
    public string? Error { get; private set; }
    public bool IsDone => _task is { IsCompleted: true };
    public bool Succeeded => Result == WebResult.Success;

    private WebRequest(HttpMethod method, string url, Func<HttpContent?> content)
    {
        _method = method; Url = url; _content = content;
    }

    public static WebRequest Get(string url) => new(HttpMethod.Get, url, () => null);

    public static WebRequest Post(string url, string body, string contentType) =>
        Post(url, Encoding.UTF8.GetBytes(body), contentType);

    public static WebRequest Post(string url, byte[] body, string contentType) => new(HttpMethod.Post, url, () =>
    {
        var c = new ByteArrayContent(body);
        c.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return c;
    });

    public static WebRequest Post(string url, WebForm form) => new(HttpMethod.Post, url, () =>
    {
        var mp = new MultipartFormDataContent();
        foreach (var p in form.Parts)
        {
            if (p.Data is null) { mp.Add(new StringContent(p.Text ?? ""), p.Name); continue; }
            var part = new ByteArrayContent(p.Data);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(p.Type ?? "application/octet-stream");
            mp.Add(part, p.Name, p.FileName!);
        }
        return mp;
    });

    /// <summary>Starts the request (once) and returns it, to be yielded by a routine.</summary>
    public WebRequest Send()
    {
        // Building the request and opening the connection run on a worker: a frame that starts a
        // request does not pay for them.
        _task ??= Task.Run(RunAsync);
        return this;
    }

    private async Task RunAsync()
    {
        using var cts = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        try
        {
            using var req = new HttpRequestMessage(_method, Url) { Content = _content() };
            foreach (var (k, v) in Headers) req.Headers.TryAddWithoutValidation(k, v);
            using var resp = await s_client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            ResponseCode = (int)resp.StatusCode;
            Data = await WebHttp.ReadBodyAsync(resp.Content, MaxResponseBytes, cts.Token).ConfigureAwait(false);
            if (resp.IsSuccessStatusCode) Result = WebResult.Success;
            else
            {
                Result = WebResult.ProtocolError;
                Error = $"HTTP/1.1 {ResponseCode} {resp.ReasonPhrase}";
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            Fail(WebResult.ConnectionError, "Request timeout");
        }
        catch (ReplyBodyException e) when (e.TooLarge)
        {
            Fail(WebResult.DataProcessingError, $"reply from {Url} refused: {e.Message}");
        }
        catch (HttpRequestException e) when (IsRefused(e))
        {
            Fail(WebResult.ConnectionError, "Cannot connect to destination host");
        }
        catch (HttpRequestException e)
        {
            Fail(WebResult.ConnectionError, e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or NotSupportedException or FormatException)
        {
            Fail(WebResult.DataProcessingError, e.Message);
        }
        catch (Exception e)
        {
            // A broken connection mid-body and the like: the request is done and has failed.
            Fail(WebResult.ConnectionError, e.Message);
        }
    }

    private static bool IsRefused(HttpRequestException e) =>
        e.HttpRequestError == HttpRequestError.ConnectionError
        || e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused or SocketError.HostNotFound or SocketError.HostUnreachable or SocketError.NetworkUnreachable };

    private void Fail(WebResult result, string error)
    {
        Result = result;
        Error = error;
    }
}
