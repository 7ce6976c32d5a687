// Package download throughput and peak memory: our downloader (10 at once, each file streamed to disk,
// checked for size and SHA-256, then renamed into the cache) beside curl --parallel --parallel-max 10
// fetching the same files from the same local backend in the same run. The backend runs in a child
// process that also makes the package, so that neither client's memory includes the server's or the
// bench's file-building buffers. curl's peak is its own process's, measured by GNU time around it.
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Ostrel.Backend;
using Ostrel.Engine;
using Ostrel.ResPack;

if (args.Length == 5 && args[0] == "--serve") return await Serve(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture));

int files = 220, sizeKb = 1024, rounds = 3;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--files": files = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--size-kb": sizeKb = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
    }
}

var root = Directory.CreateTempSubdirectory("download-bench-").FullName;
Process? server = null;
try
{
    long totalBytes = (long)files * sizeKb * 1024;
    var fileNames = Enumerable.Range(0, files).Select(BundleFile).ToList();

    int port = FreePort();
    server = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, $"--serve \"{Path.Combine(root, "cdn")}\" {port} {files} {sizeKb}") { RedirectStandardOutput = true })!;
    // The server makes the package and answers with the manifest's public key, then "ready".
    var pem = new System.Text.StringBuilder();
    for (string? line; (line = await server.StandardOutput.ReadLineAsync()) != "ready";)
        pem.AppendLine(line ?? throw new InvalidOperationException("the bench server ended before it was ready"));
    string baseUrl = $"http://127.0.0.1:{port}/CDN/PC/1.0.0";

    EngineLog.EchoToConsole = false;
    using var host = EngineHost.Create(new HostOptions { Headless = true, TargetFps = 0 });
    ResourcePackages.ManifestPublicKeyPem = pem.ToString();
    ResourcePackages.Initialize();
    var package = ResourcePackages.CreatePackage(Package);
    var remote = new Roots(baseUrl);

    double oursBest = double.MaxValue, curlBest = double.MaxValue;
    long oursPeakGrowth = 0, oursPeak = 0, curlPeak = 0;
    for (int r = 0; r < rounds; r++)
    {
        // Ours: a fresh persistent folder each round, so every file is fetched again.
        Platform.PersistentDataPath = Path.Combine(root, $"data{r}");
        GC.Collect();
        long rssBefore = Rss();
        ResetPeakRss();
        var sw = Stopwatch.StartNew();
        Wait(package.InitializeAsync(new HostSetup { RemoteServices = remote }));
        var update = Wait(package.UpdatePackageManifestAsync(Version));
        if (update.Status != EOperationStatus.Succeed) throw new InvalidOperationException(update.Error);
        var d = package.CreateResourceDownloader(10, 3, 60);
        d.BeginDownload();
        Wait(d);
        sw.Stop();
        if (d.Status != EOperationStatus.Succeed || d.CurrentDownloadCount != files) throw new InvalidOperationException("download failed: " + d.Error);
        oursBest = Math.Min(oursBest, sw.Elapsed.TotalSeconds);
        oursPeakGrowth = Math.Max(oursPeakGrowth, PeakRss() - rssBefore);
        oursPeak = Math.Max(oursPeak, PeakRss());
        Directory.Delete(Platform.PersistentDataPath, true);

        // Peer: curl with the same concurrency, writing the same files to disk.
        var outDir = Path.Combine(root, $"curl{r}");
        Directory.CreateDirectory(outDir);
        var config = Path.Combine(root, "curl.cfg");
        File.WriteAllLines(config, fileNames.SelectMany(f => new[] { $"url = \"{baseUrl}/{f}\"", $"output = \"{Path.Combine(outDir, f)}\"" }));
        sw.Restart();
        var (code, maxRssKb) = RunCurl(config, Path.Combine(root, "curl.rss"));
        sw.Stop();
        if (code != 0) throw new InvalidOperationException($"curl exited with {code}");
        curlBest = Math.Min(curlBest, sw.Elapsed.TotalSeconds);
        curlPeak = Math.Max(curlPeak, maxRssKb * 1024);
        Directory.Delete(outDir, true);
    }

    double mb = totalBytes / 1048576.0;
    Console.WriteLine($"Package download from the local backend: {files} files x {sizeKb} KB = {mb:F0} MB, 10 at once, best of {rounds} rounds");
    Console.WriteLine($"  {"",-44} {"MB/s",8} {"seconds",8} {"peak RSS MB",12}");
    Console.WriteLine($"  {"ours: ResourceDownloader (verified, cached)",-44} {mb / oursBest,8:F0} {oursBest,8:F2} {oursPeakGrowth / 1048576.0,12:F1}  (growth over the process before the download)");
    Console.WriteLine($"  {"peer: curl --parallel --parallel-max 10",-44} {mb / curlBest,8:F0} {curlBest,8:F2} {curlPeak / 1048576.0,12:F1}  (the curl process on its own)");
    Console.WriteLine($"  ours, whole process (runtime, engine and downloader): peak RSS {oursPeak / 1048576.0:F1} MB");
    Console.WriteLine($"  ours / curl time: {oursBest / curlBest:F2}x");
    return 0;
}
finally
{
    if (server is { HasExited: false }) { server.Kill(); server.WaitForExit(); }
    try { Directory.Delete(root, true); } catch (IOException) { }
}

