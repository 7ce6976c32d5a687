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
        string data = Platform.PersistentDataPath;
        var backendOptions = BackendOptions.ForApp(data);
        backendOptions.LogLevel = options.BackendLogLevel;
        DataFolderLock? folderLock;
        try
        {
            // What cannot work is said before a window opens, not as a network error on the loading screen.
            BackendData.PreparePrivateFolder(data);
            folderLock = DataFolderLock.TryTake(data, out int holder);
            if (folderLock is null)
            {
                string by = holder > 0 ? $" (pid {holder})" : "";
                Console.Error.WriteLine($"ostrel: data folder {data} is in use by another running ostrel{by}: quit that one, or give this one its own folder with --data DIR");
                return DataFolderLock.InUseExitCode;
            }
            if (options.WithBackend) BackendHost.CheckData(backendOptions);
        }
        catch (BackendDataException e)
        {
            Console.Error.WriteLine($"ostrel: {e.Message}");
            return BackendDataException.ExitCode;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"ostrel: {e.Message}: make the data folder writable or use another one with --data DIR");
            return BackendDataException.ExitCode;
        }
        using (folderLock) return RunHoldingTheFolder(options, backendOptions, signals);
    }

    private static int RunHoldingTheFolder(AppOptions options, BackendOptions backendOptions, QuitSignals signals)
    {
        // The backend starts on another thread while the engine opens its window: the launcher's first
        // request comes a frame later, and the version check retries until the backend answers.
        if (options.WithBackend)
        {
            // The regional version services and the IM service's `wss://` speak TLS with the backend's own
            // certificate: trust exactly that one. It may be made only as the backend starts; it is read
            // when first needed, and that is after the backend has answered.
            WebTrust.TrustCertificateFile(BackendCertificate.CertificatePath(backendOptions.DataDir));
            ImCoreTrust.Pin();
        }
        var backendStart = options.WithBackend ? Task.Run(() => StartBackendAsync(backendOptions)) : Task.FromResult<BackendHost?>(null);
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

    private static async Task<BackendHost?> StartBackendAsync(BackendOptions backendOptions)
    {
        try
        {
            // The start makes its certificate before it listens, so the file is there before the version
            // request that leads to the regional services can be answered.
            var backend = await BackendHost.StartAsync(backendOptions);
            // Ready long before the game logs its player in, which comes after the intro.
            ImPlayerToken.Offer(backend);
            return backend;
        }
        catch (Exception e) when (e is IOException or BackendDataException)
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
