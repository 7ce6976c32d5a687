/*
 * Checks how KeluUrl chooses its base addresses and builds request URLs from them. Startup derives
 * the bases from the launcher's severUrl and the given hosts, InitByVersionData can replace them
 * from server data, and the builders read whatever the static fields hold at that moment. Because
 * those fields are shared by the whole process, each test opens a LauncherWorld and then sets the
 * bases it relies on before reading a URL.
 */
using Ostrel.Engine;

namespace Launcher.Tests;

/// <summary>Server environments, the version URL and the URL builders.</summary>
public class EndpointTableTests
{
    /// <summary>
    /// Each host has a name of its own, so a row that takes the wrong one fails. The out-of-region
    /// host includes a port to show that it is carried into the URL.
    /// </summary>
    private static ServerHosts NamedHosts() => new()
    {
        lanDevHost = "dev.lan", lanHostA = "a.lan", lanHostB = "b.lan", lanHostC = "c.lan", lanHostD = "d.lan",
        productApiHost = "api.example", liveVideoWebHost = "live.example", liveVideoContentHost = "video.example",
        inRegionVersionHost = "cn.example", outRegionVersionHost = "global.example:9443",
    };

    /// <summary>
    /// The version addresses expected in each row except 2, where the path starts with "test".
    /// </summary>
    private const string InitialIn = "https://cn.example/kelugameversion";
    private const string InitialOut = "https://global.example:9443/kelugameversion";

    /// <summary>
    /// Rows 1 and 4 to 7 use plain http and ws on port 8080, and of these only 1, 4 and 5 have a
    /// chat address. Rows 2 and 3 use https and wss on the same host with different ports. Row 0
    /// names no server, so the url and chatUrl set beforehand must survive.
    /// </summary>
    public static TheoryData<int, string, string, string, string, string, string> Environments => new()
    {
        // severUrl, url, chatUrl, liveVideoUrl, ws, in-region, out-of-region
        { 1, "http://dev.lan:8080/", "http://dev.lan:8084/", "https://video.example/", "ws://", InitialIn, InitialOut },
        { 2, "https://api.example:21221/", "", "https://api.example:21301/", "wss://", "https://cn.example/testkelugameversion", "https://global.example:9443/testkelugameversion" },
        { 3, "https://api.example:16221/", "", "https://live.example/", "wss://", InitialIn, InitialOut },
        { 4, "http://a.lan:8080/", "http://a.lan:8084/", "https://video.example/", "ws://", InitialIn, InitialOut },
        { 5, "http://b.lan:8080/", "http://b.lan:8084/", "https://video.example/", "ws://", InitialIn, InitialOut },
        { 6, "http://c.lan:8080/", "", "https://video.example/", "ws://", InitialIn, InitialOut },
        { 7, "http://d.lan:8080/", "", "https://video.example/", "ws://", InitialIn, InitialOut },
        { 0, "http://kept/", "http://kept-chat/", "https://video.example/", "ws://", InitialIn, InitialOut },
    };

    /// <summary>
    /// The launcher component must exist with its severUrl set before Startup runs, since Startup
    /// takes the environment from it and gets no argument.
    /// </summary>
    [Theory]
    [MemberData(nameof(Environments))]
    public void StartupAppliesTheEnvironmentRow(int severUrl, string url, string chat, string live, string ws, string inRegion, string outRegion)
    {
        using var w = new LauncherWorld();
        var launcher = new SceneObject("Launcher").AddComponent<GameLauncher>();
        launcher.severUrl = (SeverUrl)severUrl;
        KeluUrl.UseHosts(NamedHosts());
        // UseHosts only supplies the names; ws stays null until Startup applies a row.
        Assert.Null(KeluUrl.ws);
        if (severUrl == 0) { KeluUrl.url = "http://kept/"; KeluUrl.chatUrl = "http://kept-chat/"; }
        KeluUrl.uploadUrl = "http://upload/";

        KeluUrl.Startup();

        Assert.Equal((url, chat, live, ws, inRegion, outRegion),
            (KeluUrl.url, KeluUrl.chatUrl, KeluUrl.liveVideoUrl, KeluUrl.ws, KeluUrl.gameVerisonData, KeluUrl.gameOutVerisonData));
        // Startup leaves the upload address alone, whichever row it applies.
        Assert.Equal("http://upload/", KeluUrl.uploadUrl);
        Assert.Contains(w.Logs, l => l.Text == "--------------severUrl : " + url);
    }

