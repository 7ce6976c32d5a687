/*
 * Runs the launcher scene in a fresh headless world per test, scripts the version service and the
 * two regional services through a loopback backend, and steps frames until a state or log line
 * appears. Control goes from the network test to the version request, which is repeated until a
 * record is usable. Outside store review, Host and Web mode then ask both regional services: the
 * first good reply wins, and two failures lead to Offline. Results sit in process-wide state such
 * as KeluGameVersion and KeluUrl, so each test creates its LauncherWorld before anything else.
 */
using System.Net;
using System.Net.Sockets;
using Ostrel.Backend;
using Ostrel.Engine;
using Ostrel.Testing;

namespace Launcher.Tests;

/// <summary>
/// The start-up phases up to the hot update, against the real backend on loopback. What the hot
/// update itself does is left to its own tests; these look at what the phases before it decide.
/// </summary>
public class StartupSequenceTests
{
    /// <summary>
    /// Logged as an error when neither regional service gave a usable reply; it says that only
    /// local mode can run.
    /// </summary>
    private const string Fallback = "版本获取不到 只能进行本地模式运行";

    private static GameLauncher Start(LauncherWorld w, TestBackend backend, LauncherScene scene)
    {
        var launcher = w.Load(scene);
        // Has to come before the first step, because the launcher's start runs at the next frame.
        // The scene's severUrl of 0 leaves this address as set here.
        KeluUrl.url = backend.ApiRoot;
        return launcher;
    }

    /// <summary>
    /// login_addr is null until a usable record has been stored, so it marks the end of the version
    /// phase.
    /// </summary>
    private static bool HasVersionData(GameLauncher l) => l.versionData.login_addr is not null;

    [Fact]
    public async Task VersionCheckBeginsInTheSecondFrame()
    {
        using var w = new LauncherWorld();
        await using var backend = LauncherBackend.Start();
        var launcher = Start(w, backend, LauncherScene.For(backend));

        w.Step();
        Assert.Equal(1, w.Count("当前使用的是：WiFi，请放心更新！"));
        // The request line must still be missing after one frame; the frame number checked below
        // pins it to the second.
        Assert.DoesNotContain(w.Logs, l => l.Text.StartsWith(" version url : ", StringComparison.Ordinal));
        Assert.False(w.BarShown);
        Assert.True(World.FindAnyAtPath("Canvas/Loading")!.ActiveSelf);
        Assert.True(World.FindAnyAtPath("Canvas/Intro")!.ActiveSelf);
        Assert.False(World.FindAnyAtPath("Canvas/Console")!.ActiveSelf);

        w.Step();
        Assert.Equal(2, w.Logs.First(l => l.Text.StartsWith(" version url : ", StringComparison.Ordinal)).Frame);
        Assert.Equal(1, w.Count("当前使用的是：WiFi，请放心更新！")); // the network test has stopped

        w.StepUntil(() => HasVersionData(launcher), "the endpoint record");
        Assert.Equal(0, launcher.checkVerConnectNum);
        Assert.Equal(backend.ApiRoot, launcher.versionData.login_addr);
        Assert.Equal($"ws://127.0.0.1:{backend.Host.HttpPort}", launcher.versionData.im_ws_addr);
    }

    [Fact]
    public async Task StoreReviewAsksNoRegionalService()
    {
        using var w = new LauncherWorld();
        await using var backend = LauncherBackend.Start();
        // Host mode would otherwise go on to the regional services, so ios_verify alone accounts
        // for their not being asked.
        backend.WriteVersion("""{"code":0,"data":{"ios_verify":true,"login_addr":"x"}}""");
        var launcher = Start(w, backend, LauncherScene.For(backend) with { PlayMode = "Host" });

        w.StepUntil(() => launcher.versionData.ios_verify, "the store-review record");
        // Gives a regional request that should not exist half a second to reach the backend before
        // the counters are read.
        w.StepFor(0.5);
        Assert.Equal(0, backend.InRegion.Requests + backend.OutOfRegion.Requests);
        Assert.False(KeluGameVersion.isHostVersionEnd);
        Assert.Equal(ResPlayMode.Host, launcher.PlayMode);
        // The hot update runs offline, and the bar was not reset to 0 before it.
        w.StepUntil(() => w.HotUpdateStart is not null, "the hot update to begin");
        Assert.Equal((ResPlayMode.Offline, false), (w.HotUpdateStart!.Value.Mode, w.HotUpdateStart.Value.BarShown));
    }

