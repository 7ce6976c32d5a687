using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Ostrel.Backend;
using Ostrel.Engine;
using Ostrel.Packer;
using Ostrel.ResPack;
using Ostrel.Testing;

namespace HotUpdate.Tests;

/// <summary>
/// A headless engine; the sample game packed into a fresh app folder (built-in package 1.0.0, CDN
/// package 1.0.1, by default a release that changes every bundle); the local backend serving that CDN
/// on both roots; a fresh persistent folder; the launcher's progress bar; the hot update and the
/// package manager at their start.
/// </summary>
[SuppressMessage("Performance", "CA1822", Justification = "members of the world this object owns")]
public sealed class HotUpdateWorld : HeadlessEngine
{
    public static string SampleDir => Path.Combine(AppContext.BaseDirectory, "sample");
    public static string SampleGame => Path.Combine(SampleDir, "HotUpdate.dll");

    public string AppDir => Path.Combine(Root, "app");
    public string CdnFolder => Path.Combine(AppDir, "cdn", "CDN", "PC", "1.0.0");
    public string CacheDir => Path.Combine(DataDir, PackageFileNames.PackagesFolder, "DefaultPackage", "cache");
    public string KeyFile => Path.Combine(Root, "signing.pem");
    public BackendHost Backend { get; }
    public CdnOptions Cdn => Backend.Cdn;
    public UiImage Bar { get; }
    public List<float> Fills { get; } = new();

    /// <param name="cdnChangesEveryBundle">The CDN's version changes every bundle (true), or ships the built-in content as it is.</param>
    /// <param name="withBuiltinPackage">The app ships the package; without it a fresh install has nothing playable.</param>
    public HotUpdateWorld(string builtinVersion = "1.0.0", string cdnVersion = "1.0.1", bool withBar = true,
        bool cdnChangesEveryBundle = true, bool withBuiltinPackage = true) : base("hotupdate-test-", dataFolder: "data")
    {
        Pack(builtinVersion, cdnVersion);
        if (cdnChangesEveryBundle)
        {
            Directory.Delete(CdnFolder, true);
            PublishExtra(cdnVersion);
            SetPublished(cdnVersion);
        }
        if (!withBuiltinPackage)
        {
            Directory.Delete(Path.Combine(AppDir, "assets", PackageFileNames.PackagesFolder, "DefaultPackage"), true);
            File.Delete(Path.Combine(AppDir, "assets", PackageFileNames.PackagesFolder, PackageFileNames.BuiltinFileList));
        }
        Platform.BuiltInAssetsPath = Path.Combine(AppDir, "assets");
        Platform.RuntimePlatform = RuntimePlatform.LinuxPlayer;
        Backend = BackendHost.StartAsync(new BackendOptions { DataDir = Path.Combine(Root, "backend") }).GetAwaiter().GetResult();
        Cdn.Dir = Path.Combine(AppDir, "cdn");

        KeluGameVersion.inOrOutType = 1;
        KeluGameVersion.resServerCn = CdnService.PrimaryRoot(Backend);
        KeluGameVersion.resServerGlobal = CdnService.BackupRoot(Backend);
        KeluGameVersion.mainResVersion = "1.0.0";
        AssetHotUpdate.RetryPauseSeconds = 0.2f;
        AssetHotUpdate.RetryPauseCapSeconds = 60f;
        Bar = withBar ? MakeLauncher() : new SceneObject("UnusedBar").AddComponent<UiImage>();
    }

    /// <summary>Packs the sample game into the app folder, as the app's build does.</summary>
    public void Pack(string builtinVersion, string cdnVersion) => SamplePackage.Build(new SamplePackage.Options
    {
        GameAssembly = SampleGame, AssetsDir = Path.Combine(SampleDir, "assets"), OutDir = AppDir, KeyFile = KeyFile,
        BuiltinVersion = builtinVersion, CdnVersion = cdnVersion, CdnFolder = "1.0.0",
    });

