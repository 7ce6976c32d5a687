namespace Ostrel.ResPack;

/// <summary>How a package finds its files; one set-up per play mode.</summary>
public abstract class PackageSetup
{
}

/// <summary>A package folder built on this machine, read as it lies (bundles unscrambled).</summary>
public sealed class EditorSimulateSetup : PackageSetup
{
    public string SimulateManifestFilePath { get; set; } = "";
}

/// <summary>Only the package shipped in the app's built-in assets.</summary>
public sealed class OfflineSetup : PackageSetup
{
    public IDecryptionServices? DecryptionServices { get; set; }
}

/// <summary>Built-in files plus the content-delivery network; fetched files go to the persistent cache.</summary>
public class HostSetup : PackageSetup
{
    public IDecryptionServices? DecryptionServices { get; set; }
    public IBuildinQueryServices? BuildinQueryServices { get; set; }
    public IRemoteServices? RemoteServices { get; set; }
}

/// <summary>The web build's set-up: the same services as the hosted one.</summary>
public sealed class WebSetup : HostSetup
{
}
