using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Ostrel.CodeLoad;

/// <summary>How supplementary type information must match the compiled code it supplements.</summary>
public enum HomologousImageMode
{
    Consistent = 0,
    SuperSet = 1,
}

/// <summary>Result of registering supplementary type information.</summary>
public enum MetadataLoadResult
{
    OK = 0,
    BadImageFormat = 1,
    NotAnAssembly = 2,
    AlreadyRegistered = 3,
    InvalidMode = 4,
}

/// <summary>
/// Supplementary type information for ahead-of-time compiled code. Under a JIT the run time generates
/// whatever generic code it needs, so registration only checks that the image is a managed assembly and
/// remembers it by name.
/// </summary>
public static class MetadataRegistry
{
    private static readonly HashSet<string> s_registered = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object s_lock = new();

    public static MetadataLoadResult LoadMetadataForAOTAssembly(byte[] assemblyBytes, HomologousImageMode mode)
    {
        if (mode is not (HomologousImageMode.Consistent or HomologousImageMode.SuperSet)) return MetadataLoadResult.InvalidMode;
        if (assemblyBytes is null || assemblyBytes.Length == 0) return MetadataLoadResult.BadImageFormat;
        string? name;
        try { name = Inspect(assemblyBytes); }
        catch (BadImageFormatException) { return MetadataLoadResult.BadImageFormat; }
        if (name is null) return MetadataLoadResult.NotAnAssembly;
        lock (s_lock) return s_registered.Add(name) ? MetadataLoadResult.OK : MetadataLoadResult.AlreadyRegistered;
    }

    /// <summary>
    /// The assembly's simple name, or null when the image carries no assembly definition; an image that
    /// is no readable PE file throws <see cref="BadImageFormatException"/>.
    /// </summary>
    internal static string? Inspect(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return null;
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) return null;
            return md.GetString(md.GetAssemblyDefinition().Name);
        }
        catch (InvalidOperationException e) { throw new BadImageFormatException(e.Message); }
    }

    internal static void Forget() { lock (s_lock) s_registered.Clear(); }
}
