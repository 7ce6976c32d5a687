using Ostrel.Engine;

namespace Framework.Tests;

/// <summary>A fresh headless engine on a manual clock, with its own persistent-data folder.</summary>
public sealed class TestEngine : IDisposable
{
    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public string DataDir { get; }
    public List<(string Text, string Stack, LogKind Kind)> Logs { get; } = new();

    public TestEngine()
    {
        EngineLog.EchoToConsole = false;
        Host = EngineHost.Create(new HostOptions { Headless = true, Clock = Clock, TargetFps = 0 });
        // Frames of several seconds are part of what the timer tests step through.
        GameTime.MaximumDeltaTime = 100f;
        DataDir = Directory.CreateTempSubdirectory("framework-test-").FullName;
        Platform.PersistentDataPath = DataDir;
        EngineLog.MessageReceived += (t, s, k) => { lock (Logs) Logs.Add((t, s, k)); };
    }

    /// <summary>Advances the clock by dt and runs one frame.</summary>
    public void Step(double dt = 1.0 / 60) { Clock.Advance(dt); Host.Step(); }

    public void Steps(int n, double dt = 1.0 / 60) { for (int i = 0; i < n; i++) Step(dt); }

    /// <summary>Steps frames of dt until the condition holds; work done off the main thread (HTTP) needs real time too.</summary>
    public bool StepUntil(Func<bool> done, double dt = 0.1)
    {
        // A guard against a lost answer in real time, since a loaded machine may need more frames.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow >= deadline) return false;
            Step(dt);
            Thread.Sleep(5);
        }
        return true;
    }

    public List<string> LogTexts(LogKind kind) { lock (Logs) return Logs.Where(l => l.Kind == kind).Select(l => l.Text).ToList(); }

    public void Dispose()
    {
        Host.Dispose();
        GameTime.MaximumDeltaTime = 0.333f;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
