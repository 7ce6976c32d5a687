using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Ostrel.Engine;

namespace Ostrel.Bench;

[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FrameworkBench
{
    public const int Timers = 10_000;
    private const int PoolCycles = 1_000;

    private EngineHost? _host;
    private TimerManager _tm = null!;
    private readonly List<PlainTimer> _plain = new(Timers);
    private float _dt;
    // Written by every timer so that firing does real work; nothing needs the count.
    [SuppressMessage("Style", "IDE0052", Justification = "benchmark sink")]
    private long _fired;

    private readonly object _data = "use"; // the same hand-out argument for both, so neither pays for boxing it
    private readonly CachePool<Item> _pool = new(64, null);
    // Where each taken object is left, as a game keeps what it takes: the peer's new object escapes,
    // so it cannot be kept off the heap, and both sides pay for the same store.
    [SuppressMessage("Style", "IDE0052", Justification = "benchmark sink")]
    private Item? _sink;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        var clock = new ManualClock();
        _host = EngineHost.Create(new HostOptions { Headless = true, Clock = clock, TargetFps = 0 });
        clock.Advance(1.0 / 60);
        _host.Step(); // GameTime.DeltaTime is now one frame of 1/60 s
        _dt = GameTime.DeltaTime;
        _tm = TimerManager.Instance;
        for (int i = 0; i < Timers; i++)
        {
            float interval = 0.5f + i % 100 * 0.01f;
            _tm.AddTimer(interval, ETimerType.Repeated, () => _fired++);
            _plain.Add(new PlainTimer { Time = interval, Action = () => _fired++ });
        }
        _pool.Cache(_pool.Get(null));
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("timer step")]
    public void PlainTimerLoop()
    {
        var plain = _plain;
        float dt = _dt;
        for (int i = 0; i < plain.Count; i++)
        {
            var t = plain[i];
            t.CurTime += dt;
            if (t.CurTime < t.Time) continue;
            t.CurTime = 0;
            t.Action();
        }
    }

    [Benchmark, BenchmarkCategory("timer step")]
    public void TimerManagerUpdate() => _tm.Update();

    [Benchmark(Baseline = true, OperationsPerInvoke = PoolCycles), BenchmarkCategory("pooled object")]
    public void PlainNew()
    {
        for (int i = 0; i < PoolCycles; i++)
        {
            var x = new Item();
            x.OnCreate();
            x.OnUse(_data);
            x.Value++;
            _sink = x;
        }
    }

    [Benchmark(OperationsPerInvoke = PoolCycles), BenchmarkCategory("pooled object")]
    public void CachePoolGetCache()
    {
        for (int i = 0; i < PoolCycles; i++)
        {
            var x = _pool.Get(_data);
            x.Value++;
            _sink = x;
            _pool.Cache(x);
        }
    }
}

public sealed class PlainTimer
{
    public float Time, CurTime;
    public Action Action = () => { };
}

public sealed class Item : CacheObject
{
    public int Value;
    public object? Data;
    public override void OnUse(object? data) => Data = data;
    public override void OnRecycle() { Value = 0; Data = null; }
}
