/*
 * Shows the launcher's start-up state on the progress bar and its two labels, which OnStart looks
 * up below ImageProgress. CheckVersion reports failures through SetErrorText, InitStartup sets the
 * bar to zero before the hot update, and OnFrame polls the network test until it succeeds. The
 * label writers skip a label that was not found.
 */
using System.Globalization;
using Ostrel.Engine;

/// <summary>Progress bar, error texts, language choice and the network test of the launcher screen.</summary>
public partial class GameLauncher
{
    private const int _ciNetError = 1;
    private const int _ciSerError = 2;
    private const string LanguageKey = "Game_Language";

    public void SetImageFill(float fill)
    {
        // Without a bar the labels stay untouched too.
        if (ImageProgress == null) return;
        ImageProgress!.Owner.SetActive(true);
        ImageProgress.FillAmount = fill;
        ShowProgress(fill);
    }

    private void ShowProgress(float fill)
    {
        bool zh = curLanguage == LanguageType.Chinese;
        // Exact comparison is meant for the literal end values: 0.004 also prints "0%", but with
        // the in-progress text.
        if (fill == 0f)
        {
            SetLabels("0%", zh ? "开始获取资源信息" : "Start to acquire resource information.");
        }
        else if (fill == 1f)
        {
            SetLabels("100%", zh ? "获取资源结束" : "Acquisition of resources completed.");
        }
        else
        {
            // The cast below cuts the fraction, so 0.999 gives 99.9 and shows "99%"; only a fill
            // of exactly 1 announces the end.
            float percent = 100f * fill;
            // Plain ASCII digits and minus whatever the phone's culture (some write U+2212 for minus).
            SetLabels(((int)percent).ToString(CultureInfo.InvariantCulture) + "%", zh ? "正在获取资源中" : "Acquiring resources in progress.");
        }
    }

    public void SetErrorText(int lVal)
    {
        // OnStart hides the bar, and a version check can fail before SetImageFill has shown it.
        if (ImageProgress != null && !ImageProgress!.Owner.ActiveSelf) ImageProgress.Owner.SetActive(true);
        // With nothing stored the value is -1, which selects English.
        bool zh = StoredSettings.GetInt(LanguageKey, -1) >= 2;
        // Any code other than _ciNetError gets the server text.
        string text = lVal == _ciNetError
            ? zh ? "网络异常无法链接到服务器，请您检查网络情况。" : "Network error, unable to connect to the server. Please check your network status."
            : zh ? "服务器升级中，请稍后重新尝试登录。" : "Server is upgrading, please try to log in again later.";
        if (progressText != null) progressText!.Text = text;
        // Clears the percentage so that no old figure stands beside the error.
        if (progressNum != null) progressNum!.Text = "";
    }

    private void SetLabels(string percent, string status)
    {
        if (progressNum != null) progressNum!.Text = percent;
        if (progressText != null) progressText!.Text = status;
    }

    /// <summary>
    /// InitStartup waits until this has returned true once; OnFrame then stops asking.
    /// </summary>
    public bool IsNetworkReachability()
    {
        switch (Platform.InternetReachability)
        {
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                EngineLog.Info("当前使用的是移动网络，是否继续更新？");
                return true;
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                EngineLog.Info("当前使用的是：WiFi，请放心更新！");
                return true;
            default:
                EngineLog.Info("当前没有联网，请您先联网后再进行操作！");
                return false;
        }
    }

    private void SetLanguageType()
    {
        curLanguage = (LanguageType)StoredSettings.GetInt(LanguageKey, -1);
        // The detected language stays in curLanguage and is not written to the settings.
        if (curLanguage == LanguageType.Unkonw) curLanguage = GetSystemLanguage();
    }

    public LanguageType GetSystemLanguage()
    {
        // A value above zero counts as already chosen and skips detection.
        if ((int)curLanguage > 0) return curLanguage;
        // Matching part of the name also accepts variants such as "ChineseSimplified".
        curLanguage = Platform.SystemLanguage.ToString().Contains("Chinese", StringComparison.Ordinal)
            ? LanguageType.Chinese : LanguageType.English;
        return curLanguage;
    }

    public void OpenBugLog()
    {
        isOpenDebug = true;
        if (ingame != null) ingame!.SetActive(true);
    }

    /// <summary>
    /// CheckVersion shows an error from the second failure on, so after a reset the next failure
    /// stays silent.
    /// </summary>
    public void ClearConnectNum() => checkVerConnectNum = 0;

    /// <summary>
    /// The limit itself still passes: 10 gives false, 11 gives true.
    /// </summary>
    public bool IsErroNumMax(int lVal) => lVal > 10;
}
