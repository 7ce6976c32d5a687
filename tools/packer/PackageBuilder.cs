using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using Ostrel.ResPack;

namespace Ostrel.Packer;

/// <summary>One asset to pack: its location in the package and its bytes.</summary>
public sealed record PackAsset(string Location, byte[] Bytes);

/// <summary>What a package build needs: the assets grouped into named bundles, a version, the signing key.</summary>
public sealed class PackageBuildInput
{
    public string PackageName { get; init; } = "DefaultPackage";
    public string PackageVersion { get; init; } = "1.0.0";
    /// <summary>Bundle name to its assets.</summary>
    public Dictionary<string, List<PackAsset>> Bundles { get; init; } = new();
    /// <summary>XOR every byte of every bundle file with <see cref="ScrambleKey"/>.</summary>
    public bool Scramble { get; init; } = true;
    public byte ScrambleKey { get; init; }
    public required ECDsa SigningKey { get; init; }
}

/// <summary>Writes a package version: bundle files, the signed manifest and the version file.</summary>
public static class PackageBuilder
{
    private static readonly DateTimeOffset s_entryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static PackageManifest Build(PackageBuildInput input, string outDir) => Write(Plan(input), outDir);

    /// <summary>The files of a package version and its manifest, made in memory: nothing is written yet.</summary>
    public static PackagePlan Plan(PackageBuildInput input)
    {
        var manifest = new PackageManifest { PackageName = input.PackageName, PackageVersion = input.PackageVersion };
        var files = new List<(string, byte[])>();
        foreach (var (bundleName, assets) in input.Bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            var plain = MakeArchive(assets);
            uint crc = Crc32.HashToUInt32(plain);
            var stored = input.Scramble ? Scramble(plain, input.ScrambleKey) : plain;
            string hash = Convert.ToHexStringLower(SHA256.HashData(stored));
            string fileName = $"{bundleName}_{hash[..16]}.bundle";
            files.Add((fileName, stored));
            manifest.Bundles.Add(new BundleRecord
            {
                BundleName = bundleName, FileName = fileName, FileSize = stored.Length, FileHash = hash,
                FileCRC = crc.ToString(System.Globalization.CultureInfo.InvariantCulture), Encrypted = input.Scramble,
            });
            foreach (var a in assets)
                manifest.Assets.Add(new AssetRecord { Location = a.Location, BundleName = bundleName, AssetHash = Convert.ToHexStringLower(SHA256.HashData(a.Bytes)) });
        }
        return new PackagePlan(input, manifest, files);
    }

    /// <summary>Writes the bundle files, the signed manifest and the version file.</summary>
    public static PackageManifest Write(PackagePlan plan, string outDir)
    {
        var input = plan.Input;
        Directory.CreateDirectory(outDir);
        foreach (var (fileName, bytes) in plan.Files) File.WriteAllBytes(Path.Combine(outDir, fileName), bytes);
        File.WriteAllBytes(Path.Combine(outDir, PackageFileNames.ManifestFile(input.PackageName, input.PackageVersion)), ManifestSignature.Sign(plan.Manifest, input.SigningKey));
        File.WriteAllText(Path.Combine(outDir, PackageFileNames.VersionFile(input.PackageName)), input.PackageVersion);
        return plan.Manifest;
    }

    /// <summary>True when two manifests name the same bundles and assets: players of one have the other.</summary>
    public static bool SameContent(PackageManifest a, PackageManifest b) =>
        a.Bundles.Select(x => (x.BundleName, x.FileName, x.FileSize, x.FileHash)).SequenceEqual(b.Bundles.Select(x => (x.BundleName, x.FileName, x.FileSize, x.FileHash)))
        && a.Assets.Select(x => (x.Location, x.BundleName, x.AssetHash)).SequenceEqual(b.Assets.Select(x => (x.Location, x.BundleName, x.AssetHash)));

    /// <summary>
    /// A zip archive of the assets, in location order with a fixed entry time: its bytes depend on the
    /// content alone, so a bundle that did not change keeps its name, hash and size across versions and
    /// is never fetched again. The manifest, not the bundles, carries the version.
    /// </summary>
    private static byte[] MakeArchive(List<PackAsset> assets)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var a in assets.OrderBy(a => a.Location, StringComparer.Ordinal)) Add(zip, a.Location, a.Bytes);
        }
        return ms.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        e.LastWriteTime = s_entryTime;
        using var s = e.Open();
        s.Write(bytes);
    }

    public static byte[] Scramble(byte[] data, byte key)
    {
        var o = new byte[data.Length];
        for (int i = 0; i < data.Length; i++) o[i] = (byte)(data[i] ^ key);
        return o;
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OthersAny = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Loads the signing key from a PEM file, or makes one there when <paramref name="create"/> and no
    /// file is there. The key signs the game code every client runs: a key that other users can read
    /// is refused, and a new one is readable by its owner only from the moment it exists.
    /// </summary>
    public static ECDsa LoadOrCreateKey(string path, bool create = true)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(path))
        {
            Import(key, path);
            return key;
        }
        if (!create)
            throw new PackRefusedException($"no signing key at {path}: give the key the app's build made (app/obj/packer/manifest-signing.pem), or --new-key to make a new one (players then refuse manifests until the app ships its public key)");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else
        {
            // Every folder made on the way is owner-only: the mode given applies to the one named alone.
            var missing = new Stack<string>();
            for (var d = dir; !Directory.Exists(d); d = Path.GetDirectoryName(d)!) missing.Push(d);
            while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), OwnerOnly | UnixFileMode.UserExecute);
        }
        var tmp = $"{path}.{Guid.NewGuid():N}.tmp";
        var create0600 = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) create0600.UnixCreateMode = OwnerOnly;
        using (var w = new StreamWriter(new FileStream(tmp, create0600))) w.Write(key.ExportPkcs8PrivateKeyPem());
        try { File.Move(tmp, path, overwrite: false); }
        catch (IOException) when (File.Exists(path))
        {
            // Two builds made a key at once: both sign with the one that landed first.
            File.Delete(tmp);
            Import(key, path);
        }
        return key;
    }

    private static void Import(ECDsa key, string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & OthersAny) != 0)
            throw new PackRefusedException($"the signing key {path} can be read by other users (mode {Convert.ToString((int)File.GetUnixFileMode(path), 8)}): whoever reads it can sign game code for every player; make it owner-only (chmod 600) if nobody else has read it, else make a new key");
        try { key.ImportFromPem(File.ReadAllText(path)); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new PackRefusedException($"{path} is no signing key: {e.Message}");
        }
    }
}

/// <summary>A pack that would go wrong for players, refused before anything is written.</summary>
public sealed class PackRefusedException(string message) : Exception(message);

/// <summary>A package version made in memory: its files and manifest, and what it was made from.</summary>
public sealed record PackagePlan(PackageBuildInput Input, PackageManifest Manifest, IReadOnlyList<(string FileName, byte[] Bytes)> Files);
