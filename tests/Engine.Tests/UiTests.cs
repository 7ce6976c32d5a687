/*
 * Exercises what ends up on screen: animation states with their events, virtual cameras and the
 * immediate-mode Gui. Animations are driven either by engine frames or by calling Advance
 * directly, and events reach component methods by name. The camera test steps a frame after each
 * change, because the choice of virtual camera is made during the frame. Gui tests read the
 * recorded Gui.Commands after the frame instead of looking at pixels.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Engine.Tests;

public class UiTests
{
    /// <summary>
    /// Receives animation events: the Method strings must match these names, so renaming a method
    /// here silently cuts the link.
    /// </summary>
    private sealed class EventSink : Component
    {
        public List<string> Calls { get; } = new();
        public void Ping() => Calls.Add($"ping@{GameTime.FrameCount}");
#pragma warning disable IDE0051 // reached by name from an animation event, which must find private methods too
        private void Hidden() => Calls.Add("hidden");
#pragma warning restore IDE0051
    }

    /// <summary>
    /// Draws a header and a scrolling list on each frame. The returned scroll position goes to its
    /// own field instead of back into Scroll, so a test can compare what it asked for with what it
    /// got.
    /// </summary>
    private sealed class Console : Component
    {
        public Vector2 Scroll = new(0, float.NaN);
        public Vector2 Returned;
        public int Lines = 10;
        public bool LeaveOpen;
        protected internal override void OnInterface()
        {
            Gui.BeginArea(new RectF(10, 20, 200, 100));
            Gui.Label("header");
            Returned = Gui.BeginScrollView(Scroll);
            for (int i = 0; i < Lines; i++) Gui.Label($"line {i}");
            Gui.EndScrollView();
            if (!LeaveOpen) Gui.EndArea();
        }
    }

    /// <summary>
    /// Key and event times are fractions of the 2 s duration: the pose is complete at 0.5, that is
    /// after 1 s, and an event at T = 1 falls on the very end.
    /// </summary>
    private static Animator IntroAnimator(SceneObject o, bool loop = false, params AnimationEvent[] events)
    {
        var a = o.AddComponent<Animator>();
        a.States.Add(new AnimationState
        {
            Name = "Intro", Duration = 2f, Loop = loop,
            Keys = { new AnimationKey { T = 0, Alpha = 0, Scale = 0.5f, OffsetY = 20 }, new AnimationKey { T = 0.5f, Alpha = 1, Scale = 1, OffsetY = 0 } },
            Events = events.ToList(),
        });
        return a;
    }

    [Fact]
    public void TheIntroEndEventCallsOnEventEndByName()
    {
        using var e = new TestEngine();
        var intro = new SceneObject("Intro");
        var end = intro.AddComponent<AnimationEventEnd>();
        int fired = 0;
        end.action = () => fired++;
        var a = IntroAnimator(intro, events: new AnimationEvent { T = 1, Method = "OnEventEnd" });
        a.Play("Intro");

        e.Steps(11, 0.1); // 1.1 s of 2 s: the pose has reached its last key, the event is still ahead
        Assert.Equal((1f, 1f), (intro.Alpha, intro.Scale));
        Assert.Equal(0, fired);
        // Together 20 steps of 0.1, the full 2 s, so the event at the end is reached now.
        e.Steps(9, 0.1);
        Assert.Equal(1, fired);
        Assert.True(end.IsEnd);
        e.Steps(5, 0.1); // a non-looping state stays at its end and fires no more
        Assert.Equal(1, fired);
    }

    [Fact]
    public void EventsFireOncePerCrossingAlsoWhenALoopWraps()
    {
        using var e = new TestEngine();
        var o = new SceneObject("Looping");
        var sink = o.AddComponent<EventSink>();
        // The events are deliberately out of time order, and one names a method that doesn't
        // exist; neither may keep the other two from being raised. Advance is called by hand
        // below, so no engine frame adds time of its own.
        var a = IntroAnimator(o, loop: true,
            new AnimationEvent { T = 0.25f, Method = "Ping" },
            new AnimationEvent { T = 0.75f, Method = "Hidden" },
            new AnimationEvent { T = 0.5f, Method = "NoSuchMethod" });
        a.Play("Intro");
        a.Advance(0.4f);             // 0 -> 0.2
        a.Advance(0f);               // a zero step raises nothing
        a.Advance(1.8f);             // 0.2 -> 1.0 -> 0.1: 0.25 and 0.75 once each
        a.Advance(2f * 3 + 0.2f);    // three whole laps and a bit: three more of each
        // One from the first wrap plus three from the laps. The last advance is 6.2 s, or 3.1 laps
        // from 0.1, and ends at 0.2, just short of a further crossing of 0.25.
        Assert.Equal(4, sink.Calls.Count(c => c.StartsWith("ping", StringComparison.Ordinal)));
        Assert.Equal(4, sink.Calls.Count(c => c == "hidden"));
        Assert.False(a.Play("Missing"));
        Assert.Contains(e.Logs, l => l.Kind == LogType.Warning && l.Text.Contains("no state 'Missing'"));
    }

    [Fact]
    public void PlayAtANormalisedTimeWithAZeroStepShowsThatPoseAtOnce()
    {
        using var e = new TestEngine();
        // The animated offset is added to the position the object starts with, so Y = 100 serves
        // as the base.
        var o = new SceneObject("Pose") { Position = new Vector2(5, 100) };
        var a = IntroAnimator(o);
        a.Play("Intro", -1, 0.25f); // halfway to the second key
        a.Advance(0f);
        // Time 0.25 lies halfway between the keys at 0 and 0.5: alpha 0.5, scale 0.5 + 0.25 = 0.75
        // and offset 10, which puts Y at 110.
        Assert.Equal(0.5f, o.Alpha, 4);
        Assert.Equal(0.75f, o.Scale, 4);
        Assert.Equal(new Vector2(5, 110), o.Position);
        Assert.Equal(0.25f, a.NormalizedTime, 4);
    }

    [Fact]
    public void TheLiveVirtualCameraWithTheHighestPriorityDrivesTheMainCamera()
    {
        using var e = new TestEngine();
        var ui = new SceneObject("UI Camera").AddComponent<Camera>(); // live first, but not marked main
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        main.IsMain = true;
        // Gives each virtual camera its own X, so the main camera's position tells which one was
        // applied.
        VirtualCamera Cam(string name, int priority, float x)
        {
            var v = new SceneObject(name).AddComponent<VirtualCamera>();
            v.Priority = priority;
            v.Position = new Vector3(x, 0, 0);
            return v;
        }
        var low = Cam("Low", 5, 1);
        var high = Cam("High", 20, 2);
        e.Step();
        Assert.Same(high, CameraBrain.ActiveVirtualCamera);
        Assert.Equal(2, main.Position.X);
        Assert.Same(main, Camera.Main);
        Assert.NotEqual(2, ui.Position.X); // the brain leaves an unmarked camera alone

        low.Priority = 30;
        e.Step();
        Assert.Same(low, CameraBrain.ActiveVirtualCamera);

        high.Priority = 30; // a tie goes to the one that became live last
        // Switching the owner off and on makes High the latest to become live, which decides the
        // tie at 30.
        high.Owner.SetActive(false);
        high.Owner.SetActive(true);
        e.Step();
        Assert.Same(high, CameraBrain.ActiveVirtualCamera);

        // One camera is disabled and the other destroyed, so both ways of dropping out are covered
        // and none is left.
        high.Enabled = false;
        EngineObject.Destroy(low.Owner);
        e.Step();
        Assert.Null(CameraBrain.ActiveVirtualCamera);
        Assert.Equal(2, main.Position.X); // keeps the last pose
    }

    [Fact]
    public void ImmediateModeAreaScrollViewAndLabelsLayOutDownward()
    {
        using var e = new TestEngine();
        var c = new SceneObject("Console").AddComponent<Console>();
        e.Step();
        var labels = Gui.Commands.Where(x => x.Op == Gui.Op.Label).ToList();
        // The header and ten lines. Lines outside the visible part are recorded as well, since
        // clipping is a separate command.
        Assert.Equal(11, labels.Count);
        Assert.Equal((10f, 20f, "header"), (labels[0].Rect.X, labels[0].Rect.Y, labels[0].Text));
        // The height is read from the result, so the checks don't depend on the font's metrics.
        float h = labels[0].Rect.Height;
        Assert.Equal(20f + h, labels[1].Rect.Y, 3);           // the scroll view starts under the header
        Assert.Equal(labels[1].Rect.Y + h, labels[2].Rect.Y, 3);
        Assert.Equal(0f, c.Returned.Y);                        // NaN means the top

        c.Scroll = new Vector2(0, 10_000);                     // asked past the end: clamped to the content
        e.Step();
        // The header takes h of the area's 100, leaving 100 - h to the view. Ten lines need 10 *
        // h, and the difference between the two is the furthest scroll position.
        float view = 100 - h, content = 10 * h;
        Assert.Equal(content - view, c.Returned.Y, 2);

        c.Lines = 1;                                           // content shorter than the view: no scrolling
        e.Step();
        // A second frame is needed because BeginScrollView returns before the lines are laid out,
        // so it can clamp only against the content height measured in the frame before.
        e.Step();
        Assert.Equal(0f, c.Returned.Y);

        c.LeaveOpen = true;                                    // what a hook leaves open is closed at frame end
        e.Step();
        // Areas and scroll views clip what is drawn in them, so equal counts show that the open
        // area was closed.
        Assert.Equal(Gui.Commands.Count(x => x.Op == Gui.Op.Clip), Gui.Commands.Count(x => x.Op == Gui.Op.Unclip));
    }

    [Fact]
    public void LabelsOutsideAnyAreaStackFromTheTopOfTheScreen()
    {
        using var e = new TestEngine();
        // The frame is opened and closed by hand here, as no component hook draws anything.
        Gui.BeginFrame();
        Gui.Label("a");
        Gui.Label("b", new GuiStyle(GuiSkin.Label) { FontSize = 30 });
        Gui.EndFrame();
        var labels = Gui.Commands.Where(x => x.Op == Gui.Op.Label).ToList();
        Assert.Equal(0f, labels[0].Rect.Y);
        Assert.Equal(labels[0].Rect.Height, labels[1].Rect.Y);
        Assert.Equal(30, labels[1].Style!.FontSize);
        Assert.Equal(14, GuiSkin.Label.FontSize); // the copy left the skin alone
    }
}
