using Ostrel.Engine;
using Ostrel.ResPack;

namespace HotUpdate.Tests;

public class HotUpdateSequenceTests
{
    [Fact]
    public void FreshHostInstallDownloadsByWholeFilesAndASecondStartNeedsNothing()
    {
        using var w = new HotUpdateWorld();
        // A phone set to a culture with a decimal comma still logs the size with a point.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
        try { w.Run(w.Start(ResPlayMode.Host)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }

        var downloader = AssetHotUpdate.Instance.Downloader!;
        Assert.Equal(3, downloader.TotalDownloadCount);
        Assert.True(w.Logged("Found total 3 files that need download "));
        Assert.True(w.Logged($"Found Bytes {downloader.TotalDownloadBytes} files that need download "));
        float mb = Math.Max(downloader.TotalDownloadBytes / 1048576f, 0.1f);
        Assert.True(w.Logged($"Found update patch files, Total count 3 Total szie {mb.ToString("f1", System.Globalization.CultureInfo.InvariantCulture)}MB"));
        // The bar moves only by whole files and ends full.
        Assert.All(w.Fills, f => Assert.Contains(f, new[] { 0f, 1f / 3, 2f / 3, 1f }));
        Assert.Equal(1f, w.Fills[^1]);
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);
        Assert.Equal(3, w.CachedFiles().Length);
        Assert.True(w.Index("UpdateManifest Success !") < w.Index("Found total 3 files that need download "));

        var cached = w.CachedFiles().ToDictionary(f => f, f => File.GetLastWriteTimeUtc(Path.Combine(w.CacheDir, f)));
        w.Restart();
        w.Run(w.Start(ResPlayMode.Host));
        Assert.True(w.Logged("无需更新"));
        Assert.False(w.LoggedStart("Found total"));
        Assert.Equal(cached, w.CachedFiles().ToDictionary(f => f, f => File.GetLastWriteTimeUtc(Path.Combine(w.CacheDir, f))));
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
    }

    [Fact]
    public void NothingToFetchStillRecordsTheVersion()
    {
        using var w = new HotUpdateWorld();
        w.SetInstalled("1.0.0");
        w.Run(w.Start());
        // A lock on the version already installed takes the update path with nothing left to fetch.
        w.Restart();
        w.Bar.FillAmount = 0.3f;
        KeluGameVersion.keluVersionResponse = new KeluGameVersion.KeluVersion { lockVersion = "1.0.1" };
        var r = w.Start();
        w.RunUntil(() => w.Logged("Not found any download files !"), "the empty download");
        Assert.Equal(0.3f, w.Bar.FillAmount);
        w.Run(r);
        Assert.Equal(1f, w.Bar.FillAmount);
        Assert.True(w.Logged("----------- 最新的资源版本号 ：1.0.1"));
        Assert.False(w.LoggedStart("Found total"));
    }

    [Fact]
    public void EachFinishedFileMovesTheBarByOneShare()
    {
        using var w = new HotUpdateWorld();
        var progress = typeof(AssetHotUpdate).GetMethod("OnDownloadProgress", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var seen = new List<float>();
        for (int i = 1; i <= 4; i++)
        {
            progress.Invoke(AssetHotUpdate.Instance, [4, i, 50_000L, i * 10_000L]);
            seen.Add(w.Bar.FillAmount);
        }
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);
    }

    [Fact]
    public void MainRootDownTheFallbackServes()
    {
        using var w = new HotUpdateWorld();
        w.Cdn.PrimaryUp = false;
        w.Run(w.Start(ResPlayMode.Host));
        Assert.True(w.Logged("资源版本号: 1.0.1"));
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
    }

    [Fact]
    public void OfflineStartsFromTheBuiltInPackage()
    {
        using var w = new HotUpdateWorld();
        w.Cdn.PrimaryUp = false;
        w.Cdn.BackupUp = false;
        w.Run(w.Start(ResPlayMode.Offline));
        Assert.True(w.Logged("tttttt :Offline"));
        Assert.True(w.Logged("InitPackage Success!"));
        Assert.True(w.Logged("资源版本号: 1.0.0"));
        Assert.True(w.Logged("无需更新"));
        Assert.Empty(w.CachedFiles());
        Assert.NotNull(AssetHotUpdate._hotUpdateAss!.GetType("InitFramework"));
    }

