using System.Diagnostics;
using Ostrel.Engine;

namespace Ostrel.Testing;

/// <summary>
/// A fresh headless engine on a manual clock, with its own persistent-data folder and a record of
/// every engine log message. Test projects derive their own fixture from it.
/// </summary>
public abstract class HeadlessEngine : IDisposable
{
    private readonly float? _savedMaximumDelta;

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public string DataDir { get; }
    public List<(string Text, string Stack, LogType Kind)> Logs { get; } = new();

    /// <param name="folderPrefix">name of the fresh persistent-data folder</param>
    /// <param name="dataDir">an existing folder instead (a restart reading what an earlier engine wrote)</param>
    /// <param name="maximumDeltaTime">a larger cap, for tests that step frames of several seconds</param>
    protected HeadlessEngine(string folderPrefix, string? dataDir = null, float? maximumDeltaTime = null)
    {
        EngineLog.EchoToConsole = false;
        Platform.ResetOverrides();
        Host = EngineHost.Create(new HostOptions { Headless = true, Clock = Clock, TargetFps = 0 });
        if (maximumDeltaTime is { } max)
        {
            _savedMaximumDelta = GameTime.MaximumDeltaTime;
            GameTime.MaximumDeltaTime = max;
        }
        DataDir = dataDir ?? Directory.CreateTempSubdirectory(folderPrefix).FullName;
        Platform.PersistentDataPath = DataDir;
        EngineLog.MessageReceived += (t, s, k) => { lock (Logs) Logs.Add((t, s, k)); };
    }

    /// <summary>Advances the clock by dt and runs one frame.</summary>
    public void Step(double dt = 1.0 / 60) { Clock.Advance(dt); Host.Step(); }

    public void Steps(int n, double dt = 1.0 / 60) { for (int i = 0; i < n; i++) Step(dt); }

    /// <summary>
    /// Steps frames of dt until the condition holds. Work done off the main thread (HTTP) finishes in
    /// real time, so frames are spaced a little; the real-time bound only keeps a broken run from hanging.
    /// </summary>
    public bool StepUntil(Func<bool> done, double dt = 1.0 / 60, double realSecondsLimit = 30)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > realSecondsLimit) throw new TimeoutException("condition not reached");
            Step(dt);
            Thread.Sleep(2);
        }
        return true;
    }

    public List<string> LogTexts(LogType kind) { lock (Logs) return Logs.Where(l => l.Kind == kind).Select(l => l.Text).ToList(); }

    public void Dispose()
    {
        Host.Dispose();
        if (_savedMaximumDelta is { } saved) GameTime.MaximumDeltaTime = saved;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
