/*
 * Drives whole hot updates in a HotUpdateWorld and checks which bundles reach the cache and which
 * version ends up recorded. A test sets up the published and installed versions, begins the update
 * with Start and carries it through with Run. It then reads the outcome from static state
 * (KeluGameVersion, AssetHotUpdate, ResourcePackages), the world's log and the files on disk.
 * Where a test makes a second start, Restart comes between the two runs, and the second run builds
 * on the files the first one left.
 */
using Ostrel.ResPack;

namespace HotUpdate.Tests;

/// <summary>What a new version costs a player: only the bundles whose content changed.</summary>
public class IncrementalUpdateTests
{
    [Fact]
    public void OneChangedAssetDownloadsExactlyTheBundleThatHoldsIt()
    {
        using var w = new HotUpdateWorld();
        w.Run(w.Start());
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);
        // Taken after the first update, so that the Except further down leaves only the files
        // added by the second run.
        var installed = w.CachedFiles();

        // 1.0.2 is 1.0.1 with one text changed.
        var bundles = HotUpdateWorld.ReleaseBundles("1.0.1");
        var texts = bundles["game_texts"];
        // FindIndex gives -1 when the path is not in the bundle, and the indexer on the next line
        // then throws, so a renamed sample text cannot pass as an unchanged release.
        int i = texts.FindIndex(a => a.Location == "Assets/Game/Texts/title.txt");
        texts[i] = texts[i] with { Bytes = System.Text.Encoding.UTF8.GetBytes("Ostrel 1.0.2") };
        var next = w.PublishExtra("1.0.2", bundles);
        w.SetPublished("1.0.2");
        var previous = CdnManifest(w, "1.0.1");

        w.Restart();
        w.Run(w.Start());
        Assert.True(w.Logged("Found total 1 files that need download "));
        var changed = next.FindBundle("game_texts")!;
        Assert.Equal(changed.FileSize, AssetHotUpdate.Instance.Downloader!.TotalDownloadBytes);
        Assert.Equal([changed.FileName], w.CachedFiles().Except(installed));
        // An untouched bundle must keep its name, hash and size from 1.0.1 to 1.0.2, or the cached
        // copy would no longer match the new manifest and would be fetched again.
        foreach (var b in previous.Bundles.Where(b => b.BundleName != "game_texts"))
        {
            var same = next.FindBundle(b.BundleName)!;
            Assert.Equal((b.FileName, b.FileHash, b.FileSize), (same.FileName, same.FileHash, same.FileSize));
        }
        Assert.NotEqual(previous.FindBundle("game_texts")!.FileName, changed.FileName);
        Assert.Equal("1.0.2", KeluGameVersion.resVersion);
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
    }

    [Fact]
    public void FirstStartFetchesNothingWhenThePublishedContentIsTheBuiltInOne()
    {
        // As the app's own build packs it: 1.0.1 on the CDN holds the built-in 1.0.0's content.
        using var w = new HotUpdateWorld(cdnChangesEveryBundle: false);
        w.Run(w.Start());
        // The manifest of 1.0.1 is still taken over and its version recorded; only the bundle
        // download is empty, because the built-in files already have the wanted content.
        Assert.True(w.Logged("UpdateManifest Success !"));
        Assert.True(w.Logged("Not found any download files !"));
        Assert.Empty(w.CachedFiles());
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
    }

    [Theory]
    [InlineData("1.0.1")] // a desktop keeps its persisted copy
    [InlineData("1.0.2")] // a phone takes the newer built-in copy of "ResVersion.txt"
    public void AfterAnAppUpdateTheNewerBuiltInPackageRunsAndIsRecorded(string recordedByTheLauncher)
    {
        using var w = new HotUpdateWorld();
        w.SetInstalled("1.0.0");
        w.Run(w.Start());
        Assert.Equal("1.0.1", ResourcePackages.GetPackage("DefaultPackage").GetPackageVersion());

        // The app is updated: it ships 1.0.2, newer than the cached 1.0.1, which stays the published one.
        w.Pack("1.0.2", "1.0.1");
        // Set before the restart so that the next start finds it. Both rows must end at 1.0.2,
        // whether the recorded version is behind the built-in package or equal to it.
        w.SetInstalled(recordedByTheLauncher);
        w.Restart();
        w.Run(w.Start());
        Assert.Equal("1.0.2", ResourcePackages.GetPackage("DefaultPackage").GetPackageVersion());
        Assert.Equal("1.0.2", KeluGameVersion.resVersion);
        Assert.Equal("1.0.2", File.ReadAllText(Path.Combine(w.DataDir, "ResVersion.txt")));
        Assert.True(w.Logged("无需更新"));
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
    }

    /// <summary>
    /// Reads a published manifest straight from the CDN folder and opens it with the key file
    /// shipped in the app's assets, so the expected values do not come from the update code under
    /// test.
    /// </summary>
    internal static PackageManifest CdnManifest(HotUpdateWorld w, string version) =>
        ManifestSignature.Open(File.ReadAllBytes(Path.Combine(w.CdnFolder, PackageFileNames.ManifestFile("DefaultPackage", version))),
            File.ReadAllText(Path.Combine(w.AppDir, "assets", PackageFileNames.PackagesFolder, PackageFileNames.ManifestKeyFile)));
}
