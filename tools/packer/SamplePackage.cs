/*
 * Reads the game's code and assets into bundles once, then has PackageBuilder write them three
 * times: for the CDN, as the built-in copy and as an unscrambled simulation copy. Build drives the
 * whole run, and its order matters: key and inputs are loaded first, then the target folders are
 * emptied, then the packages are written. The built-in manifest returned by PackageBuilder feeds
 * the file list written last. One key signs all three manifests, and its public half is saved
 * beside the built-in package.
 */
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
        public string BuiltinVersion { get; init; } = "1.0.0";
        public string CdnVersion { get; init; } = "1.0.1";
        /// <summary>The resource-version folder on the CDN (the regional reply's "assetsversion").</summary>
        public string CdnFolder { get; init; } = "1.0.0";
        public string PlatformFolder { get; init; } = "PC";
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

    public static void Build(Options o)
    {
        using var key = PackageBuilder.LoadOrCreateKey(o.KeyFile);
        // Collected before any folder is emptied, so an unreadable input fails while the earlier
        // output is still in place.
        var bundles = CollectBundles(o.GameAssembly, o.AssetsDir);
        // Read from BundleStream rather than repeated here, so the packer follows that value if it
        // changes.
        byte scramble = AssetHotUpdate.BundleStream.KEY;

        // With the defaults this is cdn/CDN/PC/1.0.0 under OutDir, while the package inside has
        // version 1.0.1: folder and package version are set independently.
        var cdnDir = Path.Combine(o.OutDir, "cdn", "CDN", o.PlatformFolder, o.CdnFolder);
        var builtinRoot = Path.Combine(o.OutDir, "assets", PackageFileNames.PackagesFolder);
        var builtinDir = Path.Combine(builtinRoot, PackageName);
        var simulateDir = Path.Combine(o.OutDir, "simulate", PackageFileNames.PackagesFolder, PackageName);
        // Bundle file names contain a content hash, so a changed bundle gets a new name and would
        // leave its old file behind without this step.
        foreach (var d in new[] { cdnDir, builtinDir, simulateDir }) Fresh(d);

        PackageBuilder.Build(new PackageBuildInput { PackageName = PackageName, PackageVersion = o.CdnVersion, Bundles = bundles, ScrambleKey = scramble, SigningKey = key }, cdnDir);
        // Same bundles and scramble byte as the CDN build, so the bundle files match in name and
        // content; the version, and with it the manifest, is what can differ.
        var builtin = PackageBuilder.Build(new PackageBuildInput { PackageName = PackageName, PackageVersion = o.BuiltinVersion, Bundles = bundles, ScrambleKey = scramble, SigningKey = key }, builtinDir);
        // File names and hashes come from the stored bytes, so they can differ from the scrambled
        // copies. FileCRC is taken before scrambling and stays the same.
        PackageBuilder.Build(new PackageBuildInput { PackageName = PackageName, PackageVersion = o.BuiltinVersion, Bundles = bundles, Scramble = false, SigningKey = key }, simulateDir);

        // The anonymous property names become the JSON keys exactly as spelled, so renaming one
        // changes the file format.
        var list = builtin.Bundles.Select(b => new { packageName = PackageName, fileName = b.FileName, fileCRC = b.FileCRC }).ToList();
        File.WriteAllText(Path.Combine(builtinRoot, PackageFileNames.BuiltinFileList), JsonSerializer.Serialize(list, s_indented));
        // Exports the public key only; the private key stays in KeyFile.
        File.WriteAllText(Path.Combine(builtinRoot, PackageFileNames.ManifestKeyFile), key.ExportSubjectPublicKeyInfoPem());
        File.WriteAllText(Path.Combine(o.OutDir, "assets", "ResVersion.txt"), o.BuiltinVersion);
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
