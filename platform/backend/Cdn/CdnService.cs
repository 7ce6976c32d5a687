using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Ostrel.Backend;

/// <summary>What the CDN serves and which of its two roots answer; read on every request, so it can change while running.</summary>
public sealed class CdnOptions
{
    /// <summary>The packed CDN folder (it holds "CDN/{platform}/{version}/..."); the packer writes it beside the app.</summary>
    public string Dir { get; set; } = Path.Combine(AppContext.BaseDirectory, "cdn");
    /// <summary>A folder of its own for the backup root; null serves <see cref="Dir"/> there too.</summary>
    public string? BackupDir { get; set; }
    public bool PrimaryUp { get; set; } = true;
    public bool BackupUp { get; set; } = true;
}

/// <summary>
/// The resource CDN on the plain HTTP port, on two roots: the backend's root itself ("/CDN/...") and
/// "/backup" ("/backup/CDN/..."). A root that is switched off answers 503. What it serves is the
/// host's <see cref="BackendHost.Cdn"/>.
/// </summary>
public sealed class CdnService
{
    public const string BackupPrefix = "/backup";

    private readonly CdnOptions _options;

    private CdnService(CdnOptions options) => _options = options;

    public static string PrimaryRoot(BackendHost host) => host.HttpRoot;
    public static string BackupRoot(BackendHost host) => host.HttpRoot + BackupPrefix;

    public static void Map(WebApplication app, BackendHost host)
    {
        var cdn = new CdnService(host.Cdn);
        app.MapGet("/CDN/{**path}", cdn.ServePrimary);
        app.MapGet(BackupPrefix + "/CDN/{**path}", cdn.ServeBackup);
    }

    private IResult ServePrimary(string path) => Serve(_options.PrimaryUp, _options.Dir, path);

    private IResult ServeBackup(string path) => Serve(_options.BackupUp, _options.BackupDir ?? _options.Dir, path);

    private static IResult Serve(bool up, string dir, string path)
    {
        if (!up) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        var root = Path.GetFullPath(Path.Combine(dir, "CDN"));
        var full = Path.GetFullPath(Path.Combine(root, path));
        // Only files inside the CDN folder are served, whatever the request path says.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return Results.NotFound();
        return Results.File(full, "application/octet-stream", enableRangeProcessing: false);
    }
}
