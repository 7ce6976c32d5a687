using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Ostrel.CodeLoad;
using Ostrel.Engine;
using Ostrel.ResPack;

public partial class AssetHotUpdate
{
    private const string CodeAssetFolder = "Assets/AotDll/";
    private const string GameAssemblyAsset = "HotUpdate.dll";

    /// <summary>
    /// Loads the five code assets one per wait, registers the metadata, then loads the game assembly.
    /// A failure is logged, and with <paramref name="showFailure"/> also shown on the launcher's bar.
    /// </summary>
    private IEnumerator LoadGameCode(bool showFailure)
    {
        var assets = new List<string> { GameAssemblyAsset };
        assets.AddRange(AOTMetaAssemblyNames);
        var package = ResourcePackages.GetPackage(packageName);
        bool complete = true, network = false;
        foreach (var asset in assets)
        {
            var handle = package.LoadAssetAsync<TextAsset>(CodeAssetFolder + asset, 0);
            yield return handle;
            var text = handle.AssetObject as TextAsset;
            s_assetDatas[asset] = text;
            if (text is not null) continue;
            complete = false;
            network |= handle.NetworkFailure;
            if (handle.Refused) EngineLog.Error($"code asset {asset} refused: {handle.Error}");
            else EngineLog.Warning($"code asset {asset} not loaded: {handle.Error}");
        }
        _defaultPackage = package;
        // Code runs only from a complete package whose every code asset passed its check.
        if (!complete)
        {
            if (showFailure) GameLauncher.Instance.SetErrorText(network ? NetworkErrorKind : ServerErrorKind);
            yield break;
        }
        // Whatever keeps the code from loading ends the loading with the error logged and shown, not the start-up routine.
        try
        {
            LoadMetadataForAOTAssemblies();
            _hotUpdateAss = GameCodeLoader.Load(ReadBytesFromStreamingAssets(GameAssemblyAsset));
        }
        catch (Exception e)
        {
            EngineLog.Error($"{GameAssemblyAsset} cannot be loaded: {e.GetType().Name}: {e.Message}");
            if (showFailure) GameLauncher.Instance.SetErrorText(ServerErrorKind);
        }
    }

    private static void LoadMetadataForAOTAssemblies()
    {
        const HomologousImageMode mode = HomologousImageMode.SuperSet;
        foreach (var aotDllName in AOTMetaAssemblyNames)
        {
            byte[] dllBytes = ReadBytesFromStreamingAssets(aotDllName);
            var err = MetadataRegistry.LoadMetadataForAOTAssembly(dllBytes, mode);
            EngineLog.Format("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", aotDllName, mode, err);
        }
    }

    /// <summary>The bytes of a code asset loaded from the package (not of the app's own files).</summary>
    public static byte[] ReadBytesFromStreamingAssets(string dllName)
    {
        if (s_assetDatas.TryGetValue(dllName, out var asset) && asset is not null) return asset.bytes;
        throw new KeyNotFoundException($"code asset '{dllName}' is not loaded");
    }

    // Part of the hot-update class's fixed shape; nothing in the update sequence calls it.
    [SuppressMessage("Style", "IDE0051", Justification = "fixed member, kept uncalled")]
    [SuppressMessage("Performance", "CA1822", Justification = "fixed instance member")]
    private string GetWebRequestPath(string asset)
    {
        var path = $"{Platform.BuiltInAssetsPath}/{asset}";
        return path.Contains("://") ? path : "file://" + path;
    }
}
