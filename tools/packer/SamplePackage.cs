using System.Runtime.InteropServices;
using System.Text.Json;
using Ostrel.ResPack;

namespace Ostrel.Packer;

/// <summary>
/// Packs the sample game as "DefaultPackage": its code (the game assembly and the supplementary
/// assemblies) and its other assets, laid out for the CDN, the app's built-in assets and the editor
/// simulation.
/// </summary>
public static class SamplePackage
{
    public const string PackageName = "DefaultPackage";
    public const string CodeFolder = "Assets/AotDll/";
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    public sealed class Options
    {
        public required string GameAssembly { get; init; }
        public required string AssetsDir { get; init; }
        public required string OutDir { get; init; }
        public required string KeyFile { get; init; }
        /// <summary>Make the key when none is at <see cref="KeyFile"/> (the command line asks for it with --new-key).</summary>
        public bool NewKey { get; init; } = true;
        public string BuiltinVersion { get; init; } = "1.0.0";
        public string CdnVersion { get; init; } = "1.0.1";
        /// <summary>The resource-version folder on the CDN (the regional reply's "assetsversion").</summary>
        public string CdnFolder { get; init; } = "1.0.0";
        public string PlatformFolder { get; init; } = "PC";
        /// <summary>The served CDN folder (holding "CDN/..."): a version already published there with other content is refused.</summary>
        public string? PublishedCdn { get; init; }
        /// <summary>Leave the output as it is when its CDN publishes a newer version than <see cref="CdnVersion"/>.</summary>
        public bool KeepNewerPublished { get; init; }
    }

    /// <summary>The code and asset bundles of the sample game.</summary>
    public static Dictionary<string, List<PackAsset>> CollectBundles(string gameAssembly, string assetsDir)
    {
        var code = new List<PackAsset> { new(CodeFolder + "HotUpdate.dll", File.ReadAllBytes(gameAssembly)) };
        // A supplementary assembly that is not found makes the read throw, which stops the build.
        foreach (var name in AssetHotUpdate.AOTMetaAssemblyNames) code.Add(new(CodeFolder + name, File.ReadAllBytes(MetadataAssemblyPath(name))));
        var bundles = new Dictionary<string, List<PackAsset>> { ["aotdll"] = code };
        var gameRoot = Path.Combine(assetsDir, "Game");
        if (Directory.Exists(gameRoot))
        {
            foreach (var dir in Directory.GetDirectories(gameRoot).Order(StringComparer.Ordinal))
            {
                // Locations are relative to assetsDir, not to the bundle's folder, and use forward
                // slashes on every platform: Game/UI/Icons/a.png becomes
                // "Assets/Game/UI/Icons/a.png" in bundle "game_ui". Files lying directly in Game
                // go into no bundle.
                var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                    .Select(f => new PackAsset("Assets/" + Path.GetRelativePath(assetsDir, f).Replace('\\', '/'), File.ReadAllBytes(f)))
                    .ToList();
                // A folder without files yields no bundle, so no empty archive is written for it.
                if (files.Count > 0) bundles["game_" + Path.GetFileName(dir).ToLowerInvariant()] = files;
            }
        }
        return bundles;
    }

