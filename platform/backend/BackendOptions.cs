using Microsoft.Extensions.Logging;

namespace Ostrel.Backend;

/// <summary>Where the local backend listens and keeps its data. Port 0 picks a free port (tests).</summary>
public sealed class BackendOptions
{
    /// <summary>Owner-only; by default "ostrel-backend" in the user's own data folder ($XDG_DATA_HOME, else ~/.local/share).</summary>
    public string DataDir { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "ostrel-backend");
    /// <summary>Plain HTTP port for the version service, CDN, log upload and IM service.</summary>
    public int HttpPort { get; set; }
    /// <summary>HTTPS port for the regional version services (the in-region one).</summary>
    public int HttpsPort { get; set; }
    /// <summary>HTTPS port of the out-of-region version service.</summary>
    public int HttpsGlobalPort { get; set; }

    /// <summary>
    /// Signs IM tokens and guards the token endpoints. Unset, the backend makes its own on first
    /// start and keeps it readable by its owner only in "im/token.key" under the data folder.
    /// A configured one has at least <see cref="MinImSecretBytes"/> bytes (UTF-8).
    /// </summary>
    public string? ImSecret { get; set; }
    public const int MinImSecretBytes = 32;
    /// <summary>How long a minted IM token stays valid.</summary>
    public TimeSpan ImTokenLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>Lowest level written to the console; warnings and errors by default.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Warning;
    /// <summary>Total size the log collector keeps; the oldest stored logs go past it.</summary>
    public long MaxStoredLogBytes { get; set; } = 256L * 1024 * 1024;
    /// <summary>True: Ctrl+C and SIGTERM stop the backend. The app stops it itself when its engine quits.</summary>
    public bool HandleStopSignals { get; set; } = true;
    /// <summary>How long open requests and connections get to finish when the backend stops.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The ports the launcher's default environment and host settings name.</summary>
    public const int LauncherHttpPort = 8080, LauncherHttpsPort = 8443, LauncherHttpsGlobalPort = 8444;

    /// <summary>The app's in-process backend: data beside the app's persistent data.</summary>
    public static BackendOptions ForApp(string persistentDataPath) => new()
    {
        DataDir = Path.Combine(persistentDataPath, "backend"),
        HttpPort = LauncherHttpPort,
        HttpsPort = LauncherHttpsPort,
        HttpsGlobalPort = LauncherHttpsGlobalPort,
        HandleStopSignals = false,
    };
}
