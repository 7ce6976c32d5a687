namespace Ostrel.Engine;

/// <summary>Files written whole or not at all.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes through a temporary file of its own beside <paramref name="path"/> (named "*.tmp") and
    /// renames it into place, so a full disk or a kill never leaves a short or empty file; a failed
    /// write removes its temporary file and throws.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    public static void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));
}
