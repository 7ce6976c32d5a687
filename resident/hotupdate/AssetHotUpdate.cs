using System.Collections;
using System.Globalization;
using System.Reflection;
using Ostrel.CodeLoad;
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

    /// <summary>Pause before a failed update is tried again.</summary>
    internal static float RetryPauseSeconds = 3f;

    /// <summary>Error kind of <c>GameLauncher.SetErrorText</c> for a failure on the server side.</summary>
    private const int ServerErrorKind = 2;

    private bool _stageFailed;

    public void Init(ResPlayMode playMode, ResBuildPipeline eDef)
    {
        PlayMode = playMode;
        eDefaultBuildPipeline = eDef;
    }

    public IEnumerator GameHotUpdate()
    {
        ResourcePackages.Initialize();
        yield return InitPackage();
        yield return GetStaticVersion();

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
        if (local >= remote && lockVersion == "")
        {
            EngineLog.Info("无需更新");
            KeluGameVersion.FileToResVersion(KeluGameVersion.resVersion, false);
        }
        else
        {
            EngineLog.Info(" 更新资源中");
            // Only a complete, checked package moves on: a failed manifest update or download keeps the
            // installed version and its files, shows the error and tries again after a pause.
            while (true)
            {
                yield return UpdateManifest();
                if (!_stageFailed) yield return DownloadFiles();
                if (!_stageFailed) break;
                GameLauncher.Instance.SetErrorText(ServerErrorKind);
                yield return new WaitForRealSeconds(RetryPauseSeconds);
                if (ResourcePackages.TryGetPackage(packageName) is not { InitializeSucceed: true })
                    yield return InitPackage();
                yield return GetStaticVersion();
                if (lockVersion != "") PackageVersion = lockVersion;
            }
            yield return ClearCache();
            if (!string.IsNullOrEmpty(PackageVersion)) KeluGameVersion.FileToResVersion(PackageVersion, true);
        }
        GameLauncher.Instance.SetImageFill(1);
        yield return new WaitForSeconds(0.5f);
        yield return LoadGameCode();
    }

    public IEnumerator RoomGameHotUpdate()
    {
        ResourcePackages.Initialize();
        yield return InitPackage();
        yield return GetStaticVersion();
        yield return LoadGameCode();
    }

    private IEnumerator UpdateManifest()
    {
        _stageFailed = false;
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
        _stageFailed = true;
    }

    private IEnumerator DownloadFiles()
    {
        _stageFailed = false;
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
            _stageFailed = true;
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
