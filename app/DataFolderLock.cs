using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Ostrel.App;

/// <summary>
/// One running app per data folder: two would write the user log at their own remembered lengths
/// and clean up each other's downloads. The lock is an flock on "ostrel.lock" in the folder, held
/// until the process ends (the system drops it then, also after kill -9); the file holds the pid.
/// </summary>
internal sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "ostrel.lock";
    /// <summary>The app's exit code when another running copy holds its data folder.</summary>
    public const int InUseExitCode = 3;

    private readonly SafeFileHandle _file;

    private DataFolderLock(SafeFileHandle file) => _file = file;

    /// <summary>The lock of the folder, or null with the holder's pid (0 if unknown) when another process holds it.</summary>
    /// <exception cref="IOException">the lock file cannot be opened</exception>
    public static DataFolderLock? TryTake(string folder, out int holder)
    {
        holder = 0;
        string path = Path.Combine(folder, FileName);
        int fd = open(path, O_RDWR | O_CREAT | O_CLOEXEC, 0x180); // 0600
        if (fd < 0) throw new IOException($"{path} cannot be opened ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        var file = new SafeFileHandle(fd, ownsHandle: true);
        if (flock(file, LOCK_EX | LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EWOULDBLOCK)
            {
                file.Dispose();
                throw new IOException($"{path} cannot be locked ({Marshal.GetPInvokeErrorMessage(errno)})");
            }
            var bytes = new byte[32];
            int n = RandomAccess.Read(file, bytes, 0);
            _ = int.TryParse(Encoding.ASCII.GetString(bytes, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out holder);
            file.Dispose();
            return null;
        }
        byte[] pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        RandomAccess.SetLength(file, 0);
        RandomAccess.Write(file, pid, 0);
        return new DataFolderLock(file);
    }

    public void Dispose() => _file.Dispose();

    private const int O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000, LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags, uint mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(SafeFileHandle fd, int operation);
}