static T Wait<T>(T op) where T : IPendingOperation
{
    var host = EngineHost.Current!;
    while (!op.IsDone) { host.Step(); Thread.Sleep(1); }
    return op;
}

static string BundleFile(int i) => $"bundle{i:D4}.bundle";

// The server's side: files of noise, a signed manifest and a version file, then the backend's CDN.
static async Task<int> Serve(string cdnDir, int port, int files, int sizeKb)
{
    var folder = Path.Combine(cdnDir, "CDN", "PC", Version);
    Directory.CreateDirectory(folder);
    using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    var manifest = new PackageManifest { PackageName = Package, PackageVersion = Version };
    var rng = new Random(1);
    var buf = new byte[sizeKb * 1024];
    for (int i = 0; i < files; i++)
    {
        rng.NextBytes(buf);
        File.WriteAllBytes(Path.Combine(folder, BundleFile(i)), buf);
        manifest.Bundles.Add(new BundleRecord { BundleName = $"b{i}", FileName = BundleFile(i), FileSize = buf.Length, FileHash = Convert.ToHexStringLower(SHA256.HashData(buf)), FileCRC = "0" });
    }
    File.WriteAllBytes(Path.Combine(folder, PackageFileNames.ManifestFile(Package, Version)), ManifestSignature.Sign(manifest, key));
    File.WriteAllText(Path.Combine(folder, PackageFileNames.VersionFile(Package)), Version);

    await using var backend = await BackendHost.StartAsync(new BackendOptions { DataDir = Path.Combine(cdnDir, "..", "backend"), HttpPort = port });
    backend.Cdn.Dir = cdnDir;
    Console.WriteLine(key.ExportSubjectPublicKeyInfoPem());
    Console.WriteLine("ready");
    await Task.Delay(Timeout.Infinite);
    return 0;
}

static int FreePort()
{
    var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    l.Start();
    int p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return p;
}

// GNU time forks curl from its own small process and reports curl's peak alone. The peak of a child
// started straight from this process would start from this process's size: the runtime starts children
// with vfork, and the kernel keeps the pre-exec peak.
static (int Code, long MaxRssKb) RunCurl(string config, string rssFile)
{
    using var p = Process.Start(new ProcessStartInfo("/usr/bin/time", $"-f %M -o \"{rssFile}\" curl --silent --no-progress-meter --show-error --fail --parallel --parallel-max 10 -K \"{config}\""))!;
    p.WaitForExit();
    return (p.ExitCode, long.Parse(File.ReadAllText(rssFile).Trim().Split('\n')[^1], CultureInfo.InvariantCulture));
}

static long Rss() => ReadStatus("VmRSS:");
static long PeakRss() => ReadStatus("VmHWM:");
// Writing 5 to clear_refs resets the peak resident size, so each round measures its own.
static void ResetPeakRss() { try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { } }

static long ReadStatus(string field)
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith(field, StringComparison.Ordinal))
            return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    return 0;
}

static partial class Program
{
    const string Package = "BenchPackage", Version = "1.0.0";
}

sealed class Roots(string baseUrl) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => $"{baseUrl}/{fileName}";
    public string GetRemoteFallbackURL(string fileName) => $"{baseUrl}/{fileName}";
}
