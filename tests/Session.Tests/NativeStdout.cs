using System.Runtime.InteropServices;

namespace Session.Tests;

/// <summary>
/// Sends the process's standard output (file descriptor 1) to a file for a while, so what the
/// native core prints there can be read back, not only what .NET writes.
/// </summary>
public sealed partial class NativeStdout : IDisposable
{
    private readonly int _saved;
    private readonly string _path;
    private bool _restored;

    public NativeStdout()
    {
        _path = Path.GetTempFileName();
        Console.Out.Flush();
        _saved = dup(1);
        int fd = open(_path, 1 /* O_WRONLY */ | 0x400 /* O_APPEND */, 0);
        bool redirected = _saved >= 0 && fd >= 0 && dup2(fd, 1) >= 0;
        // Descriptor 1 holds the file now (or nothing changed); a failed close leaves nothing to undo.
        if (fd >= 0) _ = close(fd);
        if (!redirected)
        {
            if (_saved >= 0) _ = close(_saved);
            File.Delete(_path);
            throw new IOException("cannot redirect standard output");
        }
    }

    /// <summary>Everything written to descriptor 1 so far.</summary>
    public string Text()
    {
        Console.Out.Flush();
        // A flush that fails shows up as missing text in what the caller asserts on.
        _ = fflush(IntPtr.Zero);
        using var s = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    public void Dispose()
    {
        if (_restored) return;
        _restored = true;
        Console.Out.Flush();
        _ = fflush(IntPtr.Zero);
        bool restored = dup2(_saved, 1) >= 0;
        _ = close(_saved);
        File.Delete(_path);
        if (!restored) throw new IOException("cannot restore standard output");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags, int mode);
    [LibraryImport("libc")] private static partial int dup(int fd);
    [LibraryImport("libc")] private static partial int dup2(int fd, int fd2);
    [LibraryImport("libc")] private static partial int close(int fd);
    [LibraryImport("libc")] private static partial int fflush(IntPtr stream);
}
