using System.Net;
using System.Net.Sockets;
using Ostrel.Backend;
using Ostrel.Engine;

namespace Launcher.Tests;

/// <summary>The start-up from the first frame to the hand-off, against the real backend on loopback.</summary>
public class StartupSequenceTests
{
    private const string Fallback = "版本获取不到 只能进行本地模式运行";

    private static GameLauncher Start(LauncherWorld w, TestBackend backend, LauncherScene scene, string? apiRoot = null)
    {
        w.UseSamplePackage(backend);
        var launcher = w.Load(scene);
        KeluUrl.url = apiRoot ?? backend.ApiRoot;
        return launcher;
    }

    /// <summary>The downloaded game's entry components on the launcher's object.</summary>
    private static int EntryComponents(GameLauncher l) => l.Owner.Components.Count(c => c.GetType().Name == "InitFramework");

    [Fact]
    public async Task VersionCheckBeginsInTheSecondFrameAndTheGameStartsOnceAfterTheIntro()
    {
        using var w = new LauncherWorld();
        await using var backend = TestBackend.Start();
        var launcher = Start(w, backend, LauncherScene.For(backend));

        w.Step();
        Assert.Equal(1, w.Count("当前使用的是：WiFi，请放心更新！"));
        Assert.DoesNotContain(w.Logs, l => l.Text.StartsWith(" version url : "));
        Assert.False(w.BarShown);
        Assert.True(World.FindAnyAtPath("Canvas/Loading")!.ActiveSelf);
        Assert.True(World.FindAnyAtPath("Canvas/Intro")!.ActiveSelf);
        Assert.False(World.FindAnyAtPath("Canvas/Console")!.ActiveSelf);

        w.Step();
        Assert.Equal(2, w.Logs.First(l => l.Text.StartsWith(" version url : ")).Frame);
        Assert.Equal(1, w.Count("当前使用的是：WiFi，请放心更新！")); // the network test stopped

        w.RunUntil(() => w.BarShown, "the bar at 0%");
        Assert.Equal(("0%", "Start to acquire resource information."), (w.PercentText, w.StatusText));
        Assert.Equal(0, launcher.checkVerConnectNum);
        Assert.Equal("http://127.0.0.1:" + backend.Host.HttpPort + "/", launcher.versionData.login_addr);

        w.RunUntil(() => AssetHotUpdate._hotUpdateAss != null, "the game code");
        w.Steps(5);
        Assert.Equal(0, EntryComponents(launcher)); // still waiting for the intro
        w.Intro.OnEventEnd();
        w.Intro.OnEventEnd();
        w.Steps(3);
        w.Intro.OnEventEnd();
        w.Steps(3);
        Assert.Equal(1, EntryComponents(launcher));
        Assert.Equal(1, w.Count("is video end True"));
    }

    [Fact]
    public async Task StoreReviewAsksNoRegionalServiceAndKeepsTheBarHidden()
    {
        using var w = new LauncherWorld();
        await using var backend = TestBackend.Start();
        backend.WriteVersion("""{"code":0,"data":{"ios_verify":true,"login_addr":"x"}}""");
        var launcher = Start(w, backend, LauncherScene.For(backend) with { PlayMode = "Host", WithIntro = false });

        // The bar stays hidden through the hot update until its end shows it full.
        w.RunUntil(() => w.Logged("tttttt :Offline"), "the hot update in offline mode");
        Assert.False(w.BarShown);
        w.RunUntil(() => EntryComponents(launcher) == 1, "the hand-off");
        Assert.True(launcher.versionData.ios_verify);
        Assert.Equal("100%", w.PercentText);
        Assert.Equal(ResPlayMode.Host, launcher.PlayMode);
        Assert.Equal(0, backend.InRegion.Requests + backend.OutOfRegion.Requests);
    }