    /// <summary>
    /// The sample game's bundles as a release that changes every bundle ships them: each one also holds
    /// a note of the release's version.
    /// </summary>
    public static Dictionary<string, List<PackAsset>> ReleaseBundles(string version)
    {
        var bundles = SamplePackage.CollectBundles(SampleGame, Path.Combine(SampleDir, "assets"));
        foreach (var (name, assets) in bundles)
            assets.Add(new PackAsset($"Assets/Release/{name}.txt", System.Text.Encoding.UTF8.GetBytes(version)));
        return bundles;
    }

    /// <summary>
    /// Also publishes <paramref name="version"/> on the CDN (a release that changes every bundle, unless
    /// <paramref name="bundles"/> are given), leaving the published version file as it was.
    /// </summary>
    public PackageManifest PublishExtra(string version, Dictionary<string, List<PackAsset>>? bundles = null)
    {
        var versionFile = Path.Combine(CdnFolder, PackageFileNames.VersionFile("DefaultPackage"));
        var published = File.Exists(versionFile) ? File.ReadAllText(versionFile) : null;
        using var key = PackageBuilder.LoadOrCreateKey(KeyFile);
        var m = PackageBuilder.Build(new PackageBuildInput
        {
            PackageName = "DefaultPackage", PackageVersion = version,
            Bundles = bundles ?? ReleaseBundles(version),
            ScrambleKey = AssetHotUpdate.BundleStream.KEY, SigningKey = key,
        }, CdnFolder);
        if (published is null) File.Delete(versionFile);
        else File.WriteAllText(versionFile, published);
        return m;
    }

    public void SetPublished(string version) =>
        File.WriteAllText(Path.Combine(CdnFolder, PackageFileNames.VersionFile("DefaultPackage")), version);

    /// <summary>The installed version, as the local-version phase leaves it (with its persisted copy).</summary>
    public void SetInstalled(string version)
    {
        File.WriteAllText(Path.Combine(DataDir, "ResVersion.txt"), version);
        KeluGameVersion.resVersion = version;
        KeluGameVersion.resVersionToNum = null;
    }

    /// <summary>The hot update's state as at process start (the package manager's too), keeping files and versions.</summary>
    public void Restart()
    {
        ProcessState.ResetHotUpdate();
        KeluGameVersion.resVersionToNum = null;
        Logs.Clear();
        Fills.Clear();
    }

    /// <summary>The launcher with its bar and labels, kept from running its own start-up.</summary>
    private static UiImage MakeLauncher()
    {
        var launcher = GameLauncher.Instance;
        launcher.Enabled = false;
        var bar = new SceneObject("ImageProgress");
        var image = bar.AddComponent<UiImage>();
        image.FillAmount = 0;
        var text = new SceneObject("Text", bar).AddComponent<UiText>();
        var num = new SceneObject("Num", bar).AddComponent<UiText>();
        launcher.ImageProgress = image;
        typeof(GameLauncher).GetField("progressText", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(launcher, text);
        typeof(GameLauncher).GetField("progressNum", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(launcher, num);
        return image;
    }

    public string StatusText => Bar.Owner.FindChild("Text")!.GetComponent<UiText>()!.Text;

    public Routine Start(ResPlayMode mode = ResPlayMode.Host)
    {
        AssetHotUpdate.Instance.Init(mode, ResBuildPipeline.BuiltIn);
        return Routines.Start(AssetHotUpdate.Instance.GameHotUpdate());
    }

    /// <summary>The bar whose fill each frame records; the launcher scene's own one in end-to-end runs.</summary>
    public UiImage? Watched { get; set; }

    protected override void AfterFrame()
    {
        var bar = Watched ?? Bar;
        if (Fills.Count == 0 || Fills[^1] != bar.FillAmount) Fills.Add(bar.FillAmount);
    }

    public void Run(Routine r) => StepUntil(() => r.IsDone, "the hot update to end");

    public bool LoggedStart(string prefix) => Logs.Any(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));
    public int Index(string text) => Logs.FindIndex(l => l.Text == text);

    public string[] CachedFiles() => Directory.Exists(CacheDir) ? Directory.GetFiles(CacheDir).Select(f => Path.GetFileName(f)!).Order().ToArray() : [];

    protected override void Dispose(bool disposing)
    {
        if (disposing) Backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose(disposing);
    }
}
