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
}
