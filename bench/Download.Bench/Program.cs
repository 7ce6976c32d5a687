// Package download throughput and memory: our downloader (10 at once, each file checked for size and
// SHA-256, then renamed into the cache) beside curl --parallel --parallel-max 10 fetching the same files
// from the same local backend in the same run. The backend runs in a child process that also makes the
// package, so that neither client's memory includes the server's or the bench's file-building buffers.
// Ours runs in a process of its own each round and downloads twice: the first download gives the memory
// figures (and is shown as the first-download time), the second, into a fresh folder, the time, from
// the package set-up (manifest fetched and checked) to the last file; curl is timed from its start to
// its exit. Memory is compared whole process with
// whole process and growth with growth: ours grows from its process before the download, curl from a
// curl that fetches one small file.
// Usage: Download.Bench [--files N --size-kb K] [--rounds R]; without --files it runs the three cases
// below, each against its goal, and a missed goal says MISSED on the last line.
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Ostrel.Backend;
using Ostrel.Engine;
using Ostrel.ResPack;

if (args.Length == 5 && args[0] == "--serve") return await Serve(args[1], Int(args[2]), Int(args[3]), Int(args[4]));
if (args.Length == 5 && args[0] == "--fetch") return Fetch(args[1], args[2], Int(args[3]), args[4]);

int? files = null;
int sizeKb = 4, rounds = 5;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--files": files = Int(args[i + 1]); break;
        case "--size-kb": sizeKb = Int(args[i + 1]); break;
        case "--rounds": rounds = Int(args[i + 1]); break;
    }
}

var root = Directory.CreateTempSubdirectory("download-bench-").FullName;
var missed = new List<string>();
try
{
    Console.WriteLine($"Package download from the local backend, 10 at once, {rounds} rounds each (median, with min-max), beside curl --parallel --parallel-max 10");
    Console.WriteLine($"  {"case",-16} {"ours s",16} {"curl s",16} {"speed vs curl",18} {"goal",-12} {"ours, first download s",22}");
    if (files is { } n)
    {
        Speed(await Run(n, sizeKb), null);
        return 0;
    }
    var large = await Run(200, 1024);
    Speed(large, 2.0);
    var small = await Run(10_000, 4);
    Speed(small, 1.5);
    var quarter = await Run(2_500, 4);

    Console.WriteLine();
    Console.WriteLine("  memory, peak RSS MB (median)   ours whole  curl whole   ours growth  curl growth   ours beyond the manifest");
    foreach (var r in new[] { large, quarter, small })
        Console.WriteLine($"  {r.Name,-30} {Mb(r.OursPeak),10:F1} {Mb(r.CurlPeak),11:F1} {Mb(r.OursGrowth),13:F1} {Mb(r.CurlGrowth),12:F1} {Mb(r.OursBeyondManifest),18:F1}");
    // Our growth must not rise with the file count faster than the manifest it holds does.
    double added = small.Files - quarter.Files;
    double growthPerFile = (small.OursGrowth - quarter.OursGrowth) / added;
    double manifestPerFile = (small.ManifestSize - quarter.ManifestSize) / added;
    bool flat = growthPerFile <= 1.25 * manifestPerFile;
    Console.WriteLine($"  from 2,500 to 10,000 files ours grows {growthPerFile:F0} bytes a file; the manifest it holds {manifestPerFile:F0} (goal: at most 1.25x that){(flat ? "" : "  MISSED")}");
    if (!flat) missed.Add($"memory grows {growthPerFile:F0} bytes a file against the manifest's {manifestPerFile:F0}");
    Console.WriteLine(missed.Count == 0 ? "all goals met" : "MISSED: " + string.Join("; ", missed));
    return 0;
}
finally
{
    try { Directory.Delete(root, true); } catch (IOException) { }
}

void Speed(Result r, double? goal)
{
    // Each round's ours and curl run back to back, so the ratio is taken per round, then its median.
    var ratios = r.CurlSeconds.Zip(r.OursSeconds, (c, o) => c / o).ToList();
    double ratio = Median(ratios);
    bool met = goal is null || ratio >= goal;
    string goalText = goal is null ? "" : $">= {goal:F1}x{(met ? "" : " MISSED")}";
    Console.WriteLine($"  {r.Name,-16} {Spread(r.OursSeconds),16} {Spread(r.CurlSeconds),16} {$"{ratio:F2}x ({ratios.Min():F2}-{ratios.Max():F2})",18} {goalText,-12} {Spread(r.OursColdSeconds),22}");
    if (!met) missed.Add($"{r.Name} at {ratio:F2}x curl (goal {goal:F1}x)");
}