    [Theory]
    [InlineData(0.0, 1.5, 1)]
    [InlineData(1.5, 0.0, 2)]
    public async Task FirstRegionalSuccessEndsThePhase(double inDelay, double outDelay, int winner)
    {
        using var w = new LauncherWorld();
        await using var backend = TestBackend.Start();
        string main = backend.Host.HttpRoot, backup = CdnService.BackupRoot(backend.Host);
        backend.WriteRegional(true, $$"""{"requireversion":"1.2.0","assetsversion":"1.0.7","assetscn":"{{main}}","assetsglobal":"{{backup}}","lockVersion":"1.0.1"}""");
        backend.WriteRegional(false, $$"""{"requireversion":"1.3","assetsversion":"1.0.8","assetscn":"{{backup}}","assetsglobal":"{{main}}"}""");
        backend.InRegion.Delay = TimeSpan.FromSeconds(inDelay);
        backend.OutOfRegion.Delay = TimeSpan.FromSeconds(outDelay);
        var launcher = Start(w, backend, LauncherScene.For(backend) with { PlayMode = "Host", WithIntro = false });
        var cdn = Path.Combine(CdnService.For(backend.Host).Dir, "CDN", "PC");
        foreach (var folder in new[] { "1.0.7", "1.0.8" }) CopyFolder(Path.Combine(cdn, "1.0.0"), Path.Combine(cdn, folder));

        w.RunUntil(() => EntryComponents(launcher) == 1, "the hand-off");
        var loser = winner == 1 ? backend.OutOfRegion : backend.InRegion;
        w.RunUntil(() => loser.Requests == 1, "the slower request to arrive");
        Thread.Sleep(1700);
        w.Steps(5);

        Assert.Equal(winner, KeluGameVersion.inOrOutType);
        Assert.Equal(winner == 1 ? main : backup, KeluGameVersion.resServerCn);
        Assert.Equal(winner == 1 ? backup : main, KeluGameVersion.resServerGlobal);
        Assert.Equal(winner == 1 ? "1.0.7" : "1.0.8", KeluGameVersion.mainResVersion);
        Assert.Equal(winner == 1 ? "1.0.1" : "", KeluGameVersion.keluVersionResponse!.lockVersion);
        Assert.Equal(winner == 1 ? new Version(1, 2, 0) : new Version(1, 3), KeluGameVersion.requireversion);
        Assert.Equal(ResPlayMode.Host, launcher.PlayMode);
        Assert.False(w.Logged(Fallback));
    }

    public static TheoryData<string, ServiceFault?, string?> UnusableRegionalReplies => new()
    {
        { "HTTP 500", ServiceFault.ServerError, null },
        { "not JSON", ServiceFault.NotJson, null },
        { "JSON null", ServiceFault.JsonNull, null },
        { "connection dropped", ServiceFault.Drop, null },
        { "no required version", null, """{"assetsversion":"1.0.1"}""" },
        { "required version no version", null, """{"requireversion":"soon","assetsversion":"1.0.1"}""" },
    };

    [Theory]
    [MemberData(nameof(UnusableRegionalReplies))]
    public async Task BothRegionalServicesFailingFallsBackToOffline(string why, ServiceFault? fault, string? body)
    {
        using var w = new LauncherWorld();
        await using var backend = TestBackend.Start();
        foreach (bool inRegion in new[] { true, false })
        {
            if (fault is { } f) (inRegion ? backend.InRegion : backend.OutOfRegion).FailNext(1, f);
            if (body is not null) backend.WriteRegional(inRegion, body);
        }
        var launcher = Start(w, backend, LauncherScene.For(backend) with { PlayMode = "Host", WithIntro = false });

        w.RunUntil(() => EntryComponents(launcher) == 1, $"the hand-off after {why}");
        Assert.Equal(ResPlayMode.Offline, launcher.PlayMode);
        Assert.Equal(1, w.Logs.Count(l => l.Text == Fallback && l.Kind == LogKind.Error));
        Assert.Contains(w.Logs, l => l.Text.EndsWith(" type :1"));
        Assert.Contains(w.Logs, l => l.Text.EndsWith(" type :2"));
        Assert.Equal(0, KeluGameVersion.inOrOutType);
        Assert.Null(KeluGameVersion.keluVersionResponse);
    }

    [Fact]
    public async Task OneRegionalServiceFailingLeavesTheOtherToDecide()
    {
        using var w = new LauncherWorld();
        await using var backend = TestBackend.Start();
        backend.InRegion.FailNext(1, ServiceFault.ServerError);
        var launcher = Start(w, backend, LauncherScene.For(backend) with { PlayMode = "Web", WithIntro = false });

        w.RunUntil(() => EntryComponents(launcher) == 1, "the hand-off");
        Assert.Equal(2, KeluGameVersion.inOrOutType);
        Assert.Equal(ResPlayMode.Web, launcher.PlayMode);
        Assert.Equal(backend.Host.HttpRoot, KeluGameVersion.resServerCn);
        Assert.False(w.Logged(Fallback));
    }

