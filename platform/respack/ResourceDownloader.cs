using System.Buffers;
using System.Security.Cryptography;
using Ostrel.Engine;

namespace Ostrel.ResPack;

public delegate void DownloadError(string fileName, string error);
public delegate void DownloadProgress(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes);

/// <summary>
/// Fetches the files a package still lacks: up to a number at once, each tried again after a failure
/// (main and fallback root by turns), streamed to a temporary file, checked for size and SHA-256 and
/// only then renamed into the cache. A transfer that falls below the minimum rate fails like a broken
/// one (<see cref="TransferRate"/>); a file that fails on both roots for the network ends the download.
/// Progress and errors reach the main thread once per finished file.
/// </summary>
public sealed class ResourceDownloader : IPendingOperation
{
    private const int CopyBufferSize = 64 * 1024;

    private readonly ResourcePackage _package;
    private readonly PackageManifest? _manifest;
    private readonly List<BundleRecord> _files;
    private readonly IRemoteServices? _remote;
    private readonly int _maxAtOnce, _retries, _timeout;
    private volatile EOperationStatus _status = EOperationStatus.None;
    private int _currentCount;
    private long _currentBytes;
    private string _error = "";
    private int _networkFailure;
    private readonly object _progressLock = new();

    public int TotalDownloadCount { get; }
    public long TotalDownloadBytes { get; }
    public int CurrentDownloadCount => Volatile.Read(ref _currentCount);
    public long CurrentDownloadBytes => Interlocked.Read(ref _currentBytes);
    public DownloadError? OnDownloadErrorCallback { get; set; }
    public DownloadProgress? OnDownloadProgressCallback { get; set; }

    public EOperationStatus Status => _status;
    public string Error => _error;
    /// <summary>True when a file failed because the network did (no connection, no data in time), not the server.</summary>
    public bool NetworkFailure => Volatile.Read(ref _networkFailure) != 0;
    /// <summary>Done once every file has finished or failed and the last report was delivered; at once when nothing is to fetch.</summary>
    public bool IsDone => _status is EOperationStatus.Succeed or EOperationStatus.Failed;

    internal ResourceDownloader(ResourcePackage package, PackageManifest? manifest, List<BundleRecord> files, IRemoteServices? remote,
        int maxAtOnce, int retries, int timeout)
    {
        _package = package;
        _manifest = manifest;
        _files = files;
        _remote = remote;
        _maxAtOnce = Math.Max(1, maxAtOnce);
        _retries = Math.Max(0, retries);
        _timeout = Math.Max(1, timeout);
        TotalDownloadCount = files.Count;
        TotalDownloadBytes = files.Sum(f => f.FileSize);
        if (files.Count == 0) _status = EOperationStatus.Succeed;
    }

    public void BeginDownload()
    {
        if (_status != EOperationStatus.None) return;
        _status = EOperationStatus.Processing;
        if (_remote is null) { Finish("no remote services were given"); return; }
        _ = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        string? firstError = null;
        try
        {
            await FetchAllAsync(e => Interlocked.CompareExchange(ref firstError, e, null)).ConfigureAwait(false);
            if (firstError is null && _manifest is not null) _package.OnDownloadComplete(_manifest);
        }
        catch (Exception e)
        {
            // The downloader must end whatever happens, or the routine waiting on it never would.
            Interlocked.CompareExchange(ref firstError, e.Message, null);
        }
        Finish(firstError);
    }

