using Ostrel.Engine;

/// <summary>
/// Host names of the server environments, kept with the launcher scene because they name real
/// servers. The regional version hosts may carry a port, as their URLs fix none. The defaults
/// point at the local backend.
/// </summary>
public sealed class ServerHosts : Component
{
    public string lanDevHost = "127.0.0.1";
    public string lanHostA = "127.0.0.1";
    public string lanHostB = "127.0.0.1";
    public string lanHostC = "127.0.0.1";
    public string lanHostD = "127.0.0.1";
    public string productApiHost = "127.0.0.1";
    public string liveVideoWebHost = "127.0.0.1";
    public string liveVideoContentHost = "127.0.0.1";
    public string inRegionVersionHost = "127.0.0.1:8443";
    public string outRegionVersionHost = "127.0.0.1:8444";
    /// <summary>Certificate (PEM or DER) of the version services to trust besides the system's store;
    /// relative to the persistent-data folder unless absolute. "" trusts nothing extra.</summary>
    public string trustedCertificateFile = "";

    protected override void OnCreate()
    {
        KeluUrl.UseHosts(this);
        if (trustedCertificateFile.Length == 0) return;
        var path = Path.Combine(Platform.PersistentDataPath, trustedCertificateFile);
        if (!WebTrust.TrustCertificateFile(path)) EngineLog.Warning($"certificate to trust not found: {path}");
    }
}