    [Theory]
    [InlineData("Offline")]
    [InlineData("Host")]
    public async Task OutsideStoreReviewTheBarShowsZeroBeforeTheRegionalPhaseAndTheHotUpdate(string playMode)
    {
        using var w = new LauncherWorld();
        await using var backend = LauncherBackend.Start();
        // Holds the regional replies back for half a second, so that the bar can be read while the
        // phase is still waiting.
        backend.InRegion.Delay = backend.OutOfRegion.Delay = TimeSpan.FromSeconds(0.5);
        var launcher = Start(w, backend, LauncherScene.For(backend) with { PlayMode = playMode });

        // In Offline mode no regional request is awaited; that case is judged only by the bar as
        // the hot update found it.
        if (playMode == "Host")
        {
            w.StepUntil(() => backend.InRegion.Requests > 0, "the regional phase");
            Assert.Equal((true, "0%"), (w.BarShown, w.PercentText));
        }
        w.StepUntil(() => w.HotUpdateStart is not null, "the hot update to begin");
        Assert.Equal((Enum.Parse<ResPlayMode>(playMode), true, "0%"), w.HotUpdateStart!.Value);
    }

    /// <summary>
    /// The rows are mirror images: with delays 0 and 1.5 the in-region service answers first and
    /// inOrOutType becomes 1; with 1.5 and 0 the other one does and it becomes 2.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.5, 1)]
    [InlineData(1.5, 0.0, 2)]
    public async Task FirstRegionalSuccessEndsThePhase(double inDelay, double outDelay, int winner)
    {
        using var w = new LauncherWorld();
        await using var backend = LauncherBackend.Start();
        // The two records differ in each field compared below, so a value taken from the wrong
        // reply is noticed.
        backend.WriteRegional(true, """{"requireversion":"1.2.0","assetsversion":"1.0.7","assetscn":"cn-in","assetsglobal":"gl-in","lockVersion":"1.0.7"}""");
        backend.WriteRegional(false, """{"requireversion":"1.3","assetsversion":"1.0.8","assetscn":"cn-out","assetsglobal":"gl-out"}""");
        backend.InRegion.Delay = TimeSpan.FromSeconds(inDelay);
        backend.OutOfRegion.Delay = TimeSpan.FromSeconds(outDelay);
        var launcher = Start(w, backend, LauncherScene.For(backend) with { PlayMode = "Host" });

        w.StepUntil(() => KeluGameVersion.isHostVersionEnd, "a regional reply");
        var slower = winner == 1 ? backend.OutOfRegion : backend.InRegion;
        w.StepUntil(() => slower.Requests == 1, "the slower request to arrive");
        // 1.7 s outlasts the 1.5 s delay, so the late reply is out before the checks. A fetch
        // still running would by then have replaced the winner's values.
        w.StepFor(1.7); // its reply is sent meanwhile, to a fetch already stopped

        Assert.Equal(winner, KeluGameVersion.inOrOutType);
        Assert.Equal(winner == 1 ? "cn-in" : "cn-out", KeluGameVersion.resServerCn);
        Assert.Equal(winner == 1 ? "gl-in" : "gl-out", KeluGameVersion.resServerGlobal);
        Assert.Equal(winner == 1 ? "1.0.7" : "1.0.8", KeluGameVersion.mainResVersion);
        // Only the in-region record has a lockVersion; a missing one reads as an empty string, not
        // null.
        Assert.Equal(winner == 1 ? "1.0.7" : "", KeluGameVersion.keluVersionResponse!.lockVersion);
        // Version 1.3 has no build part and does not equal 1.3.0, so the reply's text must be
        // parsed just as it was sent.
        Assert.Equal(winner == 1 ? new Version(1, 2, 0) : new Version(1, 3), KeluGameVersion.requireversion);
        Assert.Equal(ResPlayMode.Host, launcher.PlayMode);
        Assert.False(w.Logged(Fallback));
    }

