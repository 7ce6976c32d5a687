using System.Collections;
using System.Globalization;
using System.Text;
using Ostrel.Engine;

/// <summary>
/// Captures every engine log message except warnings as a dated line, appends it to the user log
/// file under the persistent-data folder, and every 0.5 s, while lines wait and no upload runs,
/// posts the part of that file not yet sent to the log-collection service.
/// A scene may carry several of these components; they share one log: one file, one list of
/// waiting lines and one upload, driven by the component that was enabled first.
/// </summary>
public class WriteLog : Component
{
    public const string DefaultUploadUrl = "http://127.0.0.1:8080/log/upload";

    /// <summary>Where this component's uploads go; a value of the scene (by default the local backend's collector).</summary>
    public string uploadUrl = DefaultUploadUrl;

    private static FileStream? FileWriter;
    private static readonly UTF8Encoding encoding = new(false);
    private static WriteLog? consoleLog;

    private readonly string userPath = "/UserLog";
    private readonly FileInfo fileInfo;
    private const float constTime = 0.5f;
    private const int uploadTimeout = 10;
    /// <summary>Longest wait between attempts while the collector cannot be reached, in checks (60 s).</summary>
    private const int maxSkippedChecks = 120;

    /// <summary>Size the log file is held under; when a line would pass it the older half is dropped.</summary>
    internal static long MaxFileBytes = 1 << 20;
    /// <summary>Most bytes sent in one upload request: well inside the collector's limit, and small
    /// enough that a piece is an ordinary short-lived allocation rather than a large-object one.</summary>
    internal static int PieceBytes = 64 << 10;

    private static SharedLog? s_log;
    // Enabled components in the order they were enabled; the first one drives capture and upload.
    private static readonly List<WriteLog> s_enabled = new();

    public WriteLog() => fileInfo = new FileInfo(Platform.PersistentDataPath + userPath);

