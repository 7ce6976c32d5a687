// First the cost of a new glyph in the window's text (GlyphBench.cs), then the
// CPU cost of one frame of the idle launcher scene over a long offline run, beside the floor: a
// plain loop that walks an equally sized list of objects calling a virtual method. Both are
// measured in this run.
//
// Offline means: no network, so the launcher waits on its screen and logs that it has none, and a
// log collector that the bench owns and that drops every connection, so the user log keeps growing,
// is capped, and its upload fails and backs off, as on a device without the service. Frames are
// simulated at 60 per second; the figures are per minute of that simulated time, so growth shows.
// Every frame counts: the worst frame and the frames over 1 ms are printed for the engine and both
// peers, with the bytes the main thread allocated per frame and the collections that ran, so a slow
// frame can be told apart as ours, a collection's or the machine's.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ostrel.Engine;

GlyphBench.Run();
Console.WriteLine();

int minutes = args.Length > 0 && int.TryParse(args[0], out var m) && m > 0 ? m : 30;
const int FramesPerMinute = 60 * 60;

EngineLog.EchoToConsole = false;
var clock = new ManualClock();
using var host = EngineHost.Create(new HostOptions { Headless = true, TargetFps = 0, Clock = clock });
string dataDir = Directory.CreateTempSubdirectory("engine-bench-").FullName;
Platform.PersistentDataPath = dataDir;
Platform.ReachabilityOverride = NetworkReachability.NotReachable;
using var collector = new RefusingCollector();
World.LoadScene(SceneDescription.FromFile(FindLauncherScene()));
foreach (var log in World.FindAll<WriteLog>()) log.uploadUrl = collector.Url;
string logFile = Path.Combine(dataDir, "UserLog");

void Frame() { clock.Advance(1.0 / 60); host.Step(); }

// Let the intro play out (2 s of game time) so what is measured is the idle screen.
for (int i = 0; i < 600; i++) Frame();

int objects = CountObjects();
int live = World.LiveCount;
var floorItems = new List<Node>(live);
for (int i = 0; i < live; i++) floorItems.Add((i % 3) switch { 0 => new NodeA(), 1 => new NodeB(), _ => new NodeC() });
void FloorFrame()
{
    var items = floorItems;
    for (int i = 0; i < items.Count; i++) items[i].Tick();
}

// Second peer: a busy wait as long as the engine's mean frame. It does no work at all, so any frame
// of it over 1 ms is the machine (preemption, other processes): the share an engine frame of that
// length must expect too.
long spinTicks = 0;
void SpinFrame()
{
    long until = Stopwatch.GetTimestamp() + spinTicks;
    while (Stopwatch.GetTimestamp() < until) { }
}

Console.WriteLine($"Engine frame, idle launcher scene offline (headless, {minutes} simulated minutes at 60 frames/s)");
Console.WriteLine($"  scene: {objects} objects, {live} live components; floor list: {floorItems.Count} objects");
Console.WriteLine($"  {"minute",6} {"mean us",8} {"worst us",9} {">1ms",5} {"floor mean",11} {"floor worst",12} {">1ms",5} {"spin worst",11} {">1ms",5} {"B/frame",8} {"log file KB",12} {"uploads tried",14} {"GCs 0/1/2",10}");
var runs = new List<(Figures Engine, Figures Floor, Figures Spin)>();
for (int minute = 1; minute <= minutes; minute++)
{
    var engine = Minute(Frame);
    var floor = Minute(FloorFrame);
    spinTicks = (long)(engine.Mean * Stopwatch.Frequency / 1e6);
    var spin = Minute(SpinFrame);
    runs.Add((engine, floor, spin));
    long size = File.Exists(logFile) ? new FileInfo(logFile).Length : 0;
    Console.WriteLine($"  {minute,6} {engine.Mean,8:F2} {engine.Worst,9:F1} {engine.Slow,5} {floor.Mean,11:F3} {floor.Worst,12:F1} {floor.Slow,5} {spin.Worst,11:F1} {spin.Slow,5} {engine.Alloc,8:F1} {size / 1024.0,12:F1} {collector.Connections,14} {GC.CollectionCount(0),4}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
}
Summary("engine", runs.Select(r => r.Engine).ToList());
Summary("floor ", runs.Select(r => r.Floor).ToList());
Summary("spin  ", runs.Select(r => r.Spin).ToList());
Console.WriteLine($"  main thread: {runs.Average(r => r.Engine.Alloc):F1} bytes allocated per frame; {GC.CollectionCount(0)} gen0 collections in the run; checksum {Node.Sum}");

void Summary(string name, List<Figures> f)
{
    var (first, last) = (f[0], f[^1]);
    Console.WriteLine($"  {name}: mean {f.Average(x => x.Mean):F2} us, worst {f.Max(x => x.Worst):F1} us, {f.Sum(x => x.Slow)} of {f.Count * FramesPerMinute} frames over 1 ms ({f.Sum(x => x.SlowWithGc)} of them with a collection); "
        + $"minute {f.Count} against minute 1: mean {last.Mean:F2} / {first.Mean:F2} us = {last.Mean / Math.Max(first.Mean, 1e-9):F2}x, worst {last.Worst:F1} / {first.Worst:F1} us");
}

if (Environment.GetEnvironmentVariable("BENCH_KEEP") is null) Directory.Delete(dataDir, true); else Console.WriteLine(logFile);
return 0;

static Figures Minute(Action frame)
{
    double sum = 0, worst = 0;
    int slow = 0, slowWithGc = 0;
    long alloc0 = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < FramesPerMinute; i++)
    {
        int gcs = GC.CollectionCount(0);
        long start = Stopwatch.GetTimestamp();
        frame();
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        sum += us;
        if (us > worst) worst = us;
        if (us > 1000)
        {
            slow++;
            if (GC.CollectionCount(0) != gcs) slowWithGc++;
        }
    }
    return new(sum / FramesPerMinute, worst, slow, slowWithGc, (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)FramesPerMinute);
}

static int CountObjects()
{
    int Count(SceneObject o) { int c = 1; foreach (var ch in o.Children) c += Count(ch); return c; }
    int total = 0;
    foreach (var r in World.Roots) total += Count(r);
    return total;
}

static string FindLauncherScene()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        var p = Path.Combine(dir.FullName, "app", "assets", "scenes", "Launcher.json");
        if (File.Exists(p)) return p;
    }
    throw new FileNotFoundException("app/assets/scenes/Launcher.json not found above " + AppContext.BaseDirectory);
}

readonly record struct Figures(double Mean, double Worst, int Slow, int SlowWithGc, double Alloc);

/// <summary>A loopback port of the bench's own that takes each connection and drops it at once.</summary>
sealed class RefusingCollector : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private int _connections;

    public RefusingCollector()
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using var c = await _listener.AcceptTcpClientAsync();
                    c.Client.LingerState = new LingerOption(true, 0); // reset, as a dead service would
                    Interlocked.Increment(ref _connections);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/log/upload";
    public int Connections => Volatile.Read(ref _connections);
    public void Dispose() => _listener.Stop();
}

abstract class Node
{
    public static long Sum;
    public abstract void Tick();
}
sealed class NodeA : Node { public override void Tick() => Sum += 1; }
sealed class NodeB : Node { public override void Tick() => Sum += 2; }
sealed class NodeC : Node { public override void Tick() => Sum += 3; }
