using System.Collections;
using System.Text.Json;
using Ostrel.Engine;

/// <summary>
/// Resource-version state of the run: the installed version from "ResVersion.txt", the published
/// version and CDN roots from the regional version services, and the offline fallback.
/// </summary>
public class KeluGameVersion
{
    /// <summary>Reply of a regional version service.</summary>
    public class KeluVersion
    {
        public string? requireversion;
        public string? assetsversion;
        public string? assetscn;
        public string? assetsglobal;
        public string? loginPageVideoUrl;
        public string lockVersion = "";
    }

    /// <summary>
    /// Still false after a single failure, since the other service may yet answer.
    /// </summary>
    public static bool isHostVersionEnd;
    private static int getErrorCount;
    public static string? resServerCn;
    public static string? resServerGlobal;
    public static string? resLoginVideoUrl = "";
    /// <summary>
    /// 0 until a service gives a valid reply, then 1 or 2 for the one that last did.
    /// </summary>
    public static int inOrOutType;
    public static string? mainResVersion = "1.0";
    public static string resVersion = "1.0.0";
    public static Version? requireversion;
    /// <summary>
    /// Cached parse of resVersion. Assigning resVersion does not refresh it; FileToResVersion does
    /// so when isUpdateVersion is true.
    /// </summary>
    public static Version? resVersionToNum;
    public static KeluVersion? keluVersionResponse;

    /// <summary>
    /// KeluVersion holds public fields, which the serializer skips by default. Without
    /// IncludeFields requireversion would stay null and ReadReply would refuse every reply.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>A version record (endpoint table or regional reply) is a few KB; a larger reply is refused unread.</summary>
    internal const int VersionReplyLimit = 64 * 1024;

    public KeluGameVersion() { }

    /// <summary>Local-version phase: the persisted copy, against the built-in copy on phones.</summary>
    public static IEnumerator GetLocationVersionInfo()
    {
        string p = FileUtils.GetPersistentDataPath("");
        if (File.Exists(p))
        {
            // An unreadable file gives null and leaves resVersion at its earlier value.
            if (TryReadVersionFile(p) is { } persisted) resVersion = persisted;
            if (Platform.RuntimePlatform != RuntimePlatform.Android && Platform.RuntimePlatform != RuntimePlatform.IPhonePlayer)
            {
                yield return null;
                yield break;
            }
            // Compared as versions, not as text: 1.10.0 is above 1.9.0, while a text comparison
            // would put it below.
            var installed = GetStringToNum(resVersion);
            var builtIn = BuiltInFile.Read(FileUtils.GetStreamingAssetsFilePath(""));
            yield return builtIn;
            if (builtIn.Succeeded)
            {
                string c = StripLineBreaks(builtIn.Text);
                // Only a strictly newer built-in copy wins: 1.3.0 replaces a persisted 1.2.0, as
                // after an app update, but an older one must not undo downloaded progress. Text
                // that is no version counts as 1.0.0 here.
                if (GetStringToNum(c) > installed)
                {
                    resVersion = c;
                    TryWriteVersionFile(p, c);
                }
            }
        }
        else
        {
            // With no persisted copy there is nothing to compare, so the built-in text is taken as
            // it is, on phones and elsewhere. If it can't be read, resVersion keeps its value.
            var builtIn = BuiltInFile.Read(FileUtils.GetStreamingAssetsFilePath(""));
            yield return builtIn;
            if (builtIn.Succeeded)
            {
                string c = StripLineBreaks(builtIn.Text);
                resVersion = c;
                TryWriteVersionFile(p, c);
            }
        }
        yield return null;
    }

    public static IEnumerator GetInKeluVersion()
    {
        yield return GetVersion(KeluUrl.gameVerisonData, 1);
    }

    public static IEnumerator GetOutKeluVersion()
    {
        yield return GetVersion(KeluUrl.gameOutVerisonData, 2);
    }

