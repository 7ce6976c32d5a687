using System.Diagnostics;
using Ostrel.Engine;

namespace Ostrel.Testing;

/// <summary>An engine log message as a test recorded it, with the frame it arrived in.</summary>
public readonly record struct LogLine(string Text, string Stack, LogType Kind, long Frame);

/// <summary>
/// A fresh headless engine on a manual clock, with its own folder for persistent data and a record of
/// every engine log message; the process-wide state is at its start values while it lives and is put
/// back when it ends. Every test world derives from it.
/// </summary>
public abstract class HeadlessEngine : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;
    /// <summary>Real seconds a step-until waits before it fails; only keeps a broken run from hanging.</summary>
    public const double RealSecondsLimit = 30;
    /// <summary>Log lines a failed step-until names.</summary>
    private const int LastLines = 15;

    private readonly float? _maximumDelta;

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; private set; }
    /// <summary>The world's own folder, removed when it ends.</summary>
    public string Root { get; }
    public string DataDir { get; }
    public List<LogLine> Logs { get; } = new();

    /// <param name="folderPrefix">name of the fresh folder</param>
    /// <param name="dataDir">an existing folder instead (a restart reading what an earlier engine wrote)</param>
    /// <param name="maximumDeltaTime">a larger cap, for tests that step frames of several seconds</param>
    /// <param name="dataFolder">persistent data in this subfolder, beside the world's other folders</param>
    protected HeadlessEngine(string folderPrefix, string? dataDir = null, float? maximumDeltaTime = null, string dataFolder = "")
    {
        ProcessState.Reset();
        _maximumDelta = maximumDeltaTime;
        Host = CreateHost();
        Root = dataDir ?? Directory.CreateTempSubdirectory(folderPrefix).FullName;
        DataDir = dataDir ?? Path.Combine(Root, dataFolder);
        Directory.CreateDirectory(DataDir);
        Platform.PersistentDataPath = DataDir;
    }

    /// <summary>A new process as far as the engine goes: fresh world and time, same folders and settings.</summary>
    public void NewEngine()
    {
        Host.Dispose();
        Host = CreateHost();
    }

    private EngineHost CreateHost()
    {
        var host = EngineHost.Create(new HostOptions { Headless = true, Clock = Clock, TargetFps = 0 });
        if (_maximumDelta is { } max) GameTime.MaximumDeltaTime = max;
        EngineLog.MessageReceived += Record;
        return host;
    }

    private void Record(string text, string stack, LogType kind)
    {
        var line = new LogLine(text, stack, kind, GameTime.FrameCount);
        lock (Logs) Logs.Add(line);
        OnLog(line);
    }

    /// <summary>Each recorded message, for worlds that watch for one.</summary>
    protected virtual void OnLog(LogLine line) { }

    /// <summary>Runs after every frame, for worlds that record something per frame.</summary>
    protected virtual void AfterFrame() { }

    /// <summary>Advances the clock by dt and runs one frame.</summary>
    public void Step(double dt = FrameSeconds)
    {
        Clock.Advance(dt);
        Host.Step();
        AfterFrame();
    }

    public void Steps(int n, double dt = FrameSeconds) { for (int i = 0; i < n; i++) Step(dt); }

    /// <summary>
    /// Steps frames of dt until the condition holds. Work done off the main thread (HTTP, the IM core)
    /// finishes in real time, so frames are spaced a little; a run that never gets there fails naming
    /// what it waited for and the last log lines.
    /// </summary>
    public bool StepUntil(Func<bool> done, string what = "the condition", double dt = FrameSeconds, double realSeconds = RealSecondsLimit)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException($"never happened: {what}; last lines:\n{string.Join("\n", LogTexts().TakeLast(LastLines))}");
            Step(dt);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Steps frames for a stretch of real time: replies already under way arrive, or what must not happen has had its chance.</summary>
    public void StepFor(double realSeconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < realSeconds) { Step(); Thread.Sleep(2); }
    }

    public List<string> LogTexts(LogType? kind = null)
    {
        lock (Logs) return Logs.Where(l => kind is null || l.Kind == kind).Select(l => l.Text).ToList();
    }

    public bool Logged(string text) { lock (Logs) return Logs.Any(l => l.Text == text); }

    public int Count(string text) { lock (Logs) return Logs.Count(l => l.Text == text); }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>A world stops what it started itself (backends, keys), then calls this.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        Host.Dispose();
        ProcessState.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
