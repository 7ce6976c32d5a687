using Ostrel.Engine;

namespace Session.Tests;

/// <summary>
/// A fresh headless engine on a manual clock with its own persistent-data folder, recording the
/// engine log and the lines written to standard output.
/// </summary>
public sealed class SessionEngine : IDisposable
{
    private readonly TextWriter _stdout;
    private readonly StringWriter _captured = new();

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public string DataDir { get; }
    public List<(string Text, LogType Kind)> Logs { get; } = new();

    public SessionEngine()
    {
        EngineLog.EchoToConsole = false;
        Host = EngineHost.Create(new HostOptions { Headless = true, Clock = Clock, TargetFps = 0 });
        DataDir = Directory.CreateTempSubdirectory("session-test-").FullName;
        Platform.PersistentDataPath = DataDir;
        Platform.RuntimePlatform = RuntimePlatform.Android;
        EngineLog.MessageReceived += (t, _, k) => { lock (Logs) Logs.Add((t, k)); };
        _stdout = Console.Out;
        Console.SetOut(TextWriter.Synchronized(new TeeWriter(_stdout, _captured)));
    }

    /// <summary>Lines written to standard output since the engine started.</summary>
    public string Stdout { get { lock (_captured) return _captured.ToString(); } }

    public List<string> LogTexts() { lock (Logs) return Logs.Select(l => l.Text).ToList(); }

    public void Step(double dt = 1.0 / 60) { Clock.Advance(dt); Host.Step(); }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds. The core answers on its own thread over
    /// loopback, so frames are paced in real time; the bound only keeps a broken run from hanging.
    /// </summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"never happened: {what}; last lines:\n{string.Join("\n", LogTexts().TakeLast(15))}");
            Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a short real-time while, for things that must not happen.</summary>
    public void StepFor(int milliseconds)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until) { Step(); Thread.Sleep(2); }
    }

    public void Dispose()
    {
        Host.Quit();
        // The binding's queue outlives the engine: hand out what the core sent before it stopped,
        // so none of it reaches the next test's manager.
        for (int i = 0; i < 8; i++) im_sdk.IMSDK.Polling();
        Host.Dispose();
        Console.SetOut(_stdout);
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed class TeeWriter(TextWriter a, StringWriter b) : TextWriter
    {
        public override System.Text.Encoding Encoding => a.Encoding;
        public override void Write(char value) { a.Write(value); lock (b) b.Write(value); }
        public override void Write(string? value) { a.Write(value); lock (b) b.Write(value); }
        public override void WriteLine(string? value) { a.WriteLine(value); lock (b) b.WriteLine(value); }
    }
}