    private static IEnumerator GetVersion(string url, int type)
    {
        var request = WebRequest.Post(url, "{}", "application/json");
        request.Timeout = 15;
        request.MaxResponseBytes = VersionReplyLimit;
        yield return request.Send();
        // Both need a value here because ReadReply, which fills them, is skipped when the request
        // itself failed.
        KeluVersion? reply = null;
        Version? required = null;
        string? problem = request.Succeeded ? ReadReply(request.Text, out reply, out required) : request.Error ?? "request failed";
        if (problem is null)
        {
            // Reached only with a fully checked reply, so a failed request leaves the values of an
            // earlier good one in place. Only requireversion was checked; the other texts may be
            // null.
            keluVersionResponse = reply;
            mainResVersion = reply!.assetsversion;
            resServerCn = reply.assetscn;
            resServerGlobal = reply.assetsglobal;
            resLoginVideoUrl = reply.loginPageVideoUrl;
            requireversion = required;
            inOrOutType = type;
            RequestSuccess();
        }
        else
        {
            // Counted before RequestFail, which reads the counter: the first failure makes it 1
            // and changes nothing more, the second makes it 2 and ends the phase offline.
            getErrorCount++;
            EngineLog.Info(problem + " type :" + type);
            RequestFail();
        }
        // Runs after success and failure alike, because the installed version is needed either
        // way. GetLocationVersion lets file errors through, so they are caught here to keep the
        // coroutine going.
        try { GetLocationVersion(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("ResVersion.txt unreadable: " + e.Message);
        }
        yield return null;
    }

    /// <summary>A reply counts only when it is a record whose required app version is a version.</summary>
    private static string? ReadReply(string body, out KeluVersion? reply, out Version? required)
    {
        reply = null;
        required = null;
        try { reply = JsonSerializer.Deserialize<KeluVersion>(body, s_json); }
        catch (JsonException e) { return "version reply is not a version record: " + e.Message; }
        // The JSON text null deserializes to a null record without an exception.
        if (reply is null) return "version reply is empty";
        // Version.TryParse wants two to four numeric parts: "1.2" passes, while "12" or a missing
        // value is refused.
        if (!Version.TryParse(reply.requireversion, out required)) return $"version reply has no required version ({reply.requireversion ?? "none"})";
        // An explicit null in the JSON overrides the field's "" initialiser, so it is put back for
        // the non-nullable field.
        reply.lockVersion ??= "";
        return null;
    }

    private static void RequestSuccess()
    {
        getErrorCount = 0;
        isHostVersionEnd = true;
    }

    private static void RequestFail()
    {
        if (getErrorCount != 2) return;
        getErrorCount = 0;
        EngineLog.Error("版本获取不到 只能进行本地模式运行");
        GameLauncher.Instance.PlayMode = ResPlayMode.Offline;
        isHostVersionEnd = true;
    }

    public static void GetLocationVersion()
    {
        FileUtils.IsCopyFilePath();
        string p = FileUtils.GetPersistentDataPath("");
        if (File.Exists(p)) resVersion = StripLineBreaks(File.ReadAllText(p));
    }

    /// <summary>Records the installed resource version, in the persisted copy when there is one.</summary>
    public static void FileToResVersion(string ver, bool isUpdateVersion)
    {
        resVersion = ver;
        string p = FileUtils.GetPersistentDataPath("");
        // The version in memory changes even when no file exists or the write fails; a failed
        // write is only logged.
        if (File.Exists(p)) TryWriteVersionFile(p, resVersion);
        if (isUpdateVersion) resVersionToNum = GetStringToNum(resVersion);
        EngineLog.Info("----------- 最新的资源版本号 ：" + ver);
    }

    /// <summary>The installed version as a value, parsed once and then cached.</summary>
    public static Version GetResVersionToNum() => resVersionToNum ??= GetStringToNum(resVersion);

    /// <summary>The text as a version; none, "" or no version gives 1.0.0.</summary>
    public static Version GetStringToNum(string? str) =>
        !string.IsNullOrEmpty(str) && Version.TryParse(str, out var v) ? v : new Version(1, 0, 0);

    /// <summary>
    /// Different versions can give the same text, 1.2.10 and 1.21.0 both "1210", so the result
    /// can't be compared or parsed back.
    /// </summary>
    public static string ShowTextVesion(Version version) => version.ToString().Replace(".", "");

    private static string StripLineBreaks(string text) => text.Replace("\r\n", "");

    private static string? TryReadVersionFile(string path)
    {
        try { return StripLineBreaks(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("ResVersion.txt unreadable: " + e.Message);
            return null;
        }
    }

    /// <summary>Whole or not at all, so a full disk or a kill never leaves a short or empty version file.</summary>
    private static void TryWriteVersionFile(string path, string text)
    {
        try { AtomicFile.Write(path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("ResVersion.txt not written: " + e.Message);
        }
    }

    /// <summary>Back to the state of process start (a new run in the same process).</summary>
    internal static void ResetState()
    {
        // These values repeat the field initialisers. A new static field needs a line here too, or
        // its value carries over into the next run.
        isHostVersionEnd = false;
        getErrorCount = 0;
        resServerCn = null;
        resServerGlobal = null;
        resLoginVideoUrl = "";
        inOrOutType = 0;
        mainResVersion = "1.0";
        resVersion = "1.0.0";
        requireversion = null;
        resVersionToNum = null;
        keluVersionResponse = null;
    }
}
