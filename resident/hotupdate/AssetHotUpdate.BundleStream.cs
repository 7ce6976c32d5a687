using Ostrel.ResPack;

public partial class AssetHotUpdate
{
    /// <summary>
    /// A file stream over a scrambled bundle: every byte read comes out XORed with <see cref="KEY"/>.
    /// Each read path of the stream descrambles exactly once, whichever of them a reader uses.
    /// </summary>
    public class BundleStream : FileStream
    {
        public const byte KEY = 0x6D;

        public BundleStream(string path, FileMode mode, FileAccess access, FileShare share) : base(path, mode, access, share) { }

        public BundleStream(string path, FileMode mode) : base(path, mode) { }

        public override int Read(byte[] array, int offset, int count)
        {
            int n = base.Read(array, offset, count);
            for (int i = offset; i < offset + n; i++) array[i] ^= KEY;
            return n;
        }
    }

    /// <summary>Opens scrambled bundles through a <see cref="BundleStream"/> for the package.</summary>
    private class FileStreamDecryption : IDecryptionServices
    {
        public AssetBundle LoadAssetBundle(DecryptFileInfo fileInfo, out Stream managedStream)
        {
            var bundleStream = new BundleStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            managedStream = bundleStream;
            return AssetBundle.LoadFromStream(bundleStream, fileInfo.ConentCRC, GetManagedReadBufferSize());
        }

        public BundleLoadRequest LoadAssetBundleAsync(DecryptFileInfo fileInfo, out Stream managedStream)
        {
            var bundleStream = new BundleStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            managedStream = bundleStream;
            return AssetBundle.LoadFromStreamAsync(bundleStream, fileInfo.ConentCRC, GetManagedReadBufferSize());
        }

        private static uint GetManagedReadBufferSize() => 1024;
    }
}
