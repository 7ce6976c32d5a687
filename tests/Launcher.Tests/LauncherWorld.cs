using System.Diagnostics.CodeAnalysis;
using Ostrel.Backend;
using Ostrel.Engine;
using Ostrel.Testing;

namespace Launcher.Tests;

/// <summary>
/// A fresh headless engine with its own persistent and built-in folders, the launcher's process-wide
/// state at its start values, and the device facts the tests set.
/// </summary>
[SuppressMessage("Performance", "CA1822", Justification = "members of the world this object owns")]
public sealed class LauncherWorld : HeadlessEngine
{
    public string BuiltInDir => Path.Combine(Root, "builtin");

    public LauncherWorld() : base("launcher-test-", dataFolder: "data")
    {
        Directory.CreateDirectory(BuiltInDir);
        Platform.BuiltInAssetsPath = BuiltInDir;
        Platform.RuntimePlatform = RuntimePlatform.LinuxPlayer;
        Platform.SystemLanguage = SystemLanguage.English;
        Platform.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>The hot update's first line, naming the play mode it was given.</summary>
    private const string HotUpdateStartLine = "tttttt :";

    /// <summary>The play mode the hot update began with, and the bar as it found it; null until it begins.</summary>
    public (ResPlayMode Mode, bool BarShown, string Percent)? HotUpdateStart { get; private set; }

    private static string PercentTextOrNone => World.FindAnyAtPath("Canvas/ImageProgress/Num")?.GetComponent<UiText>()?.Text ?? "";

    protected override void OnLog(LogLine line)
    {
        if (HotUpdateStart is null && line.Text.StartsWith(HotUpdateStartLine, StringComparison.Ordinal))
            HotUpdateStart = (Enum.Parse<ResPlayMode>(line.Text[HotUpdateStartLine.Length..]), World.FindAnyAtPath("Canvas/ImageProgress")?.ActiveSelf ?? false, PercentTextOrNone);
    }

    /// <summary>Loads a launcher scene and returns its launcher; its start runs at the next frame.</summary>
    public GameLauncher Load(LauncherScene scene)
    {
        World.LoadScene(SceneDescription.FromJson(scene.ToJson()));
        return World.FindFirst<GameLauncher>()!;
    }

    public string StatusText => Label("Text");
    public string PercentText => Label("Num");
    public bool BarShown => World.FindAnyAtPath("Canvas/ImageProgress")!.ActiveSelf;
    public AnimationEventEnd Intro => World.FindAnyAtPath("Canvas/Intro")!.GetComponent<AnimationEventEnd>()!;

    private static string Label(string child) =>
        World.FindAnyAtPath("Canvas/ImageProgress/" + child)!.GetComponent<UiText>()!.Text;
}

/// <summary>The launcher scene's shape with the values a test chooses.</summary>
public sealed record LauncherScene
{
    public string PlayMode { get; init; } = "Offline";
    /// <summary>0 keeps the endpoint table as the test set it (tests point it at their own backend).</summary>
    public int SeverUrl { get; init; }
    public bool WithIntro { get; init; } = true;
    public string InRegionHost { get; init; } = "127.0.0.1:1";
    public string OutRegionHost { get; init; } = "127.0.0.1:1";

    public static LauncherScene For(TestBackend backend) => new()
    {
        InRegionHost = $"127.0.0.1:{backend.Host.HttpsPort}",
        OutRegionHost = $"127.0.0.1:{backend.Host.HttpsGlobalPort}",
    };

    public string ToJson() => $$"""
        { "name": "Launcher", "objects": [
          { "name": "Launcher", "components": [
              { "type": "ServerHosts", "fields": { "inRegionVersionHost": "{{InRegionHost}}", "outRegionVersionHost": "{{OutRegionHost}}" } },
              { "type": "GameLauncher", "fields": {
                  "loading": "@Canvas/Loading",
                  {{(WithIntro ? "\"animatorEnd\": \"@Canvas/Intro\"," : "")}}
                  "ImageProgress": "@Canvas/ImageProgress",
                  "_debugConsole": "@Canvas/Console",
                  "PlayMode": "{{PlayMode}}",
                  "severUrl": {{SeverUrl}} } } ] },
          { "name": "Canvas", "children": [
              { "name": "Loading", "active": false },
              { "name": "Console" },
              { "name": "Intro", "active": false, "components": [ { "type": "AnimationEventEnd" } ] },
              { "name": "ImageProgress", "components": [ { "type": "Ostrel.Engine.UiImage" } ], "children": [
                  { "name": "Text", "components": [ { "type": "Ostrel.Engine.UiText" } ] },
                  { "name": "Num", "components": [ { "type": "Ostrel.Engine.UiText" } ] } ] } ] } ] }
        """;
}

/// <summary>What the launcher's tests use of a test backend: its version services and their data.</summary>
public static class LauncherBackend
{
    /// <summary>A test backend without IM users; its certificate is trusted unless told otherwise.</summary>
    public static TestBackend Start(int httpPort = 0, bool trust = true)
    {
        var backend = TestBackend.Start(configure: o => o.HttpPort = httpPort);
        if (trust) WebTrust.TrustCertificateFile(backend.Host.CertificateFile);
        return backend;
    }

    extension(TestBackend backend)
    {
        public string ApiRoot => backend.HttpRoot + "/";
        public ServiceScript Version => backend.Host.Script(VersionService.Name);
        public ServiceScript InRegion => backend.Host.Script(RegionalVersionService.InRegion);
        public ServiceScript OutOfRegion => backend.Host.Script(RegionalVersionService.OutOfRegion);

        public void WriteVersion(string json) => File.WriteAllText(VersionService.DataFile(backend.DataDir), json);

        public void WriteRegional(bool inRegion, string json) =>
            File.WriteAllText(RegionalVersionService.DataFile(backend.DataDir, "kelugameversion", inRegion), json);
    }
}
