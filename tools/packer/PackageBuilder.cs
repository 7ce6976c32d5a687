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

    public static PackageManifest Build(PackageBuildInput input, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var manifest = new PackageManifest { PackageName = input.PackageName, PackageVersion = input.PackageVersion };
        foreach (var (bundleName, assets) in input.Bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            var plain = MakeArchive(assets);
            uint crc = Crc32.HashToUInt32(plain);
            var stored = input.Scramble ? Scramble(plain, input.ScrambleKey) : plain;
            string hash = Convert.ToHexStringLower(SHA256.HashData(stored));
            string fileName = $"{bundleName}_{hash[..16]}.bundle";
            File.WriteAllBytes(Path.Combine(outDir, fileName), stored);
            manifest.Bundles.Add(new BundleRecord
            {
                BundleName = bundleName, FileName = fileName, FileSize = stored.Length, FileHash = hash,
                FileCRC = crc.ToString(System.Globalization.CultureInfo.InvariantCulture), Encrypted = input.Scramble,
            });
            foreach (var a in assets)
                manifest.Assets.Add(new AssetRecord { Location = a.Location, BundleName = bundleName, AssetHash = Convert.ToHexStringLower(SHA256.HashData(a.Bytes)) });
        }
        File.WriteAllBytes(Path.Combine(outDir, PackageFileNames.ManifestFile(input.PackageName, input.PackageVersion)), ManifestSignature.Sign(manifest, input.SigningKey));
        File.WriteAllText(Path.Combine(outDir, PackageFileNames.VersionFile(input.PackageName)), input.PackageVersion);
        return manifest;
    }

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

    /// <summary>Loads the signing key from a PEM file, or makes one there on first use.</summary>
    public static ECDsa LoadOrCreateKey(string path)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(path)) { key.ImportFromPem(File.ReadAllText(path)); return key; }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = $"{path}.{Guid.NewGuid():N}.tmp";
        File.WriteAllText(tmp, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        try { File.Move(tmp, path, overwrite: false); }
        catch (IOException) when (File.Exists(path))
        {
            // Two builds made a key at once: both sign with the one that landed first.
            File.Delete(tmp);
            key.ImportFromPem(File.ReadAllText(path));
        }
        return key;
    }
}
