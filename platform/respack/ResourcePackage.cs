using System.Security.Cryptography;
using Ostrel.Engine;

namespace Ostrel.ResPack;

/// <summary>
/// One named resource package: its set-up, its active manifest, its cache, its downloads and its
/// asset loading. Requests come from the main thread; the work runs on worker threads.
/// </summary>
public sealed class ResourcePackage
{
    private readonly object _lock = new();
    private readonly Dictionary<string, AssetBundle> _bundles = new(StringComparer.Ordinal);
    private PackageSetup? _setup;
    private PackageCache? _cache;
    private string _builtinDir = "";
    private PackageManifest? _active;
    private string? _pendingSave;

    public string PackageName { get; }
    public bool InitializeSucceed { get; private set; }

    internal ResourcePackage(string packageName) => PackageName = packageName;

    internal PackageSetup? Setup => _setup;
    internal PackageCache Cache => _cache ?? throw new InvalidOperationException($"package '{PackageName}' is not initialised");
    internal PackageManifest? ActiveManifest { get { lock (_lock) return _active; } }

    /// <summary>Version of the active manifest, or "" before one is active.</summary>
    public string GetPackageVersion() => ActiveManifest?.PackageVersion ?? "";

    private bool IsRemote => _setup is HostSetup;

    /// <summary>Sets the package up for a play mode. A repeated call replaces the set-up and reloads the manifest.</summary>
    public InitializationOperation InitializeAsync(PackageSetup setup)
    {
        var op = new InitializationOperation();
        UnloadBundles();
        _setup = setup;
        var cache = new PackageCache(PackageName, Platform.PersistentDataPath);
        bool firstInCache = _cache?.Root != cache.Root;
        _cache = cache;
        _builtinDir = setup is EditorSimulateSetup sim
            ? Path.GetDirectoryName(Path.GetFullPath(sim.SimulateManifestFilePath.Length > 0 ? sim.SimulateManifestFilePath : "."))!
            : Path.Combine(Platform.BuiltInAssetsPath, PackageFileNames.PackagesFolder, PackageName);
        string key = ResourcePackages.ManifestPublicKeyPem;
        op.Run(() =>
        {
            if (firstInCache) cache.RemoveLeftovers();
            PackageManifest? m = setup switch
            {
                EditorSimulateSetup sim => OpenManifestFile(sim.SimulateManifestFilePath, null, key)
                    ?? throw new IOException($"no simulated build at '{sim.SimulateManifestFilePath}'"),
                OfflineSetup => OpenBuiltinManifest(null, key) ?? throw new IOException($"no built-in package '{PackageName}'"),
                HostSetup => Newer(OpenSavedManifest(key), OpenBuiltinManifest(null, key)),
                _ => throw new InvalidOperationException("unknown package set-up"),
            };
            lock (_lock) { _active = m; _pendingSave = null; }
            InitializeSucceed = true;
            return Task.CompletedTask;
        });
        return op;
    }

    /// <summary>
    /// The package that runs is the newer of the cached and the built-in one: after an app update the
    /// app's own package can be ahead of what an earlier start fetched.
    /// </summary>
    private PackageManifest? Newer(PackageManifest? saved, PackageManifest? builtin)
    {
        if (saved is null || builtin is null) return saved ?? builtin;
        if (PackageFileNames.CompareVersions(builtin.PackageVersion, saved.PackageVersion) <= 0) return saved;
        EngineLog.Info($"package {PackageName}: built-in version {builtin.PackageVersion} is newer than the cached {saved.PackageVersion}");
        return builtin;
    }

    private PackageManifest? OpenSavedManifest(string key)
    {
        var saved = Cache.ReadSavedVersion();
        if (saved is null || !PackageFileNames.IsPlainVersion(saved)) return null;
        try { return OpenManifestFile(Cache.ManifestPath(saved), saved, key); }
        catch (PackageFileException e)
        {
            EngineLog.Warning($"package {PackageName}: saved manifest {saved} not used: {e.Message}");
            return null;
        }
    }

    private PackageManifest? OpenBuiltinManifest(string? version, string key)
    {
        string? builtin = ReadBuiltinVersion();
        if (builtin is null || (version is not null && builtin != version)) return null;
        return OpenManifestFile(PackageCache.Inside(_builtinDir, PackageFileNames.ManifestFile(PackageName, builtin)), builtin, key);
    }

