/*
 * Drives a GameLauncher through its label, language and network calls and reads the result back
 * from the scene's texts. Started gives the tests a common starting point: one frame has run and
 * the network is reported missing, so the start-up sequence leaves the labels alone while a test
 * calls the launcher directly. The stored language, the Platform values and the culture are
 * process-wide or thread-wide state. A LauncherWorld therefore has to exist before a test sets
 * Platform values, because its constructor writes its own.
 */
using System.Globalization;
using Ostrel.Engine;

namespace Launcher.Tests;

/// <summary>The bar's labels, the error texts and the language each follows.</summary>
public class ProgressTextTests
{
    /// <summary>
    /// Progress texts and error texts are kept as separate pairs because one stored setting can
    /// pick different languages for them.
    /// </summary>
    private const string StartEn = "Start to acquire resource information.", StartZh = "开始获取资源信息";
    private const string NetEn = "Network error, unable to connect to the server. Please check your network status.";
    private const string NetZh = "网络异常无法链接到服务器，请您检查网络情况。";
    private const string SerEn = "Server is upgrading, please try to log in again later.", SerZh = "服务器升级中，请稍后重新尝试登录。";

    /// <summary>A launcher that has run its start steps, with the network kept away so the sequence waits.</summary>
    private static GameLauncher Started(LauncherWorld w, int? storedLanguage, SystemLanguage system)
    {
        // Null leaves the key absent, which is not the same as storing 0: with a Chinese system
        // the absent key gives Chinese progress text and 0 gives English.
        if (storedLanguage is { } l) StoredSettings.SetInt("Game_Language", l);
        Platform.SystemLanguage = system;
        // Set before the first frame, since the world starts with a local network and the sequence
        // would otherwise go on to the version check.
        Platform.ReachabilityOverride = NetworkReachability.NotReachable;
        var launcher = w.Load(new LauncherScene());
        // Load only builds the scene; the launcher's start runs in this frame.
        w.Step();
        return launcher;
    }

    /// <summary>
    /// Progress text follows the system language only when nothing is stored; otherwise 2 gives
    /// Chinese and the other stored values here give English. Error texts ignore the system
    /// language: 2, 3, 4 and 9 give Chinese, while null, 0, 1 and -2 give English. So a stored 3
    /// shows English progress beside Chinese errors.
    /// </summary>
    [Theory]
    [InlineData(null, SystemLanguage.ChineseSimplified, StartZh, NetEn, SerEn)]
    [InlineData(null, SystemLanguage.ChineseTraditional, StartZh, NetEn, SerEn)]
    [InlineData(null, SystemLanguage.Japanese, StartEn, NetEn, SerEn)]
    [InlineData(0, SystemLanguage.ChineseSimplified, StartEn, NetEn, SerEn)]
    [InlineData(1, SystemLanguage.Chinese, StartEn, NetEn, SerEn)]
    [InlineData(2, SystemLanguage.English, StartZh, NetZh, SerZh)]
    [InlineData(3, SystemLanguage.Chinese, StartEn, NetZh, SerZh)]
    [InlineData(4, SystemLanguage.English, StartEn, NetZh, SerZh)]
    [InlineData(9, SystemLanguage.English, StartEn, NetZh, SerZh)]
    [InlineData(-2, SystemLanguage.Chinese, StartEn, NetEn, SerEn)]
    public void ProgressFollowsTheChosenLanguageAndErrorsTheStoredSetting(int? stored, SystemLanguage system, string start, string net, string server)
    {
        using var w = new LauncherWorld();
        var launcher = Started(w, stored, system);

        launcher.SetImageFill(0);
        Assert.Equal(start, w.StatusText);
        // Code 1 picks the network text and empties the percent label; 7 picks the server text.
        launcher.SetErrorText(1);
        Assert.Equal((net, ""), (w.StatusText, w.PercentText));
        launcher.SetErrorText(7);
        Assert.Equal(server, w.StatusText);
    }

