/*
 * Plays the app's start-up update from the version decision through download, retry or fallback to
 * the loading of the code assembly. Each test builds a HotUpdateWorld, may alter its CDN, server
 * addresses or lock version, then starts the sequence and steps it until it ends or a condition
 * holds. Results are read from the world's log, cache folder and progress bar, and from the static
 * state of KeluGameVersion and AssetHotUpdate. Restart separates two starts in one world: the
 * cached files stay, the log begins anew.
 */
using Ostrel.Engine;
using Ostrel.ResPack;
using Ostrel.Testing;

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
        // The size is logged in units of 1048576 bytes with one decimal and never below 0.1:
        // 30,000 bytes would be 0.03 and shows as 0.1MB.
        float mb = Math.Max(downloader.TotalDownloadBytes / 1048576f, 0.1f);
        Assert.True(w.Logged($"Found update patch files, Total count 3 Total szie {mb.ToString("f1", System.Globalization.CultureInfo.InvariantCulture)}MB"));
        // The bar moves only by whole files and ends full.
        Assert.All(w.Fills, f => Assert.Contains(f, new[] { 0f, 1f / 3, 2f / 3, 1f }));
        Assert.Equal(1f, w.Fills[^1]);
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);
        Assert.Equal(3, w.CachedFiles().Length);
        // The files to fetch are worked out from the new manifest, so its success has to be logged
        // before their count.
        Assert.True(w.Index("UpdateManifest Success !") < w.Index("Found total 3 files that need download "));

        // Write times are kept along with the names, because a file fetched again would come back
        // under the same name.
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
        // A value the sequence would not set by itself, so the check after the empty download can
        // tell that this step leaves the bar alone. Only the end of the run fills it.
        w.Bar.FillAmount = 0.3f;
        KeluGameVersion.keluVersionResponse = new KeluGameVersion.KeluVersion { lockVersion = "1.0.1" };
        var r = w.Start();
        w.StepUntil(() => w.Logged("Not found any download files !"), "the empty download");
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
            // The bar must follow the file counts, not the bytes: for i = 1 the counts give 1 / 4
            // = 0.25, while the byte values would give 10,000 / 50,000 = 0.2. With the last file
            // it is full although the byte values stand at 0.8.
            progress.Invoke(AssetHotUpdate.Instance, [4, i, 50_000L, i * 10_000L]);
            seen.Add(w.Bar.FillAmount);
        }
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);
    }

    [Fact]
    public void DownloadProgressMovesTheBarOneFileAtATime()
    {
        using var w = new HotUpdateWorld();
        using var cdn = new GatedCdn(Path.Combine(w.AppDir, "cdn"));
        // Both regional addresses point at the gate, so the requests are held whichever one the
        // app picks.
        KeluGameVersion.resServerCn = KeluGameVersion.resServerGlobal = cdn.Root;
        var r = w.Start();
        for (int done = 1; done <= 3; done++)
        {
            // Waits for 3, then 2, then 1 held requests. Letting one go only when all the
            // remaining ones are at the gate makes sure that exactly one file finishes per round.
            w.StepUntil(() => cdn.Held == 4 - done, "the bundles at the gate");
            cdn.LetOneThrough();
            float share = done / 3f;
            // The comparison is exact, so the bar must hold the very float that done / 3f gives.
            w.StepUntil(() => w.Bar.FillAmount == share, $"the bar at {done} of 3");
        }
        w.Run(r);
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3, 1f }, w.Fills);
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);
    }

    [Fact]
    public void MainRootDownTheFallbackServes()
    {
        using var w = new HotUpdateWorld();
        // The other root stays up. Version 1.0.1 is newer than the built-in 1.0.0, so reaching it
        // proves that the files came from there.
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
        // The built-in package is used where it lies; nothing is copied into the download cache.
        Assert.Empty(w.CachedFiles());
        // GetType returns null for an unknown name, so this also shows that the loaded assembly is
        // the game's code.
        Assert.NotNull(AssetHotUpdate._hotUpdateAss!.GetType("InitFramework"));
    }

    /// <summary>Damages the CDN's copy of <paramref name="file"/> (both roots serve one folder).</summary>
    private static void Damage(HotUpdateWorld w, string file)
    {
        var path = Path.Combine(w.CdnFolder, file);
        var bytes = File.ReadAllBytes(path);
        // Changes one byte and keeps the length, so only a check of the content can notice. XOR
        // with a non-zero value always alters the byte, but a second call on the same file would
        // undo the first.
        bytes[bytes.Length / 2] ^= 0x55;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// These texts must match the cases of the switch below. It has no default, so an unmatched one
    /// would leave the CDN intact and the update would succeed.
    /// </summary>
    public static TheoryData<string> UpdateFaults => new() { "bundle damaged", "manifest missing", "signature rejected", "lock version refused" };

    [Theory]
    [MemberData(nameof(UpdateFaults))]
    public void FailedUpdateStartsTheInstalledVersionAndTheNextStartTriesAgain(string fault)
    {
        using var w = new HotUpdateWorld();
        w.SetInstalled("1.0.0");
        // This first start brings in 1.0.1, the version that the failed update has to fall back
        // to.
        w.Run(w.Start());
        var installedFiles = w.CachedFiles();
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);

        var m = w.PublishExtra("1.0.2");
        w.SetPublished("1.0.2");
        string manifest = PackageFileNames.ManifestFile("DefaultPackage", "1.0.2");
        switch (fault)
        {
            case "bundle damaged": Damage(w, m.Bundles.First(b => b.BundleName == "aotdll").FileName); break;
            case "manifest missing": File.Delete(Path.Combine(w.CdnFolder, manifest)); break;
            case "signature rejected": Damage(w, manifest); break;
            // The lock version decides what to install in place of the published one, and this one
            // holds a path instead of a plain version.
            case "lock version refused": KeluGameVersion.keluVersionResponse = new KeluGameVersion.KeluVersion { lockVersion = "../1.0.2" }; break;
        }

        w.Restart();
        w.Run(w.Start());
        // One attempt, then the game starts on what is installed, with the failure logged.
        Assert.Equal(1, w.Logs.Count(l => l.Text == " 更新资源中"));
        Assert.Contains(w.Logs, l => l.Kind == LogType.Error && l.Text.StartsWith("hot update to ", StringComparison.Ordinal)
            && l.Text.Contains(" failed, starting the installed version 1.0.1: "));
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);
        // The version in memory, the recorded file and the open package must all still say 1.0.1.
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(w.DataDir, "ResVersion.txt")));
        Assert.Equal("1.0.1", ResourcePackages.GetPackage("DefaultPackage").GetPackageVersion());
        // Only asks that no installed file is gone; the failed update may have left files of its
        // own beside them.
        Assert.All(installedFiles, f => Assert.Contains(f, w.CachedFiles()));
        Assert.Equal(1f, w.Bar.FillAmount);
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);

        // The CDN is mended: the next start updates, records the version and clears the old files.
        KeluGameVersion.keluVersionResponse = null;
        // Publishing the same version again replaces what was damaged or deleted. It yields the
        // same bundle names, which is why m still serves for the comparison below.
        w.PublishExtra("1.0.2");
        w.Restart();
        w.Run(w.Start());
        Assert.Equal("1.0.2", KeluGameVersion.resVersion);
        // An exact match this time: files that only 1.0.1 used must have been removed.
        Assert.Equal(m.Bundles.Select(b => b.FileName).Order(), w.CachedFiles());
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
    }

    /// <summary>
    /// Reads the pause lengths out of the error lines: "... trying again in 0.4 s: reason" gives
    /// 0.4. There is one line per failed attempt, so the length of the array also counts the
    /// failures.
    /// </summary>
    private static float[] Pauses(HotUpdateWorld w) => w.Logs
        .Where(l => l.Kind == LogType.Error && l.Text.Contains(" failed and nothing playable is installed, trying again in "))
        .Select(l => float.Parse(l.Text.Split(" trying again in ")[1].Split(" s: ")[0], System.Globalization.CultureInfo.InvariantCulture))
        .ToArray();

    [Fact]
    public void FreshInstallWithNothingPlayableTriesAgainWithGrowingPausesUntilTheCdnIsMended()
    {
        using var w = new HotUpdateWorld(withBuiltinPackage: false);
        // Has to follow the creation of the world, which sets short retry pauses of its own.
        AssetHotUpdate.RetryPauseCapSeconds = 0.5f;
        var m = IncrementalUpdateTests.CdnManifest(w, "1.0.1");
        var victim = m.Bundles.First(b => b.BundleName == "aotdll").FileName;
        // The intact bytes are kept so that the CDN can be mended later without publishing
        // anything new.
        var good = File.ReadAllBytes(Path.Combine(w.CdnFolder, victim));
        Damage(w, victim);

        var r = w.Start();
        w.StepUntil(() => Pauses(w).Length >= 4, "four failed attempts");
        // One step past the log line, so that the status text is read after the sequence had a
        // frame to show it.
        w.Step();
        // Each pause doubles the one before until the cap: 0.2, 0.4, then 0.8 cut to 0.5, and 0.5
        // from there on.
        Assert.Equal(new[] { 0.2f, 0.4f, 0.5f, 0.5f }, Pauses(w)[..4]);
        // Each attempt goes through the version decision again.
        Assert.True(w.Logs.Count(l => l.Text.StartsWith(" 本地资源版本号", StringComparison.Ordinal)) >= 4);
        Assert.StartsWith("Server is upgrading", w.StatusText);
        Assert.Equal("1.0.0", KeluGameVersion.resVersion);
        Assert.False(r.IsDone);
        Assert.Null(AssetHotUpdate._hotUpdateAss);

        File.WriteAllBytes(Path.Combine(w.CdnFolder, victim), good);
        // The same run goes on and finishes; no restart is needed once the CDN is mended.
        w.Run(r);
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);
        Assert.Equal(m.Bundles.Select(b => b.FileName).Order(), w.CachedFiles());
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
    }

    [Fact]
    public void TheShippedRetryPausesStartAtThreeSecondsAndDoubleUpToAMinute()
    {
        using var w = new HotUpdateWorld(withBuiltinPackage: false);
        ProcessState.ResetRetryPauses(); // not the world's short ones
        Damage(w, IncrementalUpdateTests.CdnManifest(w, "1.0.1").Bundles.First(b => b.BundleName == "aotdll").FileName);

        var r = w.Start();
        // Frames of a second each: the pauses are waited out on the engine's clock.
        w.StepUntil(() => Pauses(w).Length >= 7, "seven failed attempts", dt: 1);
        // After 48 the doubling would give 96, so the cap of 60 takes over.
        Assert.Equal(new[] { 3f, 6f, 12f, 24f, 48f, 60f, 60f }, Pauses(w)[..7]);
        // The bundle stays damaged, so the run would go on retrying and has to be stopped by hand.
        r.Stop();
    }

    [Fact]
    public void RetryAfterAFailureNeverMovesToALowerPublishedVersion()
    {
        using var w = new HotUpdateWorld(withBuiltinPackage: false);
        var m = IncrementalUpdateTests.CdnManifest(w, "1.0.1");
        Damage(w, m.Bundles.First(b => b.BundleName == "aotdll").FileName);
        // The lower version is really there to be fetched, so only the version decision can keep
        // the app from taking it.
        w.PublishExtra("0.9.0");

        var r = w.Start();
        w.StepUntil(() => Pauses(w).Length >= 1, "the failed attempt");
        // The published version is rolled back below the installed one, with no lock.
        w.SetPublished("0.9.0");
        w.Run(r);
        Assert.True(w.Logged("资源版本号: 0.9.0"));
        Assert.True(w.Logged("无需更新"));
        // The retry decides anew and finds nothing to do, so the only update attempt in the log is
        // the one that failed.
        Assert.Equal(1, w.Logs.Count(l => l.Text == " 更新资源中"));
        Assert.Equal("1.0.0", KeluGameVersion.resVersion);
        Assert.NotEqual("0.9.0", ResourcePackages.GetPackage("DefaultPackage").GetPackageVersion());
    }

    [Fact]
    public void NetworkFailureShowsTheNetworkErrorText()
    {
        using var w = new HotUpdateWorld(withBuiltinPackage: false);
        // Nothing listens on the CDN roots; the lock version takes the update path without a version query.
        KeluGameVersion.resServerCn = KeluGameVersion.resServerGlobal = $"http://127.0.0.1:{ClosedPort()}";
        KeluGameVersion.keluVersionResponse = new KeluGameVersion.KeluVersion { lockVersion = "1.0.1" };

        var r = w.Start();
        w.StepUntil(() => Pauses(w).Length >= 1, "the failed attempt");
        w.Step();
        Assert.StartsWith("Network error, unable to connect to the server.", w.StatusText);
        r.Stop();
    }

    [Fact]
    public void ManifestWhoseSignatureDoesNotVerifyIsRefused()
    {
        using var w = new HotUpdateWorld();
        // The CDN's package is signed with a key the app does not hold.
        File.Delete(w.KeyFile);
        // Must be read before Pack, which signs with a new key once the key file is gone. Setting
        // it again afterwards leaves the app with the old key and the CDN with a manifest signed
        // by the new one.
        var trusted = File.ReadAllText(Path.Combine(w.AppDir, "assets", PackageFileNames.PackagesFolder, PackageFileNames.ManifestKeyFile));
        w.Pack("1.0.0", "1.0.1");
        ResourcePackages.ManifestPublicKeyPem = trusted;

        var r = w.Start();
        w.StepUntil(() => w.Logs.Any(l => l.Kind == LogType.Error && l.Text.StartsWith("resource manifest refused: ", StringComparison.Ordinal)), "the refusal");
        // The app's own package is signed with that key too: nothing playable, so it waits to try again.
        w.StepUntil(() => Pauses(w).Length > 0, "the pause before the next attempt");
        w.Step();
        Assert.StartsWith("Server is upgrading", w.StatusText);
        Assert.Equal("1.0.0", KeluGameVersion.resVersion);
        // The manifest is refused before any bundle is fetched, so nothing has reached the cache.
        Assert.Empty(w.CachedFiles());
        Assert.False(r.IsDone);
        r.Stop();
        Assert.Null(AssetHotUpdate._hotUpdateAss);
    }

    [Fact]
    public void CodeBundleLostWithTheCdnUnreachableShowsTheNetworkErrorText()
    {
        using var w = new HotUpdateWorld(withBuiltinPackage: false);
        w.Run(w.Start());
        // Single throws unless exactly one cached file has this prefix, so the test cannot go on
        // without having removed the code bundle.
        File.Delete(Path.Combine(w.CacheDir, w.CachedFiles().Single(f => f.StartsWith("aotdll_", StringComparison.Ordinal))));
        w.Restart();
        // The version query fails too, so the installed version is kept and only the lost file needs the CDN.
        KeluGameVersion.resServerCn = KeluGameVersion.resServerGlobal = $"http://127.0.0.1:{ClosedPort()}";
        var r = w.Start();
        w.StepUntil(() => Pauses(w).Length >= 1, "the failed attempt");
        w.Step();
        // The version decision saw nothing to update, which puts the failure at the later step
        // that loads the code.
        Assert.True(w.Logged("无需更新"));
        Assert.StartsWith("Network error, unable to connect to the server.", w.StatusText);
        Assert.False(r.IsDone);
        r.Stop();
        Assert.Null(AssetHotUpdate._hotUpdateAss);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is stopped before the number is
    /// returned, so a connection to it is refused instead of answered.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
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
        // Works on a copy, because the intact bytes are compared with the cached file at the end.
        var bad = (byte[])good.Clone();
        // A single flipped bit with the length unchanged: a check of the file size would not see
        // it.
        bad[bad.Length / 3] ^= 0x01;
        if (fault == "lost") File.Delete(path);
        else File.WriteAllBytes(path, bad);
        // The CDN uses the same file name as the cache, so fetching the bundle again brings back
        // the same bad bytes.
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
            // No metadata may be loaded from the bundle either, so the check has to come before
            // any use of its content.
            Assert.DoesNotContain(w.Logs, l => l.Text.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal));
            // The bad file must not stay in the cache, where a later start would find it.
            Assert.False(File.Exists(path));
        }
        else
        {
            Assert.NotNull(AssetHotUpdate._hotUpdateAss);
            // The cached file is whole again, byte for byte, so it was fetched anew and not merely
            // passed over.
            Assert.Equal(good, File.ReadAllBytes(path));
        }
    }
}
