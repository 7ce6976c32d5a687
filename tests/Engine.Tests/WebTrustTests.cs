/*
 * Checks which server certificates the engine's web requests accept, against a loopback HTTPS
 * server whose certificate is unknown at first. xUnit creates a new instance for each test, so
 * each has its own engine and server. Both tests fetch the same page before and after registering
 * the certificate, once as an object and once as a file path.
 */
using Ostrel.Engine;
using Ostrel.Testing;

namespace Engine.Tests;

public sealed class WebTrustTests : IAsyncLifetime, IDisposable
{
    private readonly TestEngine _engine = new();
    private LoopbackHttps _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackHttps.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _engine.Dispose();

    private WebRequest Fetch() => WebRequestTests.Run(_engine, WebRequest.Get(_server.Root + "/ok"));

    [Fact]
    public void AnUnknownCertificateIsRefusedUntilExactlyThatOneIsPinned()
    {
        var refused = Fetch();
        Assert.Equal(WebResult.ConnectionError, refused.Result);
        Assert.NotNull(refused.Error);

        WebTrust.TrustCertificate(_server.Certificate);
        var accepted = Fetch();
        Assert.Equal((WebResult.Success, "secure"), (accepted.Result, accepted.Text));
    }

    [Fact]
    public void ACertificateFileNamedBeforeItIsWrittenIsTrustedOnceItIsThereAndListedForTheImCore()
    {
        string file = Path.Combine(_engine.Root, "tls", "server.crt");
        // Returns false while the file is missing but still records the path, so the second fetch
        // succeeds without another call.
        Assert.False(WebTrust.TrustCertificateFile(file));
        Assert.Contains(file, WebTrust.CertificateFiles);
        Assert.Equal(WebResult.ConnectionError, Fetch().Result);

        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, _server.Certificate.ExportCertificatePem());
        var accepted = Fetch();
        Assert.Equal((WebResult.Success, "secure"), (accepted.Result, accepted.Text));
        Assert.Single(WebTrust.CertificateFiles, f => f == file);
    }
}