    [Fact]
    public void FailedDownloadKeepsTheInstalledVersionShowsTheErrorAndTriesAgain()
    {
        using var w = new HotUpdateWorld();
        w.SetInstalled("1.0.0");
        w.Run(w.Start());
        var installedFiles = w.CachedFiles();
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);

        // 1.0.2 is published with one bundle damaged on the CDN (both roots serve the same folder).
        var m = w.PublishExtra("1.0.2");
        w.SetPublished("1.0.2");
        var victim = Path.Combine(w.CdnFolder, m.Bundles.First(b => b.BundleName == "aotdll").FileName);
        var good = File.ReadAllBytes(victim);
        var bad = (byte[])good.Clone();
        bad[bad.Length / 2] ^= 0x55;
        File.WriteAllBytes(victim, bad);

        w.Restart();
        var r = w.Start();
        w.RunUntil(() => w.LoggedStart("download incomplete: "), "the failed download");
        w.Step();
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(w.DataDir, "ResVersion.txt")));
        Assert.All(installedFiles, f => Assert.Contains(f, w.CachedFiles()));
        Assert.StartsWith("Server is upgrading", w.StatusText);
        Assert.False(r.IsDone);
        Assert.Null(AssetHotUpdate._hotUpdateAss);

        // The CDN is mended: the next try completes, records the version and clears the old files.
        File.WriteAllBytes(victim, good);
        w.Run(r);
        Assert.Equal("1.0.2", KeluGameVersion.resVersion);
        Assert.Equal(m.Bundles.Select(b => b.FileName).Order(), w.CachedFiles());
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
    }

    [Fact]
    public void ManifestWhoseSignatureDoesNotVerifyIsRefused()
    {
        using var w = new HotUpdateWorld();
        // The CDN's package is signed with a key the app does not hold.
        File.Delete(w.KeyFile);
        var trusted = File.ReadAllText(Path.Combine(w.AppDir, "assets", PackageFileNames.PackagesFolder, PackageFileNames.ManifestKeyFile));
        w.Pack("1.0.0", "1.0.1");
        ResourcePackages.ManifestPublicKeyPem = trusted;

        var r = w.Start();
        w.RunUntil(() => w.Logs.Any(l => l.Kind == LogType.Error && l.Text.StartsWith("resource manifest refused: ", StringComparison.Ordinal)), "the refusal");
        w.Step();
        Assert.StartsWith("Server is upgrading", w.StatusText);
        Assert.Equal("1.0.0", KeluGameVersion.resVersion);
        Assert.Empty(w.CachedFiles());
        Assert.False(r.IsDone);
        r.Stop();
        Assert.Null(AssetHotUpdate._hotUpdateAss);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("lost")]
    [InlineData("damaged, and on the CDN too")]
    public void CachedCodeBundleDamagedOrLostIsFetchedAgainAndNeverLoadedUnchecked(string fault)
    {
        using var w = new HotUpdateWorld();
        w.Run(w.Start());
        var code = w.CachedFiles().Single(f => f.StartsWith("aotdll_", StringComparison.Ordinal));
        var path = Path.Combine(w.CacheDir, code);
        var good = File.ReadAllBytes(path);
        var bad = (byte[])good.Clone();
        bad[bad.Length / 3] ^= 0x01;
        if (fault == "lost") File.Delete(path);
        else File.WriteAllBytes(path, bad);
        if (fault.EndsWith("CDN too", StringComparison.Ordinal)) File.WriteAllBytes(Path.Combine(w.CdnFolder, code), bad);

        // The installed version is the published one, so only the loading can notice.
        w.Restart();
        w.Run(w.Start());
        Assert.True(w.Logged("无需更新"));
        if (fault.EndsWith("CDN too", StringComparison.Ordinal))
        {
            Assert.Contains(w.Logs, l => l.Kind == LogType.Warning && l.Text.StartsWith("code asset HotUpdate.dll not loaded: ", StringComparison.Ordinal) && l.Text.Contains("SHA-256"));
            Assert.StartsWith("Server is upgrading", w.StatusText);
            Assert.Null(AssetHotUpdate._hotUpdateAss);
            Assert.DoesNotContain(w.Logs, l => l.Text.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal));
            Assert.False(File.Exists(path));
        }
        else
        {
            Assert.NotNull(AssetHotUpdate._hotUpdateAss);
            Assert.Equal(good, File.ReadAllBytes(path));
        }
    }
}
