using System.Reflection;
using System.Runtime.Loader;

namespace Ostrel.CodeLoad;

/// <summary>
/// The load context of downloaded game code. Any assembly that the app itself has loaded (the engine,
/// the resident library, the framework) resolves to the app's own copy, so the game's components
/// derive from the very types the app runs; everything else falls through to the app's context.
/// </summary>
public sealed class GameLoadContext : AssemblyLoadContext
{
    private static int s_count;

    public GameLoadContext() : base("game-code-" + Interlocked.Increment(ref s_count), isCollectible: false) { }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        foreach (var a in Default.Assemblies)
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, a.GetName())) return a;
        return null;
    }
}

/// <summary>Loads game assemblies from bytes, each into a fresh <see cref="GameLoadContext"/>.</summary>
public static class GameCodeLoader
{
    /// <summary>Loads an assembly from its image; bytes that are no managed assembly throw <see cref="BadImageFormatException"/>.</summary>
    public static Assembly Load(byte[] assemblyBytes)
    {
        ArgumentNullException.ThrowIfNull(assemblyBytes);
        if (assemblyBytes.Length == 0 || MetadataRegistry.Inspect(assemblyBytes) is null)
            throw new BadImageFormatException("the bytes are not a managed assembly");
        using var ms = new MemoryStream(assemblyBytes, writable: false);
        return new GameLoadContext().LoadFromStream(ms);
    }
}
