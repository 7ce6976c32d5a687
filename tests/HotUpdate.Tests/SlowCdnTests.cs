using Ostrel.Backend;
using Ostrel.Engine;
using Ostrel.ResPack;
using Ostrel.Testing;

namespace HotUpdate.Tests;

/// <summary>A CDN that is alive but too slow to be of use: the update gives up on it instead of waiting.</summary>
public class SlowCdnTests
{
    /// <summary>1.0.1 installed and playable, 1.0.2 published; the rate is judged over 2 s windows.</summary>
    private static HotUpdateWorld Installed()
    {
        var w = new HotUpdateWorld();
        w.Run(w.Start());
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);
        w.PublishExtra("1.0.2");
        w.SetPublished("1.0.2");
        w.Restart();
        TransferRate.WindowSeconds = 2;
        return w;
    }

    [Fact]
    public void AMainRootTricklingOneBytePerSecondGivesWayToTheBackupRoot()
    {
        using var w = Installed();
        using var slow = new SlowCdn(Path.Combine(w.AppDir, "cdn"), SlowCdn.Kind.Trickle);
        KeluGameVersion.resServerCn = slow.Root;
        KeluGameVersion.resServerGlobal = CdnService.BackupRoot(w.Backend);

        w.Run(w.Start());
        // Version, manifest and every bundle were asked of the slow root first, then came from the backup.
        Assert.Contains(slow.Requests, r => r.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.Contains(w.Logs, l => l.Kind == LogType.Warning && l.Text.StartsWith($"package file {slow.Root}/", StringComparison.Ordinal)
            && l.Text.Contains("less than 2048 bytes in 2 s"));
        Assert.Equal("1.0.2", KeluGameVersion.resVersion);
        Assert.Equal(IncrementalUpdateTests.CdnManifest(w, "1.0.2").Bundles.Select(b => b.FileName).Order(), w.CachedFiles());
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
    }

    [Theory]
    [InlineData(SlowCdn.Kind.Trickle)]
    [InlineData(SlowCdn.Kind.Stall)]
    public void BundlesSlowOnBothRootsStartTheInstalledGame(SlowCdn.Kind kind)
    {
        using var w = Installed();
        // Both roots answer the version and the manifest, then serve the bundles uselessly.
        using var slow = new SlowCdn(Path.Combine(w.AppDir, "cdn"), kind, bundlesOnly: true);
        KeluGameVersion.resServerCn = KeluGameVersion.resServerGlobal = slow.Root;

        w.Run(w.Start());
        Assert.True(w.Logged("UpdateManifest Success !"));
        Assert.Contains(w.Logs, l => l.Kind == LogType.Error && l.Text.StartsWith("hot update to 1.0.2 failed, starting the installed version 1.0.1: ", StringComparison.Ordinal)
            && l.Text.Contains("less than 2048 bytes in 2 s"));
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
    }
}