    /// <summary>Where the build machine keeps each supplementary assembly.</summary>
    private static string MetadataAssemblyPath(string name)
    {
        // Protobuf does not ship with the .NET runtime, so its path comes from the copy this tool
        // has loaded. Other names resolve in the directory of the runtime executing the packer.
        if (name == "Google.Protobuf.dll") return typeof(Google.Protobuf.ByteString).Assembly.Location;
        return Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), name);
    }

    /// <summary>Packs the game; false when <see cref="Options.KeepNewerPublished"/> left the output as it was.</summary>
    public static bool Build(Options o)
    {
        if (o.KeepNewerPublished && PublishedIn(o) is { } newer && PackageFileNames.CompareVersions(newer, o.CdnVersion) > 0) return false;
        using var key = PackageBuilder.LoadOrCreateKey(o.KeyFile, o.NewKey);
        var bundles = CollectBundles(o.GameAssembly, o.AssetsDir);
        byte scramble = AssetHotUpdate.BundleStream.KEY;
        var cdn = PackageBuilder.Plan(new PackageBuildInput { PackageName = PackageName, PackageVersion = o.CdnVersion, Bundles = bundles, ScrambleKey = scramble, SigningKey = key });
        if (o.PublishedCdn is { } served) CheckNotPublished(o, served, cdn.Manifest, key);

        var cdnDir = Path.Combine(o.OutDir, "cdn", "CDN", o.PlatformFolder, o.CdnFolder);
        var builtinRoot = Path.Combine(o.OutDir, "assets", PackageFileNames.PackagesFolder);
        var builtinDir = Path.Combine(builtinRoot, PackageName);
        var simulateDir = Path.Combine(o.OutDir, "simulate", PackageFileNames.PackagesFolder, PackageName);
        foreach (var d in new[] { cdnDir, builtinDir, simulateDir }) Fresh(d);

        PackageBuilder.Write(cdn, cdnDir);
        var builtin = PackageBuilder.Build(new PackageBuildInput { PackageName = PackageName, PackageVersion = o.BuiltinVersion, Bundles = bundles, ScrambleKey = scramble, SigningKey = key }, builtinDir);
        PackageBuilder.Build(new PackageBuildInput { PackageName = PackageName, PackageVersion = o.BuiltinVersion, Bundles = bundles, Scramble = false, SigningKey = key }, simulateDir);

        var list = builtin.Bundles.Select(b => new { packageName = PackageName, fileName = b.FileName, fileCRC = b.FileCRC }).ToList();
        File.WriteAllText(Path.Combine(builtinRoot, PackageFileNames.BuiltinFileList), JsonSerializer.Serialize(list, s_indented));
        File.WriteAllText(Path.Combine(builtinRoot, PackageFileNames.ManifestKeyFile), key.ExportSubjectPublicKeyInfoPem());
        File.WriteAllText(Path.Combine(o.OutDir, "assets", "ResVersion.txt"), o.BuiltinVersion);
        return true;
    }

    /// <summary>The version the CDN in the output folder publishes, if any.</summary>
    public static string? PublishedIn(Options o) => PublishedVersion(Path.Combine(o.OutDir, "cdn"), o);

    private static string? PublishedVersion(string served, Options o)
    {
        var file = Path.Combine(served, "CDN", o.PlatformFolder, o.CdnFolder, PackageFileNames.VersionFile(PackageName));
        return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
    }

    /// <summary>
    /// What would make a package players cannot use, refused before anything is read or written. The
    /// command line checks it; tests that make such packages on purpose call <see cref="Build"/> alone.
    /// </summary>
    public static void Check(Options o)
    {
        if (!File.Exists(o.GameAssembly)) throw new PackRefusedException($"no game code at {o.GameAssembly} (--game): build the game first");
        if (!Directory.Exists(o.AssetsDir)) throw new PackRefusedException($"no assets folder at {o.AssetsDir} (--assets)");
        if (o.PublishedCdn is { } served && !Directory.Exists(Path.Combine(served, "CDN")))
            throw new PackRefusedException($"{served} (--published) holds no CDN folder: name the folder the backend serves (the app's cdn/)");
        CheckVersion("--builtin-version", o.BuiltinVersion);
        CheckVersion("--cdn-version", o.CdnVersion);
        CheckVersion("--cdn-folder", o.CdnFolder);
    }

    /// <summary>
    /// The client reads a version text as a version number and takes anything else for 1.0.0: only
    /// a text that reads back as itself (digits and dots, two to four parts) means what it says.
    /// </summary>
    private static void CheckVersion(string option, string text)
    {
        if (Version.TryParse(text, out var v) && v.ToString() == text && PackageFileNames.IsPlainVersion(text)) return;
        throw new PackRefusedException($"{option} '{text}' is no version number the client reads as such (it would take it for 1.0.0): write it as digits and dots, like 1.0.4");
    }

    /// <summary>A player who has a version never fetches it again: new content needs a new version.</summary>
    private static void CheckNotPublished(Options o, string served, PackageManifest next, System.Security.Cryptography.ECDsa key)
    {
        var folder = Path.Combine(served, "CDN", o.PlatformFolder, o.CdnFolder);
        if (PublishedVersion(served, o) is { } current && PackageFileNames.CompareVersions(o.CdnVersion, current) < 0)
            throw new PackRefusedException($"{PackageName} {current} is published in {served}, newer than {o.CdnVersion}: players never go back to an older version; publish under a newer --cdn-version");
        var path = Path.Combine(folder, PackageFileNames.ManifestFile(PackageName, o.CdnVersion));
        if (!File.Exists(path)) return;
        PackageManifest existing;
        try { existing = ManifestSignature.Open(File.ReadAllBytes(path), key.ExportSubjectPublicKeyInfoPem()); }
        catch (PackageFileException e)
        {
            throw new PackRefusedException($"{PackageName} {o.CdnVersion} is already published in {served}, and its manifest is not this key's ({e.Message}): publish under a new --cdn-version");
        }
        if (!PackageBuilder.SameContent(existing, next))
            throw new PackRefusedException($"{PackageName} {o.CdnVersion} is already published in {served} with other content: players who have it would never get this change; publish it under a newer --cdn-version");
    }

    /// <summary>An empty folder: files of an earlier build must not linger in a package folder.</summary>
    private static void Fresh(string dir)
    {
        // Deletes everything below dir, so pass only folders whose whole content the build
        // regenerates.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
    }
}
