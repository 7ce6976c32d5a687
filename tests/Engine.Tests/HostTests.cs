/*
 * Exercises the engine host: choosing a window or headless mode, running frames, keeping game
 * time, quitting and leaving no state behind. Small components record what the host calls on them,
 * a ManualClock replaces real time where exact times matter, and DrawnWindow lets a run count as
 * windowed without a display. The world, the routines and the platform override are static, so a
 * host has to be disposed before the next is created. The last test measures the memory a settled
 * frame allocates.
 */
using Ostrel.Engine;

namespace Engine.Tests;

public class HostTests
{
    /// <summary>
    /// Counts the frames and quit calls it receives, and can ask for the quit itself. With
    /// QuitAfter left at int.MaxValue it never does so in these runs.
    /// </summary>
    private sealed class Quitter : Component
    {
        public int Frames, Quits;
        public int QuitAfter = int.MaxValue;
        protected internal override void OnFrame() { if (++Frames == QuitAfter) EngineHost.RequestQuit(); }
        protected internal override void OnQuit() => Quits++;
    }

    [Fact]
    public void HeadlessIsChosenWhenAskedOrWhenNoDisplayCanBeOpened()
    {
        EngineLog.EchoToConsole = false;
        using (var asked = EngineHost.Create(new HostOptions { Headless = true, TargetFps = 0 }))
        {
            Assert.False(asked.Backend.IsWindowed);
            Assert.Equal("Engine: running headless (asked for)", asked.ModeLine);
        }

        // The variable belongs to the whole process, so its value is saved here and put back even
        // when a check fails.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            using var fallback = EngineHost.Create(new HostOptions { Headless = false, TargetFps = 0 });
            Assert.False(fallback.Backend.IsWindowed);
            // The mode line gives the reason too, which tells this fallback from a headless run
            // that was asked for.
            Assert.Equal("Engine: running headless (DISPLAY is not set)", fallback.ModeLine);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", display); }
    }

    [Fact]
    public void RunStopsAtTheFrameLimitOrAtAQuitRequestAndTellsEveryLiveComponent()
    {
        using (var e = new TestEngine())
        {
            var q = new SceneObject("Q").AddComponent<Quitter>();
            // Run returns the number of frames it ran. It also quits on its own, as the component
            // has had its OnQuit although the test never called Quit.
            Assert.Equal(5, e.Host.Run(5));
            Assert.Equal((5, 1), (q.Frames, q.Quits));
            Assert.Empty(World.Roots);
        }
        using (var e = new TestEngine())
        {
            var q = new SceneObject("Q").AddComponent<Quitter>();
            q.QuitAfter = 3;
            // Zero means no frame limit, so the request made in frame 3 is what ends the run, and
            // that frame is still counted.
            Assert.Equal(3, e.Host.Run(0));
            Assert.Equal(1, q.Quits);
            e.Host.Quit(); // a second quit does nothing
            Assert.Equal(1, q.Quits);
        }
    }

    private sealed class TimeRecorder : Component
    {
        /// <summary>
        /// Holds the game time seen in each frame, so a test can compare a whole run with the
        /// expected steps.
        /// </summary>
        public readonly List<double> Times = new();
        protected internal override void OnFrame() => Times.Add(GameTime.Time);
    }

    /// <summary>Stands for a window: draws nothing, but counts as one.</summary>
    private sealed class DrawnWindow : IDrawBackend
    {
        public string Name => "test window";
        /// <summary>
        /// The host goes by this value when it decides how game time starts, so true is enough to
        /// stand for a window.
        /// </summary>
        public bool IsWindowed => true;
        public int Width => 960;
        public int Height => 540;
        public bool CloseRequested => false;
        public void PrepareGlyphs(IEnumerable<string> texts) { }
        public void BeginFrame(Rgba clear) { }
        public void FillRect(RectF rect, Rgba color) { }
        public void DrawText(string text, System.Numerics.Vector2 position, float size, Rgba color) { }
        public System.Numerics.Vector2 MeasureText(string text, float size) => Gui.Measure(text, size);
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        public void EndFrame(string? screenshotPath) { }
        /// <summary>
        /// Returns at once, so a run is not slowed to the target frame rate.
        /// </summary>
        public void Pace(double frameStartSeconds, double nowSeconds) { }
        public void Dispose() { }
    }

    [Theory]
    [InlineData(true, 0.0)]   // in a window the intro starts at the first drawn frame
    [InlineData(false, 0.3)]  // headless, the time since the engine's creation counts
    public void InAWindowGameTimeStartsAtTheFirstDrawnFrame(bool windowed, double firstFrameTime)
    {
        EngineLog.EchoToConsole = false;
        var clock = new ManualClock();
        // Headless is set in both cases; the backend handed in is what makes the first one count
        // as windowed.
        using var host = EngineHost.Create(new HostOptions
        {
            Clock = clock, TargetFps = 0, Headless = true,
            Backend = windowed ? () => new DrawnWindow() : null,
        });
        var recorder = new SceneObject("T").AddComponent<TimeRecorder>();
        clock.Advance(0.3); // the window opening and the scene loading
        host.Run(1);
        Assert.Equal(firstFrameTime, recorder.Times.Single(), 3);
    }

    /// <summary>Frames that take uneven real time, as on a loaded machine.</summary>
    private sealed class UnevenFrames : Component
    {
        public ManualClock? Clock;
        /// <summary>
        /// Advances the clock by 0.01, 0.03 or 0.05 seconds. Frames 1, 2 and 3 take 0.03, 0.05 and
        /// 0.01, which gives the start times 0, 0.03, 0.08 and 0.09 expected below.
        /// </summary>
        protected internal override void OnFrame() => Clock!.Advance(0.01 + 0.02 * (GameTime.FrameCount % 3));
    }