    /// <summary>
    /// Each row sets either a scripted fault or a reply body. The last two are well-formed JSON
    /// that is still unusable, since requireversion is absent or cannot be parsed as a version.
    /// </summary>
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
        await using var backend = LauncherBackend.Start();
        foreach (bool inRegion in new[] { true, false })
        {
            // A scripted fault spoils one request per service, so a single failure from each must
            // be enough to end the phase.
            if (fault is { } f) (inRegion ? backend.InRegion : backend.OutOfRegion).FailNext(1, f);
            if (body is not null) backend.WriteRegional(inRegion, body);
        }
        var launcher = Start(w, backend, LauncherScene.For(backend) with { PlayMode = "Host" });

        w.StepUntil(() => KeluGameVersion.isHostVersionEnd, $"the phase to end after {why}");
        Assert.Equal(ResPlayMode.Offline, launcher.PlayMode);
        w.StepUntil(() => w.HotUpdateStart is not null, "the hot update to begin");
        Assert.Equal(ResPlayMode.Offline, w.HotUpdateStart!.Value.Mode);
        // Two services fail but the fallback is reported once; each failure has its own line,
        // ending in the number of the service.
        Assert.Equal(1, w.Logs.Count(l => l.Text == Fallback && l.Kind == LogType.Error));
        Assert.Contains(w.Logs, l => l.Text.EndsWith(" type :1", StringComparison.Ordinal));
        Assert.Contains(w.Logs, l => l.Text.EndsWith(" type :2", StringComparison.Ordinal));
        // Zero and null mean that no service won, so nothing of a refused reply was kept.
        Assert.Equal(0, KeluGameVersion.inOrOutType);
        Assert.Null(KeluGameVersion.keluVersionResponse);
    }

    [Fact]
    public async Task OneRegionalServiceFailingLeavesTheOtherToDecide()
    {
        using var w = new LauncherWorld();
        await using var backend = LauncherBackend.Start();
        backend.InRegion.FailNext(1, ServiceFault.ServerError);
        var launcher = Start(w, backend, LauncherScene.For(backend) with { PlayMode = "Web" });

        w.StepUntil(() => KeluGameVersion.isHostVersionEnd, "a regional reply");
        // Leaves time for the in-region failure to be handled after the other's success; it must
        // not turn the mode to Offline then.
        w.StepFor(0.3);
        Assert.Equal(2, KeluGameVersion.inOrOutType);
        Assert.Equal(ResPlayMode.Web, launcher.PlayMode);
        Assert.Equal(backend.Host.HttpRoot, KeluGameVersion.resServerCn);
        Assert.False(w.Logged(Fallback));
    }

    /// <summary>
    /// The null-version line is expected only where the JSON can be read but holds no record.
    /// 99999999999 exceeds even the unsigned 32-bit maximum of 4294967295, so that reply fails
    /// while it is being read.
    /// </summary>
    public static TheoryData<string, ServiceFault?, string?, bool> FailedVersionAttempts => new()
    {
        // why, scripted fault, reply file, "version is null" logged
        { "HTTP 500", ServiceFault.ServerError, null, false },
        { "not JSON", ServiceFault.NotJson, null, false },
        { "JSON null", ServiceFault.JsonNull, null, true },
        { "data null", null, """{"code":0,"data":null}""", true },
        { "time beyond 32 bits", null, """{"time":99999999999,"data":{}}""", false },
    };

    [Theory]
    [MemberData(nameof(FailedVersionAttempts))]
    public async Task VersionServiceFailuresShowTheErrorFromTheSecondOnAndRetry(string why, ServiceFault? fault, string? badBody, bool versionIsNull)
    {
        using var w = new LauncherWorld();
        await using var backend = LauncherBackend.Start();
        string good = File.ReadAllText(VersionService.DataFile(backend.DataDir));
        // Scripted faults run out by themselves after three requests, whereas a bad reply file
        // stays in force until the good text is written back below.
        if (fault is { } f) backend.Version.FailNext(3, f);
        if (badBody is not null) backend.WriteVersion(badBody);
        var launcher = Start(w, backend, LauncherScene.For(backend));

        // The first failure is only counted; the bar and its message appear with the second.
        w.StepUntil(() => launcher.checkVerConnectNum == 1, $"the first failure ({why})");
        Assert.False(w.BarShown);
        w.StepUntil(() => launcher.checkVerConnectNum == 2, "the second failure");
        Assert.True(w.BarShown);
        Assert.Equal(("Server is upgrading, please try to log in again later.", ""), (w.StatusText, w.PercentText));

        if (badBody is not null) backend.WriteVersion(good);
        w.StepUntil(() => HasVersionData(launcher), "the record once the service answers");
        Assert.Equal("", w.StatusText);
        // The counter is not reset by success. Its final value depends on how many attempts ran
        // before the good file was back, so only the lower bound is certain.
        Assert.True(launcher.checkVerConnectNum >= 2);
        Assert.Equal(versionIsNull, w.Logs.Any(l => l.Text == "version is null" && l.Kind == LogType.Error));
    }

    [Fact]
    public async Task ReplyLargerThanAVersionRecordIsAFailedAttemptWithAClearLine()
    {
        using var w = new LauncherWorld();
        await using var backend = LauncherBackend.Start();
        string good = File.ReadAllText(VersionService.DataFile(backend.DataDir));
        // A well-formed record padded far past what a version record can need.
        string padded = good.TrimEnd().TrimEnd('}') + ",\"pad\":\"" + new string('x', 4 << 20) + "\"}";
        // The padding, 4 << 20 or 4,194,304 characters, is 64 times the 65,536-byte limit.
        backend.WriteVersion(padded);
        // These files stay oversized (1 << 20 is 16 times the limit) after the version file is
        // restored, so the later regional phase has to refuse both replies and end in Offline.
        foreach (bool inRegion in new[] { true, false })
            backend.WriteRegional(inRegion, """{"requireversion":"1.0.0","assetsversion":"1.0.0","pad":"%"}""".Replace("%", new string('y', 1 << 20)));
        var launcher = Start(w, backend, LauncherScene.For(backend) with { PlayMode = "Host" });

        w.StepUntil(() => launcher.checkVerConnectNum == 2, "two refused replies");
        Assert.Contains(w.Logs, l => l.Text == $"reply from {KeluUrl.version} refused: larger than 65536 bytes");
        Assert.Equal("Server is upgrading, please try to log in again later.", w.StatusText);
        backend.WriteVersion(good);
        w.StepUntil(() => KeluGameVersion.isHostVersionEnd, "the regional phase to end");
        Assert.Contains(w.Logs, l => l.Text == $"reply from {KeluUrl.gameVerisonData} refused: larger than 65536 bytes type :1");
        Assert.Equal(ResPlayMode.Offline, launcher.PlayMode);
    }

    [Fact]
    public async Task OneFailureThenSuccessShowsNoErrorText()
    {
        using var w = new LauncherWorld();
        await using var backend = LauncherBackend.Start();
        backend.Version.FailNext(1, ServiceFault.Drop);
        var launcher = Start(w, backend, LauncherScene.For(backend));

        w.StepUntil(() => HasVersionData(launcher), "the record");
        // One below the count at which the error is shown, so the bar stays hidden throughout.
        Assert.Equal(1, launcher.checkVerConnectNum);
        Assert.False(w.BarShown);
        Assert.Equal("", w.StatusText);
    }

    [Fact]
    public async Task BackendDownShowsTheNetworkErrorAndStartUpGoesOnWhenItComesUp()
    {
        using var w = new LauncherWorld();
        // The port is chosen before any backend exists: attempts are refused at first, and the
        // backend can later start at the very address the launcher keeps trying.
        int port = FreePort();
        // With this stored setting the error text below is Chinese, although the world's system
        // language is English.
        StoredSettings.SetInt("Game_Language", 2);
        var launcher = w.Load(new LauncherScene());
        KeluUrl.url = $"http://127.0.0.1:{port}/";

        w.StepUntil(() => launcher.checkVerConnectNum >= 3, "three refused attempts");
        // A refused connection gives a different message from the server-upgrading text shown for
        // bad replies.
        Assert.Equal("网络异常无法链接到服务器，请您检查网络情况。", w.StatusText);
        Assert.Contains(w.Logs, l => l.Text == "Cannot connect to destination host");

        await using var backend = LauncherBackend.Start(port);
        w.StepUntil(() => HasVersionData(launcher), "the record once the backend is up");
        Assert.Equal("", w.StatusText);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is stopped again so that
        // connections are refused until the backend listens there.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
