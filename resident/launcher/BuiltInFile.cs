using System.Text;
using Ostrel.Engine;

/// <summary>
/// Reads a file of the built-in assets without blocking the frame, as a routine can wait for it.
/// On phones these files sit inside the app package; here the package is a plain folder.
/// </summary>
internal sealed class BuiltInFile : IPendingOperation
{
    private readonly Task<byte[]> _read;

    private BuiltInFile(Task<byte[]> read) => _read = read;

    public static BuiltInFile Read(string path) => new(Task.Run(() => File.ReadAllBytesAsync(path)));

    public bool IsDone => _read.IsCompleted;
    public bool Succeeded => _read.IsCompletedSuccessfully;
    /// <summary>The file as UTF-8 text; a leading byte-order mark is not part of the text.</summary>
    public string Text => Succeeded ? Encoding.UTF8.GetString(WithoutBom(_read.Result)) : "";

    private static ReadOnlySpan<byte> WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(Encoding.UTF8.Preamble.Length) : bytes;
}
