using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;

namespace Ostrel.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WebGLPlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
}

public enum SystemLanguage
{
    Unknown,
    English,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    Korean,
    Spanish,
    French,
    German,
    Russian,
    Vietnamese,
    Thai,
    Portuguese,
    Italian,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// Facts about the device and its folders. Every value can be overridden (tests, the demo),
/// and the folders are set per run so two runs never share state.
/// </summary>
public static class Platform
{
    private static string? s_persistent, s_builtIn;

    public static RuntimePlatform RuntimePlatform { get; set; } = DetectPlatform();
    public static SystemLanguage SystemLanguage { get; set; } = FromCulture(CultureInfo.CurrentUICulture);
    public static string DeviceModel { get; set; } = ReadDeviceModel();
    public static string DeviceUniqueIdentifier { get; set; } = ReadDeviceId();
    public static string AppVersion { get; set; } = "1.0.0";
    /// <summary>False only in an editor preview; the app always plays.</summary>
    public static bool IsPlaying { get; set; } = true;

    /// <summary>Null: ask the machine's network interfaces each time.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    public static NetworkReachability InternetReachability => ReachabilityOverride ?? DetectReachability();

    /// <summary>Writable folder that survives restarts.</summary>
    public static string PersistentDataPath
    {
        // Create: without it a missing ~/.local/share gives "" and the data would land in the working folder.
        get => s_persistent ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "ostrel");
        set => s_persistent = value;
    }

    /// <summary>Read-only assets shipped with the app.</summary>
    public static string BuiltInAssetsPath
    {
        get => s_builtIn ??= Path.Combine(AppContext.BaseDirectory, "assets");
        set => s_builtIn = value;
    }

    public static SystemLanguage FromCulture(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "zh" => culture.Name.Contains("Hant") || culture.Name is "zh-TW" or "zh-HK" or "zh-MO"
            ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
        "en" => SystemLanguage.English,
        "ja" => SystemLanguage.Japanese,
        "ko" => SystemLanguage.Korean,
        "es" => SystemLanguage.Spanish,
        "fr" => SystemLanguage.French,
        "de" => SystemLanguage.German,
        "ru" => SystemLanguage.Russian,
        "vi" => SystemLanguage.Vietnamese,
        "th" => SystemLanguage.Thai,
        "pt" => SystemLanguage.Portuguese,
        "it" => SystemLanguage.Italian,
        "iv" => SystemLanguage.English,
        _ => SystemLanguage.Unknown,
    };

    private static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType == NetworkInterfaceType.Wwanpp || ni.NetworkInterfaceType == NetworkInterfaceType.Wwanpp2)
                    return NetworkReachability.ReachableViaCarrierDataNetwork;
                return NetworkReachability.ReachableViaLocalAreaNetwork; // loopback counts: the local backend lives there
            }
        }
        catch (NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }

    private static string ReadDeviceModel()
    {
        try
        {
            var p = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(p)) { var s = File.ReadAllText(p).Trim(); if (s.Length > 0) return s; }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Environment.OSVersion.Platform.ToString();
    }

    private static string ReadDeviceId()
    {
        string seed = Environment.MachineName;
        try { if (File.Exists("/etc/machine-id")) seed = File.ReadAllText("/etc/machine-id").Trim(); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Hashed so the raw machine id never leaves the device.
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("ostrel:" + seed)))[..32];
    }

    /// <summary>Puts the device facts back to what this machine reports (the folders stay as set).</summary>
    public static void ResetOverrides()
    {
        RuntimePlatform = DetectPlatform();
        SystemLanguage = FromCulture(CultureInfo.CurrentUICulture);
        DeviceModel = ReadDeviceModel();
        DeviceUniqueIdentifier = ReadDeviceId();
        ReachabilityOverride = null;
        IsPlaying = true;
        AppVersion = "1.0.0";
    }
}
