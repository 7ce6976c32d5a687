using System.Collections;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Ostrel.Engine;
using Ostrel.Testing;
using IPAddress = System.Net.IPAddress;

namespace Engine.Tests;

public sealed class WebTrustTests : IAsyncLifetime, IDisposable
{
    private sealed class Host : Component { }

    private readonly TestEngine _engine = new();
    private X509Certificate2 _cert = null!;
    private WebApplication _app = null!;
    private string _url = "";

    public async Task InitializeAsync()
    {
        _cert = TestCertificates.Loopback();

        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        b.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(_cert)));
        _app = b.Build();
        _app.MapGet("/ok", () => "secure");
        await _app.StartAsync();
        _url = _app.Urls.First().TrimEnd('/') + "/ok";
    }

    public async Task DisposeAsync()
    {
        await _app.DisposeAsync();
        _cert.Dispose();
    }

    public void Dispose() => _engine.Dispose();

    private WebRequest Fetch()
    {
        var r = WebRequest.Get(_url);
        bool done = false;
        IEnumerator Body() { yield return r.Send(); done = true; }
        new SceneObject("web").AddComponent<Host>().StartRoutine(Body());
        _engine.StepUntil(() => done);
        return r;
    }

    [Fact]
    public void AnUnknownCertificateIsRefusedUntilExactlyThatOneIsPinned()
    {
        var refused = Fetch();
        Assert.Equal(WebResult.ConnectionError, refused.Result);
        Assert.NotNull(refused.Error);

        WebTrust.TrustCertificate(_cert);
        var accepted = Fetch();
        Assert.Equal((WebResult.Success, "secure"), (accepted.Result, accepted.Text));
    }

    [Fact]
    public void ACertificateFileNamedBeforeItIsWrittenIsTrustedOnceItIsThereAndListedForTheImCore()
    {
        string file = Path.Combine(_engine.Root, "tls", "server.crt");
        Assert.False(WebTrust.TrustCertificateFile(file));
        Assert.Contains(file, WebTrust.CertificateFiles);
        Assert.Equal(WebResult.ConnectionError, Fetch().Result);

        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, _cert.ExportCertificatePem());
        var accepted = Fetch();
        Assert.Equal((WebResult.Success, "secure"), (accepted.Result, accepted.Text));
        Assert.Single(WebTrust.CertificateFiles, f => f == file);
    }
}
