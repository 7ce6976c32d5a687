/*
 * Loads the launcher scene, points it at the local backend and steps frames until the launcher's
 * object carries the game's InitFramework component. LoadLauncher must run before the first step,
 * because it changes hosts, URL and play mode that the launcher's start goes on to use. The tests
 * cover a fresh download followed by a second start, a main CDN root that is down, and an offline
 * start. They judge the result by the world's log, the cache, the recorded version and the
 * package's setup.
 */
using Ostrel.Engine;

namespace HotUpdate.Tests;

/// <summary>The app's own launcher scene from its first frame into the downloaded game, against the local backend.</summary>
public class LauncherEndToEndTests
{
    /// <summary>Loads the app's launcher scene, pointed at this world's backend; its start runs at the next frame.</summary>
    private static GameLauncher LoadLauncher(HotUpdateWorld w, ResPlayMode? mode = null)
    {
        // The version state is static, so it is cleared before the scene's components are created;
        // otherwise the second start in one test would begin with the first one's values.
        KeluGameVersion.ResetState();
        World.LoadScene(SceneDescription.FromFile(Path.Combine(AppContext.BaseDirectory, "scenes", "Launcher.json")));
        var launcher = World.FindFirst<GameLauncher>()!;
        var hosts = World.FindFirst<ServerHosts>()!;
        hosts.inRegionVersionHost = $"127.0.0.1:{w.Backend.HttpsPort}";
        hosts.outRegionVersionHost = $"127.0.0.1:{w.Backend.HttpsGlobalPort}";
        KeluUrl.UseHosts(hosts);
        launcher.severUrl = 0; // keep the table as set here: the backend listens on free ports
        KeluUrl.url = w.Backend.HttpRoot + "/";
        // The version hosts above are HTTPS ports of the local backend, so its own certificate has
        // to be trusted before the first query.
        WebTrust.TrustCertificateFile(w.Backend.CertificateFile);
        if (mode is { } m) launcher.PlayMode = m;
        w.Watched = launcher.ImageProgress;
        return launcher;
    }

    /// <summary>
    /// Matches the component by type name, so the test needs no compile-time reference to the
    /// game's type.
    /// </summary>
    private static bool GameStarted(GameLauncher l) => l.Owner.Components.Any(c => c.GetType().Name == "InitFramework");

    [Fact]
    public void FreshHostStartDownloadsAndStartsTheGameThenASecondStartDownloadsNothing()
    {
        using var w = new HotUpdateWorld(withBar: false);
        var launcher = LoadLauncher(w);
        w.StepUntil(() => GameStarted(launcher), "the game to start");
        // The component counts as soon as it is attached; this further frame comes before its log
        // line and the GameScreen object are checked.
        w.Step();

        Assert.True(w.Logged("Found total 3 files that need download "));
        // Progress moves by whole files: with three files the fill can only be 0, 1/3, 2/3 or 1.
        Assert.All(w.Fills, f => Assert.Contains(f, new[] { 0f, 1f / 3, 2f / 3, 1f }));
        Assert.Equal(1f, w.Fills[^1]);
        Assert.Equal("100%", launcher.ImageProgress!.Owner.FindChild("Num")!.GetComponent<UiText>()!.Text);
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(w.DataDir, "ResVersion.txt")));
        Assert.True(w.Logged("InitFramework: game started"));
        Assert.NotNull(World.Find("GameScreen"));

        // The engine and the world start afresh while the data folder keeps 1.0.1, which equals
        // the published version, so the second start has nothing to update.
        w.NewEngine();
        w.Restart();
        launcher = LoadLauncher(w);
        w.StepUntil(() => GameStarted(launcher), "the second start");
        Assert.True(w.Logged("无需更新"));
        Assert.False(w.LoggedStart("Found total"));
    }

    [Fact]
    public void MainCdnRootDownTheFallbackRootServes()
    {
        using var w = new HotUpdateWorld(withBar: false);
        // Whichever regional service answers, the main root is the backend's own and the fallback "/backup".
        string main = Ostrel.Backend.CdnService.PrimaryRoot(w.Backend), backup = Ostrel.Backend.CdnService.BackupRoot(w.Backend);
        // With inRegion true the main root goes into assetscn, with false into assetsglobal, and
        // the backup takes the other field. Both answers thus lead to the same main and fallback
        // order.
        foreach (bool inRegion in new[] { true, false })
            File.WriteAllText(Ostrel.Backend.RegionalVersionService.DataFile(w.Backend.Options.DataDir, "kelugameversion", inRegion),
                $$"""{"requireversion":"1.0.0","assetsversion":"1.0.0","assetscn":"{{(inRegion ? main : backup)}}","assetsglobal":"{{(inRegion ? backup : main)}}","lockVersion":""}""");
        w.Cdn.PrimaryUp = false;
        var launcher = LoadLauncher(w);
        w.StepUntil(() => GameStarted(launcher), "the game to start");
        // The cast also requires host mode. The URLs keep the main root first although it is down,
        // so reaching 1.0.1 shows that the fallback delivered the files.
        var remote = ((Ostrel.ResPack.HostSetup)Ostrel.ResPack.ResourcePackages.GetPackage("DefaultPackage").Setup!).RemoteServices!;
        Assert.Equal(main + "/CDN/PC/1.0.0/x", remote.GetRemoteMainURL("x"));
        Assert.Equal(backup + "/CDN/PC/1.0.0/x", remote.GetRemoteFallbackURL("x"));
        Assert.Equal("1.0.1", KeluGameVersion.resVersion);
    }

    [Fact]
    public void OfflineStartsFromTheBuiltInPackage()
    {
        using var w = new HotUpdateWorld(withBar: false);
        // With both roots down, a start that still succeeds cannot have needed the CDN.
        w.Cdn.PrimaryUp = false;
        w.Cdn.BackupUp = false;
        var launcher = LoadLauncher(w, ResPlayMode.Offline);
        w.StepUntil(() => GameStarted(launcher), "the game to start");
        Assert.True(w.Logged("tttttt :Offline"));
        Assert.True(w.Logged("无需更新"));
        Assert.Empty(w.CachedFiles());
    }
}
