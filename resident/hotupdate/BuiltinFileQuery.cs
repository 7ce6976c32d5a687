using System.Text.Json;
using System.Text.Json.Serialization;
using Ostrel.Engine;
using Ostrel.ResPack;

/// <summary>
/// Answers whether a package file ships inside the app, from the list the app's build writes beside
/// the built-in packages. The list is read on the first query.
/// </summary>
public sealed class BuiltinFileQuery : IBuildinQueryServices
{
    /// <summary>Also compare the CRC text; off unless someone turns it on.</summary>
    public static bool CompareFileCRC = false;

    private sealed class Entry
    {
        [JsonPropertyName("packageName")] public string PackageName { get; set; } = "";
        [JsonPropertyName("fileName")] public string FileName { get; set; } = "";
        [JsonPropertyName("fileCRC")] public string FileCRC { get; set; } = "";
    }

    private static readonly object s_lock = new();
    private static string? s_loadedFrom;
    private static Dictionary<(string, string), string> s_files = new();

    public bool Query(string packageName, string fileName, string fileCRC)
    {
        var files = Files();
        if (!files.TryGetValue((packageName, fileName), out var crc)) return false;
        return !CompareFileCRC || crc == fileCRC;
    }

    private static Dictionary<(string, string), string> Files()
    {
        var path = Path.Combine(Platform.BuiltInAssetsPath, PackageFileNames.PackagesFolder, PackageFileNames.BuiltinFileList);
        lock (s_lock)
        {
            if (s_loadedFrom == path) return s_files;
            s_loadedFrom = path;
            s_files = new();
            try
            {
                if (File.Exists(path))
                    foreach (var e in JsonSerializer.Deserialize<List<Entry>>(File.ReadAllBytes(path)) ?? new())
                        s_files[(e.PackageName, e.FileName)] = e.FileCRC;
            }
            catch (JsonException e) { EngineLog.Warning($"built-in file list unreadable: {e.Message}"); }
            return s_files;
        }
    }
}
