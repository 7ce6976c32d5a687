using System.Collections;
using System.Globalization;
using System.Reflection;
using Ostrel.Engine;
using Ostrel.ResPack;

/// <summary>
/// Keeps the resource package "DefaultPackage" in step with the CDN and then loads the downloaded
/// game code. The launcher runs <see cref="GameHotUpdate"/>; the game may run <see cref="RoomGameHotUpdate"/>.
/// </summary>
public partial class AssetHotUpdate : Singleton<AssetHotUpdate>
{
    private string? PackageVersion;
    private string packageName = "DefaultPackage";
    private ResourcePackage? _defaultPackage;
    private ResBuildPipeline eDefaultBuildPipeline;
    private ResPlayMode PlayMode;

    /// <summary>The downloader of the last download stage, kept for the game.</summary>
    public ResourceDownloader? Downloader { get; set; }

    /// <summary>Supplementary type information shipped with the game code, in registration order.</summary>
    public static List<string> AOTMetaAssemblyNames { get; } = new()
    {
        "mscorlib.dll",
        "System.dll",
        "System.Core.dll",
        "Google.Protobuf.dll",
    };

    private static readonly Dictionary<string, TextAsset?> s_assetDatas = new();

    public static Assembly? _hotUpdateAss;

    /// <summary>First pause before a failed update is tried again, when nothing playable is installed; it doubles up to the cap.</summary>
    internal static float RetryPauseSeconds = 3f;
    internal static float RetryPauseCapSeconds = 60f;

    /// <summary>Error kinds of <c>GameLauncher.SetErrorText</c>: the network failed, or the server side did.</summary>
    private const int NetworkErrorKind = 1;
    private const int ServerErrorKind = 2;

    /// <summary>Why the last manifest update or download failed, or null; and whether the network caused it.</summary>
    private string? _stageFailure;
    private bool _stageNetworkFailure;
    private bool _installedStarts;

    /// <summary>Back to the state of process start (a new run in the same process): no instance, no code assets, no loaded game code.</summary>
    internal static void ResetState()
    {
        ForgetInstance();
        s_assetDatas.Clear();
        _hotUpdateAss = null;
    }

    public void Init(ResPlayMode playMode, ResBuildPipeline eDef)
    {
        PlayMode = playMode;
        eDefaultBuildPipeline = eDef;
    }

