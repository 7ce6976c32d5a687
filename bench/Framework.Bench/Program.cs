using System.Diagnostics;
using Ostrel.Engine;

// dotnet run -c Release --project bench/Framework.Bench
// Our timer service and pool beside the plain code a game would write instead, measured in the same run.

const int Timers = 10_000;
const int Frames = 2_000;
const int PoolCycles = 2_000_000;

EngineLog.EchoToConsole = false;
var clock = new ManualClock();
using var host = EngineHost.Create(new HostOptions { Headless = true, Clock = clock, TargetFps = 0 });
clock.Advance(1.0 / 60);
host.Step(); // GameTime.DeltaTime is now one frame of 1/60 s
float dt = GameTime.DeltaTime;

long fired = 0;
var tm = TimerManager.Instance;
for (int i = 0; i < Timers; i++) tm.AddTimer(0.5f + i % 100 * 0.01f, ETimerType.Repeated, () => fired++);
var ours = Measure(Frames, () => tm.Update());
long oursFired = fired;

fired = 0;
var plain = new List<PlainTimer>(Timers);
for (int i = 0; i < Timers; i++) plain.Add(new PlainTimer { Time = 0.5f + i % 100 * 0.01f, Action = () => fired++ });
var peer = Measure(Frames, () =>
{
    for (int i = 0; i < plain.Count; i++)
    {
        var t = plain[i];
        t.CurTime += dt;
        if (t.CurTime < t.Time) continue;
        t.CurTime = 0;
        t.Action();
    }
});
Console.WriteLine($"timer step, {Timers:N0} live timers per frame ({Frames:N0} frames)");
Print("TimerManager.Update", ours, "frame", $"{oursFired:N0} firings");
Print("plain List<T> loop", peer, "frame", $"{fired:N0} firings");

object data = "use"; // the same hand-out argument for both, so neither pays for boxing it
var pool = new CachePool<Item>(64, null);
pool.Cache(pool.Get(null));
var pooled = Measure(PoolCycles, () => { var x = pool.Get(data); x.Value++; pool.Cache(x); });
var made = Measure(PoolCycles, () => { var x = new Item(); x.OnCreate(); x.OnUse(data); x.Value++; });
Console.WriteLine();
Console.WriteLine($"pooled object, {PoolCycles:N0} take-and-return cycles");
Print("CachePool Get/Cache", pooled, "cycle", "");
Print("plain new", made, "cycle", "");
return 0;

static (double Ns, double Bytes) Measure(int n, Action body)
{
    for (int i = 0; i < Math.Min(n, 200); i++) body(); // warm up
    GC.Collect();
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < n; i++) body();
    sw.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    return (sw.Elapsed.TotalNanoseconds / n, (double)bytes / n);
}

static void Print(string what, (double Ns, double Bytes) r, string unit, string note) =>
    Console.WriteLine($"  {what,-22} {r.Ns,12:N1} ns/{unit}  {r.Bytes,8:N1} B/{unit}  {note}");

sealed class PlainTimer
{
    public float Time, CurTime;
    public Action Action = () => { };
}

sealed class Item : CacheObject
{
    public int Value;
    public object? Data;
    public override void OnUse(object? data) => Data = data;
    public override void OnRecycle() { Value = 0; Data = null; }
}
