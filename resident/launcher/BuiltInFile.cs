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
    public string Text => Succeeded ? Encoding.UTF8.GetString(_read.Result) : "";
}
