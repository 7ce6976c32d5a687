using Ostrel.Engine;

namespace Ostrel.ResPack;

/// <summary>
/// A package's folder under the persistent data: fetched bundles, fetched manifests and the saved
/// active version. A file only gets its final name once it has been checked; until then it is a
/// ".tmp" file that nothing reads.
/// </summary>
internal sealed class PackageCache
{
    public string Root { get; }
    public string BundleDir { get; }
    public string ManifestDir { get; }
    private readonly string _packageName;

    public PackageCache(string packageName, string persistentDataPath)
    {
        _packageName = packageName;
        Root = Path.GetFullPath(Path.Combine(persistentDataPath, PackageFileNames.PackagesFolder, packageName));
        BundleDir = Path.Combine(Root, "cache");
        ManifestDir = Path.Combine(Root, "manifests");
    }

    public string BundlePath(string fileName) => Inside(BundleDir, fileName);
    public string ManifestPath(string version) => Inside(ManifestDir, PackageFileNames.ManifestFile(_packageName, version));
    private string SavedVersionPath => Path.Combine(Root, PackageFileNames.VersionFile(_packageName));

    /// <summary>Joins a name from outside to a folder, refusing anything that would land elsewhere.</summary>
    public static string Inside(string dir, string fileName)
    {
        if (!PackageFileNames.IsPlainFileName(fileName))
            throw new PackageFileException($"refused file name '{fileName}': it would leave the cache folder");
        var full = Path.GetFullPath(Path.Combine(dir, fileName));
        if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(dir), StringComparison.Ordinal))
            throw new PackageFileException($"refused file name '{fileName}': it would leave the cache folder");
        return full;
    }

    public bool HasBundle(BundleRecord b)
    {
        var path = BundlePath(b.FileName);
        var info = new FileInfo(path);
        return info.Exists && info.Length == b.FileSize;
    }

    public string? ReadSavedVersion()
    {
        try { return File.Exists(SavedVersionPath) ? File.ReadAllText(SavedVersionPath).Trim() : null; }
        catch (IOException) { return null; }
    }

    public void SaveVersion(string version) => WriteAtomically(SavedVersionPath, System.Text.Encoding.UTF8.GetBytes(version));

    /// <summary>Writes a file whole or not at all (<see cref="AtomicFile"/>), its folder made when missing.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, bytes);
    }

    /// <summary>
    /// Removes the temporary files a process that ended mid-write left behind (a kill during a download
    /// or a manifest write). Only at the package's first set-up in a run, before it writes any of its own.
    /// </summary>
    public void RemoveLeftovers()
    {
        foreach (var dir in new[] { Root, BundleDir, ManifestDir })
        {
            try
            {
                if (!Directory.Exists(dir)) continue;
                foreach (var path in Directory.EnumerateFiles(dir, "*.tmp")) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start; they are never read as package files.
                EngineLog.Warning($"cache: cannot remove leftovers in {dir}: {e.Message}");
            }
        }
    }

    /// <summary>Removes every cached file that <paramref name="keep"/> does not name, half-written ones included.</summary>
    public int RemoveAllBut(IReadOnlySet<string> keep)
    {
        if (!Directory.Exists(BundleDir)) return 0;
        int removed = 0;
        foreach (var path in Directory.EnumerateFiles(BundleDir))
        {
            if (keep.Contains(Path.GetFileName(path))) continue;
            try { File.Delete(path); removed++; }
            catch (IOException e) { EngineLog.Warning($"cache: cannot remove {Path.GetFileName(path)}: {e.Message}"); }
        }
        return removed;
    }
}
