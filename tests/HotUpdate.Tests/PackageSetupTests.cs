/*
 * Checks how AssetHotUpdate configures the resource package: the CDN roots it builds from region
 * and platform, and the setup type it creates for each play mode. The first test sets static
 * inputs and calls the URL method directly, without running an update. The second runs a complete
 * start per mode in one world, with Restart between them, and inspects the setup left on
 * DefaultPackage.
 */
using System.Reflection;
using Ostrel.Engine;
using Ostrel.ResPack;

namespace HotUpdate.Tests;

public class PackageSetupTests
{
    /// <summary>
    /// Region 1 puts the CN root first, while 0 and 2 put GL first; the fallback is the other root.
    /// The path is root/CDN/platform/folder, so region 2 on Android with folder 1.0 gives
    /// GL/CDN/Android/1.0.
    /// </summary>
    [Theory]
    [InlineData(1, RuntimePlatform.Android, "1.0", "CN/CDN/Android/1.0", "GL/CDN/Android/1.0")]
    [InlineData(2, RuntimePlatform.Android, "1.0", "GL/CDN/Android/1.0", "CN/CDN/Android/1.0")]
    [InlineData(0, RuntimePlatform.IPhonePlayer, "2.3", "GL/CDN/IPhone/2.3", "CN/CDN/IPhone/2.3")]
    [InlineData(1, RuntimePlatform.WebGLPlayer, "2.3", "CN/CDN/WebGL/2.3", "GL/CDN/WebGL/2.3")]
    [InlineData(1, RuntimePlatform.LinuxPlayer, "1.0", "CN/CDN/PC/1.0", "GL/CDN/PC/1.0")]
    public void CdnRootsFollowTheAnsweringRegionAndThePlatform(int inOrOut, RuntimePlatform platform, string folder, string main, string fallback)
    {
        using var w = new HotUpdateWorld();
        KeluGameVersion.inOrOutType = inOrOut;
        KeluGameVersion.resServerCn = "CN";
        KeluGameVersion.resServerGlobal = "GL";
        KeluGameVersion.mainResVersion = folder;
        Platform.RuntimePlatform = platform;
        // The method is private, so it is found by name: after a rename GetMethod returns null and
        // the Invoke below throws. Its argument selects the main root (true) or the fallback
        // (false).
        var url = typeof(AssetHotUpdate).GetMethod("GetHostServerURL", BindingFlags.NonPublic | BindingFlags.Instance)!;
        Assert.Equal(main, url.Invoke(AssetHotUpdate.Instance, [true]));
        Assert.Equal(fallback, url.Invoke(AssetHotUpdate.Instance, [false]));
    }

    [Fact]
    public void EachPlayModeGetsItsOwnServices()
    {
        using var w = new HotUpdateWorld();
        w.Run(w.Start(ResPlayMode.Host));
        // IsType demands the exact type, so a setup derived from HostSetup would fail here.
        var host = Assert.IsType<HostSetup>(ResourcePackages.GetPackage("DefaultPackage").Setup);
        Assert.NotNull(host.DecryptionServices);
        Assert.IsType<BuiltinFileQuery>(host.BuildinQueryServices);
        Assert.Equal(Ostrel.Backend.CdnService.PrimaryRoot(w.Backend) + "/CDN/PC/1.0.0/f.bundle", host.RemoteServices!.GetRemoteMainURL("f.bundle"));
        Assert.Same(ResourcePackages.GetPackage("DefaultPackage"), ResourcePackages.DefaultPackage);

        w.Restart();
        w.Run(w.Start(ResPlayMode.Offline));
        Assert.NotNull(Assert.IsType<OfflineSetup>(ResourcePackages.GetPackage("DefaultPackage").Setup).DecryptionServices);

        // The editor simulation reads the unscrambled build made on this machine, with no descrambling.
        w.Restart();
        // Must be set before the start, since the simulated mode finds its build through this
        // static path.
        ResourcePackages.SimulateBuildRoot = Path.Combine(w.AppDir, "simulate");
        w.Run(w.Start(ResPlayMode.EditorSimulate));
        Assert.True(w.Logged("tttttt :EditorSimulate"));
        Assert.True(w.Logged("InitPackage Success!"));
        Assert.IsType<EditorSimulateSetup>(ResourcePackages.GetPackage("DefaultPackage").Setup);
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);

        w.Restart();
        w.Run(w.Start(ResPlayMode.Web));
        Assert.IsType<WebSetup>(ResourcePackages.GetPackage("DefaultPackage").Setup);
        Assert.NotNull(AssetHotUpdate._hotUpdateAss);
    }
}
