using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ostrel.Backend.Logs;

/// <summary>
/// Log collection: POST /log/upload with a multipart form whose binary field "file" holds a client's
/// log file. Each upload is stored under the data folder's "logs" as a file of its own, named by the
/// service (never by the client) so no upload can write outside that folder. The stored logs together
/// stay under a total size (see <see cref="LogStore"/>): the oldest go first.
/// </summary>
public sealed partial class LogUploadService
{
    public const string Route = "/log/upload";
    /// <summary>Largest log file taken in one upload.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;
    /// <summary>A log upload carries one file and maybe a few fields; more is no log upload.</summary>
    private const int MaxFormValues = 64;
    /// <summary>Room for the form's boundaries, headers and few fields around a file of <see cref="MaxBytes"/>.</summary>
    private const long MaxFormOverhead = 64 * 1024;

    private static long s_sequence;
    private static readonly FormOptions FormLimits = new() { ValueCountLimit = MaxFormValues, MultipartBodyLengthLimit = MaxBytes + MaxFormOverhead };

    private readonly LogStore _store;
    private readonly ILogger _log;

    private LogUploadService(LogStore store, ILogger log)
    {
        _store = store;
        _log = log;
    }

    public static void Map(IEndpointRouteBuilder app, BackendOptions options)
    {
        var upload = new LogUploadService(
            new LogStore(Path.Combine(options.DataDir, "logs"), options.MaxStoredLogBytes),
            app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Ostrel.Backend.LogUpload"));
        app.MapPost(Route, upload.UploadAsync).DisableAntiforgery();
    }

    private async Task<IResult> UploadAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBytes + MaxFormOverhead) return Refuse(StatusCodes.Status413PayloadTooLarge, "upload larger than the log size limit");
        if (!request.HasFormContentType) return Refuse(StatusCodes.Status400BadRequest, "multipart form expected");
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(FormLimits);
        }
        catch (BadHttpRequestException e)
        {
            return Refuse(e.StatusCode, "unreadable upload: " + e.Message);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // No boundary, a broken or cut-off body, too many fields or too large a body.
            return Refuse(StatusCodes.Status400BadRequest, "malformed multipart form: " + e.Message);
        }
        var file = form.Files.GetFile("file");
        if (file is null) return Refuse(StatusCodes.Status400BadRequest, "no field \"file\"");
        if (file.Length > MaxBytes) return Refuse(StatusCodes.Status413PayloadTooLarge, "log file larger than the size limit");
        string name = StoredName(DateTime.UtcNow, Interlocked.Increment(ref s_sequence));
        await using var content = file.OpenReadStream();
        if (!await _store.AddAsync(name, content, file.Length, request.HttpContext.RequestAborted))
        {
            request.HttpContext.Response.Headers.RetryAfter = "1";
            return Refuse(StatusCodes.Status503ServiceUnavailable, "the log store is full of uploads still being written");
        }
        return Results.Ok(new { stored = name, bytes = file.Length });
    }

    /// <summary>A stored log's name: its time of arrival (UTC, Gregorian whatever the machine's culture) and a sequence number.</summary>
    internal static string StoredName(DateTime utc, long sequence) =>
        string.Create(CultureInfo.InvariantCulture, $"{utc:yyyyMMdd-HHmmss-fff}-{sequence:D6}.log");

    private IResult Refuse(int status, string reason)
    {
        UploadRefused(_log, status, reason);
        return Results.Text(reason, statusCode: status);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "log upload refused ({Status}): {Reason}")]
    private static partial void UploadRefused(ILogger log, int status, string reason);
}
