using Ostrel.App;
using Ostrel.Backend;
using Ostrel.Engine;

TablesDemoCommand.Register();

AppOptions options;
try { options = AppOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

// The backend takes its own options (--data among them), so it gets the arguments untouched.
if (options.Command == "backend") return await BackendHost.RunStandaloneAsync(args[1..]);
if (options.Command is not null && AppCommands.TryRun(options.Command, options.Rest, out int code)) return code;
if (options.Command is not null)
{
    Console.Error.WriteLine($"unknown command '{options.Command}'");
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

if (options.DataDir is not null) Platform.PersistentDataPath = options.DataDir;
Directory.CreateDirectory(Platform.PersistentDataPath);

BackendHost? backend = null;
if (options.WithBackend)
{
    try
    {
        backend = await BackendHost.StartAsync(BackendOptions.ForApp(Platform.PersistentDataPath));
        // The regional version services speak TLS with the backend's own certificate: trust exactly that one.
        WebTrust.TrustCertificateFile(backend.CertificateFile);
        ImPlayerToken.Offer(backend);
    }
    catch (IOException e)
    {
        // A port already taken (another backend running) leaves the launcher to whatever answers there.
        Console.Error.WriteLine($"local backend not started: {e.Message}");
    }
}
await using var backendLifetime = backend;

using var host = EngineHost.Create(new HostOptions { Headless = options.Headless, Title = "Ostrel" });
var scenePath = Path.Combine(Platform.BuiltInAssetsPath, "scenes", options.Scene + ".json");
try
{
    World.LoadScene(SceneDescription.FromFile(scenePath));
}
catch (Exception e) when (e is FormatException or IOException)
{
    EngineLog.Error($"cannot load scene '{options.Scene}': {e.Message}");
    return 1;
}
int frames = host.Run(options.Frames, options.Screenshot);
EngineLog.Info($"Engine: quit after {frames} frames");
return 0;
