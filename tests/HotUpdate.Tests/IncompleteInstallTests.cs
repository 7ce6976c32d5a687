using Ostrel.Engine;
using Ostrel.ResPack;

namespace HotUpdate.Tests;

/// <summary>No update to make, but the installed package lacks files.</summary>
public class IncompleteInstallTests
{
    [Theory]
    [InlineData("a bundle lost, the CDN has it")]
    [InlineData("every bundle lost, the CDN rebuilt under the same version")]
    public void TheNoUpdatePathFetchesWhatIsMissingOrStartsTheBuiltInPackage(string fault)
    {
        using var w = new HotUpdateWorld();
        w.Run(w.Start());
        var installed = IncrementalUpdateTests.CdnManifest(w, "1.0.1");
        Assert.Equal(installed.Bundles.Select(b => b.FileName).Order(), w.CachedFiles());
        bool rebuilt = fault.Contains("rebuilt", StringComparison.Ordinal);
        if (rebuilt)
        {
            // What an app rebuilt with new content under the same versions leaves: the installed 1.0.1's
            // files are neither built in nor cached any more, and the CDN's 1.0.1 holds other files.
            foreach (var f in w.CachedFiles()) File.Delete(Path.Combine(w.CacheDir, f));
            foreach (var b in installed.Bundles) File.Delete(Path.Combine(w.CdnFolder, b.FileName));
            w.PublishExtra("1.0.1", HotUpdateWorld.ReleaseBundles("rebuilt"));
        }
        else File.Delete(Path.Combine(w.CacheDir, installed.Bundles.First(b => b.BundleName != "aotdll").FileName));

        w.Restart();
        w.Run(w.Start());
        Assert.True(w.Logged("无需更新"));
        Assert.True(w.Logged("installed package 1.0.1 lacks files, fetching them"));
        Assert.Equal(1f, w.Bar.FillAmount);
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
        Assert.DoesNotContain(w.Logs, l => l.Text.StartsWith("code asset ", StringComparison.Ordinal));
        var package = ResourcePackages.GetPackage("DefaultPackage");
        if (rebuilt)
        {
            Assert.Contains(w.Logs, l => l.Kind == LogType.Error
                && l.Text.StartsWith("installed package 1.0.1 cannot be completed, starting the built-in version 1.0.0: ", StringComparison.Ordinal)
                && l.Text.Contains("HTTP 404"));
            Assert.Equal("1.0.0", package.GetPackageVersion());
            // The recorded version stays, so the next start tries again.
            Assert.Equal("1.0.1", KeluGameVersion.resVersion);
        }
        else
        {
            Assert.True(w.Logged("Found total 1 files that need download "));
            Assert.Equal(installed.Bundles.Select(b => b.FileName).Order(), w.CachedFiles());
            Assert.Equal("1.0.1", package.GetPackageVersion());
        }
    }
}
