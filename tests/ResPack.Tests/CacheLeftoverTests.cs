/*
 * Checks that the package cache holds no temporary files after an interrupted or failed write. One
 * test plants such files beside a finished download and starts the package again; the other makes
 * a manifest write fail at its last step. Both look at the folders on disk, which outlive the
 * package objects.
 */
using Ostrel.ResPack;

namespace ResPack.Tests;

public class CacheLeftoverTests
{
    [Fact]
    public void TemporaryFilesAKilledRunLeftAreRemovedAtTheNextStart()
    {
        using var w = new PackageWorld();
        var m = w.Publish("1.0.1", count: 2);
        Download(w, w.HostedPackage());
        var root = Path.GetDirectoryName(w.CacheDir)!;
        var manifests = Path.Combine(root, "manifests");
        // What kills during downloads, manifest writes and version saves leave.
        string[] leftovers =
        [
            Path.Combine(w.CacheDir, m.Bundles[0].FileName + ".0123456789abcdef0123456789abcdef.tmp"),
            Path.Combine(w.CacheDir, "data999_00ff.bundle.fedcba9876543210fedcba9876543210.tmp"),
            Path.Combine(manifests, PackageFileNames.ManifestFile(PackageWorld.Package, "1.0.2") + ".0123456789abcdef0123456789abcdef.tmp"),
            Path.Combine(root, PackageFileNames.VersionFile(PackageWorld.Package) + ".0123456789abcdef0123456789abcdef.tmp"),
        ];
        foreach (var f in leftovers) File.WriteAllBytes(f, new byte[1000]);
        // Taken before the restart and without the planted files, so the later comparison also
        // catches a cleanup that deletes too much.
        var kept = Directory.GetFiles(root, "*", SearchOption.AllDirectories).Except(leftovers).Order().ToArray();

        // HostedPackage destroys the current packages and initializes new ones over the same
        // folders, which acts as a restart.
        var again = w.HostedPackage();
        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.Equal(kept, Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order());
        Assert.Equal("1.0.1", again.GetPackageVersion());
        // Nothing to fetch means that the restored version still finds both of its bundles in the
        // cache.
        Assert.Equal(0, again.CreateResourceDownloader(10, 3, 60).TotalDownloadCount);
    }

    [Fact]
    public void AManifestWriteThatFailsLeavesNoTemporaryFile()
    {
        using var w = new PackageWorld();
        w.Publish("1.0.1", count: 2);
        var p = w.HostedPackage();
        // The manifest's cache name is taken by a folder, so the rename after the write fails.
        var manifests = Path.Combine(Path.GetDirectoryName(w.CacheDir)!, "manifests");
        Directory.CreateDirectory(Path.Combine(manifests, PackageFileNames.ManifestFile(PackageWorld.Package, "1.0.1")));

        var update = w.Wait(p.UpdatePackageManifestAsync("1.0.1"));
        Assert.Equal(EOperationStatus.Failed, update.Status);
        // GetFiles does not list folders, so the blocking folder is not counted and only a file
        // left by the write could fail this.
        Assert.Empty(Directory.GetFiles(manifests));
    }

    /// <summary>
    /// Fetches version 1.0.1 completely; the manifest must be loaded first, as the downloader works
    /// out its files from it.
    /// </summary>
    private static void Download(PackageWorld w, ResourcePackage p)
    {
        Assert.Equal(EOperationStatus.Succeed, w.Wait(p.UpdatePackageManifestAsync("1.0.1")).Status);
        var d = p.CreateResourceDownloader(10, 3, 60);
        d.BeginDownload();
        Assert.Equal(EOperationStatus.Succeed, w.Wait(d).Status);
    }
}
