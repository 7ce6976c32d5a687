/*
 * Serves settings from one in-memory dictionary that is loaded on first use and loaded again when
 * the persistent-data folder changes. Reads only consult that dictionary, while each change
 * updates it and then rewrites the whole file before returning.
 */
using System.Text.Json;

namespace Ostrel.Engine;

/// <summary>
/// Stored integer and text settings, kept in "settings.json" under the persistent-data folder
/// so they survive restarts. A missing key gives the caller's default.
/// </summary>
public static class StoredSettings
{
    private static Dictionary<string, JsonElement>? s_values;
    private static string? s_loadedFrom;

    private static string FilePath => Path.Combine(Platform.PersistentDataPath, "settings.json");

    private static Dictionary<string, JsonElement> Values
    {
        get
        {
            string path = FilePath;
            if (s_values is not null && s_loadedFrom == path) return s_values;
            // Both fields are set before the read, so a missing or unreadable file leaves an empty
            // set that is not retried on each access.
            s_loadedFrom = path;
            s_values = new();
            try
            {
                if (File.Exists(path))
                    s_values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path)) ?? new();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"settings file unreadable, starting empty: {e.Message}");
            }
            return s_values;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// The kind test comes first because TryGetInt32 throws on a non-number; 2.5 or 3000000000
    /// fails the conversion and gives the default.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    public static void SetInt(string key, int value) { Values[key] = JsonSerializer.SerializeToElement(value); Save(); }
    public static void SetString(string key, string value) { Values[key] = JsonSerializer.SerializeToElement(value); Save(); }

    public static void DeleteKey(string key)
    {
        // Removing an absent key writes nothing.
        if (Values.Remove(key)) Save();
    }

    private static void Save()
    {
        // The temporary file is created in this folder, so it must exist first.
        Directory.CreateDirectory(Platform.PersistentDataPath);
        // Whole or not at all: a crash never leaves a half-written settings file.
        AtomicFile.Write(FilePath, JsonSerializer.Serialize(Values));
    }

    /// <summary>
    /// Drops the cache without saving; the next access reads the file again.
    /// </summary>
    internal static void Forget() { s_values = null; s_loadedFrom = null; }
}