    [Theory]
    [InlineData("http://b/", "p", "http://b/p")]
    [InlineData("http://b", "p", "http://b/p")]
    [InlineData("http://b/", "/p", "http://b//p")]
    [InlineData("", "p", "http://api/p")]
    [InlineData(null, "p", "http://api/p")]
    public void CombineUrlJoinsWithOneSlashAndFallsBackToTheApiBase(string? baseUrl, string path, string expected)
    {
        using var w = new LauncherWorld();
        KeluUrl.url = "http://api/";
        Assert.Equal(expected, KeluUrl.CombineUrl(baseUrl, path));
    }

    /// <summary>
    /// With chatUrl empty, each address must still have a host: all come from the API base except
    /// the live video one, which has its own.
    /// </summary>
    [Fact]
    public void BuildersUseTheirBasesAndEmptyChatFallsBackToTheApiBase()
    {
        using var w = new LauncherWorld();
        KeluUrl.url = "http://api/";
        KeluUrl.chatUrl = "";
        KeluUrl.liveVideoUrl = "https://live/";
        Assert.Equal(
            new[] { "http://api/login", "http://api/uid_login", "http://api/dev_login", "http://api/visitor_login", "http://api/get_code",
                "http://api/check_code", "https://live/mobileLiveplay/home?token=", "http://api/upload_wav", "http://api/upload_files/audio/" },
            new[] { KeluUrl.urlLogin, KeluUrl.urlUidLogin, KeluUrl.urlDevLogin, KeluUrl.urlGuestLogin, KeluUrl.urlGetCode,
                KeluUrl.urlCheckCode, KeluUrl.urlLiveVideoToken, KeluUrl.urlUploadWav, KeluUrl.urlAudio });
    }

    /// <summary>
    /// The base has no trailing slash here, so the expected values also show that one is added.
    /// Only the iPhone case gets the device and version query.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "http://api/version")]
    [InlineData(RuntimePlatform.LinuxPlayer, "http://api/version")]
    [InlineData(RuntimePlatform.IPhonePlayer, "http://api/version?device=ios&version=2.3.1")]
    public void VersionUrlCarriesTheAppVersionOnlyOnIPhone(RuntimePlatform platform, string expected)
    {
        using var w = new LauncherWorld();
        Platform.RuntimePlatform = platform;
        Platform.AppVersion = "2.3.1";
        KeluUrl.url = "http://api";
        Assert.Equal(expected, KeluUrl.version);
    }

    /// <summary>
    /// An empty login_addr makes the call leave all three bases alone, though the other two
    /// addresses are filled. With a login address all three are taken over, even an empty
    /// voice_addr, which clears chatUrl.
    /// </summary>
    [Fact]
    public void InitByVersionDataTakesTheBasesOnlyWithALoginAddress()
    {
        using var w = new LauncherWorld();
        KeluUrl.url = "http://api/";
        KeluUrl.chatUrl = "http://chat/";
        KeluUrl.InitByVersionData(new VersionData { login_addr = "", voice_addr = "http://v/", im_api_addr = "http://im/" });
        Assert.Equal(("http://api/", "http://chat/", ""), (KeluUrl.url, KeluUrl.chatUrl, KeluUrl.uploadUrl));

        KeluUrl.InitByVersionData(new VersionData { login_addr = "http://login/", voice_addr = "", im_api_addr = "http://im/" });
        Assert.Equal(("http://login/", "", "http://im/"), (KeluUrl.url, KeluUrl.chatUrl, KeluUrl.uploadUrl));
    }
}
