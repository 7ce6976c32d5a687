/*
 * Runs package downloads against deliberately slow roots, to show when the downloader gives up and
 * when it turns to the backup root. Each test publishes a package, caches its manifest through a
 * hosted package, shortens the TransferRate window and then opens a new package on the slow
 * server. The manifest must be cached before that, or the slow server would be asked for it as
 * well.
 */
using Ostrel.Backend;
using Ostrel.ResPack;
using Ostrel.Testing;

namespace ResPack.Tests;

public class SlowRootTests
{
    [Fact]
    public void OnceAFileFailsOnBothRootsForTheNetworkTheRestAreNotWaitedFor()
    {
        using var w = new PackageWorld();
        var m = w.Publish("1.0.1", count: 30);
        Assert.Equal(EOperationStatus.Succeed, w.Wait(w.HostedPackage().UpdatePackageManifestAsync("1.0.1")).Status);
        // The window sets how long a stalled transfer is tolerated, and its length shows up in the
        // error expected below: "1024 bytes in 1 s".
        TransferRate.WindowSeconds = 1;
        // Both roots take every request and never answer; the manifest is in the cache by now.
        using var stalled = new SlowCdn(w.CdnDir, SlowCdn.Kind.Stall);
        var p = w.NewPackage();
        w.Wait(p.InitializeAsync(new HostSetup { RemoteServices = new CdnRoots(stalled.Root + "/CDN/PC/1.0.0", stalled.Root + "/CDN/PC/1.0.0") }));
        Assert.Equal(EOperationStatus.Succeed, w.Wait(p.UpdatePackageManifestAsync("1.0.1")).Status);
        var errors = new List<string>();
        var d = p.CreateResourceDownloader(10, 3, 60);
        d.OnDownloadErrorCallback = (file, error) => errors.Add(error);
        d.BeginDownload();
        w.Wait(d);

        Assert.Equal((EOperationStatus.Failed, true), (d.Status, d.NetworkFailure));
        Assert.Contains("less than 1024 bytes in 1 s", d.Error);
        Assert.NotEmpty(errors);
        // Only the first ten files (the ones in flight) were ever asked for.
        Assert.InRange(stalled.Requests.Distinct().Count(), 1, 10);
        Assert.Equal(30, m.Bundles.Count);
        Assert.Empty(Directory.Exists(w.CacheDir) ? Directory.GetFiles(w.CacheDir) : []);
    }

    [Fact]
    public void ABundleFetchedDuringTheGameFromATricklingMainRootComesFromTheBackup()
    {
        using var w = new PackageWorld();
        w.Publish("1.0.1", count: 2, size: 50_000);
        Assert.Equal(EOperationStatus.Succeed, w.Wait(w.HostedPackage().UpdatePackageManifestAsync("1.0.1")).Status);
        TransferRate.WindowSeconds = 2;
        // Nothing is downloaded ahead: the asset's bundle is fetched when it is loaded.
        using var slow = new SlowCdn(w.CdnDir, SlowCdn.Kind.Trickle);
        var p = w.NewPackage();
        w.Wait(p.InitializeAsync(new HostSetup { RemoteServices = new CdnRoots(slow.Root + "/CDN/PC/1.0.0", CdnService.BackupRoot(w.Backend) + "/CDN/PC/1.0.0") }));
        Assert.Equal(EOperationStatus.Succeed, w.Wait(p.UpdatePackageManifestAsync("1.0.1")).Status);

        var asset = w.Wait(p.LoadAssetAsync<TextAsset>("Assets/Data/f001.bin"));
        Assert.Equal(EOperationStatus.Succeed, asset.Status);
        Assert.Equal(PackageWorld.Bundles(2, 50_000)["data001"][0].Bytes, ((TextAsset)asset.AssetObject!).bytes);
        // The slow root was tried once, so the right bytes above can only have come complete from
        // the backup.
        Assert.Single(slow.Requests);
    }
}
