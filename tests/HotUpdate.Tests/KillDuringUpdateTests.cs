using System.Diagnostics;
using System.Security.Cryptography;
using Ostrel.Packer;
using Ostrel.ResPack;
using Ostrel.Testing;

namespace HotUpdate.Tests;

/// <summary>
/// The real app, with its own backend on a private loopback whose bandwidth is held down, killed with
/// SIGKILL in the middle of a download and started again on the same data.
/// </summary>
public class KillDuringUpdateTests
{
    private const int BundleCount = 30;
    private const int BundleSize = 300 * 1024;

    [Fact]
    public void KillMidDownloadLeavesNoMixedPackageAndTheNextStartCompletes()
    {
        var root = Directory.CreateTempSubdirectory("hotupdate-kill-").FullName;
        try
        {
            var app = Path.Combine(root, "app");
            TestFiles.CopyDir(Path.GetDirectoryName(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "app-path.txt")).Trim())!, app);
            var manifest = PackBigUpdate(app, Path.Combine(root, "signing.pem"));
            var data = Path.Combine(root, "data");
            var cache = Path.Combine(data, PackageFileNames.PackagesFolder, "DefaultPackage", "cache");

            using (var first = AppRun.Start(app, data))
            {
                // Killed once some files are in and the rest are on their way.
                var sw = Stopwatch.StartNew();
                while (!(Fetched(cache, manifest).Length > 0 && Directory.Exists(cache) && Directory.GetFiles(cache, "*.tmp").Length > 0))
                {
                    if (first.Exited || sw.Elapsed.TotalSeconds > 60) Assert.Fail("the app never got into the download:\n" + first.Output);
                    Thread.Sleep(5);
                }
                first.Kill();
            }
            var afterKill = Fetched(cache, manifest);
            Assert.InRange(afterKill.Length, 1, BundleCount - 1);
            // Nothing half-written under a final name, and no version recorded ahead of its files.
            foreach (var b in afterKill) Assert.Equal(b.FileHash, Sha256(Path.Combine(cache, b.FileName)));
            Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(data, "ResVersion.txt")));
            Assert.NotEqual("1.0.1", SavedVersion(data));

            using (var second = AppRun.Start(app, data))
            {
                second.WaitFor("InitFramework: game started", TimeSpan.FromSeconds(90));
                // Only what the killed run had not finished is fetched again.
                Assert.Contains($"Found total {BundleCount - afterKill.Length} files that need download ", second.Output);
                second.Kill();
            }
            Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(data, "ResVersion.txt")));
            Assert.Equal("1.0.1", SavedVersion(data));
            Assert.Equal(manifest.Bundles.Where(b => b.BundleName.StartsWith("big", StringComparison.Ordinal)).Select(b => b.FileName).Order(),
                Directory.GetFiles(cache).Select(f => Path.GetFileName(f)!).Order());
            foreach (var b in Fetched(cache, manifest)) Assert.Equal(b.FileHash, Sha256(Path.Combine(cache, b.FileName)));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Packs the sample game into the app copy (built-in 1.0.0 and the same content as 1.0.1 on the
    /// CDN, as the app's build does), then makes 1.0.1 also carry many new bundles of noise.
    /// </summary>
    private static PackageManifest PackBigUpdate(string app, string keyFile)
    {
        SamplePackage.Build(new SamplePackage.Options
        {
            GameAssembly = HotUpdateWorld.SampleGame, AssetsDir = Path.Combine(HotUpdateWorld.SampleDir, "assets"),
            OutDir = app, KeyFile = keyFile, BuiltinVersion = "1.0.0", CdnVersion = "1.0.1", CdnFolder = "1.0.0",
        });
        var bundles = SamplePackage.CollectBundles(HotUpdateWorld.SampleGame, Path.Combine(HotUpdateWorld.SampleDir, "assets"));
        var rnd = new Random(12);
        for (int i = 0; i < BundleCount; i++)
        {
            var noise = new byte[BundleSize];
            rnd.NextBytes(noise);
            bundles[$"big{i:D2}"] = [new PackAsset($"Assets/Big/{i:D2}.bin", noise)];
        }
        using var key = PackageBuilder.LoadOrCreateKey(keyFile);
        return PackageBuilder.Build(new PackageBuildInput
        {
            PackageName = "DefaultPackage", PackageVersion = "1.0.1", Bundles = bundles,
            ScrambleKey = AssetHotUpdate.BundleStream.KEY, SigningKey = key,
        }, Path.Combine(app, "cdn", "CDN", "PC", "1.0.0"));
    }

    /// <summary>Bundles of the manifest present under their final names in the cache.</summary>
    private static BundleRecord[] Fetched(string cache, PackageManifest m) =>
        m.Bundles.Where(b => File.Exists(Path.Combine(cache, b.FileName))).ToArray();

    private static string? SavedVersion(string data)
    {
        var path = Path.Combine(data, PackageFileNames.PackagesFolder, "DefaultPackage", PackageFileNames.VersionFile("DefaultPackage"));
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    private static string Sha256(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// One run of the app, headless, in a network namespace of its own (so its fixed ports are its own)
    /// whose loopback carries 40 Mbit/s (in packets of 1500 bytes, which the rate limit needs), so a download lasts long enough to be caught halfway.
    /// </summary>
    private sealed class AppRun : IDisposable
    {
        private readonly Process _process;
        private readonly System.Text.StringBuilder _output = new();

        private AppRun(Process process) => _process = process;

        public static AppRun Start(string app, string data)
        {
            var psi = new ProcessStartInfo("unshare")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { "-n", "sh", "-c",
                "ip link set lo mtu 1500 up && tc qdisc add dev lo root tbf rate 40mbit burst 256kb latency 500ms && exec dotnet \"$0\" --headless --data \"$1\"",
                Path.Combine(app, "ostrel.dll"), data })
                psi.ArgumentList.Add(a);
            var run = new AppRun(Process.Start(psi)!);
            run._process.OutputDataReceived += (_, e) => run.Add(e.Data);
            run._process.ErrorDataReceived += (_, e) => run.Add(e.Data);
            run._process.BeginOutputReadLine();
            run._process.BeginErrorReadLine();
            return run;
        }

        private void Add(string? line)
        {
            if (line is null) return;
            lock (_output) _output.AppendLine(line);
        }

        public string Output { get { lock (_output) return _output.ToString(); } }
        public bool Exited => _process.HasExited;

        public void WaitFor(string line, TimeSpan limit)
        {
            var sw = Stopwatch.StartNew();
            while (!Output.Contains(line, StringComparison.Ordinal))
            {
                if (Exited || sw.Elapsed > limit) Assert.Fail($"no '{line}' from the app:\n{Output}");
                Thread.Sleep(20);
            }
        }

        /// <summary>SIGKILL: no handler of the app runs.</summary>
        public void Kill()
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }
    }
}