async Task<Result> Run(int count, int kb)
{
    var dir = Path.Combine(root, $"{count}x{kb}");
    int port = FreePort();
    using var server = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, $"--serve \"{Path.Combine(dir, "cdn")}\" {port} {count} {kb}") { RedirectStandardOutput = true })!;
    try
    {
        // The server makes the package and answers with the manifest's public key, then "ready".
        var pem = new System.Text.StringBuilder();
        for (string? line; (line = await server.StandardOutput.ReadLineAsync()) != "ready";)
            pem.AppendLine(line ?? throw new InvalidOperationException("the bench server ended before it was ready"));
        string baseUrl = $"http://127.0.0.1:{port}/CDN/PC/{Version}";
        var names = Enumerable.Range(0, count).Select(BundleFile).ToList();
        var result = new Result($"{count} x {kb} KB", count);
        var pemFile = Path.Combine(dir, "manifest-key.pem");
        File.WriteAllText(pemFile, pem.ToString());
        var (curlBase, _) = RunCurl(["url = \"" + baseUrl + "/" + PackageFileNames.VersionFile(Package) + "\"", "output = \"/dev/null\""], dir);
        for (int r = 0; r < rounds; r++)
        {
            // Ours: a process of its own (runtime, engine and downloader) and a fresh persistent folder each round.
            var data = Path.Combine(dir, $"data{r}");
            using (var ours = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, $"--fetch {baseUrl} \"{pemFile}\" {count} \"{data}\"") { RedirectStandardOutput = true })!)
            {
                var figures = (await ours.StandardOutput.ReadToEndAsync()).Trim().Split(' ');
                await ours.WaitForExitAsync();
                if (ours.ExitCode != 0 || figures.Length != 6) throw new InvalidOperationException($"our download failed: {string.Join(' ', figures)}");
                result.OursSeconds.Add(double.Parse(figures[0], CultureInfo.InvariantCulture));
                result.OursColdSeconds.Add(double.Parse(figures[1], CultureInfo.InvariantCulture));
                result.OursPeaks.Add(long.Parse(figures[2], CultureInfo.InvariantCulture));
                result.OursGrowths.Add(long.Parse(figures[3], CultureInfo.InvariantCulture));
                result.OursBeyond.Add(long.Parse(figures[4], CultureInfo.InvariantCulture));
                result.ManifestSizes.Add(long.Parse(figures[5], CultureInfo.InvariantCulture));
            }

            // Peer: curl with the same concurrency, writing the same files to disk.
            var outDir = Path.Combine(dir, $"curl{r}");
            Directory.CreateDirectory(outDir);
            var (curlPeak, curlSeconds) = RunCurl(names.SelectMany(f => new[] { $"url = \"{baseUrl}/{f}\"", $"output = \"{Path.Combine(outDir, f)}\"" }), dir);
            result.CurlSeconds.Add(curlSeconds);
            result.CurlPeaks.Add(curlPeak);
            result.CurlGrowths.Add(curlPeak - curlBase);
            Directory.Delete(outDir, true);
        }
        return result;
    }
    finally
    {
        if (!server.HasExited) { server.Kill(); server.WaitForExit(); }
    }
}

// Our side, in its own process: prints seconds, whole-process peak, growth over the process before the
// download and growth beyond the active manifest (bytes).
static int Fetch(string baseUrl, string pemFile, int count, string data)
{
    EngineLog.EchoToConsole = false;
    using var host = EngineHost.Create(new HostOptions { Headless = true, TargetFps = 0 });
    ResourcePackages.ManifestPublicKeyPem = File.ReadAllText(pemFile);
    ResourcePackages.Initialize();
    var package = ResourcePackages.CreatePackage(Package);
    long heapBefore = GC.GetTotalMemory(true);
    long before = Rss();
    // The first download (cold: code not yet compiled, connections not yet open) gives the memory
    // figures; a second one into a fresh folder gives the throughput.
    var (cold, withManifest, peakSoFar) = FetchOnce(package, baseUrl, count, data + "-cold");
    long peak = Math.Max(peakSoFar, PeakRss());
    long beyond = PeakRss() - withManifest;
    var (warm, _, _) = FetchOnce(package, baseUrl, count, data);
    // What the package holds once its manifest is active: the manifest itself.
    long manifest = GC.GetTotalMemory(true) - heapBefore;
    GC.KeepAlive(package);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{warm} {cold} {peak} {peak - before} {beyond} {manifest}"));
    return 0;
}

