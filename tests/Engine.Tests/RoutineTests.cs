/*
 * Pins down when routines run: at once on starting, in which frame they go on after a wait, and
 * what ends them. The tests write iterators as local functions that note their progress in a list
 * or counter, start them on a component or through Routines, and step the engine by hand. Starting
 * a routine runs it up to its first yield, so counters already stand at 1 before the first step.
 * The frame numbers expected here rely on a new engine counting its first step as frame 1.
 */
using System.Collections;
using Ostrel.Engine;

namespace Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// An operation that the test finishes by hand, by setting IsDone.
    /// </summary>
    private sealed class Gate : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>The launcher's shape: the start hook begins a routine that waits while a flag
    /// is up, and the per-frame hook lowers the flag.</summary>
    private sealed class FlagWaiter : Component
    {
        public bool isCheckNetwork = true;
        /// <summary>
        /// Frame in which the routine got past the flag, or -1 while it is still waiting.
        /// </summary>
        public long NextPhaseFrame = -1;
        protected internal override void OnStart() => StartRoutine(Wait());
        protected internal override void OnFrame() { if (isCheckNetwork) isCheckNetwork = false; }
        private IEnumerator Wait()
        {
            while (isCheckNetwork) yield return null;
            NextPhaseFrame = GameTime.FrameCount;
        }
    }

    private static Host NewHost() => new SceneObject("o").AddComponent<Host>();

    [Fact]
    public void NestedRoutineRunsAtOnceAndParentGoesOnInTheSameStep()
    {
        using var e = new TestEngine();
        var c = NewHost();
        var trace = new List<string>();
        IEnumerator Child() { trace.Add("child-1"); yield return null; trace.Add("child-2"); }
        IEnumerator Parent() { trace.Add("parent-1"); yield return Child(); trace.Add("parent-2"); }
        c.StartRoutine(Parent());
        // No step has run yet: starting the parent has also carried the nested child to its first
        // yield.
        Assert.Equal(new[] { "parent-1", "child-1" }, trace);
        e.Step();
        Assert.Equal(new[] { "parent-1", "child-1", "child-2", "parent-2" }, trace);
    }

    [Fact]
    public void AStartHookRoutineSeesTheFrameHooksChangeInTheNextFrame()
    {
        using var e = new TestEngine();
        var w = new SceneObject("Launcher").AddComponent<FlagWaiter>();
        // In frame 1 the start hook runs first, so the routine finds the flag up and yields, and
        // then the frame hook lowers it. The routine looks again only in frame 2; resuming it
        // after the frame hooks would make that frame 1.
        e.Step();
        Assert.False(w.isCheckNetwork);
        Assert.Equal(-1, w.NextPhaseFrame);
        e.Step();
        Assert.Equal(2, w.NextPhaseFrame);
    }

    /// <summary>
    /// Each row builds its wait through a function, so a run gets a fresh one. At half speed a
    /// frame of 0.1 seconds adds 0.05 game seconds, so a wait of 0.5 takes 10 frames. An expected
    /// frame of -1 means that the routine never goes on during the test.
    /// </summary>
    public static TheoryData<string, Func<object>, double, float, int> Waits => new()
    {
        // what is yielded, frame length (s), time scale, frame in which the routine goes on
        { "one frame", () => null!, 1.0 / 60, 1f, 1 },
        { "game seconds", () => new WaitForSeconds(0.5f), 0.1, 1f, 5 },
        { "game seconds at half speed", () => new WaitForSeconds(0.5f), 0.1, 0.5f, 10 },
        { "game seconds, paused time", () => new WaitForSeconds(0.5f), 0.1, 0f, -1 },
        { "real seconds ignore the scale", () => new WaitForRealSeconds(0.5f), 0.1, 0f, 5 },
        { "zero seconds is the next frame", () => new WaitForSeconds(0f), 0.1, 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitsEndInTheExpectedFrame(string what, Func<object> wait, double dt, float scale, int expectedFrame)
    {
        using var e = new TestEngine();
        GameTime.TimeScale = scale;
        long resumedAt = -1;
        IEnumerator Body() { yield return wait(); resumedAt = GameTime.FrameCount; }
        NewHost().StartRoutine(Body());
        // Twelve frames reach past the longest finite wait in the table, which is 10.
        e.Steps(12, dt);
        Assert.True(expectedFrame == resumedAt, $"{what}: went on in frame {resumedAt}");
    }

    [Fact]
    public void ARoutineWaitsForAnotherRoutineOrAPendingOperation()
    {
        using var e = new TestEngine();
        var c = NewHost();
        var gate = new Gate();
        var trace = new List<string>();
        IEnumerator Inner() { trace.Add("inner"); yield return gate; trace.Add("inner-done"); }
        // The outer routine is listed before the inner one, which it starts only in its second step.
        IEnumerator Outer() { yield return null; yield return c.StartRoutine(Inner()); trace.Add($"outer@{GameTime.FrameCount}"); }
        var outer = c.StartRoutine(Outer());
        e.Step();
        Assert.Equal(new[] { "inner" }, trace); // the inner one began inside the outer's step

        // Frames 2 and 3 pass with the gate shut, so opening it lets both routines finish in frame
        // 4.
        e.Steps(2);
        Assert.True(outer.IsRunning);
        gate.IsDone = true;
        e.Step(); // the outer one goes on in the frame in which the inner one ends
        Assert.Equal(new[] { "inner", "inner-done", "outer@4" }, trace);
        Assert.False(outer.IsRunning);

        // An operation that is done already, or a routine that ended already, is no wait at all.
        var count = 0;
        IEnumerator Quick() { yield return new Gate { IsDone = true }; count++; yield return outer; count++; }
        c.StartRoutine(Quick());
        // Even a finished operation hands control back at the first yield when the routine is
        // started. The next step then passes both finished waits together, taking the count from 0
        // to 2.
        Assert.Equal(0, count);
        e.Step();
        Assert.Equal(2, count);
    }

    [Fact]
    public void StoppingByHandleEndsOnlyThatRoutine()
    {
        using var e = new TestEngine();
        var c = NewHost();
        int a = 0, b = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var ra = c.StartRoutine(Count(() => a++));
        // Started without an owning component, so it is stopped through its own handle and not
        // through the component.
        var rb = Routines.Start(Count(() => b++));
        e.Step();
        c.StopRoutine(ra);
        Assert.True(ra.IsDone);
        e.Steps(2);
        // Both counted once on starting and once in the first step. The stopped one stays at 2,
        // while the other gains two more.
        Assert.Equal((2, 4), (a, b));
        rb.Stop();
        Routine? self = null;
        // The first yield lets StartRoutine return and fill in the handle before the body uses it.
        // Stopping does not cut the body short: it runs on to its next yield and is not resumed,
        // so a stays 100.
        IEnumerator StopsItself() { yield return null; a = 100; c.StopRoutine(self); yield return null; a = -1; }
        self = c.StartRoutine(StopsItself());
        e.Steps(3);
        Assert.Equal(100, a);
        Assert.Equal(0, Routines.Count);
    }

    [Fact]
    public void AnExceptionIsLoggedAndEndsOnlyThatRoutine()
    {
        using var e = new TestEngine();
        var c = NewHost();
        int survivor = 0;
        // Yields first, so that the exception is thrown inside an engine step and not inside
        // StartRoutine.
        IEnumerator Boom() { yield return null; throw new InvalidDataException("routine broke"); }
        IEnumerator Steady() { while (true) { survivor++; yield return null; } }
        var bad = c.StartRoutine(Boom());
        c.StartRoutine(Steady());
        e.Steps(3);
        Assert.True(bad.IsDone);
        // One count on starting and one in each of the three steps: the failure next to it cost
        // this routine no frame.
        Assert.Equal(4, survivor);
        var log = Assert.Single(e.Logs, l => l.Kind == LogType.Exception);
        Assert.Contains("routine broke", log.Text);
        Assert.Contains(nameof(Boom), log.Stack);
    }

    [Fact]
    public void RoutinesEndWithTheirObjectButNotWithADisabledComponent()
    {
        using var e = new TestEngine();
        var c = NewHost();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var r = c.StartRoutine(Tick());
        c.Enabled = false;
        e.Step();
        // Disabling the component did not stop the routine: the second tick came in the step after
        // it.
        Assert.Equal(2, ticks);
        c.Owner.SetActive(false);
        c.Owner.SetActive(true); // back at once: the routine stays ended
        e.Steps(2);
        Assert.True(r.IsDone);
        Assert.Equal(2, ticks);

        var r2 = c.StartRoutine(Tick());
        // Destroys only the component, not its object, and the routine has ended at once, without
        // a step in between.
        EngineObject.Destroy(c);
        Assert.True(r2.IsDone);
    }
}
