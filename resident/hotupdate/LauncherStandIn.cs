// Stand-in for the launcher's types until the launcher branch is merged; removed by that merge.
using Ostrel.Engine;

public partial class GameLauncher : MonoSingleton<GameLauncher>
{
    public ResPlayMode PlayMode = ResPlayMode.Offline;
    public UiImage? ImageProgress;
    private UiText? progressText = null;
    private UiText? progressNum = null;

    /// <summary>
    /// Without a progress image it returns before the percentage text is touched too. The cast cuts
    /// off decimals, so 0.666 shows as 66%.
    /// </summary>
    public void SetImageFill(float fill)
    {
        if (ImageProgress == null) return;
        ImageProgress!.FillAmount = fill;
        if (progressNum != null) progressNum!.Text = (int)(fill * 100) + "%";
    }

    /// <summary>
    /// Only 1 selects the network text; every other value, such as the 2 that AssetHotUpdate sends,
    /// gives the server text. The percentage is blanked in both cases.
    /// </summary>
    public void SetErrorText(int lVal)
    {
        if (progressText != null) progressText!.Text = lVal == 1 ? "Network error" : "Server is upgrading, please try to log in again later.";
        if (progressNum != null) progressNum!.Text = "";
    }
}

public class KeluGameVersion
{
    public class KeluVersion
    {
        public string lockVersion = "";
    }

    public static string? resServerCn;
    public static string? resServerGlobal;
    public static int inOrOutType;
    public static string? mainResVersion = "1.0";
    public static string resVersion = "1.0.0";
    public static Version? resVersionToNum;
    public static KeluVersion? keluVersionResponse;

    public static void FileToResVersion(string ver, bool isUpdateVersion)
    {
        resVersion = ver;
        string p = Path.Combine(Platform.PersistentDataPath, "ResVersion.txt");
        if (File.Exists(p)) File.WriteAllText(p, resVersion);
        // Only with this flag does the number used in version decisions follow the text; otherwise
        // resVersionToNum keeps its earlier value.
        if (isUpdateVersion) resVersionToNum = GetStringToNum(resVersion);
        EngineLog.Info("----------- 最新的资源版本号 ：" + ver);
    }

    public static Version GetResVersionToNum() => resVersionToNum ??= GetStringToNum(resVersion);

    /// <summary>
    /// Null, empty or unparsable text, such as a lone 5, counts as 1.0.0. Parts compare as numbers,
    /// so 1.0.10 is above 1.0.9, and a two-part 1.0 ranks below 1.0.0.
    /// </summary>
    public static Version GetStringToNum(string? str) =>
        !string.IsNullOrEmpty(str) && Version.TryParse(str, out var v) ? v : new Version(1, 0, 0);

    internal static void ResetState()
    {
        resServerCn = null;
        resServerGlobal = null;
        inOrOutType = 0;
        mainResVersion = "1.0";
        resVersion = "1.0.0";
        // Back to null so that the next GetResVersionToNum parses resVersion afresh.
        resVersionToNum = null;
        keluVersionResponse = null;
    }
}