    /// <summary>
    /// The percent is cut towards zero and not clamped: 0.999 gives 99% rather than 100%, and 1.5
    /// gives 150%. The start and completed texts belong to exactly 0 and 1, so 1.5 and -0.25 still
    /// read as in progress.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", StartEn, "0%", StartZh)]
    [InlineData(1f, "100%", "Acquisition of resources completed.", "100%", "获取资源结束")]
    [InlineData(0.5f, "50%", "Acquiring resources in progress.", "50%", "正在获取资源中")]
    [InlineData(0.999f, "99%", "Acquiring resources in progress.", "99%", "正在获取资源中")]
    [InlineData(1.5f, "150%", "Acquiring resources in progress.", "150%", "正在获取资源中")]
    [InlineData(-0.25f, "-25%", "Acquiring resources in progress.", "-25%", "正在获取资源中")]
    public void SetImageFillShowsTheBarThePercentAndTheStatus(float fill, string percent, string en, string zhPercent, string zh)
    {
        // A culture that writes its minus as U+2212 must not change the label.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
        // The culture is put back even when an assertion throws, so that later tests on this
        // thread don't inherit it.
        try { ShowFillInBothLanguages(fill, percent, en, zhPercent, zh); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    private static void ShowFillInBothLanguages(float fill, string percent, string en, string zhPercent, string zh)
    {
        // Stored language 1 stands for the English column and 2 for the Chinese one. Each pass
        // needs its own world because it first checks that the bar is still hidden.
        foreach (var (language, expectPercent, expectStatus) in new[] { (1, percent, en), (2, zhPercent, zh) })
        {
            using var w = new LauncherWorld();
            var launcher = Started(w, language, SystemLanguage.English);
            Assert.False(w.BarShown);
            launcher.SetImageFill(fill);
            Assert.True(w.BarShown);
            // The fill reaches the image unchanged, so 1.5 and -0.25 are expected here as given.
            Assert.Equal(fill, launcher.ImageProgress!.FillAmount);
            Assert.Equal((expectPercent, expectStatus), (w.PercentText, w.StatusText));
        }
    }

    /// <summary>
    /// An error replaces the labels but leaves the fill at 0.25; the next SetImageFill writes both
    /// labels again, so no separate clearing call is needed.
    /// </summary>
    [Fact]
    public void AnErrorTextGivesWayToTheNextProgress()
    {
        using var w = new LauncherWorld();
        var launcher = Started(w, null, SystemLanguage.English);
        launcher.SetImageFill(0.25f);
        launcher.SetErrorText(1);
        Assert.Equal(0.25f, launcher.ImageProgress!.FillAmount);
        launcher.SetImageFill(0.5f);
        Assert.Equal(("50%", "Acquiring resources in progress."), (w.PercentText, w.StatusText));
    }

    [Fact]
    public void SystemLanguageIsAskedOnlyWhileNoLanguageIsChosen()
    {
        using var w = new LauncherWorld();
        var launcher = Started(w, null, SystemLanguage.ChineseSimplified);
        // Changed after the start on purpose: the answer stays Chinese, so it comes from what the
        // launcher found at its start. The key check shows that this answer is not written to the
        // settings.
        Platform.SystemLanguage = SystemLanguage.English;
        Assert.Equal(LanguageType.Chinese, launcher.GetSystemLanguage());
        Assert.False(StoredSettings.HasKey("Game_Language"));

        using var w2 = new LauncherWorld();
        // With 0 stored the later change is seen: the system was English at the start and Chinese
        // at the call, and the call returns Chinese.
        var stored0 = Started(w2, 0, SystemLanguage.English);
        Platform.SystemLanguage = SystemLanguage.ChineseSimplified;
        Assert.Equal(LanguageType.Chinese, stored0.GetSystemLanguage());
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, "当前使用的是移动网络，是否继续更新？")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, "当前使用的是：WiFi，请放心更新！")]
    [InlineData(NetworkReachability.NotReachable, false, "当前没有联网，请您先联网后再进行操作！")]
    public void NetworkTestLogsOneLinePerCall(NetworkReachability reach, bool reachable, string line)
    {
        using var w = new LauncherWorld();
        var launcher = Started(w, null, SystemLanguage.English);
        Platform.ReachabilityOverride = reach;
        // The frame run by Started has already logged a network line, which would spoil the exact
        // two-line comparison.
        w.Logs.Clear();
        Assert.Equal(reachable, launcher.IsNetworkReachability());
        Assert.Equal(reachable, launcher.IsNetworkReachability());
        Assert.Equal(new[] { line, line }, w.Logs.Select(l => l.Text));
    }

    [Fact]
    public void WithoutNetworkTheSequenceWaitsAndLogsEachFrame()
    {
        using var w = new LauncherWorld();
        Started(w, null, SystemLanguage.English);
        w.Steps(4);
        // One frame in Started plus four here make five lines, one for each frame waited.
        Assert.Equal(5, w.Count("当前没有联网，请您先联网后再进行操作！"));
        Assert.DoesNotContain(w.Logs, l => l.Text.StartsWith(" version url : ", StringComparison.Ordinal));
        Assert.False(w.BarShown);
    }

    [Fact]
    public void TheGamesSmallOperationsResetTheCounterCheckTheLimitAndOpenTheDebugLog()
    {
        using var w = new LauncherWorld();
        var launcher = Started(w, null, SystemLanguage.English);
        launcher.checkVerConnectNum = 5;
        launcher.ClearConnectNum();
        Assert.Equal(0, launcher.checkVerConnectNum);
        // The limit itself still passes: 10 is not over it, 11 is.
        Assert.Equal(new[] { false, false, true }, new[] { 0, 10, 11 }.Select(launcher.IsErroNumMax));
        var ingame = new SceneObject("InGame");
        ingame.SetActive(false);
        launcher.ingame = ingame;
        // This flag is static, so it is cleared first; a value left by another test would
        // otherwise satisfy the last assertion.
        GameLauncher.isOpenDebug = false;
        launcher.OpenBugLog();
        Assert.True(GameLauncher.isOpenDebug && ingame.ActiveSelf);
    }
}
