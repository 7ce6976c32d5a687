/*
 * Checks how the installed, published and lock versions decide between updating and starting with
 * what is there. Each case prepares the CDN and the installed version, runs one start, and
 * compares the recorded version with the path shown by the log. A separate test takes the CDN down
 * and expects the game assembly to load all the same.
 */
using Ostrel.Engine;

namespace HotUpdate.Tests;

public class VersionDecisionTests
{
    /// <summary>
    /// Without a lock, only a higher published number updates: 1.0.3 goes to 1.0.5, while 1.0.6
    /// stays. A lock version replaces the published one and may go backwards, as from 1.0.5 to
    /// 1.0.2. "1.0" counts as lower than "1.0.0", and "20261227" does not count as newer than
    /// "1.0.0".
    /// </summary>
    public static TheoryData<string, string, string?, bool, string> Cases => new()
    {
        // installed, published, lock version, update path taken, version recorded afterwards
        { "1.0.3", "1.0.5", "", true, "1.0.5" },
        { "1.0.5", "1.0.5", "", false, "1.0.5" },
        { "1.0.6", "1.0.5", "", false, "1.0.6" },
        { "1.0.5", "1.0.5", "1.0.2", true, "1.0.2" },
        { "1.0", "1.0.0", "", true, "1.0.0" },
        { "1.0.0", "20261227", "", false, "1.0.0" },
        { "1.0.5", "1.0.5", null, false, "1.0.5" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void InstalledPublishedAndLockVersionDecideTheUpdate(string installed, string published, string? lockVersion, bool update, string recorded)
    {
        // The app's own package is older than every installed version here, so the table alone decides.
        using var w = new HotUpdateWorld(builtinVersion: "0.9.0", cdnVersion: published);
        // The locked version has to exist on the CDN beside the published one, or the update would
        // have nothing to fetch. Null and empty both mean no lock.
        if (!string.IsNullOrEmpty(lockVersion)) w.PublishExtra(lockVersion);
        w.SetInstalled(installed);
        // Set by hand because no launcher runs here to ask the version service.
        KeluGameVersion.keluVersionResponse = new KeluGameVersion.KeluVersion { lockVersion = lockVersion! };

        w.Run(w.Start());

        Assert.Equal(recorded, KeluGameVersion.resVersion);
        Assert.Equal(recorded, File.ReadAllText(Path.Combine(w.DataDir, "ResVersion.txt")));
        Assert.Equal(update, w.Logged(" 更新资源中"));
        Assert.Equal(!update, w.Logged("无需更新"));
        Assert.Equal(update, w.Logged("UpdateManifest Success !"));
        Assert.Equal(!string.IsNullOrEmpty(lockVersion), w.Logged(" LOCAK VERSION :" + lockVersion));
        // The remote number in this line comes from the lock version when there is one, otherwise
        // from the published version.
        Assert.True(w.Logged($" 本地资源版本号{KeluGameVersion.GetStringToNum(installed)}  远端版本资源号 ：{KeluGameVersion.GetStringToNum(string.IsNullOrEmpty(lockVersion) ? published : lockVersion)}"));
        Assert.True(w.Logged("----------- 最新的资源版本号 ：" + recorded));
        if (update) Assert.Equal(KeluGameVersion.GetStringToNum(recorded), KeluGameVersion.resVersionToNum);
        else Assert.DoesNotContain(w.Logs, l => l.Text.StartsWith("Found total", StringComparison.Ordinal));
        // The bar must end full on both paths, even when nothing was downloaded.
        Assert.Equal(1f, w.Bar.FillAmount);
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
    }

    [Fact]
    public void FailedVersionQueryLeavesThePackageVersionUnsetAndTakesTheNoUpdatePath()
    {
        using var w = new HotUpdateWorld();
        w.Cdn.PrimaryUp = false;
        w.Cdn.BackupUp = false;
        w.SetInstalled("1.0.0");
        w.Run(w.Start());
        Assert.Contains(w.Logs, l => l.Kind == LogType.Warning && l.Text.Contains("503"));
        // This line would announce a version obtained from the query, so its absence shows that
        // none was set.
        Assert.DoesNotContain(w.Logs, l => l.Text.StartsWith("资源版本号: ", StringComparison.Ordinal));
        Assert.True(w.Logged("无需更新"));
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
    }
}