    private async Task FetchAllAsync(Action<string> onError)
    {
        // Once a file failed on both roots because the network did, the others would only wait out the
        // same stall one after another: the download ends there, with what finished kept in the cache.
        using var abandon = new CancellationTokenSource();
        try
        {
            await Parallel.ForEachAsync(_files, new ParallelOptions { MaxDegreeOfParallelism = _maxAtOnce, CancellationToken = abandon.Token }, async (file, ct) =>
            {
                var failure = await FetchAsync(_package.Cache, _remote!, file, _retries, _timeout, ct).ConfigureAwait(false);
                if (failure is null)
                {
                    // Counted and posted together, so the main thread sees the counts rise one by one.
                    lock (_progressLock)
                    {
                        int count = Interlocked.Increment(ref _currentCount);
                        long bytes = Interlocked.Add(ref _currentBytes, file.FileSize);
                        var progress = OnDownloadProgressCallback;
                        if (progress is not null) MainThread.Post(() => progress(TotalDownloadCount, count, TotalDownloadBytes, bytes));
                    }
                    return;
                }
                if (ct.IsCancellationRequested) return; // abandoned after another file's failure
                string error = failure.Message;
                if (failure.Network)
                {
                    Volatile.Write(ref _networkFailure, 1);
                    await abandon.CancelAsync().ConfigureAwait(false);
                }
                onError($"{file.FileName}: {error}");
                var callback = OnDownloadErrorCallback;
                if (callback is not null) MainThread.Post(() => callback(file.FileName, error));
            }).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (abandon.IsCancellationRequested) { }
    }

    /// <summary>Marks the end from the main thread, after the file reports posted before it.</summary>
    private void Finish(string? error) => MainThread.Post(() =>
    {
        _error = error ?? "";
        _status = error is null ? EOperationStatus.Succeed : EOperationStatus.Failed;
    });

    /// <summary>Why a file could not be fetched: the last error, and whether the network caused it.</summary>
    internal sealed record FetchFailure(string Message, bool Network);

    /// <summary>
    /// Fetches one bundle file into the cache, main and fallback root by turns, checked before it gets
    /// its name. Returns null on success, else the last failure.
    /// </summary>
    internal static async Task<FetchFailure?> FetchAsync(PackageCache cache, IRemoteServices remote, BundleRecord file, int retries, int timeout,
        CancellationToken abandon = default)
    {
        string dest;
        var failure = new FetchFailure("", false);
        try
        {
            dest = cache.BundlePath(file.FileName);
            Directory.CreateDirectory(cache.BundleDir);
        }
        catch (Exception e) when (e is PackageFileException or IOException or UnauthorizedAccessException) { return new FetchFailure(e.Message, false); }
        for (int attempt = 0; attempt <= retries && !abandon.IsCancellationRequested; attempt++)
        {
            string url = attempt % 2 == 0 ? remote.GetRemoteMainURL(file.FileName) : remote.GetRemoteFallbackURL(file.FileName);
            using var rate = new TransferRate(timeout, abandon);
            try
            {
                await FetchOnceAsync(url, file, dest, rate).ConfigureAwait(false);
                return null;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or PackageFileException or UnauthorizedAccessException)
            {
                failure = new FetchFailure(e is OperationCanceledException ? rate.TooSlow(url) : e.Message, PackageHttp.IsNetworkFailure(e));
            }
        }
        return failure;
    }

    private static async Task FetchOnceAsync(string url, BundleRecord file, string dest, TransferRate rate)
    {
        // Each fetch writes its own temporary file: two downloads of one file must not share one.
        string tmp = $"{dest}.{Guid.NewGuid():N}.tmp";
        var token = rate.Token;
        // One pooled buffer, a small file's whole body at once, written straight to the file: the memory a
        // download takes does not grow with the number of files.
        var buf = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(file.FileSize + 1, 1, CopyBufferSize));
        try
        {
            using var resp = await PackageHttp.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new HttpRequestException($"{url}: HTTP {(int)resp.StatusCode} {resp.ReasonPhrase}", null, resp.StatusCode);
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long length = 0;
            await using (var body = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            using (var handle = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write))
            {
                int n;
                while ((n = await body.ReadAsync(buf, token).ConfigureAwait(false)) > 0)
                {
                    rate.Arrived(n);
                    if (length + n > file.FileSize) throw new PackageFileException($"{url}: longer than the manifest's {file.FileSize} bytes");
                    sha.AppendData(buf, 0, n);
                    // A write into the page cache costs less than the hop to a worker an asynchronous one takes.
                    RandomAccess.Write(handle, buf.AsSpan(0, n), length);
                    length += n;
                }
            }
            if (length != file.FileSize) throw new PackageFileException($"{url}: {length} bytes, the manifest says {file.FileSize}");
            var hash = Convert.ToHexStringLower(sha.GetHashAndReset());
            if (!string.Equals(hash, file.FileHash, StringComparison.Ordinal)) throw new PackageFileException($"{url}: SHA-256 does not match the manifest");
            File.Move(tmp, dest, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buf);
        }
    }
}
