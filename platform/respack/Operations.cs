using Ostrel.Engine;

namespace Ostrel.ResPack;

public enum EOperationStatus { None, Processing, Succeed, Failed }

/// <summary>
/// An asynchronous request of the package; routines yield it. It finishes on a worker thread or at
/// once; its results are read once <see cref="IsDone"/> is true.
/// </summary>
public abstract class PackageOperation : IPendingOperation
{
    private volatile EOperationStatus _status = EOperationStatus.Processing;

    public EOperationStatus Status => _status;
    public bool IsDone => _status is EOperationStatus.Succeed or EOperationStatus.Failed;
    public string Error { get; private set; } = "";
    /// <summary>True when the failure is a refusal of untrusted content (bad signature, bad hash, unsafe name).</summary>
    public bool Refused { get; private set; }
    /// <summary>True when the failure is the network's (no connection, no data in time), not an answer of the server.</summary>
    public bool NetworkFailure { get; private set; }

    internal void Succeed() => _status = EOperationStatus.Succeed;

    internal void Fail(string error, bool refused = false, bool network = false)
    {
        Error = error;
        Refused = refused;
        NetworkFailure = network;
        _status = EOperationStatus.Failed;
    }

    /// <summary>Runs the work on a worker thread; a package-file error is a refusal, any other error a failure.</summary>
    internal void Run(Func<Task> work)
    {
        _ = Task.Run(async () =>
        {
            try { await work().ConfigureAwait(false); if (!IsDone) Succeed(); }
            catch (PackageFileException e) { Fail(e.Message, refused: true); }
            catch (OperationCanceledException) { Fail("request timeout", network: true); }
            catch (Exception e) when (PackageHttp.IsNetworkFailure(e)) { Fail(e.Message, network: true); }
            // Whatever else goes wrong, the operation must end, or the routine waiting on it never would.
            catch (Exception e) { Fail(e.Message); }
        });
    }
}

public sealed class InitializationOperation : PackageOperation { }

public sealed class ClearCacheOperation : PackageOperation
{
    public int RemovedCount { get; internal set; }
}

public sealed class RequestPackageVersionOperation : PackageOperation
{
    public string PackageVersion { get; internal set; } = "";
}

public sealed class UpdatePackageManifestOperation : PackageOperation { }

/// <summary>A text asset: the bytes of one package asset.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes) { this.name = name; this.bytes = bytes; }
    public string name { get; }
    public byte[] bytes { get; }
    public string text => System.Text.Encoding.UTF8.GetString(bytes);
}

/// <summary>Handle of an asset load; <see cref="AssetObject"/> is the asset, or null after a failure.</summary>
public sealed class AssetHandle : PackageOperation
{
    public string Location { get; }
    public object? AssetObject { get; internal set; }

    internal AssetHandle(string location) => Location = location;
}
