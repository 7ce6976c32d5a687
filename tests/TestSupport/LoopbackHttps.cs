/*
 * Runs Kestrel in process behind a throwaway certificate. StartAsync makes the certificate, binds
 * it to the listener, maps the routes and starts the app, and only then calls the private
 * constructor, which reads the bound address. The instance owns the app and the certificate until
 * DisposeAsync ends both.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Ostrel.Testing;

/// <summary>
/// An HTTPS server on loopback with a self-signed certificate of its own (valid from yesterday to
/// tomorrow), answering "/ok" with "secure" and whatever routes the test adds.
/// </summary>
public sealed class LoopbackHttps : IAsyncDisposable
{
    private readonly WebApplication _app;

    public X509Certificate2 Certificate { get; }
    /// <summary>"https://127.0.0.1:PORT", without a trailing slash.</summary>
    public string Root { get; }

    private LoopbackHttps(WebApplication app, X509Certificate2 certificate)
    {
        _app = app;
        Certificate = certificate;
        // The listener asks for port 0, so the real port shows up in Urls only once the app has
        // started.
        Root = app.Urls.First().TrimEnd('/');
    }

    public static async Task<LoopbackHttps> StartAsync(Action<WebApplication>? routes = null)
    {
        var cert = MakeCertificate();
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        b.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(cert)));
        var app = b.Build();
        app.MapGet("/ok", () => "secure");
        routes?.Invoke(app);
        await app.StartAsync();
        return new LoopbackHttps(app, cert);
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        // Clients that check the host match an IP address against this entry.
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PFX round trip gives a certificate with its own private key, usable after key and
        // made are disposed here.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.DisposeAsync();
        Certificate.Dispose();
    }
}
