/*
 * Serves one page over HTTPS on loopback with a self-signed certificate and fetches it twice
 * through the engine's WebRequest. The first fetch must end in a connection error; once
 * WebTrust.TrustCertificate has been given that same certificate, the second must return the page.
 * The refused fetch has to come first, since it shows that the later success is due to the pin.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Ostrel.Engine;
using IPAddress = System.Net.IPAddress;

namespace Engine.Tests;

public class WebTrustTests
{
    private sealed class Host : Component { }

    [Fact]
    public async Task AnUnknownCertificateIsRefusedUntilExactlyThatOneIsPinned()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // The certificate names the loopback address, so it matches the host in the URL and the
        // refusal comes from its unknown issuer, not from a wrong name.
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using var cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);

        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; app.Urls shows the real one after StartAsync.
        b.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(cert)));
        await using var app = b.Build();
        app.MapGet("/ok", () => "secure");
        await app.StartAsync();
        string url = app.Urls.First().TrimEnd('/') + "/ok";

        using var e = new TestEngine();
        WebRequest Fetch()
        {
            var r = WebRequest.Get(url);
            bool done = false;
            // The flag is set when the routine resumes after the yielded send, so stepping frames
            // is what brings the fetch to its end.
            IEnumerator Body() { yield return r.Send(); done = true; }
            new SceneObject("web").AddComponent<Host>().StartRoutine(Body());
            e.StepUntil(() => done);
            return r;
        }

        var refused = Fetch();
        Assert.Equal(WebResult.ConnectionError, refused.Result);
        Assert.NotNull(refused.Error);

        WebTrust.TrustCertificate(cert);
        var accepted = Fetch();
        Assert.Equal((WebResult.Success, "secure"), (accepted.Result, accepted.Text));
    }
}
