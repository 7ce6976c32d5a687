using Ostrel.Engine;

namespace Engine.Tests;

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
        DataDir = Directory.CreateTempSubdirectory("engine-test-").FullName;
        Platform.PersistentDataPath = DataDir;
        EngineLog.MessageReceived += (t, s, k) => Logs.Add((t, s, k));
    }

    /// <summary>Advances the clock by dt and runs one frame.</summary>
    public void Step(double dt = 1.0 / 60) { Clock.Advance(dt); Host.Step(); }

    public void Steps(int n, double dt = 1.0 / 60) { for (int i = 0; i < n; i++) Step(dt); }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