    private string? ReadBuiltinVersion()
    {
        var path = Path.Combine(_builtinDir, PackageFileNames.VersionFile(PackageName));
        if (!File.Exists(path)) return null;
        var v = File.ReadAllText(path).Trim();
        return PackageFileNames.IsPlainVersion(v) ? v : null;
    }

    private PackageManifest? OpenManifestFile(string path, string? version, string key) =>
        File.Exists(path) ? Check(ManifestSignature.Open(File.ReadAllBytes(path), key), version) : null;

    private PackageManifest Check(PackageManifest m, string? version)
    {
        if (m.PackageName != PackageName) throw new PackageFileException($"manifest is for package '{m.PackageName}', not '{PackageName}'");
        if (version is not null && m.PackageVersion != version) throw new PackageFileException($"manifest is for version '{m.PackageVersion}', not '{version}'");
        return m;
    }

    /// <summary>Asks for the published version; <paramref name="appendTimeTicks"/> keeps caches on the way from answering.</summary>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var op = new RequestPackageVersionOperation();
        var setup = _setup;
        if (setup is null) { op.Fail($"package '{PackageName}' is not initialised"); return op; }
        op.Run(async () =>
        {
            string version;
            if (setup is HostSetup host)
            {
                string suffix = appendTimeTicks ? "?t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() : "";
                version = await GetRemoteSmallFileAsync(host, PackageFileNames.VersionFile(PackageName), suffix, timeout,
                    bytes => CheckVersionName(System.Text.Encoding.UTF8.GetString(bytes).Trim())).ConfigureAwait(false);
            }
            else version = CheckVersionName(ReadBuiltinVersion() ?? throw new IOException($"no version file for package '{PackageName}'"));
            op.PackageVersion = version;
        });
        return op;
    }

    private static string CheckVersionName(string version) => PackageFileNames.IsPlainVersion(version)
        ? version : throw new PackageFileException($"published version '{Shorten(version)}' is not a version name");

    /// <summary>At most a line of outside text in a message.</summary>
    private static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "…";

    /// <summary>
    /// Makes the manifest of <paramref name="packageVersion"/> the active one, fetching and checking it
    /// when needed. With <paramref name="autoSaveVersion"/> the version is kept for later starts as soon
    /// as every file it names is on the device (at once, or when its download completes).
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, bool autoSaveVersion = true, int timeout = 60)
    {
        var op = new UpdatePackageManifestOperation();
        var setup = _setup;
        if (setup is null) { op.Fail($"package '{PackageName}' is not initialised"); return op; }
        if (string.IsNullOrEmpty(packageVersion)) { op.Fail("no package version to update to"); return op; }
        string key = ResourcePackages.ManifestPublicKeyPem;
        op.Run(async () =>
        {
            if (!PackageFileNames.IsPlainVersion(packageVersion))
                throw new PackageFileException($"refused package version '{packageVersion}'");
            PackageManifest? m = ActiveManifest is { } cur && cur.PackageVersion == packageVersion ? cur : null;
            if (m is null && setup is EditorSimulateSetup)
                m = OpenManifestFile(PackageCache.Inside(_builtinDir, PackageFileNames.ManifestFile(PackageName, packageVersion)), packageVersion, key);
            if (m is null && setup is HostSetup) m = OpenCachedManifest(packageVersion, key);
            if (m is null && setup is not EditorSimulateSetup) m = OpenBuiltinManifest(packageVersion, key);
            if (m is null && setup is HostSetup host)
            {
                (m, var bytes) = await GetRemoteSmallFileAsync(host, PackageFileNames.ManifestFile(PackageName, packageVersion), "", timeout,
                    bytes => (Check(ManifestSignature.Open(bytes, key), packageVersion), bytes)).ConfigureAwait(false);
                PackageCache.WriteAtomically(Cache.ManifestPath(packageVersion), bytes);
            }
            if (m is null) throw new IOException($"no manifest of version '{packageVersion}' for package '{PackageName}'");
            Activate(m);
            if (autoSaveVersion)
            {
                if (MissingBundles(m).Count == 0) Cache.SaveVersion(m.PackageVersion);
                else lock (_lock) _pendingSave = m.PackageVersion;
            }
        });
        return op;
    }

    /// <summary>
    /// Makes the package that ships inside the app the active one, the saved version left as it is: what
    /// runs when the installed package lacks files that cannot be fetched.
    /// </summary>
    public InitializationOperation UseBuiltinPackageAsync()
    {
        var op = new InitializationOperation();
        if (_setup is null) { op.Fail($"package '{PackageName}' is not initialised"); return op; }
        string key = ResourcePackages.ManifestPublicKeyPem;
        op.Run(() =>
        {
            Activate(OpenBuiltinManifest(null, key) ?? throw new IOException($"no built-in package '{PackageName}'"));
            return Task.CompletedTask;
        });
        return op;
    }

    /// <summary>A version or manifest file from the main root, else (unreachable, or failing its check) the fallback one.</summary>
    private static Task<T> GetRemoteSmallFileAsync<T>(HostSetup host, string file, string query, int timeout, Func<byte[], T> check)
    {
        var remote = host.RemoteServices ?? throw new InvalidOperationException("no remote services were given");
        return PackageHttp.GetCheckedAsync(remote.GetRemoteMainURL(file) + query, remote.GetRemoteFallbackURL(file) + query, timeout, check);
    }

    private PackageManifest? OpenCachedManifest(string version, string key)
    {
        try { return OpenManifestFile(Cache.ManifestPath(version), version, key); }
        catch (PackageFileException e)
        {
            // A cached copy that fails its check is fetched again.
            EngineLog.Warning($"package {PackageName}: cached manifest {version} dropped: {e.Message}");
            File.Delete(Cache.ManifestPath(version));
            return null;
        }
    }

    private void Activate(PackageManifest m)
    {
        lock (_lock)
        {
            if (ReferenceEquals(_active, m)) return;
            UnloadBundles();
            _active = m;
            _pendingSave = null;
        }
    }

    /// <summary>Called by a downloader that fetched everything of <paramref name="m"/>.</summary>
    internal void OnDownloadComplete(PackageManifest m)
    {
        string? save;
        lock (_lock)
        {
            if (!ReferenceEquals(_active, m) || _pendingSave != m.PackageVersion) return;
            save = _pendingSave;
            _pendingSave = null;
        }
        Cache.SaveVersion(save);
    }

    internal bool IsBuiltin(BundleRecord b)
    {
        if (_setup is EditorSimulateSetup or OfflineSetup) return true;
        return _setup is HostSetup { BuildinQueryServices: { } q } && q.Query(PackageName, b.FileName, b.FileCRC);
    }

    /// <summary>
    /// True when the active manifest names no file that is missing from the device (built in or cached,
    /// at its size): the package can run as it is, without the network.
    /// </summary>
    public bool IsActiveManifestComplete()
    {
        var m = ActiveManifest;
        if (m is null) return false;
        foreach (var b in m.Bundles)
        {
            var info = new FileInfo(BundleFilePath(b));
            if (!info.Exists || info.Length != b.FileSize) return false;
        }
        return true;
    }

    /// <summary>Bundles of the manifest that are neither built in nor complete in the cache.</summary>
    internal List<BundleRecord> MissingBundles(PackageManifest m)
    {
        var list = new List<BundleRecord>();
        if (!IsRemote) return list;
        foreach (var b in m.Bundles)
            if (!IsBuiltin(b) && !Cache.HasBundle(b)) list.Add(b);
        return list;
    }

    /// <summary>A downloader for every file of the active manifest that is not on the device yet.</summary>
    public ResourceDownloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout)
    {
        var m = ActiveManifest;
        var files = m is null ? new List<BundleRecord>() : MissingBundles(m);
        return new ResourceDownloader(this, m, files, (_setup as HostSetup)?.RemoteServices, downloadingMaxNumber, failedTryAgain, timeout);
    }

    /// <summary>Removes cached files that the active manifest does not use.</summary>
    public ClearCacheOperation ClearUnusedCacheFilesAsync()
    {
        var op = new ClearCacheOperation();
        var m = ActiveManifest;
        if (_cache is null || m is null) { op.Fail("no active manifest"); return op; }
        op.Run(() =>
        {
            var keep = m.Bundles.Select(b => b.FileName).ToHashSet(StringComparer.Ordinal);
            op.RemovedCount = Cache.RemoveAllBut(keep);
            return Task.CompletedTask;
        });
        return op;
    }

    /// <summary>Where the bundle file is read from: inside the app when built in, else the cache.</summary>
    internal string BundleFilePath(BundleRecord b) =>
        IsBuiltin(b) ? PackageCache.Inside(_builtinDir, b.FileName) : Cache.BundlePath(b.FileName);

    /// <summary>Loads the asset at <paramref name="location"/>; a text asset gives the asset's bytes.</summary>
    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : class
    {
        _ = priority; // loads run as they come
        var handle = new AssetHandle(location);
        var m = ActiveManifest;
        if (m is null) { handle.Fail($"package '{PackageName}' has no active manifest"); return handle; }
        if (typeof(T) != typeof(TextAsset) && typeof(T) != typeof(object)) { handle.Fail($"asset kind {typeof(T).Name} is not served"); return handle; }
        handle.Run(async () =>
        {
            var asset = m.FindAsset(location) ?? throw new IOException($"no asset at '{location}'");
            var record = m.FindBundle(asset.BundleName)!;
            var bundle = await GetBundleAsync(record).ConfigureAwait(false);
            var bytes = bundle.LoadAssetBytes(location) ?? throw new PackageFileException($"bundle {record.BundleName} lacks '{location}'");
            if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), asset.AssetHash, StringComparison.Ordinal))
            {
                DropBundle(record);
                throw new PackageFileException($"asset '{location}' refused: its hash does not match the manifest");
            }
            handle.AssetObject = new TextAsset(Path.GetFileNameWithoutExtension(location), bytes);
        });
        return handle;
    }

    private async Task<AssetBundle> GetBundleAsync(BundleRecord b)
    {
        lock (_lock) if (_bundles.TryGetValue(b.BundleName, out var open)) return open;
        // A hosted package fetches a file it lacks, and once more a cached copy that failed its check
        // (dropped by then): otherwise a lost or damaged file would stay missing until the next version.
        var remote = IsBuiltin(b) ? null : (_setup as HostSetup)?.RemoteServices;
        if (remote is null) return await OpenBundleAsync(b).ConfigureAwait(false);
        if (!Cache.HasBundle(b)) await FetchMissingAsync(remote, b).ConfigureAwait(false);
        try { return await OpenBundleAsync(b).ConfigureAwait(false); }
        catch (PackageFileException e)
        {
            EngineLog.Warning($"package {PackageName}: cached bundle {b.FileName} dropped, fetching it again: {e.Message}");
        }
        await FetchMissingAsync(remote, b).ConfigureAwait(false);
        return await OpenBundleAsync(b).ConfigureAwait(false);
    }

    private async Task FetchMissingAsync(IRemoteServices remote, BundleRecord b)
    {
        var failure = await ResourceDownloader.FetchAsync(Cache, remote, b, retries: 3, timeout: 60).ConfigureAwait(false);
        if (failure is null) return;
        string message = $"bundle file {b.FileName} could not be fetched: {failure.Message}";
        throw failure.Network ? new PackageNetworkException(message) : new IOException(message);
    }

    private async Task<AssetBundle> OpenBundleAsync(BundleRecord b)
    {
        string path = BundleFilePath(b);
        var info = new FileInfo(path);
        if (!info.Exists) throw new IOException($"bundle file {b.FileName} is not on the device");
        if (info.Length != b.FileSize) { DropBundle(b); throw new PackageFileException($"bundle file {b.FileName} refused: size does not match the manifest"); }
        AssetBundle bundle;
        Stream? stream = null;
        try
        {
            BundleLoadRequest req;
            if (b.Encrypted)
            {
                var decryption = (_setup as HostSetup)?.DecryptionServices ?? (_setup as OfflineSetup)?.DecryptionServices
                    ?? throw new InvalidOperationException($"bundle {b.BundleName} is scrambled and no descrambling service was given");
                req = decryption.LoadAssetBundleAsync(new DecryptFileInfo(b.BundleName, path, b.ContentCrc), out stream);
            }
            else
            {
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                req = AssetBundle.LoadFromStreamAsync(stream, b.ContentCrc);
            }
            bundle = await req.Task.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The stream is the package's to close, also when the bundle never opened.
            stream?.Dispose();
            if (e is PackageFileException) DropBundle(b);
            throw;
        }
        lock (_lock)
        {
            if (_bundles.TryGetValue(b.BundleName, out var other)) { bundle.Dispose(); return other; }
            _bundles[b.BundleName] = bundle;
        }
        return bundle;
    }

    /// <summary>A cached bundle that failed a check is removed, so the next update fetches it again.</summary>
    private void DropBundle(BundleRecord b)
    {
        lock (_lock) if (_bundles.Remove(b.BundleName, out var open)) open.Dispose();
        if (IsBuiltin(b)) return;
        try { File.Delete(Cache.BundlePath(b.FileName)); }
        catch (IOException) { }
    }

    internal void UnloadBundles()
    {
        lock (_lock)
        {
            foreach (var b in _bundles.Values) b.Dispose();
            _bundles.Clear();
        }
    }
}
