using Ostrel.Engine;

/// <summary>Paths in the built-in and persistent folders, and the first copy of the resource-version file.</summary>
public static class FileUtils
{
    private static string wj = "ResVersion.txt";

    /// <summary>The built-in assets folder joined with subPath; "" names the resource-version file.</summary>
    public static string GetStreamingAssetsFilePath(string subPath) =>
        Path.Combine(Platform.BuiltInAssetsPath, subPath == "" ? wj : subPath);

    /// <summary>The persistent-data folder joined with subPath; "" names the resource-version file.</summary>
    public static string GetPersistentDataPath(string subPath) =>
        Path.Combine(Platform.PersistentDataPath, subPath == "" ? wj : subPath);

    public static string CombinePath(params string[] args) => Path.Combine(args);

    /// <summary>Copies the built-in resource-version file to the persistent folder when no copy is there yet.
    /// I/O failures pass to the caller.</summary>
    public static void IsCopyFilePath()
    {
        string builtIn = GetStreamingAssetsFilePath("");
        if (!File.Exists(builtIn)) return;
        string persistent = GetPersistentDataPath("");
        if (!File.Exists(persistent)) File.Copy(builtIn, persistent, true);
    }
}
