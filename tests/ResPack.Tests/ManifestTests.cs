/*
 * Checks which version files and manifests a package accepts, and from where. Tests publish a
 * signed version with PackageWorld, damage or replace a file in the CDN folder, then run the
 * version request or manifest update and look at Status, Refused and Error. A manifest has to pass
 * its signature check and then a check of the file names it lists; a small file that fails on the
 * main root is tried again on the fallback. The last tests cover packages served from local
 * folders and the hash check made when an asset is loaded.
 */
using System.Security.Cryptography;
using System.Text;
using Ostrel.ResPack;

namespace ResPack.Tests;

public class ManifestTests
{
    [Fact]
    public void PublishedVersionAndManifestComeFromTheCdn()
    {
        using var w = new PackageWorld();
        w.Publish("1.0.4");
        var p = w.HostedPackage();
        Assert.Equal("", p.GetPackageVersion());
        var version = w.Wait(p.RequestPackageVersionAsync(appendTimeTicks: true, timeout: 60));
        Assert.Equal(EOperationStatus.Succeed, version.Status);
        Assert.Equal("1.0.4", version.PackageVersion);
        Assert.Equal(EOperationStatus.Succeed, w.Wait(p.UpdatePackageManifestAsync("1.0.4")).Status);
        Assert.Equal("1.0.4", p.GetPackageVersion());
    }

    /// <summary>
    /// These strings are compared literally in the test below, so a changed name here must be
    /// changed there too, or the case would run with an undamaged manifest.
    /// </summary>
    public static TheoryData<string> UntrustedManifests => new() { "signed by another key", "manifest bytes changed", "not an envelope" };

    [Theory]
    [MemberData(nameof(UntrustedManifests))]
    public void ManifestThatDoesNotVerifyIsRefused(string how)
    {
        using var w = new PackageWorld();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // A null key makes Publish sign with the trusted one, so the other two cases start from a
        // valid manifest.
        w.Publish("1.0.1", key: how == "signed by another key" ? other : null);
        var file = Path.Combine(w.Folder, PackageFileNames.ManifestFile(PackageWorld.Package, "1.0.1"));
        if (how == "manifest bytes changed")
        {
            // Same envelope, one changed byte inside the signed manifest.
            var text = File.ReadAllText(file);
            var env = System.Text.Json.JsonDocument.Parse(text).RootElement;
            var body = Convert.FromBase64String(env.GetProperty("manifest").GetString()!);
            body[body.Length / 2] ^= 0x20;
            // The changed body goes back in Base64 in place of the old one, while the rest of the
            // envelope, signature included, stays as it was. The file is still a well-formed
            // envelope, so only verification can refuse it.
            File.WriteAllText(file, text.Replace(env.GetProperty("manifest").GetString()!, Convert.ToBase64String(body)));
        }
        if (how == "not an envelope") File.WriteAllText(file, "{\"packageName\":\"TestPackage\"}");

        var p = w.HostedPackage();
        var op = w.Wait(p.UpdatePackageManifestAsync("1.0.1"));
        Assert.Equal(EOperationStatus.Failed, op.Status);
        Assert.True(op.Refused);
        Assert.StartsWith("manifest refused", op.Error);
        Assert.Equal("", p.GetPackageVersion());
        // A refused manifest must not be cached: either the manifests folder does not exist or it
        // holds no files.
        Assert.False(Directory.Exists(Path.Combine(w.DataDir, PackageFileNames.PackagesFolder, PackageWorld.Package, "manifests"))
            && Directory.GetFiles(Path.Combine(w.DataDir, PackageFileNames.PackagesFolder, PackageWorld.Package, "manifests")).Length > 0);
    }

    public static TheoryData<string> MainRootDamages => new() { "manifest byte-flipped", "manifest signed with another key", "version file is a web page" };

    [Theory]
    [MemberData(nameof(MainRootDamages))]
    public void SmallFileFailingItsCheckOnTheMainRootIsFetchedFromTheFallback(string damage)
    {
        using var w = new PackageWorld();
        w.Publish("1.0.1");
        // The backup root keeps good copies; the main root's version or manifest file is damaged.
        var backup = Path.Combine(w.Root, "backup", "CDN", "PC", "1.0.0");
        Directory.CreateDirectory(backup);
        // The good copies are taken before the switch below damages the main root.
        foreach (var f in Directory.GetFiles(w.Folder)) File.Copy(f, Path.Combine(backup, Path.GetFileName(f)));
        w.Cdn.BackupDir = Path.Combine(w.Root, "backup");
        var manifest = Path.Combine(w.Folder, PackageFileNames.ManifestFile(PackageWorld.Package, "1.0.1"));
        switch (damage)
        {
            case "manifest byte-flipped":
                var bytes = File.ReadAllBytes(manifest);
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(manifest, bytes);
                break;
            case "manifest signed with another key":
                // Publishing the same version again overwrites the main root's manifest with one
                // that is intact but signed by an untrusted key.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256)) w.Publish("1.0.1", key: other);
                break;
            case "version file is a web page":
                File.WriteAllText(Path.Combine(w.Folder, PackageFileNames.VersionFile(PackageWorld.Package)), "<html><body>502 Bad Gateway</body></html>");
                break;
        }

        var p = w.HostedPackage();
        var version = w.Wait(p.RequestPackageVersionAsync());
        // Only the web page case needs the fallback at this step; the two manifest cases need it
        // in the update that follows.
        Assert.Equal((EOperationStatus.Succeed, "1.0.1"), (version.Status, version.PackageVersion));
        var update = w.Wait(p.UpdatePackageManifestAsync("1.0.1"));
        Assert.Equal(EOperationStatus.Succeed, update.Status);
        Assert.Equal("1.0.1", p.GetPackageVersion());
    }

