/*
 * Exercises the two singleton bases, the animation end event and the animation preview. The
 * manager tests read a type's Instance, disturb the world by a scene load, a destroy, a release or
 * a quit, and read Instance again to see whether the same object answers and where it sits in the
 * scene tree. The preview tests set the public fields and run zero-length frames, so the pose they
 * check owes nothing to elapsed time. Apart from the plain singleton's test, which needs no world,
 * each test holds a TestEngine for its whole length.
 */
using Ostrel.Engine;

namespace Engine.Tests;

/// <summary>The resident singleton bases and intro helpers on the real engine. A manager's
/// statics exist once per type, so each test uses manager types of its own.</summary>
public class FrameworkTests
{
    private sealed class PlacedMgr : MonoSingleton<PlacedMgr> { }
    private sealed class FirstMgr : MonoSingleton<FirstMgr> { }
    private sealed class SecondMgr : MonoSingleton<SecondMgr> { }
    private sealed class QuitMgr : MonoSingleton<QuitMgr> { }
    private sealed class OwnQuitMgr : MonoSingleton<OwnQuitMgr>
    {
        /// <summary>
        /// Counts the quit notifications. The override does not call the base, so the base's "has
        /// quit" flag stays down for this type.
        /// </summary>
        public int Quits;
        protected override void OnQuit() => Quits++; // replaces the base's quit step
    }
    private sealed class AsleepAtQuitMgr : MonoSingleton<AsleepAtQuitMgr> { }
    private sealed class ReleasedMgr : MonoSingleton<ReleasedMgr> { }
    private sealed class TwinMgr : MonoSingleton<TwinMgr> { }
    private sealed class StartupMgr : MonoSingleton<StartupMgr> { }
    private sealed class SelfLookupMgr : MonoSingleton<SelfLookupMgr>
    {
        /// <summary>
        /// What Instance returned while the getter that creates the manager was still running. The
        /// instance must be recorded before OnCreate is called, or this lookup would not give the
        /// same object.
        /// </summary>
        public SelfLookupMgr? SeenAtCreate;
        protected internal override void OnCreate() => SeenAtCreate = Instance;
    }
    /// <summary>
    /// The random number marks the object's state, so a rebuilt instance would almost surely show a
    /// different Id.
    /// </summary>
    private sealed class PlainMgr : Singleton<PlainMgr> { public int Id = Random.Shared.Next(); }

    [Fact]
    public void AManagerPlacedInTheSceneIsFoundAndLeftWhereItIs()
    {
        using var e = new TestEngine();
        var holder = new SceneObject("Holder", new SceneObject("Scene"));
        var placed = holder.AddComponent<PlacedMgr>();

        Assert.Same(placed, PlacedMgr.Instance);
        Assert.Same(placed, PlacedMgr.Instance);
        Assert.Equal("Scene/Holder", holder.Path);
        Assert.False(holder.IsKeptAcrossLoads);
        // Neither an object named after the type nor the shared parent may appear, since the
        // search found the placed component and nothing had to be created.
        Assert.Null(World.Find("PlacedMgr"));
        Assert.Null(World.Find("Manager"));
    }

    [Fact]
    public void CreatedManagersShareOneManagerObjectThatSurvivesSceneLoads()
    {
        using var e = new TestEngine();
        var first = FirstMgr.Instance;
        var second = SecondMgr.Instance;

        var manager = World.Find("Manager")!;
        Assert.Equal("Manager/FirstMgr", first.Owner.Path);
        Assert.Equal("Manager/SecondMgr", second.Owner.Path);
        Assert.Single(World.Roots, r => r.Name == "Manager");
        Assert.True(manager.IsKeptAcrossLoads);

        // Loading replaces the scene's objects; the managers survive because their root is marked
        // as kept across loads.
        World.LoadScene(SceneDescription.FromJson("""{ "objects": [ { "name": "Next" } ] }"""));
        Assert.Same(first, FirstMgr.Instance);
        // Comparing with == asks whether the engine object is still alive. A destroyed one equals
        // null although the C# reference is not null, so Assert.NotNull would not tell the
        // difference.
        Assert.False(first == null);
        Assert.Same(manager, World.Find("Manager"));

        // A destroyed manager counts as none: the next call makes a new one, under the same "Manager".
        EngineObject.Destroy(first.Owner);
        var again = FirstMgr.Instance;
        Assert.NotSame(first, again);
        Assert.Same(manager, again.Owner.Parent);
    }

