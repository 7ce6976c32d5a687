/*
 * Brings the resource package up for the chosen play mode and asks for its published version. The
 * update sequence runs InitPackage first, because GetStaticVersion fetches the package that
 * InitPackage created, and then reads PackageVersion for its version decision. In the host and web
 * modes the package gets its download URLs from RemoteServices, whose two roots come from the
 * settings in KeluGameVersion. Neither routine reports a failure to its caller: it logs a warning
 * and ends normally.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Ostrel.Engine;
using Ostrel.ResPack;

public partial class AssetHotUpdate
{
    /// <summary>
    /// Runs again after a failed update, so an existing package is looked up before one is created.
    /// </summary>
    private IEnumerator InitPackage()
    {
        var package = ResourcePackages.TryGetPackage(packageName) ?? ResourcePackages.CreatePackage(packageName);
        ResourcePackages.SetDefaultPackage(package);
        EngineLog.Info("tttttt :" + PlayMode);
        PackageSetup setup;
        switch (PlayMode)
        {
            case ResPlayMode.EditorSimulate:
                setup = new EditorSimulateSetup { SimulateManifestFilePath = EditorSimulateBuild.SimulateBuild(eDefaultBuildPipeline.ToString(), packageName) };
                break;
            case ResPlayMode.Host:
            case ResPlayMode.Web:
            {
                // Both roots are worked out here and held as plain strings, so a later change to
                // the KeluGameVersion settings takes effect only with the next InitPackage.
                string defaultHostServer = GetHostServerURL(true);
                string fallbackHostServer = GetHostServerURL(false);
                var hosted = PlayMode == ResPlayMode.Host ? new HostSetup() : new WebSetup();
                hosted.DecryptionServices = new FileStreamDecryption();
                hosted.BuildinQueryServices = new BuiltinFileQuery();
                hosted.RemoteServices = new RemoteServices(defaultHostServer, fallbackHostServer);
                setup = hosted;
                break;
            }
            // Offline and any undefined value land here; no remote services are set.
            default:
                setup = new OfflineSetup { DecryptionServices = new FileStreamDecryption() };
                break;
        }
        var op = package.InitializeAsync(setup);
        yield return op;
        if (op.Status == EOperationStatus.Succeed) EngineLog.Info("InitPackage Success!");
        else EngineLog.Warning(op.Error ?? "");
    }

    private IEnumerator GetStaticVersion()
    {
        yield return new WaitForRealSeconds(0.1f);
        var package = ResourcePackages.GetPackage(packageName);
        var op = package.RequestPackageVersionAsync(true, 60);
        yield return op;
        // On failure PackageVersion keeps what it held: null on a first run, which GetStringToNum
        // reads as 1.0.0, so without a lock version it does not count as newer than a local 1.0.0.
        if (op.Status == EOperationStatus.Succeed)
        {
            PackageVersion = op.PackageVersion;
            EngineLog.Info("资源版本号: " + PackageVersion);
        }
        else EngineLog.Warning(op.Error);
    }

    /// <summary>The main or fallback CDN root of the resource-version folder for this platform.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "fixed instance member, found by reflection")]
    private string GetHostServerURL(bool isMain)
    {
        string? mainRoot, fallbackRoot;
        if (KeluGameVersion.inOrOutType == 1)
        {
            mainRoot = KeluGameVersion.resServerCn;
            fallbackRoot = KeluGameVersion.resServerGlobal;
        }
        else
        {
            mainRoot = KeluGameVersion.resServerGlobal;
            fallbackRoot = KeluGameVersion.resServerCn;
        }
        string folder = Platform.RuntimePlatform switch
        {
            RuntimePlatform.Android => "/CDN/Android/",
            RuntimePlatform.IPhonePlayer => "/CDN/IPhone/",
            RuntimePlatform.WebGLPlayer => "/CDN/WebGL/",
            _ => "/CDN/PC/",
        };
        // With inOrOutType 1 on Android and mainResVersion 1.0, the main URL is resServerCn
        // followed by /CDN/Android/1.0. There is no closing slash; RemoteServices adds it before
        // the file name.
        return (isMain ? mainRoot : fallbackRoot) + folder + KeluGameVersion.mainResVersion;
    }

    /// <summary>URLs of package files on the two CDN roots.</summary>
    private class RemoteServices : IRemoteServices
    {
        private readonly string _defaultHostServer;
        private readonly string _fallbackHostServer;

        public RemoteServices(string defaultHostServer, string fallbackHostServer)
        {
            _defaultHostServer = defaultHostServer;
            _fallbackHostServer = fallbackHostServer;
        }

        string IRemoteServices.GetRemoteMainURL(string fileName) => $"{_defaultHostServer}/{fileName}";

        string IRemoteServices.GetRemoteFallbackURL(string fileName) => $"{_fallbackHostServer}/{fileName}";
    }
}
