using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using System.Net;

namespace Ostrel.Backend;

/// <summary>
/// The local backend on Kestrel, bound to loopback only. It runs inside the app (the default)
/// or alone through "ostrel backend".
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    public BackendOptions Options { get; }
    public int HttpPort { get; private set; }
    public string HttpRoot => $"http://127.0.0.1:{HttpPort}";

    private BackendHost(WebApplication app, BackendOptions options)
    {
        _app = app;
        Options = options;
    }

    public static async Task<BackendHost> StartAsync(BackendOptions options)
    {
        Directory.CreateDirectory(options.DataDir);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.HttpPort));
        var app = builder.Build();
        app.MapGet("/health", () => "ok");
        Im.ImService.Attach(app, options);
        var host = new BackendHost(app, options);
        await app.StartAsync();
        host.HttpPort = new Uri(app.Urls.First()).Port;
        return host;
    }

    /// <summary>"ostrel backend [--data DIR] [--port N]": runs until stopped.</summary>
    public static async Task<int> RunStandaloneAsync(string[] args)
    {
        var options = new BackendOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--data" when i + 1 < args.Length: options.DataDir = Path.GetFullPath(args[++i]); break;
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p): options.HttpPort = p; i++; break;
                default:
                    Console.Error.WriteLine($"backend: unknown option '{args[i]}'");
                    return 2;
            }
        }
        await using var host = await StartAsync(options);
        Console.WriteLine($"backend: listening on {host.HttpRoot}, data in {options.DataDir}");
        await host._app.WaitForShutdownAsync();
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
