using System.Diagnostics;
using Ostrel.Engine;

namespace Engine.Tests;

/// <summary>A fresh headless engine on a manual clock, with its own persistent-data folder.</summary>
public sealed class TestEngine : IDisposable
{
    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public string DataDir { get; }
    public List<(string Text, string Stack, LogKind Kind)> Logs { get; } = new();

    public TestEngine(string? dataDir = null)
    {
        EngineLog.EchoToConsole = false;
        Platform.ResetOverrides();
        Host = EngineHost.Create(new HostOptions { Headless = true, Clock = Clock, TargetFps = 0 });
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("engine-test-").FullName;
        Platform.PersistentDataPath = DataDir;
        EngineLog.MessageReceived += (t, s, k) => Logs.Add((t, s, k));
    }

    /// <summary>Advances the clock by dt and runs one frame.</summary>
    public void Step(double dt = 1.0 / 60) { Clock.Advance(dt); Host.Step(); }

    public void Steps(int n, double dt = 1.0 / 60) { for (int i = 0; i < n; i++) Step(dt); }

    /// <summary>Steps frames until the condition holds (for work done off the main thread, such as HTTP).</summary>
    public void StepUntil(Func<bool> condition, double realSecondsLimit = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSecondsLimit) throw new TimeoutException("condition not reached");
            Thread.Sleep(2);
            Step();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