    [Fact]
    public void AfterQuitNewManagersStayAtTheRootUnlessTheTypeReplacedTheQuitStep()
    {
        using var e = new TestEngine();
        var q = QuitMgr.Instance;
        var own = OwnQuitMgr.Instance;
        // Reading Instance creates the manager first; only then is its object put to sleep, so the
        // quit passes it by and its flag stays down.
        AsleepAtQuitMgr.Instance.Owner.SetActive(false); // gets no quit notification
        e.Host.Quit();
        Assert.Equal(1, own.Quits);
        Assert.True(q == null); // quit emptied the world

        // The base quit step set this type's flag, so a manager made now gets neither the shared
        // parent nor protection from scene loads.
        var late = QuitMgr.Instance;
        Assert.Null(late.Owner.Parent);
        Assert.False(late.Owner.IsKeptAcrossLoads);
        // Must be checked before the next lookup, which creates "Manager" anew.
        Assert.Null(World.Find("Manager"));

        var ownLate = OwnQuitMgr.Instance; // its flag was never set
        Assert.Equal("Manager/OwnQuitMgr", ownLate.Owner.Path);
        Assert.Equal("Manager/AsleepAtQuitMgr", AsleepAtQuitMgr.Instance.Owner.Path);
    }

    [Fact]
    public void ReleaseForgetsTheInstanceAndTheSceneSearchFindsItAgainIfActive()
    {
        using var e = new TestEngine();
        var first = ReleasedMgr.Instance;
        first.Release();
        // Release cleared the kept reference, so this lookup goes through the scene search, which
        // finds the same active object.
        Assert.Same(first, ReleasedMgr.Instance);
        Assert.False(first == null); // release destroys nothing

        first.Release();
        first.Owner.SetActive(false);
        // The search skips inactive objects, so the released manager is missed and a second one is
        // created beside it. That gives the two children counted below.
        var second = ReleasedMgr.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(2, World.Find("Manager")!.Children.Count);
    }

    [Fact]
    public void TheBaseStartupLeavesTheInstanceAndTheSceneAsTheyAre()
    {
        using var e = new TestEngine();
        var m = StartupMgr.Instance;
        // Inactive, the object would not be found again: only the kept instance answers.
        m.Owner.SetActive(false);
        m.Startup();
        Assert.Same(m, StartupMgr.Instance);
        // A second child would mean that Startup had dropped the instance and the lookup had built
        // another.
        Assert.Single(World.Find("Manager")!.Children);
        Assert.False(m.Owner.ActiveSelf);
        Assert.Empty(e.Logs);
    }

    [Fact]
    public void WithTwoPlacedManagersTheFirstInSearchOrderIsTakenAndTheOtherLeftAlone()
    {
        using var e = new TestEngine();
        // A is created before B and so comes first in the search. B is neither destroyed nor
        // disabled for being a duplicate.
        var a = new SceneObject("A").AddComponent<TwinMgr>();
        var b = new SceneObject("B").AddComponent<TwinMgr>();
        Assert.Same(a, TwinMgr.Instance);
        Assert.False(b == null);
        Assert.True(b.Enabled);
    }

    [Fact]
    public void AManagerAskingForItselfDuringItsCreationGetsItself()
    {
        using var e = new TestEngine();
        var m = SelfLookupMgr.Instance;
        Assert.Same(m, m.SeenAtCreate);
        Assert.Single(World.FindAll<SelfLookupMgr>());
    }

    [Fact]
    public void APlainSingletonKeepsItsInstanceThroughStartupAndRelease()
    {
        var first = PlainMgr.Instance;
        int id = first.Id;
        first.Startup();
        Assert.Same(first, PlainMgr.Instance);
        // Unlike the component-based managers, a plain singleton does not forget its instance on
        // release; there is no scene in which to find it again.
        first.Release();
        Assert.Same(first, PlainMgr.Instance);
        Assert.Equal(id, PlainMgr.Instance.Id);
    }

