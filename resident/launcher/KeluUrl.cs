/*
 * Keeps the base URLs in static fields and builds the service URLs from them on each read, so a
 * changed base shows at once. The table is filled in layers: the static constructor and UseHosts
 * write the defaults through ResetTable, Startup overlays the row of the selected environment, and
 * InitByVersionData replaces bases with those a version record names. UseHosts has to come before
 * Startup, since it resets the table and would wipe the row.
 */
using Ostrel.Engine;

/// <summary>The endpoint table of the chosen server environment and the service URLs built on it.</summary>
public class KeluUrl
{
    /// <summary>
    /// Field initialisers run before the static constructor's body, so ResetTable finds host names
    /// even when no ServerHosts component has been created.
    /// </summary>
    private static ServerHosts s_hosts = new();

    public static string url = "";
    public static string chatUrl = "";
    public static string liveVideoUrl = "";
    public static string uploadUrl = "";
    public static string gameVerisonData = "";
    public static string gameOutVerisonData = "";
    public static string? ws;

    static KeluUrl() => ResetTable();

    public KeluUrl() { }

    /// <summary>Takes the scene's host names and starts the table again from the development defaults.</summary>
    internal static void UseHosts(ServerHosts hosts)
    {
        s_hosts = hosts;
        ResetTable();
    }

    internal static void ResetTable()
    {
        url = Http(s_hosts.lanDevHost, 8080);
        chatUrl = Http(s_hosts.lanDevHost, 8084);
        liveVideoUrl = $"https://{s_hosts.liveVideoContentHost}/";
        uploadUrl = "";
        gameVerisonData = $"https://{s_hosts.inRegionVersionHost}/kelugameversion";
        gameOutVerisonData = $"https://{s_hosts.outRegionVersionHost}/kelugameversion";
        ws = null;
    }

    private static string Http(string host, int port) => $"http://{host}:{port}/";

    private static string Https(string host, int port) => $"https://{host}:{port}/";

    /// <summary>Applies the row of the environment the launcher selects.</summary>
    public static void Startup()
    {
        ws = "ws://";
        var h = s_hosts;
        // A row sets only what differs from the defaults, so Startup relies on a table fresh from
        // ResetTable: lanServerA, for one, leaves liveVideoUrl and both version URLs as they were.
        // A value without a row changes only ws.
        switch (GameLauncher.Instance.severUrl)
        {
            case SeverUrl.devSever:
                url = Http(h.lanDevHost, 8080);
                chatUrl = Http(h.lanDevHost, 8084);
                break;
            case SeverUrl.preServer:
                url = Https(h.productApiHost, 21221);
                // Empty means that chat shares the API base: CombineUrl falls back to url, so
                // urlUploadWav becomes the port 21221 address followed by "upload_wav".
                chatUrl = "";
                liveVideoUrl = Https(h.productApiHost, 21301);
                ws = "wss://";
                gameVerisonData = $"https://{h.inRegionVersionHost}/testkelugameversion";
                gameOutVerisonData = $"https://{h.outRegionVersionHost}/testkelugameversion";
                break;
            case SeverUrl.keluServer:
                url = Https(h.productApiHost, 16221);
                chatUrl = "";
                liveVideoUrl = $"https://{h.liveVideoWebHost}/";
                ws = "wss://";
                break;
            case SeverUrl.lanServerA:
                url = Http(h.lanHostA, 8080);
                chatUrl = Http(h.lanHostA, 8084);
                break;
            case SeverUrl.lanServerB:
                url = Http(h.lanHostB, 8080);
                chatUrl = Http(h.lanHostB, 8084);
                break;
            case SeverUrl.lanServerC:
                url = Http(h.lanHostC, 8080);
                chatUrl = "";
                break;
            case SeverUrl.lanServerD:
                url = Http(h.lanHostD, 8080);
                chatUrl = "";
                break;
        }
        EngineLog.Info("--------------severUrl : " + url);
    }

    /// <summary>The version service; the iPhone build tells it the app version.</summary>
    public static string version
    {
        get
        {
            var v = CombineUrl(url, "version");
            if (Platform.RuntimePlatform == RuntimePlatform.IPhonePlayer) v += "?device=ios&version=" + Platform.AppVersion;
            return v;
        }
    }

    /// <summary>Joins a base and a path; an empty base means the API base.</summary>
    public static string CombineUrl(string? url, string path)
    {
        // The parameter hides the static field of the same name, hence the qualified KeluUrl.url.
        string b = string.IsNullOrEmpty(url) ? KeluUrl.url : url;
        return b.EndsWith('/') ? b + path : b + "/" + path;
    }

    public static string urlLogin => CombineUrl(url, "login");
    public static string urlUidLogin => CombineUrl(url, "uid_login");
    public static string urlDevLogin => CombineUrl(url, "dev_login");
    public static string urlGuestLogin => CombineUrl(url, "visitor_login");
    public static string urlGetCode => CombineUrl(url, "get_code");
    public static string urlCheckCode => CombineUrl(url, "check_code");
    /// <summary>The caller appends the token.</summary>
    public static string urlLiveVideoToken => CombineUrl(liveVideoUrl, "mobileLiveplay/home?token=");
    public static string urlUploadWav => CombineUrl(chatUrl, "upload_wav");
    public static string urlAudio => CombineUrl(chatUrl, "upload_files/audio/");

    /// <summary>Takes the API, chat and upload bases from a version record that names a login base.</summary>
    public static void InitByVersionData(VersionData versionData)
    {
        // Without a login base the whole record is ignored, even if it names the other addresses,
        // so the bases never mix two servers.
        if (string.IsNullOrEmpty(versionData.login_addr)) return;
        url = versionData.login_addr;
        // A missing voice address must not keep the old chat server; "" makes the audio URLs
        // follow the new API base.
        chatUrl = versionData.voice_addr ?? "";
        uploadUrl = versionData.im_api_addr ?? "";
    }
}
