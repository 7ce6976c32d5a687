namespace Ostrel.ResPack;

/// <summary>Names the URLs of a package file on the main and the fallback content root.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);
    string GetRemoteFallbackURL(string fileName);
}

/// <summary>What the package knows of a bundle file when it asks for it to be opened.</summary>
public readonly record struct DecryptFileInfo(string BundleName, string FileLoadPath, uint ConentCRC);

/// <summary>
/// Opens scrambled bundle files. The stream handed back through <c>managedStream</c> is owned by
/// the package from then on; the service never closes it.
/// </summary>
public interface IDecryptionServices
{
    AssetBundle LoadAssetBundle(DecryptFileInfo fileInfo, out Stream managedStream);
    BundleLoadRequest LoadAssetBundleAsync(DecryptFileInfo fileInfo, out Stream managedStream);
}

/// <summary>Tells whether a package file ships inside the app.</summary>
public interface IBuildinQueryServices
{
    bool Query(string packageName, string fileName, string fileCRC);
}
