using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Ostrel.Backend.Logs;

/// <summary>
/// Log collection: POST /log/upload with a multipart form whose binary field "file" holds a client's
/// log file. Each upload is stored under the data folder's "logs" as a file of its own, named by the
/// service (never by the client) so no upload can write outside that folder.
/// </summary>
public static class LogUploadService
{
    public const string Route = "/log/upload";
    /// <summary>Largest log file taken in one upload.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    private static long s_sequence;

    public static void Map(IEndpointRouteBuilder app, BackendOptions options)
    {
        string folder = Path.Combine(options.DataDir, "logs");
        app.MapPost(Route, async (HttpRequest request) =>
        {
            if (request.ContentLength > MaxBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            if (!request.HasFormContentType) return Results.BadRequest("multipart form expected");
            var form = await request.ReadFormAsync();
            var file = form.Files.GetFile("file");
            if (file is null) return Results.BadRequest("no field \"file\"");
            if (file.Length > MaxBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            Directory.CreateDirectory(folder);
            string name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Interlocked.Increment(ref s_sequence):D6}.log";
            await using (var target = new FileStream(Path.Combine(folder, name), FileMode.CreateNew, FileAccess.Write))
                await file.CopyToAsync(target);
            return Results.Ok(new { stored = name, bytes = file.Length });
        }).DisableAntiforgery();
    }
}
