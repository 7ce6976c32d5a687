// Start-up time of the app: from process start to "InitFramework: game started", with a warm
// cache, with the backend inside the app and with the backend running apart. The floor is the
// intro's 2.0 s of game time plus one frame; the peer is a hello-world .NET process (this bench's
// own program, started the same way), measured in the same run. Runs in a private loopback so the
// app's fixed ports are its own.
using System.Diagnostics;

const string Started = "InitFramework: game started";
const double FloorMs = 2000 + 1000.0 / 60;

if (args is ["--hello"]) { Console.WriteLine("hello"); return 0; }
if (Environment.GetEnvironmentVariable("STARTUP_BENCH_INSIDE") is null)
{
    // Again, in a network namespace of its own (needs root, as the tests do).
    var self = new ProcessStartInfo("unshare", ["-n", "sh", "-c", "ip link set lo up && exec \"$0\" \"$@\"", Environment.ProcessPath!, .. SelfArgs(), .. args]);
    self.Environment["STARTUP_BENCH_INSIDE"] = "1";
    using var inner = Process.Start(self)!;
    inner.WaitForExit();
    return inner.ExitCode;
}

int runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 7;
string app = Path.Combine(FindRoot(), "app", "bin", new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name, "net10.0", "ostrel");
if (!File.Exists(app)) { Console.Error.WriteLine($"{app} is not built"); return 1; }
string data = Directory.CreateTempSubdirectory("startup-bench-").FullName;
try
{
    // First run: the hot update fills the cache; every later run finds nothing to update.
    Measure(app, ["--headless", "--data", data], Started);
    var hello = new List<double>();
    var inApp = new List<double>();
    var apart = new List<double>();
    for (int r = 0; r < runs; r++)
    {
        hello.Add(Measure(Environment.ProcessPath!, [.. SelfArgs(), "--hello"], "hello"));
        inApp.Add(Measure(app, ["--headless", "--data", data], Started));
    }
    using (var backend = StartBackendAlone(app, Path.Combine(data, "backend")))
    {
        for (int r = 0; r < runs; r++) apart.Add(Measure(app, ["--headless", "--no-backend", "--data", data], Started));
        Signal(backend.Id, 15);
        backend.WaitForExit(5000);
    }
    double peer = Median(hello);
    Console.WriteLine($"start-up to \"{Started}\", median of {runs} warm runs; floor {FloorMs:F0} ms (intro 2.0 s + one frame)");
    Console.WriteLine($"  {"hello-world .NET process (peer)",-38} {peer,7:F0} ms");
    foreach (var (name, list) in new[] { ("app, backend inside (run.sh)", inApp), ("app, backend apart (--no-backend)", apart) })
    {
        double m = Median(list), over = m - FloorMs;
        Console.WriteLine($"  {name,-38} {m,7:F0} ms   over floor {over,5:F0} ms = peer {over - peer,+5:F0} ms");
    }
    return 0;
}
finally { Directory.Delete(data, true); }

static string[] SelfArgs() => Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? [typeof(Program).Assembly.Location] : [];

static double Measure(string program, string[] args, string line)
{
    var psi = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true };
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
    var tail = new Queue<string>();
    void Keep(string? l) { if (l is null) return; lock (tail) { tail.Enqueue(l); if (tail.Count > 20) tail.Dequeue(); } }
    // The engine log goes to standard error, a plain program's line to standard output.
    void Look(string? l) { Keep(l); if (l?.Contains(line) == true) seen.TrySetResult(sw.Elapsed.TotalMilliseconds); }
    p.OutputDataReceived += (_, e) => Look(e.Data);
    p.ErrorDataReceived += (_, e) => Look(e.Data);
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    bool ok = seen.Task.Wait(TimeSpan.FromSeconds(60));
    if (!p.HasExited)
    {
        Signal(p.Id, 15);
        if (!p.WaitForExit(5000)) p.Kill();
    }
    p.WaitForExit();
    if (!ok) throw new TimeoutException($"{Path.GetFileName(program)} never printed \"{line}\"; its last lines:\n" + string.Join('\n', tail));
    return seen.Task.Result;
}

static Process StartBackendAlone(string app, string dataDir)
{
    var psi = new ProcessStartInfo(app, ["backend", "--data", dataDir]) { RedirectStandardOutput = true, RedirectStandardError = true };
    var p = Process.Start(psi)!;
    var ready = new TaskCompletionSource();
    p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("backend: listening", StringComparison.Ordinal) == true) ready.TrySetResult(); };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    if (!ready.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the backend alone did not start");
    return p;
}

static double Median(List<double> values)
{
    var s = values.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static void Signal(int pid, int signal) => Process.Start("kill", [$"-{signal}", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Ostrel.slnx"))) return d.FullName;
    throw new InvalidOperationException("checkout root not found");
}
