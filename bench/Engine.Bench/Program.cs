// CPU cost of one frame of the idle launcher scene, beside the floor: a plain loop that walks
// an equally sized list of objects calling a virtual method. Both are measured in this run.
using System.Diagnostics;
using Ostrel.Engine;

int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 50_000;
const int Rounds = 15;

EngineLog.EchoToConsole = false;
var clock = new ManualClock();
using var host = EngineHost.Create(new HostOptions { Headless = true, TargetFps = 0, Clock = clock });
Platform.PersistentDataPath = Directory.CreateTempSubdirectory("engine-bench-").FullName;
// No network: the launcher stays on its screen testing reachability each frame, which is its
// idle state; with a network it would start web requests that depend on what else runs here.
Platform.ReachabilityOverride = NetworkReachability.NotReachable;
World.LoadScene(SceneDescription.FromFile(FindLauncherScene()));

void Frame() { clock.Advance(1.0 / 60); host.Step(); }

// Let the intro play out (2 s of game time) so what is measured is the idle screen.
for (int i = 0; i < 600; i++) Frame();

int objects = CountObjects();
int live = World.LiveCount;
var floorItems = new List<Node>(live);
for (int i = 0; i < live; i++) floorItems.Add((i % 3) switch { 0 => new NodeA(), 1 => new NodeB(), _ => new NodeC() });

// Rounds of the two alternate, so both see the same machine; the best round of each counts.
(double Us, double Bytes) engine = (double.MaxValue, 0), floor = (double.MaxValue, 0);
for (int r = 0; r < Rounds + 2; r++)
{
    var e = Round(Frame);
    var f = Round(FloorFrame);
    if (r < 2) continue; // warm-up rounds
    if (e.Us < engine.Us) engine = e;
    if (f.Us < floor.Us) floor = f;
}

(double Us, double Bytes) Round(Action frame)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) frame();
    sw.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    return (sw.Elapsed.TotalMicroseconds / frames, (double)allocated / frames);
}

void FloorFrame()
{
    var items = floorItems;
    for (int i = 0; i < items.Count; i++) items[i].Tick();
}

Console.WriteLine($"Engine frame, idle launcher scene (headless, no network, {frames} frames x {Rounds} rounds, best round)");
Console.WriteLine($"  scene: {objects} objects, {live} live components; floor list: {floorItems.Count} objects");
Console.WriteLine($"  {"",-34} {"us/frame",10} {"bytes/frame",12}");
Console.WriteLine($"  {"engine: one idle launcher frame",-34} {engine.Us,10:F3} {engine.Bytes,12:F1}");
Console.WriteLine($"  {"floor: virtual call per object",-34} {floor.Us,10:F3} {floor.Bytes,12:F1}");
Console.WriteLine($"  engine / floor: {engine.Us / Math.Max(floor.Us, 1e-9):F1}x   (checksum {Node.Sum})");
return 0;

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

abstract class Node
{
    public static long Sum;
    public abstract void Tick();
}
sealed class NodeA : Node { public override void Tick() => Sum += 1; }
sealed class NodeB : Node { public override void Tick() => Sum += 2; }
sealed class NodeC : Node { public override void Tick() => Sum += 3; }
