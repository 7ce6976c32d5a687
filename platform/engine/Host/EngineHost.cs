using System.Diagnostics;

namespace Ostrel.Engine;

public sealed class HostOptions
{
    /// <summary>True: never open a window. False: open one if a display is usable, else run headless.</summary>
    public bool Headless { get; set; }
    public IClock? Clock { get; set; }
    public int Width { get; set; } = 960;
    public int Height { get; set; } = 540;
    public string Title { get; set; } = "Ostrel";
    /// <summary>Frames per second to pace to; 0 runs headless frames back to back (tests step by hand anyway).</summary>
    public int TargetFps { get; set; } = 60;
    public string? FontPath { get; set; }
    /// <summary>Tests: a backend of their own instead of a window or the headless one.</summary>
    internal Func<IDrawBackend>? Backend { get; set; }
}

/// <summary>
/// Owns the frame loop. Each frame: time, work posted from other threads, start hooks, per-frame
/// hooks, routines, cameras, the immediate-mode interface, drawing, and quit if asked.
/// Window and headless runs execute the same code; only the backend differs.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static volatile bool s_quitRequested;
    private bool _quitDone;
    private int _targetFps = 60;

    public static EngineHost? Current { get; private set; }
    public IDrawBackend Backend { get; }
    public bool QuitRequested => s_quitRequested || Backend.CloseRequested;
    /// <summary>The log line that said whether this engine draws in a window or runs headless, and why.</summary>
    public string ModeLine { get; private init; } = "";

    private EngineHost(IDrawBackend backend) => Backend = backend;

    /// <summary>Starts a fresh engine: empty world, time at zero, no routines, no log handlers.</summary>
    public static EngineHost Create(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Current?.Dispose();
        ResetState(options.Clock ?? new StopwatchClock());
        IDrawBackend backend;
        string line;
        if (options.Backend is { } make)
        {
            backend = make();
            line = $"Engine: running on {backend.Name} (given)";
        }
        else if (options.Headless)
        {
            backend = new HeadlessBackend(options.Width, options.Height, options.TargetFps);
            line = "Engine: running headless (asked for)";
        }
        else if (DisplayProbe.CanOpenWindow(out var why))
        {
            backend = new RaylibBackend(options.Width, options.Height, options.Title, options.TargetFps, options.FontPath);
            line = $"Engine: running in a window ({why})";
        }
        else
        {
            backend = new HeadlessBackend(options.Width, options.Height, options.TargetFps);
            line = $"Engine: running headless ({why})";
        }
        EngineLog.Info(line);
        Gui.ScreenWidth = backend.Width;
        Gui.ScreenHeight = backend.Height;
        Current = new EngineHost(backend) { ModeLine = line, _targetFps = options.TargetFps };
        return Current;
    }

    private static void ResetState(IClock clock)
    {
        World.Clear();
        Routines.Clear();
        MainThread.Clear();
        Gui.Reset();
        Gui.Measure = Gui.EstimateText; // a window backend installs its own font metrics
        MainThread.BindToCurrentThread();
        EngineLog.ClearHandlers();
        StoredSettings.Forget();
        GameTime.UseClock(clock);
        s_quitRequested = false;
    }

    /// <summary>Asks the loop to quit at the end of the current frame; any thread (a signal handler) may ask.</summary>
    public static void RequestQuit() => s_quitRequested = true;

    /// <summary>Runs one frame; <paramref name="screenshot"/> saves it as PNG when a window draws it.</summary>
    public void Step(string? screenshot = null)
    {
        GameTime.BeginFrame();
        MainThread.Drain();
        // Start hooks of this frame come before any per-frame hook, and routines resume after
        // the per-frame hooks: a routine that waits one frame from a start hook sees, in the
        // next frame, what the per-frame hooks of this frame changed.
        foreach (var c in World.LiveComponents())
            if (!c.Started && c.IsActiveAndEnabled) { c.Started = true; c.Run(Component.Hook.Start); }
        foreach (var c in World.LiveComponents())
            if (c.HasFrameHook && c.Started && c.IsActiveAndEnabled) c.Run(Component.Hook.Frame);
        Routines.Step();
        CameraBrain.Step();
        Gui.BeginFrame();
        foreach (var c in World.LiveComponents())
            if (c.HasInterfaceHook && c.IsActiveAndEnabled) c.Run(Component.Hook.Interface);
        Gui.EndFrame();
        if (Backend.IsWindowed) SceneRenderer.Draw(Backend, screenshot);
        else Backend.EndFrame(null);
        if (QuitRequested) Quit();
    }

    /// <summary>Runs frames until quit, or until <paramref name="maxFrames"/> frames (0: no limit).</summary>
    public int Run(int maxFrames = 0, string? screenshot = null)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        // Opening the window and loading the scene take a while: in a window, game time (and the
        // intro with it) starts at the first drawn frame, so none of it goes by unseen. Headless,
        // nothing is seen, and the time since the engine's creation counts, as it did before.
        if (Backend.IsWindowed) GameTime.StartFirstFrameFromNow();
        // A run that ends in a screenshot steps game time by one frame's time per frame, so its last
        // frame shows the same moment of the intro and animations however fast the machine draws.
        if (Backend.IsWindowed && screenshot is not null) GameTime.FixedStep = 1.0 / (_targetFps > 0 ? _targetFps : 60);
        while (!_quitDone)
        {
            double start = clock.Elapsed.TotalSeconds;
            bool last = maxFrames > 0 && frames + 1 >= maxFrames;
            Step(last ? screenshot : null);
            frames++;
            if (last) { Quit(); break; }
            Backend.Pace(start, clock.Elapsed.TotalSeconds);
        }
        if (screenshot is not null && !Backend.IsWindowed) EngineLog.Warning("Engine: headless run, no screenshot taken");
        return frames;
    }

    /// <summary>Application quit: OnQuit on every live component, then the world is emptied.</summary>
    public void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        // What other threads logged since the last frame reaches the log handlers (log capture
        // among them) before they go; no further frame would deliver it.
        EngineLog.DeliverPending();
        foreach (var c in World.LiveComponents()) c.Run(Component.Hook.Quit);
        EngineLog.DeliverPending();
        World.Clear();
        Routines.Clear();
    }

    public void Dispose()
    {
        Quit();
        Backend.Dispose();
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