    public static WriteLog ConsoleLog
    {
        get
        {
            // A destroyed instance counts as none (engine equality), so a new one takes its place.
            if (consoleLog == null) consoleLog = new WriteLog();
            return consoleLog;
        }
    }

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        EngineLog.MessageReceived += OnMessage;
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        EngineLog.MessageReceived -= OnMessage;
    }

    private bool IsDriver => s_enabled.Count > 0 && ReferenceEquals(s_enabled[0], this);

    // Every enabled component hears every message; only the driver records it, so a line is written once.
    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        if (IsDriver) LogCallback(condition, stackTrace, type);
    }

    protected override void OnFrame()
    {
        if (!IsDriver) return;
        var log = Log;
        // Deactivating the object ends its routines: an upload cut off that way never clears the flag itself.
        if (log.isUping && log.upload is { IsRunning: false }) log.isUping = false;
        log.upStringTime -= GameTime.DeltaTime;
        if (log.upStringTime >= 0) return;
        log.upStringTime = constTime;
        if (log.waitingLines == 0 || log.isUping) return;
        if (log.skipChecks > 0)
        {
            log.skipChecks--;
            return;
        }
        log.isUping = true;
        log.upload = StartRoutine(UploadLog());
    }

    public void LogCallback(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Warning) return;
        var log = Log;
        log.Append(FormatLine(DateTime.Now, type, stackTrace, condition));
        // Our own success line goes to the file but must not call for another upload.
        if (log.ownLine) return;
        log.waitingLines++;
    }

    internal static string FormatLine(DateTime when, LogType type, string stackTrace, string condition) =>
        when.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " 【" + type + "】【" + stackTrace + "】:" + condition + "\n";

    /// <summary>
    /// Sends what the file held when the upload began, in pieces of at most <see cref="PieceBytes"/>
    /// cut at line ends. The sent part then leaves the file, so each upload starts at its front.
    /// </summary>
    public IEnumerator UploadLog()
    {
        var log = Log;
        int sending = log.waitingLines;
        log.DropSentPart(); // what an upload cut off by deactivation had sent is not sent again
        log.uploadEnd = log.Length;
        bool ok = true;
        while (log.sentEnd < log.uploadEnd)
        {
            byte[]? piece = log.ReadPiece(log.sentEnd, (int)Math.Min(PieceBytes, log.uploadEnd - log.sentEnd));
            if (piece is null) { ok = false; break; }
            log.pieceEnd = log.sentEnd + piece.Length;
            var form = new WebForm();
            form.AddBinaryData("file", piece, fileInfo.Name);
            var request = WebRequest.Post(uploadUrl, form);
            request.Timeout = uploadTimeout;
            yield return request.Send();
            if (!request.Succeeded) { ok = false; break; }
            log.sentEnd = log.pieceEnd; // moved by a trim meanwhile, if one ran
        }

        if (ok)
        {
            log.ownLine = true;
            try { EngineLog.Info("上传成功"); }
            finally { log.ownLine = false; }
            log.waitingLines -= sending;
            log.skipChecks = 0;
            log.failures = 0;
        }
        else
        {
            // The collector is away: wait twice as long before each further attempt, up to a minute.
            log.failures = Math.Min(log.failures + 1, 30);
            log.skipChecks = (int)Math.Min((1L << log.failures) - 1, maxSkippedChecks);
        }
        // Also after a failure: the pieces that did arrive are not sent again.
        log.DropSentPart();
        log.isUping = false;
    }

    private SharedLog Log
    {
        get
        {
            // One log per file; a new data folder (a fresh engine in tests) starts a new one.
            if (s_log is { } l && l.Path == fileInfo.FullName) return l;
            s_log?.Close();
            return s_log = new SharedLog(fileInfo.FullName);
        }
    }

    internal int PendingLineCount => Log.waitingLines;

    internal bool IsUploading => Log.isUping;

    /// <summary>Bytes at the front of the file that the running upload has sent.</summary>
    internal long SentBytes => Log.sentEnd;

    internal string FilePath => fileInfo.FullName;

    /// <summary>The log file and the upload state every component shares.</summary>
    private sealed class SharedLog
    {
        public readonly string Path;
        // Lines captured since the last upload began; the lines themselves leave memory once in the file.
        public int waitingLines;
        public float upStringTime = constTime;
        public bool isUping, ownLine;
        public Routine? upload;
        public int failures, skipChecks;
        // File offsets of the running upload: sent so far, end of the piece in flight, end of what it sends.
        public long sentEnd, pieceEnd, uploadEnd;
        public long Length;

        private readonly byte[] m_Move = new byte[64 << 10];
        private byte[] m_Line = new byte[1024];

        public SharedLog(string path)
        {
            Path = path;
            try { Length = File.Exists(path) ? new FileInfo(path).Length : 0; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Length = 0; }
        }

        private FileStream? Open()
        {
            try
            {
                if (FileWriter is null || FileWriter.Name != Path)
                {
                    FileWriter?.Dispose();
                    FileWriter = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
                    Length = FileWriter.Length;
                }
                return FileWriter;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close();
                return null;
            }
        }

        public void Close()
        {
            FileWriter?.Dispose();
            FileWriter = null;
        }

        public void Append(string line)
        {
            int size = encoding.GetByteCount(line);
            if (size > MaxFileBytes / 2)
            {
                line = FormatLine(DateTime.Now, LogType.Log, "", $"UserLog: a line of {size} bytes left out, longer than the file keeps");
                size = encoding.GetByteCount(line);
            }
            // Encoded into a kept buffer: a line costs no array of its own.
            if (m_Line.Length < size) m_Line = new byte[Math.Max(size, m_Line.Length * 2)];
            encoding.GetBytes(line, m_Line);
            if (Length + size > MaxFileBytes) Trim(size);
            var f = Open();
            if (f is null) return;
            try
            {
                f.Seek(0, SeekOrigin.End);
                f.Write(m_Line, 0, size);
                Length = f.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file is opened again for the next line.
                Close();
            }
        }

        /// <summary>
        /// Keeps the newest lines, at most half the cap, behind a line saying how much was dropped.
        /// Offsets of a running upload move with the lines they point at.
        /// </summary>
        private void Trim(int incoming)
        {
            var f = Open();
            if (f is null) return;
            try
            {
                long keepFrom = Math.Max(0, Length - Math.Max(0, MaxFileBytes / 2 - incoming));
                long cut = LineStartAtOrAfter(f, keepFrom);
                byte[] note = encoding.GetBytes(FormatLine(DateTime.Now, LogType.Log, "",
                    $"UserLog: {cut} bytes of older lines dropped to keep the file under {MaxFileBytes} bytes"));
                if (cut < note.Length) return; // nothing worth dropping
                f.Seek(0, SeekOrigin.Begin);
                f.Write(note);
                MoveDown(f, cut, note.Length);
                long Moved(long pos) => pos <= cut ? 0 : pos - cut + note.Length;
                sentEnd = Moved(sentEnd);
                pieceEnd = Moved(pieceEnd);
                uploadEnd = Moved(uploadEnd);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close();
            }
        }

        private long LineStartAtOrAfter(FileStream f, long pos)
        {
            if (pos == 0) return 0;
            for (long at = pos - 1; at < Length; at += m_Move.Length)
            {
                f.Seek(at, SeekOrigin.Begin);
                int n = f.Read(m_Move, 0, (int)Math.Min(m_Move.Length, Length - at));
                if (n <= 0) break;
                int i = Array.IndexOf(m_Move, (byte)'\n', 0, n);
                if (i >= 0) return at + i + 1;
            }
            return Length;
        }

        /// <summary>Moves the bytes from <paramref name="src"/> to the end down to <paramref name="dst"/> and ends the file there.</summary>
        private void MoveDown(FileStream f, long src, long dst)
        {
            while (src < Length)
            {
                f.Seek(src, SeekOrigin.Begin);
                int n = f.Read(m_Move, 0, (int)Math.Min(m_Move.Length, Length - src));
                if (n <= 0) break;
                f.Seek(dst, SeekOrigin.Begin);
                f.Write(m_Move, 0, n);
                src += n; dst += n;
            }
            f.SetLength(dst);
            Length = dst;
        }

        /// <summary>Up to <paramref name="max"/> bytes from <paramref name="from"/>, ending at the last line end among them if there is one.</summary>
        public byte[]? ReadPiece(long from, int max)
        {
            var f = Open();
            if (f is null) return null;
            try
            {
                byte[] buffer = max <= m_Move.Length ? m_Move : new byte[max];
                f.Seek(from, SeekOrigin.Begin);
                f.ReadExactly(buffer, 0, max);
                int end = Array.LastIndexOf(buffer, (byte)'\n', max - 1);
                return buffer.AsSpan(0, end >= 0 ? end + 1 : max).ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
            {
                Close();
                return null;
            }
        }

        /// <summary>Cuts the sent part from the front of the file; deletes the file when nothing else is left.</summary>
        public void DropSentPart()
        {
            long sent = sentEnd;
            sentEnd = pieceEnd = uploadEnd = 0;
            if (sent <= 0) return;
            var f = Open();
            if (f is null) return;
            try
            {
                if (sent >= Length)
                {
                    Close();
                    File.Delete(Path);
                    Length = 0;
                    return;
                }
                MoveDown(f, sent, 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept as it is: the next upload sends it again rather than lose lines.
                Close();
            }
        }
    }
}
