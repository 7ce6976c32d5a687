using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ostrel.Backend;

/// <summary>
/// The local backend on Kestrel, bound to loopback only. It runs inside the app (the default)
/// or alone through "ostrel backend".
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, ServiceScript> _scripts = new();
    private readonly Endpoints _endpoints;
    private Im.ImService? _im;

    /// <summary>Kestrel fills in the real ports of these when it binds (port 0 picks a free one).</summary>
    private sealed class Endpoints
    {
        public ListenOptions? Http, Https, HttpsGlobal;
    }

    public BackendOptions Options { get; }
    public int HttpPort => _endpoints.Http?.IPEndPoint?.Port ?? 0;
    /// <summary>HTTPS port of the in-region version service.</summary>
    public int HttpsPort => _endpoints.Https?.IPEndPoint?.Port ?? 0;
    /// <summary>HTTPS port of the out-of-region version service.</summary>
    public int HttpsGlobalPort => _endpoints.HttpsGlobal?.IPEndPoint?.Port ?? 0;
    public string HttpRoot => $"http://127.0.0.1:{HttpPort}";
    /// <summary>The backend's own certificate (PEM), for clients to trust.</summary>
    public string CertificateFile => BackendCertificate.CertificatePath(Options.DataDir);
    /// <summary>What the CDN serves; change it while running.</summary>
    public CdnOptions Cdn { get; } = new();

    internal Im.ImService ImService => _im!;

    private BackendHost(WebApplication app, BackendOptions options, Endpoints endpoints)
    {
        _app = app;
        _endpoints = endpoints;
        Options = options;
    }

    /// <summary>
    /// An IM token for a known user, minted in this process (the app hands its player's token to
    /// the game this way, so no secret leaves the backend); null for an unknown user.
    /// </summary>
    public (string Token, long ExpireTimeSeconds)? MintImToken(string userId) => _im!.MintToken(userId);

    /// <summary>Scripted misbehaviour of the named service (tests and demos).</summary>
    public ServiceScript Script(string service) => _scripts.GetOrAdd(service, _ => new ServiceScript());

    /// <summary>
    /// Checks the data folder and the private files in it (the secret is made when missing) without
    /// starting anything, so a caller can stop before it opens a window on a backend that cannot start.
    /// Cheap: the certificate is only read here, made and parsed when the backend starts.
    /// </summary>
    /// <exception cref="BackendDataException">the folder or a private file in it cannot be used</exception>
    public static void CheckData(BackendOptions options)
    {
        if (options.ImSecret is { } secret && System.Text.Encoding.UTF8.GetByteCount(secret) < BackendOptions.MinImSecretBytes)
            throw new ArgumentException($"ImSecret needs at least {BackendOptions.MinImSecretBytes} bytes", nameof(options));
        BackendData.PreparePrivateFolder(options.DataDir);
        BackendCertificate.CheckReadable(options.DataDir);
        if (options.ImSecret is null)
        {
            string imDir = Path.Combine(options.DataDir, "im");
            BackendData.PreparePrivateFolder(imDir);
            Im.ImTokens.LoadOrCreateSecret(Path.Combine(imDir, "token.key"));
        }
    }

    /// <exception cref="BackendDataException">the folder or a private file in it cannot be used</exception>
    /// <exception cref="IOException">a port cannot be listened on (most often taken)</exception>
    public static async Task<BackendHost> StartAsync(BackendOptions options)
    {
        CheckData(options);
        var certificate = BackendCertificate.LoadOrCreate(options.DataDir);
        var builder = WebApplication.CreateSlimBuilder();
        UseConsoleLogging(builder.Logging, options.LogLevel);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = options.ShutdownTimeout);
        // Inside the app the engine owns Ctrl+C and SIGTERM: it quits at the end of a frame and stops the backend.
        if (!options.HandleStopSignals) builder.Services.AddSingleton<IHostLifetime, HostedByApp>();
        var endpoints = new Endpoints();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.HttpPort, l => endpoints.Http = l);
            k.Listen(IPAddress.Loopback, options.HttpsPort, l => { endpoints.Https = l; l.UseHttps(certificate); });
            k.Listen(IPAddress.Loopback, options.HttpsGlobalPort, l => { endpoints.HttpsGlobal = l; l.UseHttps(certificate); });
        });
        var app = builder.Build();
        var host = new BackendHost(app, options, endpoints);
        app.MapGet("/health", () => "ok");
        VersionService.Map(app, host);
        RegionalVersionService.Map(app, host);
        CdnService.Map(app, host);
        Logs.LogUploadService.Map(app, options);
        Im.ImStoreFile.Prepare(options.DataDir, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ostrel.Backend.Im.ImStore"));
        host._im = Im.ImService.Attach(app, options);
        await app.StartAsync();
        return host;
    }

    /// <summary>Exit code of "ostrel backend" when a port cannot be listened on.</summary>
    public const int CannotListen = 1;

    /// <summary>"ostrel backend": runs until Ctrl+C or SIGTERM.</summary>
    public static async Task<int> RunStandaloneAsync(BackendOptions options)
    {
        BackendHost host;
        try { host = await StartAsync(options); }
        catch (BackendDataException e)
        {
            Console.Error.WriteLine($"backend: {e.Message}");
            return BackendDataException.ExitCode;
        }
        catch (IOException e)
        {
            // Most often a port already taken, by another backend or the app's own.
            Console.Error.WriteLine($"backend: cannot listen: {e.Message}");
            return CannotListen;
        }
        await using var running = host;
        Console.WriteLine($"backend: listening on {host.HttpRoot}, version services on https ports {host.HttpsPort} and {host.HttpsGlobalPort}, data in {options.DataDir}");
        await host._app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>One line per entry on the console; warnings and errors go to standard error.</summary>
    private static void UseConsoleLogging(ILoggingBuilder logging, LogLevel level)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(level);
        logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss.fff ";
        });
        logging.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Warning);
        // A start that fails (a port taken) reaches the caller, which says so in one line; the
        // host's own entry for it would add the whole stack trace.
        logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
    }

    private sealed class HostedByApp : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
