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
}

/// <summary>
/// Owns the frame loop. Each frame: time, work posted from other threads, start hooks, per-frame
/// hooks, routines, cameras, the immediate-mode interface, drawing, and quit if asked.
/// Window and headless runs execute the same code; only the backend differs.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static bool s_quitRequested;
    private bool _quitDone;

    public static EngineHost? Current { get; private set; }
    public IDrawBackend Backend { get; }
    public bool QuitRequested => s_quitRequested || Backend.CloseRequested;

    private EngineHost(IDrawBackend backend) => Backend = backend;

    /// <summary>Starts a fresh engine: empty world, time at zero, no routines, no log handlers.</summary>
    public static EngineHost Create(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Current?.Dispose();
        ResetState(options.Clock ?? new StopwatchClock());
        IDrawBackend backend;
        if (options.Headless)
        {
            backend = new HeadlessBackend(options.Width, options.Height, options.TargetFps);
            EngineLog.Info("Engine: running headless (asked for)");
        }
        else if (DisplayProbe.CanOpenWindow(out var why))
        {
            backend = new RaylibBackend(options.Width, options.Height, options.Title, options.TargetFps, options.FontPath);
            EngineLog.Info($"Engine: running in a window ({why})");
        }
        else
        {
            backend = new HeadlessBackend(options.Width, options.Height, options.TargetFps);
            EngineLog.Info($"Engine: running headless ({why})");
        }
        Gui.ScreenWidth = backend.Width;
        Gui.ScreenHeight = backend.Height;
        Current = new EngineHost(backend);
        return Current;
    }

    private static void ResetState(IClock clock)
    {
        World.Clear();
        Routines.Clear();
        MainThread.Clear();
        MainThread.BindToCurrentThread();
        EngineLog.ClearHandlers();
        StoredSettings.Forget();
        GameTime.UseClock(clock);
        s_quitRequested = false;
    }

    /// <summary>Asks the loop to quit at the end of the current frame.</summary>
    public static void RequestQuit() => s_quitRequested = true;

    /// <summary>Runs one frame; <paramref name="screenshot"/> saves it as PNG when a window draws it.</summary>
    public void Step(string? screenshot = null)
    {
        GameTime.BeginFrame();
        MainThread.Drain();
        var live = World.LiveComponents();
        foreach (var c in live)
            if (!c.Started && c.IsActiveAndEnabled) { c.Started = true; c.Safe(c.OnStart); }
        foreach (var c in World.LiveComponents())
            if (c.HasFrameHook && c.Started && c.IsActiveAndEnabled) c.Safe(c.OnFrame);
        Routines.Step();
        CameraBrain.Step();
        Gui.BeginFrame();
        foreach (var c in World.LiveComponents())
            if (c.HasInterfaceHook && c.IsActiveAndEnabled) c.Safe(c.OnInterface);
        if (Backend.IsWindowed) SceneRenderer.Draw(Backend, screenshot);
        else Backend.EndFrame(null);
        if (QuitRequested) Quit();
    }

    /// <summary>Runs frames until quit, or until <paramref name="maxFrames"/> frames (0: no limit).</summary>
    public int Run(int maxFrames = 0, string? screenshot = null)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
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
        foreach (var c in World.LiveComponents()) c.Safe(c.OnQuit);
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
