using Ostrel.Engine;

/// <summary>Services of the web build; this build has no page around it, so most answers are fixed.</summary>
public class WebTools
{
    private static string? urlParam = null;
    public static string? id;
    public static string? password;

    public WebTools() { }

    public static void Init() { }

    public static void ClosePage() { }

    public static string? GetUrlParam() => urlParam;

    public static (string, string) WebTypeVersion => ("", "");

    /// <summary>(maker, device id, model) from a two-word device model, else the "Unknown" pair around the id.</summary>
    public static (string, string, string) GetAppVersion()
    {
        var parts = Platform.DeviceModel.Split(' ');
        string deviceId = Platform.DeviceUniqueIdentifier;
        return parts.Length == 2 ? (parts[0], deviceId, parts[1]) : ("Unknown", deviceId, "Unknown");
    }
}