    public IEnumerator GameHotUpdate()
    {
        ResourcePackages.Initialize();
        yield return InitPackage();
        RecordRunningPackageIfNewer();
        yield return GetStaticVersion();

        float pause = RetryPauseSeconds;
        // Every attempt, the retries too, goes through the same version decision: without a lock the
        // package never moves to a lower published version.
        while (true)
        {
            if (!NeedsUpdate())
            {
                EngineLog.Info("无需更新");
                KeluGameVersion.FileToResVersion(KeluGameVersion.resVersion, false);
                yield return CompleteInstalledPackage();
                if (_stageFailure is null) break;
            }
            else
            {
                EngineLog.Info(" 更新资源中");
                yield return UpdateManifest();
                if (_stageFailure is null) yield return DownloadFiles();
                if (_stageFailure is null)
                {
                    yield return ClearCache();
                    if (!string.IsNullOrEmpty(PackageVersion)) KeluGameVersion.FileToResVersion(PackageVersion, true);
                    break;
                }
            }
            yield return StartInstalledAfterFailure();
            if (_installedStarts) break;
            // Nothing playable (a fresh install whose download failed): try again, pausing longer each time.
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "hot update to {0} failed and nothing playable is installed, trying again in {1} s: {2}",
                PackageVersion, pause, _stageFailure));
            GameLauncher.Instance.SetErrorText(_stageNetworkFailure ? NetworkErrorKind : ServerErrorKind);
            yield return new WaitForRealSeconds(pause);
            pause = Math.Min(pause * 2, RetryPauseCapSeconds);
            yield return GetStaticVersion();
        }
        GameLauncher.Instance.SetImageFill(1);
        yield return new WaitForSeconds(0.5f);
        yield return LoadGameCode(showFailure: true);
    }

    private bool IsHosted => PlayMode is ResPlayMode.Host or ResPlayMode.Web;

    /// <summary>
    /// With no update to make, the installed package can still lack files (a cleared cache, an app
    /// rebuilt with other built-in files): they are fetched now, not found missing when the code loads.
    /// </summary>
    private IEnumerator CompleteInstalledPackage()
    {
        _stageFailure = null;
        if (!IsHosted) yield break;
        var package = ResourcePackages.GetPackage(packageName);
        string installed = package.GetPackageVersion();
        if (installed == "" || package.IsActiveManifestComplete()) yield break;
        EngineLog.Warning($"installed package {installed} lacks files, fetching them");
        yield return DownloadFiles();
    }

    /// <summary>
    /// After a failed update: the installed package (the newer of cached and built-in) when it is
    /// complete, else the built-in one; what was fetched of the failed version stays cached for the next
    /// attempt, and the recorded version stays as it is. Sets <see cref="_installedStarts"/>.
    /// </summary>
    private IEnumerator StartInstalledAfterFailure()
    {
        _installedStarts = false;
        yield return InitPackage();
        if (ResourcePackages.TryGetPackage(packageName) is not { } package) yield break;
        if (package.IsActiveManifestComplete())
        {
            EngineLog.Error($"hot update to {PackageVersion} failed, starting the installed version {package.GetPackageVersion()}: {_stageFailure}");
            _installedStarts = true;
            yield break;
        }
        if (!IsHosted) yield break;
        string installed = package.GetPackageVersion();
        var builtin = package.UseBuiltinPackageAsync();
        yield return builtin;
        if (builtin.Status == EOperationStatus.Succeed && package.IsActiveManifestComplete())
        {
            EngineLog.Error($"installed package {installed} cannot be completed, starting the built-in version {package.GetPackageVersion()}: {_stageFailure}");
            _installedStarts = true;
            yield break;
        }
        // Nothing playable either way: back to the installed package, for the next attempt to complete.
        yield return InitPackage();
    }

    /// <summary>The version decision: a lock version forces an update, else only a newer published version does.</summary>
    private bool NeedsUpdate()
    {
        // A reply that carries "lockVersion": null counts as no lock.
        string lockVersion = KeluGameVersion.keluVersionResponse?.lockVersion ?? "";
        if (lockVersion != "")
        {
            PackageVersion = lockVersion;
            EngineLog.Info(" LOCAK VERSION :" + lockVersion);
        }
        var local = KeluGameVersion.GetResVersionToNum();
        var remote = KeluGameVersion.GetStringToNum(PackageVersion);
        EngineLog.Format(" 本地资源版本号{0}  远端版本资源号 ：{1}", local, remote);
        return local < remote || lockVersion != "";
    }

    /// <summary>
    /// The recorded version is the one that runs: when the package set up is newer than the record (an
    /// app update brought a newer built-in package), that version is recorded before the decision.
    /// </summary>
    private void RecordRunningPackageIfNewer()
    {
        string running = ResourcePackages.TryGetPackage(packageName)?.GetPackageVersion() ?? "";
        if (running == "" || KeluGameVersion.GetStringToNum(running) <= KeluGameVersion.GetResVersionToNum()) return;
        EngineLog.Info($"installed package {running} is newer than the recorded version {KeluGameVersion.resVersion}");
        KeluGameVersion.FileToResVersion(running, true);
    }

    public IEnumerator RoomGameHotUpdate()
    {
        ResourcePackages.Initialize();
        yield return InitPackage();
        yield return GetStaticVersion();
        // The game runs this; the launcher's bar and texts are not its to touch, nor is a launcher to be made.
        yield return LoadGameCode(showFailure: false);
    }

    private IEnumerator UpdateManifest()
    {
        _stageFailure = null;
        yield return new WaitForRealSeconds(0.1f);
        var package = ResourcePackages.GetPackage(packageName);
        var op = package.UpdatePackageManifestAsync(PackageVersion ?? "", true, 60);
        yield return op;
        if (op.Status == EOperationStatus.Succeed)
        {
            EngineLog.Info("UpdateManifest Success !");
            yield break;
        }
        EngineLog.Warning(op.Error);
        if (op.Refused) EngineLog.Error("resource manifest refused: " + op.Error);
        _stageFailure = op.Error;
        _stageNetworkFailure = op.NetworkFailure;
    }

    private IEnumerator DownloadFiles()
    {
        _stageFailure = null;
        yield return new WaitForRealSeconds(0.1f);
        var package = ResourcePackages.GetPackage(packageName);
        Downloader = package.CreateResourceDownloader(10, 3, 60);
        if (Downloader.TotalDownloadCount == 0)
        {
            EngineLog.Info("Not found any download files !");
            yield break;
        }
        int totalDownloadCount = Downloader.TotalDownloadCount;
        long totalDownloadBytes = Downloader.TotalDownloadBytes;
        EngineLog.Format("Found total {0} files that need download ", totalDownloadCount);
        EngineLog.Format("Found Bytes {0} files that need download ", totalDownloadBytes);
        if (totalDownloadBytes > 0)
        {
            float sizeMB = Math.Max(totalDownloadBytes / 1048576f, 0.1f);
            EngineLog.Format("Found update patch files, Total count {0} Total szie {1}MB", totalDownloadCount, sizeMB.ToString("f1", CultureInfo.InvariantCulture));
        }
        Downloader.OnDownloadErrorCallback = OnDownloadError;
        Downloader.OnDownloadProgressCallback = OnDownloadProgress;
        Downloader.BeginDownload();
        yield return Downloader;
        if (Downloader.Status != EOperationStatus.Succeed)
        {
            EngineLog.Warning("download incomplete: " + Downloader.Error);
            _stageFailure = Downloader.Error;
            _stageNetworkFailure = Downloader.NetworkFailure;
        }
    }

    private IEnumerator ClearCache()
    {
        var package = ResourcePackages.GetPackage(packageName);
        yield return package.ClearUnusedCacheFilesAsync();
    }

    private void OnDownloadProgress(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes)
    {
        GameLauncher.Instance.SetImageFill(currentDownloadCount / (float)totalDownloadCount);
    }

    private void OnDownloadError(string fileName, string error)
    {
    }
}