    [Fact]
    public void VersionFileThatIsNoVersionOnBothRootsIsRefused()
    {
        using var w = new PackageWorld();
        w.Publish("1.0.1");
        File.WriteAllText(Path.Combine(w.Folder, PackageFileNames.VersionFile(PackageWorld.Package)), "<html><body>502 Bad Gateway</body></html>");
        var op = w.Wait(w.HostedPackage().RequestPackageVersionAsync());
        Assert.Equal(EOperationStatus.Failed, op.Status);
        Assert.True(op.Refused);
        // The servers did answer, so this counts as refused content and not as a network failure.
        Assert.False(op.NetworkFailure);
        Assert.Contains("is not a version name", op.Error);
    }

    [Theory]
    [InlineData("../escape.bundle")]
    [InlineData("/tmp/escape.bundle")]
    [InlineData("sub/inner.bundle")]
    [InlineData("..")]
    [InlineData("a\\b.bundle")]
    public void FileNameThatWouldLeaveTheCacheIsRefused(string fileName)
    {
        using var w = new PackageWorld();
        var m = new PackageManifest { PackageName = PackageWorld.Package, PackageVersion = "1.0.1" };
        // One record with a bad file name is enough to have the whole manifest refused.
        m.Bundles.Add(new BundleRecord { BundleName = "b", FileName = fileName, FileSize = 1, FileHash = new string('0', 64), FileCRC = "0" });
        Directory.CreateDirectory(w.Folder);
        // Signed with the trusted key on purpose: the signature passes, so the refusal has to come
        // from the file name check.
        File.WriteAllBytes(Path.Combine(w.Folder, PackageFileNames.ManifestFile(PackageWorld.Package, "1.0.1")), ManifestSignature.Sign(m, w.Key));

        var p = w.HostedPackage();
        var op = w.Wait(p.UpdatePackageManifestAsync("1.0.1"));
        Assert.Equal(EOperationStatus.Failed, op.Status);
        Assert.True(op.Refused);
        Assert.Contains("unsafe file", op.Error);
        // The path join refuses the same name by itself, so a name that got past the manifest
        // check would still not leave the folder.
        Assert.Throws<PackageFileException>(() => PackageCacheProbe.Join(w.Root, fileName));
    }

    [Fact]
    public void OfflineAndSimulatedBuildsServeTheirOwnFolders()
    {
        using var w = new PackageWorld();
        var builtin = Path.Combine(w.BuiltInDir, PackageFileNames.PackagesFolder, PackageWorld.Package);
        // Offline play reads from the built-in folder, so the version is published there and the
        // CDN folder stays empty.
        w.Publish("1.0.0", count: 2, dir: builtin);
        var p = w.NewPackage();
        Assert.Equal(EOperationStatus.Succeed, w.Wait(p.InitializeAsync(new OfflineSetup())).Status);
        Assert.Equal("1.0.0", w.Wait(p.RequestPackageVersionAsync()).PackageVersion);
        // The files are already local, so nothing is left to download.
        Assert.Equal(0, p.CreateResourceDownloader(10, 3, 60).TotalDownloadCount);
        Assert.NotNull(w.Wait(p.LoadAssetAsync<TextAsset>("Assets/Data/f001.bin")).AssetObject);

        var simulated = Path.Combine(w.Root, "simulate", PackageFileNames.PackagesFolder, PackageWorld.Package);
        w.Publish("1.0.0", count: 1, dir: simulated);
        var s = w.NewPackage();
        // The root has to be set before SimulateBuild, which returns the manifest path below it
        // that the setup then needs.
        ResourcePackages.SimulateBuildRoot = Path.Combine(w.Root, "simulate");
        var path = EditorSimulateBuild.SimulateBuild("BuiltIn", PackageWorld.Package);
        Assert.Equal(EOperationStatus.Succeed, w.Wait(s.InitializeAsync(new EditorSimulateSetup { SimulateManifestFilePath = path })).Status);
        Assert.NotNull(w.Wait(s.LoadAssetAsync<TextAsset>("Assets/Data/f000.bin")).AssetObject);
    }

    [Fact]
    public void AssetWhoseBytesDoNotMatchTheManifestIsRefused()
    {
        using var w = new PackageWorld();
        var m = w.Publish("1.0.1", count: 1);
        // A manifest, properly signed, whose asset hash differs from the bundle's content.
        m.Assets[0].AssetHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("other")));
        // Changing the manifest voids its signature, so it is signed again with the trusted key
        // and written over the published one.
        File.WriteAllBytes(Path.Combine(w.Folder, PackageFileNames.ManifestFile(PackageWorld.Package, "1.0.1")), ManifestSignature.Sign(m, w.Key));
        var p = w.HostedPackage();
        w.Wait(p.UpdatePackageManifestAsync("1.0.1"));
        var d = p.CreateResourceDownloader(10, 3, 60);
        d.BeginDownload();
        Assert.Equal(EOperationStatus.Succeed, w.Wait(d).Status);

        var h = w.Wait(p.LoadAssetAsync<TextAsset>("Assets/Data/f000.bin"));
        Assert.Equal(EOperationStatus.Failed, h.Status);
        Assert.True(h.Refused);
        Assert.Null(h.AssetObject);
        // The cached bundle that failed is dropped, so the next update fetches it again.
        Assert.Equal(1, p.CreateResourceDownloader(10, 3, 60).TotalDownloadCount);
    }
}