    [Fact]
    public void TheEndEventRunsTheCurrentActionOnEveryFiring()
    {
        using var e = new TestEngine();
        var end = new SceneObject("Intro").AddComponent<AnimationEventEnd>();
        end.OnEventEnd(); // no action: only the flag
        Assert.True(end.IsEnd);

        int calls = 0;
        end.SetAction(() => calls++); // set late: the past event is not replayed
        Assert.Equal(0, calls);
        end.OnEventEnd();
        // Goes by method name, so renaming OnEventEnd would break this path without a compile
        // error. It is the second firing with an action set, hence two calls.
        end.Owner.SendMessage("OnEventEnd"); // as the animation calls it
        Assert.Equal(2, calls);
        Assert.True(end.IsEnd);

        end.SetAction(null);
        end.OnEventEnd();
        Assert.Equal(2, calls);
        end.action = () => calls += 10; // the launcher writes the field directly
        end.OnEventEnd();
        Assert.Equal(12, calls);
    }

    /// <summary>
    /// The last value is the expected normalized time, with -1 meaning that no state may be
    /// playing. Reversed, the point is one minus the progress: 0.25 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(false, 0.0f, false, 0.0f)]
    [InlineData(false, 0.3f, false, 0.3f)]
    [InlineData(false, 0.0f, true, 1.0f)]  // reversed: shown from the end
    [InlineData(false, 1.0f, true, 0.0f)]
    [InlineData(false, 0.25f, true, 0.75f)]
    [InlineData(true, 0.3f, false, -1f)]   // while playing the preview is inert
    [InlineData(true, 0.0f, true, -1f)]
    public void ThePreviewShowsTheChosenPointOnlyOutsidePlay(bool playing, float progress, bool reversed, float expected)
    {
        using var e = new TestEngine();
        Platform.IsPlaying = playing;
        var target = new SceneObject("Animated");
        var animator = target.AddComponent<Animator>();
        // Alpha runs from 0 to 1 over the normalized time, so the object's alpha equals the point
        // shown. The duration of 2 keeps normalized time apart from seconds: 0.75 here would be
        // 1.5 seconds.
        animator.States.Add(new AnimationState { Name = "Show", Duration = 2, Keys = { new AnimationKey { T = 0, Alpha = 0 }, new AnimationKey { T = 1, Alpha = 1 } } });
        var preview = new SceneObject("Preview").AddComponent<AnimationControlWithScript>();
        preview.animator = animator;
        preview.animationName = "Show";
        preview.animationProgress = progress;
        preview.isReversed = reversed;

        e.Step(0);
        if (expected < 0) Assert.Null(animator.CurrentState);
        else
        {
            Assert.Equal("Show", animator.CurrentState?.Name);
            Assert.Equal(expected, animator.NormalizedTime, 4);
            Assert.Equal(expected, target.Alpha, 4); // the pose is applied at once
        }
    }

    [Fact]
    public void ThePreviewDoesNothingWithoutAnAnimatorOrWithItsObjectInactive()
    {
        using var e = new TestEngine();
        Platform.IsPlaying = false;
        var preview = new SceneObject("Preview").AddComponent<AnimationControlWithScript>();
        e.Step(0); // no animator: nothing, and no message
        Assert.Empty(e.Logs);

        var target = new SceneObject("Animated");
        var animator = target.AddComponent<Animator>();
        preview.animator = animator;
        // The animator has no states and the preview names none, so any attempt to play would log
        // a warning. Silence shows that the inactive target stopped it first.
        target.SetActive(false);
        e.Step(0);
        Assert.Null(animator.CurrentState);
        Assert.Empty(e.Logs); // not even the "no state" warning

        // The preview still holds the destroyed animator. The target is made active again so that
        // only the destruction can be what keeps the preview quiet.
        EngineObject.Destroy(animator);
        target.SetActive(true);
        e.Step(0);
        Assert.Empty(e.Logs);
    }
}
