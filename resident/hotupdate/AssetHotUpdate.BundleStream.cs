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

        private readonly byte[] _one = new byte[1];

        public override int Read(byte[] array, int offset, int count)
        {
            int n = base.Read(array, offset, count);
            for (int i = offset; i < offset + n; i++) array[i] ^= KEY;
            return n;
        }

        // The file stream's own single-byte read and synchronous copy bypass Read(byte[], int, int);
        // they are routed through it here. The span, asynchronous and begin/end reads already are.
        public override int ReadByte() => Read(_one, 0, 1) == 1 ? _one[0] : -1;

        public override void CopyTo(Stream destination, int bufferSize)
        {
            ArgumentNullException.ThrowIfNull(destination);
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(bufferSize);
            try
            {
                int n;
                while ((n = Read(buffer, 0, buffer.Length)) > 0) destination.Write(buffer, 0, n);
            }
            finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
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
