using System.Runtime.InteropServices;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Ostrel.Backend;

/// <summary>
/// Helpers for the data files the services answer from, and for the private ones: folders only
/// their owner can enter, secret and store files only their owner can read, never reached through a link.
/// </summary>
public static partial class BackendData
{
    internal static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;
    private const UnixFileMode WritableByOthers = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
    private const UnixFileMode ReadableByOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Write then rename, so a reader never sees half a file.</summary>
    public static void WriteAtomically(string path, string text)
    {
        CreateOwnerOnlyFolder(Path.GetDirectoryName(path)!);
        string tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Makes a data folder readable by its owner only, or checks the one that is there: a folder of
    /// this user's, that nobody else can write in (else another user could plant what it serves).
    /// </summary>
    public static void PreparePrivateFolder(string dir)
    {
        const string Other = "use another one with --data DIR";
        if (!Directory.Exists(dir))
        {
            if (Path.Exists(dir)) throw new BackendDataException("data folder " + dir, "is not a folder", "name a folder with --data DIR");
            try { CreateOwnerOnlyFolder(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new BackendDataException("data folder " + dir, $"cannot be made ({e.Message})", Other);
            }
        }
        var (kind, mode, uid) = Stat(dir);
        if (kind != FileKind.Folder) throw new BackendDataException("data folder " + dir, "is not a folder", "name a folder with --data DIR");
        if (uid != geteuid()) throw new BackendDataException("data folder " + dir, "belongs to another user", "use a folder of your own with --data DIR");
        if ((mode & WritableByOthers) != 0) throw new BackendDataException("data folder " + dir, "can be written by other users", $"run 'chmod go-w {dir}' or {Other}");
        if (access(dir, W_OK) != 0) throw new BackendDataException("data folder " + dir, $"cannot be written ({LastError()})", $"make it writable or {Other}");
    }

    /// <summary>
    /// The bytes of a private file (a key or a secret), or null when there is none. Never read
    /// through a link; a file of this user's that others could read is narrowed to its owner first.
    /// </summary>
    internal static byte[]? ReadPrivate(string path)
    {
        using var handle = OpenPrivate(path, O_RDONLY);
        if (handle is null) return null;
        try
        {
            var bytes = new byte[RandomAccess.GetLength(handle)];
            int read = 0;
            while (read < bytes.Length && RandomAccess.Read(handle, bytes.AsSpan(read), read) is var n and > 0) read += n;
            return bytes[..read];
        }
        catch (IOException e) { throw new BackendDataException(path, $"cannot be read ({e.Message})", "remove it, a new one is made"); }
    }

    /// <summary>
    /// Writes a private file through a new owner-only file and a rename: never readable by others,
    /// not even for a moment, and a link in its place is replaced, not followed.
    /// </summary>
    internal static void WritePrivate(string path, byte[] bytes)
    {
        CreateOwnerOnlyFolder(Path.GetDirectoryName(path)!);
        string tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            // CreateNew: made here (O_EXCL), so nothing planted under this name is written through.
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(tmp, create))
                stream.Write(bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(tmp);
            throw new BackendDataException(path, $"cannot be written ({e.Message})", "make its folder writable or use another one with --data DIR");
        }
    }

    /// <summary>
    /// A private file another program opens by name (the IM store): made owner-only when missing
    /// (when asked), or checked like <see cref="ReadPrivate"/> and narrowed to its owner.
    /// </summary>
    internal static void PreparePrivateFile(string path, bool create)
    {
        using var _ = OpenPrivate(path, O_RDWR | (create ? O_CREAT : 0));
    }

    /// <summary>Opened without following a link; only a regular file of this user's; null when missing.</summary>
    private static SafeFileHandle? OpenPrivate(string path, int flags)
    {
        // Non-blocking: a planted pipe would otherwise hold the open forever before the check below refuses it.
        int fd = open(path, flags | O_NOFOLLOW | O_CLOEXEC | O_NONBLOCK, (uint)OwnerOnly);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT) return null;
            if (errno == ELOOP) throw new BackendDataException(path, "is a link, and private files are never opened through one", "remove it, a new one is made");
            throw new BackendDataException(path, $"cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})", "remove it, a new one is made");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var (kind, mode, uid) = Stat(handle, path);
            if (kind != FileKind.File) throw new BackendDataException(path, "is not a regular file", "remove it, a new one is made");
            if (uid != geteuid()) throw new BackendDataException(path, "belongs to another user", "remove it, a new one is made");
            if ((mode & ReadableByOthers) != 0 && fchmod(handle, (uint)OwnerOnly) != 0)
                throw new BackendDataException(path, $"cannot be made owner-only ({LastError()})", "remove it, a new one is made");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static void CreateOwnerOnlyFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, OwnerOnlyFolder);
    }

    private enum FileKind { Other, File, Folder }

    private static (FileKind Kind, UnixFileMode Mode, uint Uid) Stat(string path)
    {
        var buffer = new byte[StatxSize];
        if (statx(AT_FDCWD, path, 0, StatxWanted, buffer) != 0) throw new BackendDataException("data folder " + path, $"cannot be checked ({LastError()})", "use another one with --data DIR");
        return Decode(buffer);
    }

    private static (FileKind Kind, UnixFileMode Mode, uint Uid) Stat(SafeFileHandle handle, string path)
    {
        var buffer = new byte[StatxSize];
        if (fstatx(handle, "", AT_EMPTY_PATH, StatxWanted, buffer) != 0) throw new BackendDataException(path, $"cannot be checked ({LastError()})", "remove it, a new one is made");
        return Decode(buffer);
    }

    // struct statx: stx_uid at 20, stx_mode at 28 (the same layout on every Linux architecture).
    private static (FileKind, UnixFileMode, uint) Decode(byte[] statx)
    {
        uint uid = BitConverter.ToUInt32(statx, 20);
        int mode = BitConverter.ToUInt16(statx, 28);
        var kind = (mode & S_IFMT) switch { S_IFREG => FileKind.File, S_IFDIR => FileKind.Folder, _ => FileKind.Other };
        return (kind, (UnixFileMode)(mode & 0xFFF), uid);
    }

    private static string LastError() => Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());

    private const int StatxSize = 256, AT_FDCWD = -100, AT_EMPTY_PATH = 0x1000, S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;
    private const uint StatxWanted = 0x1 | 0x2 | 0x8; // type, mode, uid
    private const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000, W_OK = 2, ENOENT = 2, ELOOP = 40;
    private static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags, uint mode);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int fstatx(SafeFileHandle fd, string path, int flags, uint mask, [Out] byte[] buffer);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fchmod(SafeFileHandle fd, uint mode);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int access(string path, int mode);

    [LibraryImport("libc")]
    private static partial uint geteuid();
}

/// <summary>A data folder or a private file in it that cannot be used: one line naming it and what to do.</summary>
public sealed class BackendDataException(string what, string problem, string whatToDo) : Exception($"{what} {problem}: {whatToDo}")
{
    /// <summary>The exit code of a program that stops on it.</summary>
    public const int ExitCode = 4;
}
