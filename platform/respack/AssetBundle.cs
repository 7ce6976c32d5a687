using System.IO.Compression;
using System.IO.Hashing;
using Ostrel.Engine;

namespace Ostrel.ResPack;

/// <summary>
/// A bundle: a zip archive whose entries are named by asset location. It is read only through the
/// stream it was opened on (which may descramble), so its CRC is that of the plain content.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private readonly Stream _stream;
    private readonly ZipArchive _zip;
    private readonly object _lock = new();

    private AssetBundle(Stream stream, ZipArchive zip)
    {
        _stream = stream;
        _zip = zip;
    }

    /// <summary>
    /// Reads the bundle from <paramref name="stream"/> through a buffer of <paramref name="readBufferSize"/>
    /// bytes; a <paramref name="expectedCrc"/> other than 0 must match the content.
    /// </summary>
    public static AssetBundle LoadFromStream(Stream stream, uint expectedCrc = 0, uint readBufferSize = 1024)
    {
        if (expectedCrc != 0)
        {
            var crc = new Crc32();
            var buf = new byte[Math.Max(64, (int)readBufferSize)];
            stream.Position = 0;
            int n;
            while ((n = stream.Read(buf, 0, buf.Length)) > 0) crc.Append(buf.AsSpan(0, n));
            uint got = crc.GetCurrentHashAsUInt32();
            if (got != expectedCrc) throw new PackageFileException($"bundle content CRC {got} does not match {expectedCrc}");
            stream.Position = 0;
        }
        try { return new AssetBundle(stream, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true)); }
        catch (InvalidDataException e) { throw new PackageFileException($"not a bundle: {e.Message}"); }
    }

    /// <summary>The same on a worker thread; the request is done when the bundle is open or has failed.</summary>
    public static BundleLoadRequest LoadFromStreamAsync(Stream stream, uint expectedCrc = 0, uint readBufferSize = 1024) =>
        new(Task.Run(() => LoadFromStream(stream, expectedCrc, readBufferSize)));

    public bool Contains(string location) { lock (_lock) return _zip.GetEntry(location) is not null; }

    public byte[]? LoadAssetBytes(string location)
    {
        lock (_lock)
        {
            var entry = _zip.GetEntry(location);
            if (entry is null) return null;
            using var s = entry.Open();
            var ms = new MemoryStream((int)Math.Min(entry.Length, int.MaxValue));
            s.CopyTo(ms);
            return ms.ToArray();
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _zip.Dispose();
            _stream.Dispose();
        }
    }
}

/// <summary>A bundle being opened; routines can wait for it.</summary>
public sealed class BundleLoadRequest : IPendingOperation
{
    private readonly Task<AssetBundle> _task;

    internal BundleLoadRequest(Task<AssetBundle> task) => _task = task;

    public bool IsDone => _task.IsCompleted;
    public AssetBundle? assetBundle => _task.IsCompletedSuccessfully ? _task.Result : null;
    public string? Error => _task.IsFaulted ? _task.Exception!.GetBaseException().Message : null;
    internal Task<AssetBundle> Task => _task;
}
