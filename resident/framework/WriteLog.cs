using System.Collections;
using System.Globalization;
using System.Text;
using Ostrel.Engine;

/// <summary>
/// Captures every engine log message except warnings as a dated line, appends it to the user log
/// file under the persistent-data folder, and every 0.5 s, while lines wait and no upload runs,
/// posts that file to the log-collection service.
/// </summary>
public class WriteLog : Component
{
    /// <summary>Where logs go; by default the collector of the local backend the app runs on port 8080.</summary>
    public static string UploadUrl { get; set; } = DefaultUploadUrl;
    public const string DefaultUploadUrl = "http://127.0.0.1:8080/log/upload";

    private static FileStream? FileWriter;
    private static readonly UTF8Encoding encoding = new(false);
    private static WriteLog? consoleLog;
    // Log messages can come from any thread; the file and the line list are shared with the upload.
    private static readonly object s_lock = new();

    private readonly string userPath = "/UserLog";
    private readonly List<string> stringList = new();
    private FileInfo fileInfo;
    private const float constTime = 0.5f;
    private float upStringTime = 0.5f;
    private bool isUping;

    /// <summary>Lines kept in memory at most; older ones are only in the file.</summary>
    private const int maxKeptLines = 1000;
    private const int uploadTimeout = 10;
    private int m_SendingLines;
    private bool m_OwnLine;
    private Routine? m_Upload;

    public WriteLog() => fileInfo = new FileInfo(Platform.PersistentDataPath + userPath);

    public static WriteLog ConsoleLog
    {
        get
        {
            if (consoleLog == null) consoleLog = new WriteLog();
            return consoleLog;
        }
    }

    protected override void OnEnable() => EngineLog.MessageReceived += LogCallback;

    protected override void OnDisable() => EngineLog.MessageReceived -= LogCallback;

    protected override void OnFrame()
    {
        // Deactivating the object ends its routines: an upload cut off that way never clears the flag itself.
        if (isUping && m_Upload is { IsRunning: false })
        {
            isUping = false;
            m_SendingLines = 0;
        }
        upStringTime -= GameTime.DeltaTime;
        if (upStringTime >= 0) return;
        upStringTime = constTime;
        bool waiting;
        lock (s_lock) waiting = stringList.Count > 0;
        if (waiting && !isUping)
        {
            isUping = true;
            m_Upload = StartRoutine(UploadLog());
        }
    }

    public void LogCallback(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Warning) return;
        string line = FormatLine(DateTime.Now, type, stackTrace, condition);
        lock (s_lock)
        {
            AppendToFile(line);
            // Our own success line goes to the file but must not call for another upload.
            if (m_OwnLine) return;
            stringList.Add(line);
            if (stringList.Count > maxKeptLines)
            {
                int drop = stringList.Count - maxKeptLines;
                stringList.RemoveRange(0, drop);
                m_SendingLines = Math.Max(0, m_SendingLines - drop);
            }
        }
    }

    internal static string FormatLine(DateTime when, LogType type, string stackTrace, string condition) =>
        when.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " 【" + type + "】【" + stackTrace + "】:" + condition + "\n";

    public IEnumerator UploadLog()
    {
        byte[]? sent = null;
        lock (s_lock)
        {
            try
            {
                FileWriter?.Flush();
                sent = ReadShared(fileInfo.FullName);
                m_SendingLines = stringList.Count;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing could be read: the lines stay and the next check tries again.
            }
        }
        if (sent is null)
        {
            isUping = false;
            yield break;
        }

        var form = new WebForm();
        form.AddBinaryData("file", sent, fileInfo.Name);
        var request = WebRequest.Post(UploadUrl, form);
        request.Timeout = uploadTimeout;
        yield return request.Send();

        if (request.Succeeded)
        {
            m_OwnLine = true;
            try { EngineLog.Info("上传成功"); }
            finally { m_OwnLine = false; }
            lock (s_lock)
            {
                // Only what was sent leaves; lines that came in meanwhile wait for the next upload.
                stringList.RemoveRange(0, Math.Min(m_SendingLines, stringList.Count));
                DropSentPart(sent.Length);
            }
        }
        m_SendingLines = 0;
        isUping = false;
    }

    private void AppendToFile(string line)
    {
        try
        {
            if (FileWriter is null || FileWriter.Name != fileInfo.FullName)
            {
                FileWriter?.Dispose();
                FileWriter = new FileStream(fileInfo.FullName, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            }
            FileWriter.Write(encoding.GetBytes(line));
            FileWriter.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The line stays in memory; the file is opened again for the next one.
            FileWriter?.Dispose();
            FileWriter = null;
        }
    }

    private static byte[] ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var bytes = new byte[f.Length];
        f.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Removes the uploaded bytes from the front of the file; deletes it when nothing else is left.</summary>
    private void DropSentPart(int sentLength)
    {
        FileWriter?.Dispose();
        FileWriter = null;
        string path = fileInfo.FullName;
        try
        {
            byte[] now = File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>();
            if (now.Length <= sentLength) File.Delete(path);
            else File.WriteAllBytes(path, now[sentLength..]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept as it is: the next upload sends it again rather than lose lines.
        }
    }

    internal int PendingLineCount { get { lock (s_lock) return stringList.Count; } }

    internal bool IsUploading => isUping;

    internal string FilePath => fileInfo.FullName;
}
