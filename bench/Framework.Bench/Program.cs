using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Ostrel.Bench;

// dotnet run -c Release --project bench/Framework.Bench
// Our timer service and pool beside the plain code a game would write instead, measured in the same
// run by BenchmarkDotNet (its warm-up runs until the timings settle, past tiered compilation).
// In-process: the engine and the resident code are loaded as the app loads them.
var artifacts = Directory.CreateTempSubdirectory("framework-bench-").FullName;
var config = DefaultConfig.Instance
    .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance))
    .WithOptions(ConfigOptions.DisableLogFile)
    // A folder of its own per run: two runs side by side must not overwrite each other's artifacts.
    .WithArtifactsPath(artifacts);
var summary = BenchmarkRunner.Run<FrameworkBench>(config);

double Mean(string method) =>
    summary.Reports.First(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method).ResultStatistics?.Mean ?? double.NaN;
Console.WriteLine();
Console.WriteLine($"timer step, {FrameworkBench.Timers:N0} live timers: TimerManager.Update / plain List<T> loop = {Mean(nameof(FrameworkBench.TimerManagerUpdate)) / Mean(nameof(FrameworkBench.PlainTimerLoop)):F2}x");
Console.WriteLine($"take-and-return of a pooled object that escapes: CachePool Get/Cache / plain new = {Mean(nameof(FrameworkBench.CachePoolGetCache)) / Mean(nameof(FrameworkBench.PlainNew)):F2}x");
try { Directory.Delete(artifacts, true); } catch (IOException) { }
return 0;
