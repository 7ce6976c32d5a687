using System.Collections;
using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;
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
        log.FinishTrim(wait: false);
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
        log.Append(DateTime.Now, type, stackTrace, condition);
        // Our own success line goes to the file but must not call for another upload.
        if (log.ownLine) return;
        log.waitingLines++;
    }

    internal static string FormatLine(DateTime when, LogType type, string stackTrace, string condition)
    {
        byte[] buffer = Array.Empty<byte>();
        int length = EncodeLine(ref buffer, when, type, stackTrace, condition);
        return encoding.GetString(buffer, 0, length);
    }

    // The kinds' names as UTF-8, by their number: formatting an enum makes a string each time.
    private static readonly byte[]?[] s_kindNames = KindNames();

    private static byte[]?[] KindNames()
    {
        var kinds = Enum.GetValues<LogType>();
        var names = new byte[]?[kinds.Max(k => (int)k) + 1];
        foreach (var k in kinds) if ((int)k >= 0) names[(int)k] = encoding.GetBytes(k.ToString());
        return names;
    }

    /// <summary>
    /// Encodes the dated line into <paramref name="buffer"/> (grown when too small) and returns its
    /// length in bytes: a line costs no string and no array of its own.
    /// </summary>
    internal static int EncodeLine(ref byte[] buffer, DateTime when, LogType type, string stackTrace, string condition)
    {
        int k = (int)type;
        ReadOnlySpan<byte> kind = k >= 0 && k < s_kindNames.Length && s_kindNames[k] is { } name ? name : encoding.GetBytes(type.ToString());
        int most = 32 + kind.Length + encoding.GetMaxByteCount(stackTrace.Length) + encoding.GetMaxByteCount(condition.Length);
        if (buffer.Length < most) buffer = new byte[Math.Max(most, buffer.Length * 2)];
        var span = buffer.AsSpan();
        when.TryFormat(span, out int n, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        n += Put(span[n..], " 【"u8);
        n += Put(span[n..], kind);
        n += Put(span[n..], "】【"u8);
        n += encoding.GetBytes(stackTrace, span[n..]);
        n += Put(span[n..], "】:"u8);
        n += encoding.GetBytes(condition, span[n..]);
        span[n++] = (byte)'\n';
        return n;

        static int Put(Span<byte> to, ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(to);
            return bytes.Length;
        }
    }

    /// <summary>
    /// Sends what the file held when the upload began, in one request (the file is held under 1 MiB,
    /// well inside the collector's limit). The sent part then leaves the file, so each upload starts at
    /// its front.
    /// </summary>
    public IEnumerator UploadLog()
    {
        var log = Log;
        int sending = log.waitingLines;
        bool ok = true;
        if (log.Length > 0)
        {
            byte[]? bytes = log.ReadSent(log.Length);
            ok = false;
            if (bytes is not null)
            {
                var form = new WebForm();
                form.AddBinaryData("file", bytes, fileInfo.Name);
                var request = WebRequest.Post(uploadUrl, form);
                request.Timeout = uploadTimeout;
                log.uploadEnd = bytes.Length;
                yield return request.Send();
                ok = request.Succeeded;
                if (ok) log.sentEnd = log.uploadEnd; // moved by a trim meanwhile, if one ran
            }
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
        // File offsets of the running upload: the end of what it sends, and of what arrived.
        public long sentEnd, uploadEnd;
        // Kept here rather than asked of the file: a line costs one write and nothing more.
        public long Length;

        private readonly string m_TrimPath;
        private SafeFileHandle? m_Handle;
        private readonly byte[] m_Move = new byte[64 << 10];
        private readonly byte[] m_TrimBuffer = new byte[64 << 10];
        private byte[] m_Line = new byte[1024];
        private TrimJob? m_Trim;

        /// <summary>A trim under way: the newest lines up to <see cref="End"/> copied behind the note into a new file.</summary>
        private sealed class TrimJob(long end, Task<Trimmed?> built)
        {
            public readonly long End = end;
            public readonly Task<Trimmed?> Built = built;
        }

        private sealed record Trimmed(long Cut, int NoteLength, FileStream File);

        public SharedLog(string path)
        {
            Path = path;
            m_TrimPath = path + ".trim";
            try { Length = File.Exists(path) ? new FileInfo(path).Length : 0; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Length = 0; }
        }

        /// <summary>Size at which the older half is copied out on a worker, well before the cap is reached.</summary>
        private static long TrimAt => MaxFileBytes - MaxFileBytes / 8;

        private SafeFileHandle? Open()
        {
            try
            {
                if (m_Handle is null)
                {
                    FileWriter?.Dispose();
                    FileWriter = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
                    m_Handle = FileWriter.SafeFileHandle;
                    Length = RandomAccess.GetLength(m_Handle);
                }
                return m_Handle;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close();
                return null;
            }
        }

        public void Close()
        {
            if (m_Trim is { } job)
            {
                m_Trim = null;
                try { job.Built.GetAwaiter().GetResult()?.File.Dispose(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
                TryDelete(m_TrimPath);
            }
            FileWriter?.Dispose();
            FileWriter = null;
            m_Handle = null;
        }

        public void Append(DateTime when, LogType type, string stackTrace, string condition)
        {
            int size = EncodeLine(ref m_Line, when, type, stackTrace, condition);
            if (size > MaxFileBytes / 2)
            {
                m_Line = new byte[1024]; // the buffer such a line needed is not kept
                size = EncodeLine(ref m_Line, when, LogType.Log, "", $"UserLog: a line of {size} bytes left out, longer than the file keeps");
            }
            if (Length + size > MaxFileBytes)
            {
                // The cap itself is never passed: a trim still under way is waited for, or one is made now.
                FinishTrim(wait: true);
                if (Length + size > MaxFileBytes && StartTrim(size, inline: true)) FinishTrim(wait: true);
            }
            var h = Open();
            if (h is null) return;
            try
            {
                RandomAccess.Write(h, m_Line.AsSpan(0, size), Length);
                Length += size;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file is opened again for the next line.
                Close();
                return;
            }
            if (m_Trim is null && Length > TrimAt) StartTrim(0, inline: false);
        }

        /// <summary>
        /// Begins a trim that keeps the newest lines, at most half the cap, behind a line saying how
        /// much was dropped. The copying runs on a worker (or at once when <paramref name="inline"/>);
        /// the file is swapped for the copy on the main thread.
        /// </summary>
        private bool StartTrim(int incoming, bool inline)
        {
            var h = Open();
            if (h is null) return false;
            long end = Length, cap = MaxFileBytes;
            long keepFrom = Math.Max(0, end - Math.Max(0, cap / 2 - incoming));
            string to = m_TrimPath;
            byte[] buffer = m_TrimBuffer;
            m_Trim = new TrimJob(end, inline
                ? Task.FromResult(BuildTrim(h, end, keepFrom, cap, to, buffer))
                : Task.Run(() => BuildTrim(h, end, keepFrom, cap, to, buffer)));
            return true;
        }

        /// <summary>Writes the note and the lines from the first line start at or after <paramref name="keepFrom"/> into a new file.</summary>
        private static Trimmed? BuildTrim(SafeFileHandle from, long end, long keepFrom, long cap, string to, byte[] buffer)
        {
            try
            {
                long cut = LineStartAtOrAfter(from, keepFrom, end, buffer);
                byte[] note = encoding.GetBytes(FormatLine(DateTime.Now, LogType.Log, "",
                    $"UserLog: {cut} bytes of older lines dropped to keep the file under {cap} bytes"));
                if (cut < note.Length) return null; // nothing worth dropping
                var f = new FileStream(to, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
                try
                {
                    RandomAccess.Write(f.SafeFileHandle, note, 0);
                    Copy(from, cut, end, f.SafeFileHandle, note.Length, buffer);
                    return new Trimmed(cut, note.Length, f);
                }
                catch
                {
                    f.Dispose();
                    throw;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                return null;
            }
        }

        /// <summary>
        /// Puts a finished trim in place: the lines written since it began follow the copy, the copy
        /// replaces the file in one rename, and the offsets of a running upload move with their lines.
        /// </summary>
        public void FinishTrim(bool wait)
        {
            if (m_Trim is not { } job || (!wait && !job.Built.IsCompleted)) return;
            m_Trim = null;
            var t = job.Built.GetAwaiter().GetResult();
            if (t is null) return;
            try
            {
                if (m_Handle is null) throw new IOException("the log file was closed");
                Copy(m_Handle, job.End, Length, t.File.SafeFileHandle, t.NoteLength + job.End - t.Cut, m_Move);
                File.Move(m_TrimPath, Path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file stays as it was; the next line past the threshold tries again.
                t.File.Dispose();
                TryDelete(m_TrimPath);
                return;
            }
            // Closing the replaced file frees its blocks, which takes milliseconds: a worker does it.
            if (FileWriter is { } replaced) _ = Task.Run(replaced.Dispose);
            FileWriter = t.File;
            m_Handle = t.File.SafeFileHandle;
            long Moved(long pos) => pos <= t.Cut ? 0 : pos - t.Cut + t.NoteLength;
            Length = Moved(Length);
            sentEnd = Moved(sentEnd);
            uploadEnd = Moved(uploadEnd);
        }

        private static void TryDelete(string path)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        private static long LineStartAtOrAfter(SafeFileHandle f, long pos, long end, byte[] buffer)
        {
            if (pos == 0) return 0;
            for (long at = pos - 1; at < end; at += buffer.Length)
            {
                int n = RandomAccess.Read(f, buffer.AsSpan(0, (int)Math.Min(buffer.Length, end - at)), at);
                if (n <= 0) break;
                int i = Array.IndexOf(buffer, (byte)'\n', 0, n);
                if (i >= 0) return at + i + 1;
            }
            return end;
        }

        /// <summary>Copies the bytes of <paramref name="from"/> from <paramref name="src"/> up to <paramref name="end"/> into <paramref name="to"/> at <paramref name="at"/>.</summary>
        private static void Copy(SafeFileHandle from, long src, long end, SafeFileHandle to, long at, byte[] buffer)
        {
            while (src < end)
            {
                int n = RandomAccess.Read(from, buffer.AsSpan(0, (int)Math.Min(buffer.Length, end - src)), src);
                if (n <= 0) throw new IOException("the log file ended early");
                RandomAccess.Write(to, buffer.AsSpan(0, n), at);
                src += n; at += n;
            }
        }

        /// <summary>The first <paramref name="length"/> bytes of the file, up to the last line end among them.</summary>
        public byte[]? ReadSent(long length)
        {
            var h = Open();
            if (h is null) return null;
            try
            {
                var buffer = new byte[length];
                for (int got = 0; got < buffer.Length;)
                {
                    int n = RandomAccess.Read(h, buffer.AsSpan(got), got);
                    if (n <= 0) return null;
                    got += n;
                }
                int end = Array.LastIndexOf(buffer, (byte)'\n');
                return end < 0 || end == buffer.Length - 1 ? buffer : buffer[..(end + 1)];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close();
                return null;
            }
        }

        /// <summary>Cuts the sent part from the front of the file; deletes the file when nothing else is left.</summary>
        public void DropSentPart()
        {
            if (sentEnd <= 0)
            {
                uploadEnd = 0;
                return;
            }
            // A trim under way copies from the file as it stands: it is waited for (only then, since
            // that can take milliseconds).
            FinishTrim(wait: true);
            long sent = sentEnd;
            sentEnd = uploadEnd = 0;
            if (sent <= 0) return;
            var h = Open();
            if (h is null) return;
            try
            {
                if (sent >= Length)
                {
                    Close();
                    File.Delete(Path);
                    Length = 0;
                    return;
                }
                Copy(h, sent, Length, h, 0, m_Move);
                RandomAccess.SetLength(h, Length - sent);
                Length -= sent;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept as it is: the next upload sends it again rather than lose lines.
                Close();
            }
        }
    }
}
