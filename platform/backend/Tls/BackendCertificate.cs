using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ostrel.Backend;

/// <summary>
/// The backend's own TLS certificate, made on first start and kept under the data folder:
/// "tls/backend.pfx" (with the key, readable by the owner only) and "tls/backend.crt" (PEM, the
/// certificate alone) for clients to trust.
/// </summary>
public static class BackendCertificate
{
    public static string PfxPath(string dataDir) => Path.Combine(dataDir, "tls", "backend.pfx");
    public static string CertificatePath(string dataDir) => Path.Combine(dataDir, "tls", "backend.crt");

    /// <summary>Its folder is private and its key file, when there, can be read (not parsed: that is the costly part).</summary>
    /// <exception cref="BackendDataException">the folder or the key file cannot be used</exception>
    public static void CheckReadable(string dataDir)
    {
        BackendData.PreparePrivateFolder(Path.GetDirectoryName(PfxPath(dataDir))!);
        _ = BackendData.ReadPrivate(PfxPath(dataDir));
    }

    public static X509Certificate2 LoadOrCreate(string dataDir)
    {
        string pfx = PfxPath(dataDir), crt = CertificatePath(dataDir);
        BackendData.PreparePrivateFolder(Path.GetDirectoryName(pfx)!);
        if (BackendData.ReadPrivate(pfx) is { } kept && TryLoad(kept) is { } existing)
        {
            if (existing.NotAfter > DateTime.Now.AddDays(1))
            {
                if (!File.Exists(crt)) BackendData.WriteAtomically(crt, existing.ExportCertificatePem());
                return existing;
            }
            existing.Dispose();
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Ostrel local backend", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(5));
        byte[] bytes = made.Export(X509ContentType.Pfx);
        BackendData.WritePrivate(pfx, bytes);
        BackendData.WriteAtomically(crt, made.ExportCertificatePem());
        // Loaded back from the exported bytes: the TLS layer needs a key it can use, not an ephemeral one.
        return X509CertificateLoader.LoadPkcs12(bytes, null);
    }

    /// <summary>An unreadable file (cut short, another format) is replaced by a new certificate.</summary>
    private static X509Certificate2? TryLoad(byte[] pfx)
    {
        try { return X509CertificateLoader.LoadPkcs12(pfx, null); }
        catch (CryptographicException) { return null; }
    }
}
