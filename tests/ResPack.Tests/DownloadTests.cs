/*
 * Downloads published package versions through the real package manager and checks the results,
 * the callbacks and the files in the cache. Most tests follow one path: publish, initialize a
 * package, load the manifest, create a downloader and step frames until it ends. Faults come from
 * switching off or damaging the CDN roots, or from HalfServer, which controls how much of a file
 * arrives. Creating another package destroys the earlier ones but keeps the cache folder, so it
 * serves as a later start, and a manifest cached by one package can be used by the next.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ostrel.ResPack;
using Ostrel.Testing;

namespace ResPack.Tests;

public class DownloadTests
{
    /// <summary>
    /// Requires the manifest update to succeed but returns the downloader in whatever state it
    /// ended, so tests of failing downloads can use it too.
    /// </summary>
    private static ResourceDownloader Download(PackageWorld w, ResourcePackage p, string version, List<(int Total, int Current)>? progress = null, List<string>? errors = null)
    {
        var update = w.Wait(p.UpdatePackageManifestAsync(version, autoSaveVersion: true, timeout: 60));
        Assert.Equal(EOperationStatus.Succeed, update.Status);
        var d = p.CreateResourceDownloader(10, 3, 60);
        // Both callbacks are set before BeginDownload so that no report is missed.
        d.OnDownloadProgressCallback = (total, current, _, _) => progress?.Add((total, current));
        d.OnDownloadErrorCallback = (file, error) => errors?.Add(file + ": " + error);
        d.BeginDownload();
        return w.Wait(d);
    }

    [Fact]
    public void VerifiedDownloadReportsWholeFilesInOrderAndKeepsTheVersionForLaterStarts()
    {
        using var w = new PackageWorld();
        var m = w.Publish("1.0.1", count: 4);
        var p = w.HostedPackage();
        var progress = new List<(int, int)>();
        var d = Download(w, p, "1.0.1", progress);

        Assert.Equal(EOperationStatus.Succeed, d.Status);
        Assert.Equal(4, d.TotalDownloadCount);
        Assert.Equal(m.Bundles.Sum(b => b.FileSize), d.TotalDownloadBytes);
        // Each pair is total, then finished: one report per completed file, none for partial
        // progress.
        Assert.Equal(new[] { (4, 1), (4, 2), (4, 3), (4, 4) }, progress);
        Assert.Equal(m.Bundles.Select(b => b.FileName).Order(), Directory.GetFiles(w.CacheDir).Select(Path.GetFileName).Order());

        // A later start finds the version and its files: nothing to fetch, assets load.
        var again = w.HostedPackage();
        Assert.Equal("1.0.1", again.GetPackageVersion());
        Assert.Equal(0, again.CreateResourceDownloader(10, 3, 60).TotalDownloadCount);
        var asset = w.Wait(again.LoadAssetAsync<TextAsset>("Assets/Data/f002.bin"));
        // Bundle bytes come from a random generator seeded with the index, so building them again
        // gives the published content. The size must match Publish's default of 2048.
        Assert.Equal(PackageWorld.Bundles(4, 2048)["data002"][0].Bytes, ((TextAsset)asset.AssetObject!).bytes);
    }

    [Theory]
    [InlineData("main root down")]
    [InlineData("main root corrupt")]
    public void FallbackRootServesWhenTheMainFails(string fault)
    {
        using var w = new PackageWorld();
        var m = w.Publish("1.0.1", count: 3);
        if (fault == "main root down") w.Cdn.PrimaryUp = false;
        else
        {
            // The backup root gets the good files; the main root's copy of one bundle is damaged.
            var backup = Path.Combine(w.Root, "backup");
            // The copy must be made before the damage below, or the backup would hold the bad
            // bundle as well.
            TestFiles.CopyDir(w.CdnDir, backup);
            w.Cdn.BackupDir = backup;
            var victim = Path.Combine(w.Folder, m.Bundles[1].FileName);
            var bytes = File.ReadAllBytes(victim);
            // Flipping bits keeps the length unchanged, so a size check alone would not notice the
            // damage.
            bytes[10] ^= 0xFF;
            File.WriteAllBytes(victim, bytes);
        }
        var p = w.HostedPackage();
        var d = Download(w, p, "1.0.1");
        Assert.Equal(EOperationStatus.Succeed, d.Status);
        Assert.Equal(3, d.CurrentDownloadCount);
    }

    [Fact]
    public void CorruptFileOnBothRootsIsRefusedAndTheVersionIsNotKept()
    {
        using var w = new PackageWorld();
        w.Publish("1.0.0", count: 2);
        var p = w.HostedPackage();
        Assert.Equal(EOperationStatus.Succeed, Download(w, p, "1.0.0").Status);

        // At the default size the first two bundles would hold the same bytes as in 1.0.0. A size
        // of 3000 makes all three new, so the count of 2 below means that both good bundles were
        // fetched.
        var m = w.Publish("1.0.1", count: 3, size: 3000);
        // No separate backup folder is set here, so both roots serve this damaged file.
        var victim = Path.Combine(w.Folder, m.Bundles[2].FileName);
        var bytes = File.ReadAllBytes(victim);
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(victim, bytes);
        var errors = new List<string>();
        var d = Download(w, p, "1.0.1", errors: errors);

        Assert.Equal(EOperationStatus.Failed, d.Status);
        Assert.Contains("SHA-256", d.Error);
        Assert.Single(errors);
        Assert.Equal(2, d.CurrentDownloadCount);
        Assert.False(File.Exists(Path.Combine(w.CacheDir, m.Bundles[2].FileName)));
        Assert.Empty(Directory.GetFiles(w.CacheDir, "*.tmp"));
        // A later start still works from the version that was complete.
        Assert.Equal("1.0.0", w.HostedPackage().GetPackageVersion());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FailuresTellWhetherTheNetworkCausedThem(bool network)
    {
        using var w = new PackageWorld();
        w.Publish("1.0.1", count: 2);
        var p = w.HostedPackage();
        // Loads the manifest while the roots still work, which puts it in the cache for the second
        // package.
        Assert.Equal(EOperationStatus.Succeed, w.Wait(p.UpdatePackageManifestAsync("1.0.1")).Status);
        // Nothing listening at all, or both roots answering 503.
        var q = w.NewPackage();
        IRemoteServices roots = w.Roots;
        if (network)
        {
            // Port 0 takes a free port. Once the listener is stopped nothing answers there, so
            // connections are refused; the port has to be read before the stop.
            var closed = new TcpListener(IPAddress.Loopback, 0);
            closed.Start();
            string root = $"http://127.0.0.1:{((IPEndPoint)closed.LocalEndpoint).Port}";
            closed.Stop();
            roots = new CdnRoots(root, root);
        }
        else { w.Cdn.PrimaryUp = false; w.Cdn.BackupUp = false; }
        w.Wait(q.InitializeAsync(new HostSetup { RemoteServices = roots }));
        var version = w.Wait(q.RequestPackageVersionAsync());
        // A 503 is an answer from a server, so it must fail with NetworkFailure false; only the
        // refused connection gives true.
        Assert.Equal((EOperationStatus.Failed, network), (version.Status, version.NetworkFailure));
        Assert.Equal(EOperationStatus.Succeed, w.Wait(q.UpdatePackageManifestAsync("1.0.1")).Status); // cached by the first package
        var d = q.CreateResourceDownloader(10, 1, 60);
        d.BeginDownload();
        w.Wait(d);
        Assert.Equal((EOperationStatus.Failed, network), (d.Status, d.NetworkFailure));
    }

    [Fact]
    public void HalfWrittenFilesAreNeverTakenAsComplete()
    {
        using var w = new PackageWorld();
        var m = w.Publish("1.0.1", count: 3, size: 50_000);
        Directory.CreateDirectory(w.CacheDir);
        // What a kill mid-download leaves: a temporary file, and (from any other writer) a short file under the final name.
        File.WriteAllBytes(Path.Combine(w.CacheDir, m.Bundles[0].FileName + ".tmp"), new byte[100]);
        // 100 bytes where the manifest says 50,000: the name is right, but the file must still
        // count as missing.
        File.WriteAllBytes(Path.Combine(w.CacheDir, m.Bundles[1].FileName), new byte[100]);
        var p = w.HostedPackage();
        w.Wait(p.UpdatePackageManifestAsync("1.0.1"));
        // All three are still needed: neither the temporary file nor the short one stands in for
        // its bundle.
        Assert.Equal(3, p.CreateResourceDownloader(10, 3, 60).TotalDownloadCount);

        // A server that stops halfway through a file (the manifest is in the cache by now).
        using var half = new HalfServer(File.ReadAllBytes(Path.Combine(w.Folder, m.Bundles[0].FileName)));
        var q = w.NewPackage();
        // Main and fallback are the same cut-off server, so the fallback cannot rescue a file.
        w.Wait(q.InitializeAsync(new HostSetup { RemoteServices = new CdnRoots(half.Root, half.Root) }));
        Assert.Equal(EOperationStatus.Succeed, w.Wait(q.UpdatePackageManifestAsync("1.0.1")).Status);
        var cut = q.CreateResourceDownloader(10, 1, 60);
        cut.BeginDownload();
        w.Wait(cut);
        Assert.Equal(EOperationStatus.Failed, cut.Status);
        // HalfServer sends 25,000 of 50,000 announced bytes whatever is asked for, so no bundle
        // can complete.
        Assert.Equal(0, cut.CurrentDownloadCount);
        Assert.False(File.Exists(Path.Combine(w.CacheDir, m.Bundles[0].FileName)));
        // The cut fetches leave nothing behind, and the killed one's file went at the start.
        Assert.Empty(Directory.GetFiles(w.CacheDir, "*.tmp"));
    }

    [Fact]
    public void TwoDownloadsOfOneFileAtOnceBothComplete()
    {
        using var w = new PackageWorld();
        var m = w.Publish("1.0.1", count: 1, size: 50_000);
        var file = File.ReadAllBytes(Path.Combine(w.Folder, m.Bundles[0].FileName));
        // The manifest has to be cached from the normal backend first, because HalfServer would
        // answer a manifest request with bundle bytes.
        w.Wait(w.HostedPackage().UpdatePackageManifestAsync("1.0.1"));

        // Both downloads are halfway through the same file before either may finish.
        using var held = new HalfServer(file, hold: true);
        var p = w.NewPackage();
        w.Wait(p.InitializeAsync(new HostSetup { RemoteServices = new CdnRoots(held.Root, held.Root) }));
        Assert.Equal(EOperationStatus.Succeed, w.Wait(p.UpdatePackageManifestAsync("1.0.1")).Status);
        var a = p.CreateResourceDownloader(10, 0, 60);
        var b = p.CreateResourceDownloader(10, 0, 60);
        a.BeginDownload();
        b.BeginDownload();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Waits until the server has sent two halves and the cache holds two temporary files,
        // which shows that each download writes its own. If either download ends early the loop
        // stops and the asserts below decide.
        while (!(held.HalfSent == 2 && Directory.GetFiles(w.CacheDir, "*.tmp").Length == 2) && !a.IsDone && !b.IsDone)
        {
            if (sw.Elapsed.TotalSeconds > 30) Assert.Fail("the two downloads never both began");
            // Downloads advance with the engine's frames, so waiting without stepping would never
            // get there.
            w.Step();
            Thread.Sleep(1);
        }
        // Lets both finish at about the same time, so both try to put their file under the same
        // final name.
        held.Release();
        w.Wait(a);
        w.Wait(b);

        Assert.Equal((EOperationStatus.Succeed, EOperationStatus.Succeed), (a.Status, b.Status));
        Assert.Equal(file, File.ReadAllBytes(Path.Combine(w.CacheDir, m.Bundles[0].FileName)));
        Assert.Empty(Directory.GetFiles(w.CacheDir, "*.tmp"));
    }

    [Fact]
    public void ClearingRemovesOnlyFilesTheActiveManifestDoesNotUse()
    {
        using var w = new PackageWorld();
        var old = w.Publish("1.0.0", count: 3);
        var p = w.HostedPackage();
        Download(w, p, "1.0.0");
        // The new size changes each bundle's content, so the two versions share no files.
        var m = w.Publish("1.0.1", count: 3, size: 4096);
        Download(w, p, "1.0.1");
        File.WriteAllBytes(Path.Combine(w.CacheDir, "leftover.bundle.tmp"), new byte[10]);

        var clear = w.Wait(p.ClearUnusedCacheFilesAsync());
        Assert.Equal(EOperationStatus.Succeed, clear.Status);
        // Three bundles of 1.0.0 plus the planted temporary file make 4. That file was written
        // after the package started, so the cleanup at start had no chance to take it.
        Assert.Equal(4, clear.RemovedCount);
        Assert.Equal(m.Bundles.Select(b => b.FileName).Order(), Directory.GetFiles(w.CacheDir).Select(Path.GetFileName).Order());
        Assert.DoesNotContain(old.Bundles[0].FileName, Directory.GetFiles(w.CacheDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// A loopback HTTP server that announces a whole file and sends half of it; then it hangs up, or,
    /// when held, waits for <see cref="Release"/> and sends the rest.
    /// </summary>
    private sealed class HalfServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly byte[] _file;
        /// <summary>
        /// Null means not held: each answer then ends after the first half.
        /// </summary>
        private readonly TaskCompletionSource? _release;
        private int _halfSent;

        public HalfServer(byte[] file, bool hold = false)
        {
            _file = file;
            // Keeps the waiting answers from resuming inside Release on the test's own thread.
            if (hold) _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
            // Port 0 becomes a real port only once the listener starts, so starting here lets
            // callers read Root as soon as they have the object.
            _listener.Start();
            _ = Task.Run(ServeAsync);
        }

        public string Root => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        /// <summary>
        /// Read by the test thread while the answer tasks raise it, hence the volatile read.
        /// </summary>
        public int HalfSent => Volatile.Read(ref _halfSent);
        /// <summary>
        /// TrySetResult allows repeated calls, which matters because Dispose calls this again after
        /// a test has.
        /// </summary>
        public void Release() => _release?.TrySetResult();

        private async Task ServeAsync()
        {
            // Runs until Dispose stops the listener, which makes the pending accept throw and ends
            // the loop.
            while (true)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                // Each client gets its own task; otherwise a held answer would keep the second
                // download from being accepted.
                _ = Task.Run(() => AnswerAsync(client));
            }
        }

        private async Task AnswerAsync(TcpClient client)
        {
            using (client)
            {
                var s = client.GetStream();
                var buf = new byte[4096];
                try
                {
                    _ = await s.ReadAsync(buf); // the request line is enough; its content does not matter
                    // Announces the full length, so a client can tell that the body ended too
                    // soon.
                    await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {_file.Length}\r\nConnection: close\r\n\r\n"));
                    // The division rounds down and the rest starts at the same index: 5 bytes go
                    // out as 2 and then 3, with no gap or overlap.
                    await s.WriteAsync(_file.AsMemory(0, _file.Length / 2));
                    // Counted only after the write, so a test that sees 2 knows that both halves
                    // were handed to their sockets.
                    Interlocked.Increment(ref _halfSent);
                    // Leaving the using block closes the connection with half the body unsent.
                    if (_release is null) return;
                    await _release.Task;
                    await s.WriteAsync(_file.AsMemory(_file.Length / 2));
                }
                catch (IOException) { }
            }
        }

        public void Dispose()
        {
            // Held answers are released first so that none stays waiting after the test ends.
            Release();
            _listener.Stop();
        }
    }
}
