using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.ResPack;

/// <summary>One bundle file of a package version.</summary>
public sealed class BundleRecord
{
    [JsonPropertyName("bundleName")] public string BundleName { get; set; } = "";
    [JsonPropertyName("fileName")] public string FileName { get; set; } = "";
    [JsonPropertyName("fileSize")] public long FileSize { get; set; }
    /// <summary>SHA-256 of the file as stored (scrambled when <see cref="Encrypted"/>), lower-case hex.</summary>
    [JsonPropertyName("fileHash")] public string FileHash { get; set; } = "";
    /// <summary>CRC-32 of the plain bundle content, decimal text.</summary>
    [JsonPropertyName("fileCRC")] public string FileCRC { get; set; } = "";
    [JsonPropertyName("encrypted")] public bool Encrypted { get; set; }

    public uint ContentCrc => uint.TryParse(FileCRC, out var c) ? c : 0;
}

/// <summary>One loadable asset: its location, the bundle that holds it and the hash of its bytes.</summary>
public sealed class AssetRecord
{
    [JsonPropertyName("location")] public string Location { get; set; } = "";
    [JsonPropertyName("bundleName")] public string BundleName { get; set; } = "";
    [JsonPropertyName("assetHash")] public string AssetHash { get; set; } = "";
}

/// <summary>The file list of one package version.</summary>
public sealed class PackageManifest
{
    [JsonPropertyName("packageName")] public string PackageName { get; set; } = "";
    [JsonPropertyName("packageVersion")] public string PackageVersion { get; set; } = "";
    [JsonPropertyName("bundles")] public List<BundleRecord> Bundles { get; set; } = new();
    [JsonPropertyName("assets")] public List<AssetRecord> Assets { get; set; } = new();

    private Dictionary<string, BundleRecord>? _bundleIndex;
    private Dictionary<string, AssetRecord>? _assetIndex;

    public BundleRecord? FindBundle(string bundleName)
    {
        _bundleIndex ??= Bundles.ToDictionary(b => b.BundleName, StringComparer.Ordinal);
        return _bundleIndex.GetValueOrDefault(bundleName);
    }

    public AssetRecord? FindAsset(string location)
    {
        _assetIndex ??= Assets.ToDictionary(a => a.Location, StringComparer.Ordinal);
        return _assetIndex.GetValueOrDefault(location);
    }

    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this, s_json);

    /// <summary>Parses and checks a manifest; every failure is a <see cref="PackageFileException"/>.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> json)
    {
        PackageManifest? m;
        try { m = JsonSerializer.Deserialize<PackageManifest>(json, s_json); }
        catch (JsonException e) { throw new PackageFileException($"manifest is not readable: {e.Message}"); }
        if (m is null || m.PackageName.Length == 0 || m.PackageVersion.Length == 0)
            throw new PackageFileException("manifest has no package name or version");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in m.Bundles)
        {
            // A name that is not a plain file name could write or read outside the cache folder.
            if (!PackageFileNames.IsPlainFileName(b.FileName))
                throw new PackageFileException($"manifest names an unsafe file '{b.FileName}'");
            if (b.FileSize < 0 || b.FileHash.Length != 64)
                throw new PackageFileException($"manifest entry '{b.FileName}' has no valid size or hash");
            if (!names.Add(b.BundleName)) throw new PackageFileException($"bundle '{b.BundleName}' is listed twice");
        }
        foreach (var a in m.Assets)
            if (!names.Contains(a.BundleName))
                throw new PackageFileException($"asset '{a.Location}' names a missing bundle '{a.BundleName}'");
        return m;
    }

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };
}

/// <summary>A package file that cannot be trusted or read.</summary>
public sealed class PackageFileException(string message) : Exception(message);