    public static TheoryData<string, ServiceFault?, string?, string> FailedVersionAttempts => new()
    {
        { "HTTP 500", ServiceFault.ServerError, null, "Server is upgrading, please try to log in again later." },
        { "not JSON", ServiceFault.NotJson, null, "Server is upgrading, please try to log in again later." },
        { "JSON null", ServiceFault.JsonNull, null, "Server is upgrading, please try to log in again later." },
        { "data null", null, """{"code":0,"data":null}""", "Server is upgrading, please try to log in again later." },
        { "time beyond 32 bits", null, """{"time":99999999999,"data":{}}""", "Server is upgrading, please try to log in again later." },
    };

    [Theory]
    [MemberData(nameof(FailedVersionAttempts))]
    public async Task VersionServiceFailuresShowTheErrorFromTheSecondOnAndRetry(string why, ServiceFault? fault, string? badBody, string error)
    {
        using var w = new LauncherWorld();
        await using var backend = TestBackend.Start();
        string good = File.ReadAllText(VersionService.DataFile(backend.DataDir));
        if (fault is { } f) backend.Version.FailNext(3, f);
        if (badBody is not null) backend.WriteVersion(badBody);
        var launcher = Start(w, backend, LauncherScene.For(backend));

        w.RunUntil(() => launcher.checkVerConnectNum == 1, $"the first failure ({why})");
        Assert.False(w.BarShown);
        w.RunUntil(() => launcher.checkVerConnectNum == 2, "the second failure");
        Assert.True(w.BarShown);
        Assert.Equal((error, ""), (w.StatusText, w.PercentText));

        if (badBody is not null) backend.WriteVersion(good);
        w.RunUntil(() => w.PercentText == "0%", "start-up to go on once the service answers");
        Assert.True(launcher.checkVerConnectNum >= 2);
        if (badBody == """{"code":0,"data":null}""") Assert.Contains(w.Logs, l => l.Text == "version is null" && l.Kind == LogKind.Error);
    }

    [Fact]
    public async Task OneFailureThenSuccessShowsNoErrorText()
    {
        using var w = new LauncherWorld();
        await using var backend = TestBackend.Start();
        backend.Version.FailNext(1, ServiceFault.Drop);
        var launcher = Start(w, backend, LauncherScene.For(backend) with { WithIntro = false });

        w.RunUntil(() => EntryComponents(launcher) == 1, "the hand-off");
        Assert.Equal(1, launcher.checkVerConnectNum);
        Assert.Equal(("100%", "Acquisition of resources completed."), (w.PercentText, w.StatusText));
    }

    [Fact]
    public async Task BackendDownShowsTheNetworkErrorAndStartUpGoesOnWhenItComesUp()
    {
        using var w = new LauncherWorld();
        int port = FreePort();
        StoredSettings.SetInt("Game_Language", 2);
        var launcher = w.Load(new LauncherScene { WithIntro = false });
        KeluUrl.url = $"http://127.0.0.1:{port}/";

        w.RunUntil(() => launcher.checkVerConnectNum >= 3, "three refused attempts");
        Assert.Equal("网络异常无法链接到服务器，请您检查网络情况。", w.StatusText);
        Assert.Contains(w.Logs, l => l.Text == "Cannot connect to destination host");

        await using var backend = TestBackend.Start(port);
        w.UseSamplePackage(backend);
        w.RunUntil(() => EntryComponents(launcher) == 1, "the hand-off once the backend is up");
        Assert.Equal("获取资源结束", w.StatusText);
    }

    [Fact]
    public async Task NoGameCodeOrNoEntryTypeLogsAnErrorAndShowsTheServerText()
    {
        using var w = new LauncherWorld();
        await using var backend = TestBackend.Start();
        foreach (var assembly in new[] { null, typeof(object).Assembly })
        {
            var launcher = Start(w, backend, LauncherScene.For(backend) with { WithIntro = false });
            // No usable package: the game code stays as it was before the hot update.
            Directory.Delete(Path.Combine(w.BuiltInDir, "ResPack"), true);
            AssetHotUpdate._hotUpdateAss = assembly;
            w.Logs.Clear();
            w.RunUntil(() => w.Logs.Any(l => l.Text == "is video end True"), "the game-start phase");
            w.Steps(3);
            Assert.Contains(w.Logs, l => l.Kind == LogKind.Error && l.Text.Contains("InitFramework") == (assembly is not null));
            Assert.DoesNotContain(w.Logs, l => l.Kind == LogKind.Exception);
            Assert.Equal("Server is upgrading, please try to log in again later.", w.StatusText);
            Assert.Equal(0, EntryComponents(launcher));
            KeluGameVersion.ResetState();
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
