using Ostrel.Backend;
using Ostrel.Engine;

namespace Ostrel.App;

/// <summary>"ostrel": the launcher scene on the engine, with the local backend starting beside it.</summary>
public static class LauncherRun
{
    public static int Run(AppOptions options)
    {
        using var signals = new QuitSignals();
        if (options.DataDir is not null) Platform.PersistentDataPath = options.DataDir;
        Directory.CreateDirectory(Platform.PersistentDataPath);

        // The backend starts on another thread while the engine opens its window: the launcher's first
        // request comes a frame later, and the version check retries until the backend answers.
        if (options.WithBackend) ImCoreTrust.Pin(BackendCertificate.CertificatePath(BackendOptions.ForApp(Platform.PersistentDataPath).DataDir));
        var backendStart = options.WithBackend ? Task.Run(() => StartBackendAsync(options)) : Task.FromResult<BackendHost?>(null);
        int exitCode = 0;
        using (var host = EngineHost.Create(new HostOptions { Headless = options.Headless, Title = "Ostrel" }))
        {
            signals.ForwardToEngine();
            if (LoadScene(options.Scene))
            {
                int frames = host.Run(options.Frames, options.Screenshot);
                EngineLog.Info($"Engine: quit after {frames} frames");
            }
            else exitCode = 1;
        }
        var backend = backendStart.GetAwaiter().GetResult();
        if (backend is not null)
        {
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Console.Error.WriteLine("local backend stopped");
        }
        return exitCode;
    }

    private static bool LoadScene(string name)
    {
        var path = Path.Combine(Platform.BuiltInAssetsPath, "scenes", name + ".json");
        try
        {
            World.LoadScene(SceneDescription.FromFile(path));
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            EngineLog.Error($"cannot load scene '{name}': {e.Message}");
            return false;
        }
    }

    private static async Task<BackendHost?> StartBackendAsync(AppOptions options)
    {
        var backendOptions = BackendOptions.ForApp(Platform.PersistentDataPath);
        backendOptions.LogLevel = options.BackendLogLevel;
        try
        {
            // The regional version services speak TLS with the backend's own certificate: trust exactly
            // that one, before the backend can answer the version request that leads to them.
            BackendCertificate.LoadOrCreate(backendOptions.DataDir).Dispose();
            WebTrust.TrustCertificateFile(BackendCertificate.CertificatePath(backendOptions.DataDir));
            var backend = await BackendHost.StartAsync(backendOptions);
            // Ready long before the game logs its player in, which comes after the intro.
            ImPlayerToken.Offer(backend);
            return backend;
        }
        catch (IOException e)
        {
            // A port already taken (another backend running) leaves the launcher to whatever answers there.
            Console.Error.WriteLine($"local backend not started: {e.Message}");
            return null;
        }
        catch (Exception e)
        {
            // Said at once, not only when the engine quits and the failure reaches the exit code.
            Console.Error.WriteLine($"local backend failed to start: {e}");
            throw;
        }
    }
}