    [Theory]
    [InlineData("shot.png", new[] { 0, 1 / 60.0, 2 / 60.0, 3 / 60.0 })] // a capture run: one frame's time per frame
    [InlineData(null, new[] { 0, 0.03, 0.08, 0.09 })]                    // real time as it passed
    public void ARunThatEndsInAScreenshotStepsGameTimeByOneFrameEachFrame(string? screenshot, double[] times)
    {
        EngineLog.EchoToConsole = false;
        var clock = new ManualClock();
        using var host = EngineHost.Create(new HostOptions { Clock = clock, TargetFps = 60, Backend = () => new DrawnWindow() });
        var recorder = new SceneObject("T").AddComponent<TimeRecorder>();
        recorder.Owner.AddComponent<UnevenFrames>().Clock = clock;
        // With a screenshot path the clock's uneven steps are ignored and each frame adds 1/60
        // second, from the target of 60 frames.
        host.Run(4, screenshot);
        Assert.Equal(times, recorder.Times, (a, b) => Math.Abs(a - b) < 1e-6);
    }

    private sealed class LogOnQuit : Component
    {
        protected internal override void OnQuit() => LogOnAnotherThread("said by another thread at quit");
    }

    private static void LogOnAnotherThread(string text)
    {
        var t = new Thread(() => EngineLog.Info(text));
        t.Start();
        // Waiting for the thread puts the entry in the log before the caller goes on, so the order
        // of the two messages is fixed.
        t.Join();
    }

    [Fact]
    public void AtQuitWhatOtherThreadsLoggedReachesTheHandlersThoughNoFrameComes()
    {
        using var e = new TestEngine();
        new SceneObject("Q").AddComponent<LogOnQuit>();
        e.Step();
        LogOnAnotherThread("said by another thread after the last frame");
        // One message is already waiting and the other is logged during OnQuit, so the handlers
        // must be served after the components have been told, not just before.
        e.Host.Quit();
        Assert.Equal(["said by another thread after the last frame", "said by another thread at quit"],
            e.Logs.Select(l => l.Text).Where(t => t.StartsWith("said by", StringComparison.Ordinal)));
    }

    [Fact]
    public void ANewEngineStartsFromAnEmptyWorld()
    {
        using (var e = new TestEngine())
        {
            // Leaves an object, an endless routine and an override in static state, without
            // cleaning up any of them itself.
            new SceneObject("Old").AddComponent<Quitter>();
            Routines.Start(Forever());
            Platform.ReachabilityOverride = NetworkReachability.NotReachable;
        }
        using var fresh = new TestEngine();
        Assert.Empty(World.Roots);
        Assert.Equal(0, Routines.Count);
        Assert.Null(Platform.ReachabilityOverride);
    }

    private static System.Collections.IEnumerator Forever() { while (true) yield return null; }

    private sealed class Busy : Component
    {
        /// <summary>
        /// One instance is yielded again and again, since a new one at each pause would itself be
        /// an allocation.
        /// </summary>
        private readonly WaitForSeconds _pause = new(0.05f);
        public int Frames;
        protected internal override void OnStart() { StartRoutine(Forever()); StartRoutine(Pausing()); }
        protected internal override void OnFrame() => Frames++;
        /// <summary>
        /// Runs an area, a scroll view and a label with constant text, so the interface calls are
        /// part of the measured frame.
        /// </summary>
        protected internal override void OnInterface()
        {
            Gui.BeginArea(new RectF(0, 0, 100, 100));
            Gui.BeginScrollView(default);
            Gui.Label("steady");
            Gui.EndScrollView();
            Gui.EndArea();
        }
        private System.Collections.IEnumerator Pausing() { while (true) yield return _pause; }
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        using var e = new TestEngine();
        World.LoadScene(SceneDescription.FromJson("""
        { "objects": [
            { "name": "Main Camera", "components": [ { "type": "Ostrel.Engine.Camera", "fields": { "IsMain": true } } ] },
            { "name": "Intro", "size": [100, 50], "components": [
                { "type": "Ostrel.Engine.UiImage" }, { "type": "Ostrel.Engine.UiText", "fields": { "Text": "Loading" } },
                { "type": "AnimationEventEnd" },
                { "type": "Ostrel.Engine.Animator", "fields": { "DefaultState": "Spin", "States": [ { "Name": "Spin", "Duration": 1, "Loop": true,
                    "Keys": [ { "T": 0, "Alpha": 0 }, { "T": 1, "Alpha": 1 } ], "Events": [ { "T": 0.5, "Method": "OnEventEnd" } ] } ] } } ] }
        ] }
        """));
        new SceneObject("Busy").AddComponent<Busy>();
        var cam = new SceneObject("CM").AddComponent<VirtualCamera>();
        // 200 steps of 0.02 are 4 seconds, enough for the one-second state to loop several times
        // and pass its event at 0.5.
        e.Steps(200, 0.02); // every path has run, the looping state has raised its event
        // The counter covers the current thread alone, which is the one that runs the steps.
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Steps(500, 0.02);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // These checks come after the second reading, so that what they allocate is not counted.
        // They show that the camera and the animation event were really at work.
        Assert.Same(cam, CameraBrain.ActiveVirtualCamera);
        Assert.True(World.Find("Intro")!.GetComponent<AnimationEventEnd>()!.IsEnd);
        Assert.Equal(0, allocated);
    }
}
