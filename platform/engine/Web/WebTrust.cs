using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ostrel.Engine;

/// <summary>
/// Certificates the client accepts besides the system's trust store: exactly these, by their
/// SHA-256 thumbprint. Validation itself is never switched off. Every HTTP client made by
/// <see cref="WebHttp"/> checks against this one list, and the IM core takes its pin from
/// <see cref="CertificateFiles"/>.
/// </summary>
public static class WebTrust
{
    private static readonly HashSet<string> s_pinned = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<string> s_files = new();
    // Files named before they were written (a backend that makes its certificate on first start).
    private static readonly List<string> s_awaited = new();
    private static readonly object s_lock = new();

    public static void TrustCertificate(X509Certificate2 certificate)
    {
        lock (s_lock) s_pinned.Add(certificate.GetCertHashString(HashAlgorithmName.SHA256));
    }

    /// <summary>
    /// Trusts the certificate stored in a PEM or DER file. False when the file is not there yet: it is
    /// then read when a certificate is first checked after it appeared.
    /// </summary>
    public static bool TrustCertificateFile(string path)
    {
        lock (s_lock)
        {
            if (!s_files.Contains(path)) s_files.Add(path);
            if (TryLoad(path)) return true;
            if (!s_awaited.Contains(path)) s_awaited.Add(path);
            return false;
        }
    }

    /// <summary>The certificate files named to trust, in the order they were named.</summary>
    public static IReadOnlyList<string> CertificateFiles
    {
        get { lock (s_lock) return s_files.ToArray(); }
    }

    public static bool Validate(X509Certificate? cert, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (cert is null) return false;
        var hash = cert.GetCertHashString(HashAlgorithmName.SHA256);
        lock (s_lock)
        {
            if (s_pinned.Contains(hash)) return true;
            s_awaited.RemoveAll(TryLoad);
            return s_pinned.Contains(hash);
        }
    }

    private static bool TryLoad(string path)
    {
        if (!File.Exists(path)) return false;
        s_pinned.Add(X509CertificateLoader.LoadCertificateFromFile(path).GetCertHashString(HashAlgorithmName.SHA256));
        return true;
    }
}