// One whole download into a fresh persistent folder; the peak is reset when the download itself begins.
static (double Seconds, long RssWithManifest, long PeakBefore) FetchOnce(ResourcePackage package, string baseUrl, int count, string data)
{
    Platform.PersistentDataPath = data;
    var sw = Stopwatch.StartNew();
    Wait(package.InitializeAsync(new HostSetup { RemoteServices = new Roots(baseUrl) }));
    var update = Wait(package.UpdatePackageManifestAsync(Version));
    if (update.Status != EOperationStatus.Succeed) throw new InvalidOperationException(update.Error);
    var d = package.CreateResourceDownloader(10, 3, 60);
    long withManifest = Rss();
    long peakSoFar = PeakRss();
    ResetPeakRss();
    d.BeginDownload();
    Wait(d);
    sw.Stop();
    if (d.Status != EOperationStatus.Succeed || d.CurrentDownloadCount != count) throw new InvalidOperationException("download failed: " + d.Error);
    Directory.Delete(data, true);
    return (sw.Elapsed.TotalSeconds, withManifest, peakSoFar);
}

static T Wait<T>(T op) where T : IPendingOperation
{
    var host = EngineHost.Current!;
    while (!op.IsDone) { host.Step(); Thread.Sleep(1); }
    return op;
}

static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
static string BundleFile(int i) => $"bundle{i:D5}.bundle";
static double Mb(long bytes) => bytes / 1048576.0;

static double Median(List<double> v)
{
    var s = v.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

static string Spread(List<double> v) => $"{Median(v):F2} ({v.Min():F2}-{v.Max():F2})";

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
// with vfork, and the kernel keeps the pre-exec peak. Returns curl's peak RSS in bytes and its run time.
static (long PeakRss, double Seconds) RunCurl(IEnumerable<string> config, string dir)
{
    var configFile = Path.Combine(dir, "curl.cfg");
    var rssFile = Path.Combine(dir, "curl.rss");
    File.WriteAllLines(configFile, config);
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(new ProcessStartInfo("/usr/bin/time", $"-f %M -o \"{rssFile}\" curl --silent --no-progress-meter --show-error --fail --parallel --parallel-max 10 -K \"{configFile}\""))!;
    p.WaitForExit();
    sw.Stop();
    if (p.ExitCode != 0) throw new InvalidOperationException($"curl exited with {p.ExitCode}");
    return (long.Parse(File.ReadAllText(rssFile).Trim().Split('\n')[^1], CultureInfo.InvariantCulture) * 1024, sw.Elapsed.TotalSeconds);
}

static long Rss() => ReadStatus("VmRSS:");
static long PeakRss() => ReadStatus("VmHWM:");
// Writing 5 to clear_refs resets the peak resident size, so each stage measures its own.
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

/// <summary>The figures of one case, one entry per round; memory figures are the medians.</summary>
sealed class Result(string name, int files)
{
    public string Name { get; } = name;
    public int Files { get; } = files;
    public List<double> OursSeconds { get; } = new();
    public List<double> OursColdSeconds { get; } = new();
    public List<double> CurlSeconds { get; } = new();
    public List<long> OursPeaks { get; } = new();
    public List<long> OursGrowths { get; } = new();
    public List<long> OursBeyond { get; } = new();
    public List<long> CurlPeaks { get; } = new();
    public List<long> CurlGrowths { get; } = new();
    public List<long> ManifestSizes { get; } = new();
    public long ManifestSize => Median(ManifestSizes);
    public long OursPeak => Median(OursPeaks);
    public long OursGrowth => Median(OursGrowths);
    public long OursBeyondManifest => Median(OursBeyond);
    public long CurlPeak => Median(CurlPeaks);
    public long CurlGrowth => Median(CurlGrowths);

    private static long Median(List<long> v) => v.Order().ElementAt(v.Count / 2);
}

sealed class Roots(string baseUrl) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => $"{baseUrl}/{fileName}";
    public string GetRemoteFallbackURL(string fileName) => $"{baseUrl}/{fileName}";
}
