namespace Ostrel.Backend.Logs;

/// <summary>
/// The stored logs under one folder, held under a total size counted in whole disk blocks. A log is
/// written under a part name and renamed once complete; the room it takes is counted from the moment
/// it starts, so uploads side by side cannot pass the total between them. The total is kept as files
/// come and go: the folder is listed once, at the first upload.
/// </summary>
internal sealed class LogStore(string folder, long maxTotalBytes)
{
    public const string PartSuffix = ".part";
    /// <summary>The allocation unit of the file systems the backend runs on (ext4, xfs, tmpfs): the least a file takes.</summary>
    public const long BlockBytes = 4096;

    private readonly Lock _lock = new();
    // Complete logs by name (names sort by time), with the room each takes.
    private readonly SortedDictionary<string, long> _stored = new(StringComparer.Ordinal);
    private long _storedBytes, _writingBytes;
    private int _writing;
    private bool _listed;

    public static long OnDisk(long length) => (length + BlockBytes - 1) / BlockBytes * BlockBytes;

    /// <summary>Room taken now: complete logs and the ones being written.</summary>
    public long TotalBytes
    {
        get { lock (_lock) return _storedBytes + _writingBytes; }
    }

    /// <summary>
    /// Stores <paramref name="length"/> bytes of <paramref name="content"/> as <paramref name="name"/>,
    /// dropping the oldest logs to make room; the newest always stays. False when the room is held by
    /// uploads still being written: the client tries again later.
    /// </summary>
    public async Task<bool> AddAsync(string name, Stream content, long length, CancellationToken cancel)
    {
        long size = OnDisk(length);
        var drop = new List<string>();
        lock (_lock)
        {
            if (!_listed) List();
            if (_writing > 0 && _writingBytes + size > maxTotalBytes) return false;
            while (_storedBytes + _writingBytes + size > maxTotalBytes && _stored.Count > 0)
            {
                var oldest = _stored.First();
                _stored.Remove(oldest.Key);
                _storedBytes -= oldest.Value;
                drop.Add(oldest.Key);
            }
            _writing++;
            _writingBytes += size;
        }
        foreach (var old in drop) TryDelete(Path.Combine(folder, old));

        string final = Path.Combine(folder, name), part = final + PartSuffix;
        bool stored = false;
        try
        {
            await using (var target = new FileStream(part, FileMode.CreateNew, FileAccess.Write))
                await content.CopyToAsync(target, cancel);
            File.Move(part, final);
            stored = true;
        }
        finally
        {
            if (!stored) TryDelete(part);
            lock (_lock)
            {
                _writing--;
                _writingBytes -= size;
                if (stored)
                {
                    _stored[name] = size;
                    _storedBytes += size;
                }
            }
        }
        return true;
    }

    /// <summary>Counts the logs already there; parts left by a backend that stopped mid-write are removed, nothing completes them.</summary>
    private void List()
    {
        Directory.CreateDirectory(folder);
        foreach (var f in new DirectoryInfo(folder).EnumerateFiles())
        {
            if (f.Name.EndsWith(PartSuffix, StringComparison.Ordinal)) TryDelete(f.FullName);
            else if (f.Name.EndsWith(".log", StringComparison.Ordinal))
            {
                long size = OnDisk(f.Length);
                _stored[f.Name] = size;
                _storedBytes += size;
            }
        }
        _listed = true;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
