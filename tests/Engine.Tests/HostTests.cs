using Ostrel.Engine;

namespace Engine.Tests;

public class HostTests
{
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

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            using var fallback = EngineHost.Create(new HostOptions { Headless = false, TargetFps = 0 });
            Assert.False(fallback.Backend.IsWindowed);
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
            Assert.Equal(5, e.Host.Run(5));
            Assert.Equal((5, 1), (q.Frames, q.Quits));
            Assert.Empty(World.Roots);
        }
        using (var e = new TestEngine())
        {
            var q = new SceneObject("Q").AddComponent<Quitter>();
            q.QuitAfter = 3;
            Assert.Equal(3, e.Host.Run(0));
            Assert.Equal(1, q.Quits);
            e.Host.Quit(); // a second quit does nothing
            Assert.Equal(1, q.Quits);
        }
    }

    [Fact]
    public void ANewEngineStartsFromAnEmptyWorld()
    {
        using (var e = new TestEngine())
        {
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
        private readonly WaitForSeconds _pause = new(0.05f);
        public int Frames;
        protected internal override void OnStart() { StartRoutine(Forever()); StartRoutine(Pausing()); }
        protected internal override void OnFrame() => Frames++;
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
        e.Steps(200, 0.02); // every path has run, the looping state has raised its event
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Steps(500, 0.02);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(cam, CameraBrain.ActiveVirtualCamera);
        Assert.True(World.Find("Intro")!.GetComponent<AnimationEventEnd>()!.IsEnd);
        Assert.Equal(0, allocated);
    }
}
