using System.Security.Cryptography;
using Ostrel.Backend;
using Ostrel.Engine;
using Ostrel.Packer;
using Ostrel.ResPack;
using Ostrel.Testing;

namespace ResPack.Tests;

/// <summary>Roots of the local backend's CDN for one resource-version folder.</summary>
public sealed class CdnRoots(string main, string fallback) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => $"{main}/{fileName}";
    public string GetRemoteFallbackURL(string fileName) => $"{fallback}/{fileName}";
}

/// <summary>
/// A headless engine, fresh persistent and built-in folders, the local backend on
/// loopback serving a CDN folder, and a signing key the package manager trusts.
/// </summary>
public sealed class PackageWorld : HeadlessEngine
{
    public const string Package = "TestPackage";

    public string BuiltInDir => Path.Combine(Root, "builtin");
    public string CdnDir => Path.Combine(Root, "cdn");
    public string Folder => Path.Combine(CdnDir, "CDN", "PC", "1.0.0");
    public string CacheDir => Path.Combine(DataDir, PackageFileNames.PackagesFolder, Package, "cache");
    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    public BackendHost Backend { get; }
    public CdnOptions Cdn => Backend.Cdn;

    public PackageWorld() : base("respack-test-", dataFolder: "data")
    {
        Directory.CreateDirectory(BuiltInDir);
        Platform.BuiltInAssetsPath = BuiltInDir;
        ResourcePackages.ManifestPublicKeyPem = Key.ExportSubjectPublicKeyInfoPem();
        Backend = BackendHost.StartAsync(new BackendOptions { DataDir = Path.Combine(Root, "backend") }).GetAwaiter().GetResult();
        Cdn.Dir = CdnDir;
    }

    public CdnRoots Roots => new(CdnService.PrimaryRoot(Backend) + "/CDN/PC/1.0.0", CdnService.BackupRoot(Backend) + "/CDN/PC/1.0.0");

    /// <summary>Bundles of one asset each, <paramref name="size"/> bytes of noise that stay the same per index.</summary>
    public static Dictionary<string, List<PackAsset>> Bundles(int count, int size)
    {
        var bundles = new Dictionary<string, List<PackAsset>>();
        for (int i = 0; i < count; i++)
        {
            var bytes = new byte[size];
            new Random(i).NextBytes(bytes);
            bundles[$"data{i:D3}"] = new() { new PackAsset($"Assets/Data/f{i:D3}.bin", bytes) };
        }
        return bundles;
    }

    /// <summary>Builds a package version into <paramref name="dir"/> (the CDN folder by default), signed with the trusted key.</summary>
    public PackageManifest Publish(string version, int count = 4, int size = 2048, string? dir = null, ECDsa? key = null) =>
        PackageBuilder.Build(new PackageBuildInput
        {
            PackageName = Package, PackageVersion = version, Bundles = Bundles(count, size), Scramble = false, SigningKey = key ?? Key,
        }, dir ?? Folder);

    public ResourcePackage NewPackage()
    {
        ResourcePackages.DestroyAll();
        ResourcePackages.ManifestPublicKeyPem = Key.ExportSubjectPublicKeyInfoPem();
        ResourcePackages.Initialize();
        return ResourcePackages.CreatePackage(Package);
    }

    /// <summary>A package set up for hosted play against the backend's CDN.</summary>
    public ResourcePackage HostedPackage()
    {
        var p = NewPackage();
        Wait(p.InitializeAsync(new HostSetup { RemoteServices = Roots }));
        return p;
    }

    /// <summary>Steps frames until the operation is done.</summary>
    public T Wait<T>(T op) where T : IPendingOperation
    {
        StepUntil(() => op.IsDone, op.GetType().Name);
        return op;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Key.Dispose();
        }
        base.Dispose(disposing);
    }
}
