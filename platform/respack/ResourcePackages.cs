using Ostrel.Engine;

namespace Ostrel.ResPack;

/// <summary>The resource-package manager: packages by name, a default package and the trust setting.</summary>
public static class ResourcePackages
{
    private static readonly Dictionary<string, ResourcePackage> s_packages = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();
    private static string? s_publicKeyPem;

    public static bool Initialized { get; private set; }
    public static ResourcePackage? DefaultPackage { get; private set; }

    /// <summary>
    /// The public key (PEM) that every manifest must be signed for. Unset: the key file shipped beside
    /// the built-in packages, which the packer writes for the package it signs.
    /// </summary>
    public static string ManifestPublicKeyPem
    {
        get
        {
            if (s_publicKeyPem is not null) return s_publicKeyPem;
            var path = Path.Combine(Platform.BuiltInAssetsPath, PackageFileNames.PackagesFolder, PackageFileNames.ManifestKeyFile);
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        set => s_publicKeyPem = value;
    }

    /// <summary>Folder of the package builds made on this machine (editor simulation).</summary>
    public static string SimulateBuildRoot { get; set; } = DefaultSimulateBuildRoot;

    private static string DefaultSimulateBuildRoot => Path.Combine(AppContext.BaseDirectory, "simulate");

    /// <summary>A repeated call does nothing.</summary>
    public static void Initialize() => Initialized = true;

    public static ResourcePackage? TryGetPackage(string packageName)
    {
        lock (s_lock) return s_packages.GetValueOrDefault(packageName);
    }

    public static ResourcePackage CreatePackage(string packageName)
    {
        lock (s_lock)
        {
            if (s_packages.ContainsKey(packageName)) throw new InvalidOperationException($"package '{packageName}' exists already");
            var p = new ResourcePackage(packageName);
            s_packages.Add(packageName, p);
            return p;
        }
    }

    public static ResourcePackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new InvalidOperationException($"package '{packageName}' was not created");

    public static void SetDefaultPackage(ResourcePackage package) => DefaultPackage = package;

    /// <summary>Forgets every package (a fresh start inside one process, as tests need).</summary>
    internal static void DestroyAll()
    {
        lock (s_lock)
        {
            foreach (var p in s_packages.Values) p.UnloadBundles();
            s_packages.Clear();
        }
        DefaultPackage = null;
        s_publicKeyPem = null;
        SimulateBuildRoot = DefaultSimulateBuildRoot;
    }
}

/// <summary>The package build made on this machine for the editor simulation.</summary>
public static class EditorSimulateBuild
{
    /// <summary>Path of the simulated build's manifest for the pipeline and package.</summary>
    public static string SimulateBuild(string buildPipeline, string packageName)
    {
        var dir = Path.Combine(ResourcePackages.SimulateBuildRoot, PackageFileNames.PackagesFolder, packageName);
        var versionFile = Path.Combine(dir, PackageFileNames.VersionFile(packageName));
        string version = File.Exists(versionFile) ? File.ReadAllText(versionFile).Trim() : "Simulate";
        _ = buildPipeline; // one build serves every pipeline here: the bundles are the same zip archives
        return Path.Combine(dir, PackageFileNames.ManifestFile(packageName, version));
    }
}
