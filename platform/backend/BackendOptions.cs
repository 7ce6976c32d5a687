namespace Ostrel.Backend;

/// <summary>Where the local backend listens and keeps its data. Port 0 picks a free port (tests).</summary>
public sealed class BackendOptions
{
    public string DataDir { get; set; } = Path.Combine(Path.GetTempPath(), "ostrel-backend");
    /// <summary>Plain HTTP port for the version service, CDN, log upload and IM service.</summary>
    public int HttpPort { get; set; }
    /// <summary>HTTPS port for the regional version services (the in-region one).</summary>
    public int HttpsPort { get; set; }
    /// <summary>HTTPS port of the out-of-region version service.</summary>
    public int HttpsGlobalPort { get; set; }

    /// <summary>
    /// Signs IM tokens and guards the token endpoints. Unset, the backend makes its own on first
    /// start and keeps it readable by its owner only in "im/token.key" under the data folder.
    /// </summary>
    public string? ImSecret { get; set; }
    /// <summary>How long a minted IM token stays valid.</summary>
    public TimeSpan ImTokenLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>The app's in-process backend: data beside the app's persistent data.</summary>
    public static BackendOptions ForApp(string persistentDataPath) => new()
    {
        DataDir = Path.Combine(persistentDataPath, "backend"),
        // The ports the launcher's default environment and host settings name.
        HttpPort = 8080,
        HttpsPort = 8443,
        HttpsGlobalPort = 8444,
    };
}
