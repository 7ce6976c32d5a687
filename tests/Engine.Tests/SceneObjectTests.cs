/*
 * Pins down the rules for objects and components: active flags, lookup, hook order, destruction,
 * adding by type and what survives a scene load. Each test builds a small tree inside its own
 * TestEngine, because World and GameTime are static, and then drives it by direct calls or by
 * stepping frames. Tracer writes each hook into a static list that tests clear before use and
 * compare afterwards. Marker is an empty component to search for, and Failing throws in each frame
 * to show that others keep running.
 */
using System.Reflection;
using Ostrel.Engine;

namespace Engine.Tests;

public class SceneObjectTests
{
    /// <summary>Writes every hook it gets into a shared trace.</summary>
    private sealed class Tracer : Component
    {
        /// <summary>
        /// Static, so entries outlive both the component and the test; a test that reads the list
        /// has to clear it first.
        /// </summary>
        public static List<string> Trace { get; } = new();
        /// <summary>
        /// An entry reads like "T:start@1": owner, hook, frame number. The owner's name must still
        /// be readable in OnDestroyed, since that hook is traced in the same way.
        /// </summary>
        private void Add(string hook) => Trace.Add($"{Owner.Name}:{hook}@{GameTime.FrameCount}");
        protected internal override void OnCreate() => Add("create");
        protected internal override void OnEnable() => Add("enable");
        protected internal override void OnDisable() => Add("disable");
        protected internal override void OnStart() => Add("start");
        protected internal override void OnFrame() => Add("frame");
        protected internal override void OnQuit() => Add("quit");
        protected internal override void OnDestroyed() => Add("destroyed");
    }

    private sealed class Marker : Component { }

    private sealed class Failing : Component
    {
        public int Frames;
        /// <summary>
        /// Counts before throwing, so Frames shows that the hook is called again after it has
        /// failed.
        /// </summary>
        protected internal override void OnFrame() { Frames++; throw new InvalidOperationException("frame hook broke"); }
    }

    [Fact]
    public void ActiveFlagsFollowTheHierarchy()
    {
        using var e = new TestEngine();
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid", root);
        var leaf = new SceneObject("Leaf", mid);
        Assert.Same(root, leaf.Root);
        Assert.Equal("Root/Mid/Leaf", leaf.Path);
        Assert.Equal(new[] { mid }, root.Children);

        // Only Mid's own flag changes. Leaf keeps ActiveSelf true but counts as inactive in the
        // hierarchy, because an ancestor is off.
        mid.SetActive(false);
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(root.ActiveInHierarchy);

        // Leaving the inactive parent is enough to make Leaf active again; its own flag was never
        // touched.
        leaf.SetParent(root);
        Assert.True(leaf.ActiveInHierarchy);
        // Leaf is a child of Root at this point, so the move would close a cycle.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(leaf));
        leaf.SetParent(null);
        Assert.Contains(leaf, World.Roots);
    }

    [Theory]
    [InlineData("Leaf", "Root/A/Leaf")]            // by name: first active one in hierarchy order
    [InlineData("Root/B/Leaf", "Root/B/Leaf")]     // by path from a root
    [InlineData("/Root/A", "Root/A")]              // leading slash: from a root
    [InlineData("Hidden", null)]                   // inactive objects are not found
    [InlineData("Root/Hidden", null)]
    [InlineData("Under", null)]                    // nor anything below an inactive one
    [InlineData("A/Leaf", null)]                   // a path starts at a root
    [InlineData("Nothing", null)]
    public void FindTakesANameOrAPathAndSkipsInactiveObjects(string query, string? expectedPath)
    {
        using var e = new TestEngine();
        var root = new SceneObject("Root");
        // The second Leaf, under B, can be reached only by path, since a search by name stops at
        // the one under A.
        _ = new SceneObject("Leaf", new SceneObject("A", root));
        _ = new SceneObject("Leaf", new SceneObject("B", root));
        var hidden = new SceneObject("Hidden", root);
        _ = new SceneObject("Under", hidden);
        hidden.SetActive(false);

        // When nothing is found the whole expression becomes null, which matches the rows that
        // expect no hit.
        Assert.Equal(expectedPath, World.Find(query)?.Path);
    }

    [Fact]
    public void PathSearchesTrySameNamedSiblingsAndSeeInactiveOnesWhenAsked()
    {
        using var e = new TestEngine();
        var root = new SceneObject("Canvas");
        _ = new SceneObject("Panel", root); // first "Panel" has no "Text"
        var inactive = new SceneObject("Panel", root);
        var text = new SceneObject("Text", inactive);
        inactive.SetActive(false);

        // The search must go back after the first Panel and try its sibling of the same name. It
        // also has to enter that sibling although it is inactive, as FindAnyAtPath does below and
        // World.Find does not.
        Assert.Same(text, root.FindChild("Panel/Text"));
        Assert.Same(text, World.FindAnyAtPath("Canvas/Panel/Text"));
        Assert.Null(World.Find("Canvas/Panel/Text"));
        Assert.Null(root.FindChild("Panel/Missing"));
    }

    [Fact]
    public void FindFirstReturnsTheFirstEnabledComponentOnAnActiveObject()
    {
        using var e = new TestEngine();
        var off = new SceneObject("Off");
        off.AddComponent<Marker>();
        off.SetActive(false);
        var disabled = new SceneObject("Disabled").AddComponent<Marker>();
        disabled.Enabled = false;
        var nested = new SceneObject("Child", new SceneObject("Parent")).AddComponent<Marker>();
        new SceneObject("Later").AddComponent<Marker>();

        // Off is inactive and Disabled has its component switched off, so both are passed over.
        // Child lies under a root made before Later and therefore comes first, although it is
        // nested.
        Assert.Same(nested, World.FindFirst<Marker>());
#pragma warning disable CA2263 // the by-type overload is the one under test here
        Assert.Same(nested, World.FindFirst(typeof(Marker)));
#pragma warning restore CA2263
        // The same filter leaves the markers on Child and Later.
        Assert.Equal(2, World.FindAll<Marker>().Count());
        Assert.Null(World.FindFirst<Tracer>());
    }

    [Fact]
    public void HooksArriveInOrderAcrossALifetime()
    {
        using var e = new TestEngine();
        Tracer.Trace.Clear();
        var o = new SceneObject("T");
        var t = o.AddComponent<Tracer>();
        // Create and enable run inside AddComponent, with the counter still at 0; start waits for
        // the next frame.
        Assert.Equal(new[] { "T:create@0", "T:enable@0" }, Tracer.Trace);

        // Frames 1 and 2: start and frame in the first, only frame in the second. Deactivating
        // then adds disable@2 at once, because the flag changes call their hooks directly rather
        // than at the next step.
        e.Steps(2);
        o.SetActive(false);
        e.Step();                 // no frame hook while inactive
        o.SetActive(true);        // enable again, but start only once
        // Toggling Enabled gives the same disable and enable pair as toggling the object, here
        // both at frame 3.
        t.Enabled = false;
        t.Enabled = true;
        e.Step();
        // Quitting sends quit, then disable, then destroyed, all within frame 4.
        e.Host.Quit();

        Assert.Equal(new[]
        {
            "T:create@0", "T:enable@0", "T:start@1", "T:frame@1", "T:frame@2",
            "T:disable@2", "T:enable@3", "T:disable@3", "T:enable@3", "T:frame@4",
            "T:quit@4", "T:disable@4", "T:destroyed@4",
        }, Tracer.Trace);
    }

    [Fact]
    public void ADestroyedObjectComparesEqualToNullAndLeavesTheWorld()
    {
        using var e = new TestEngine();
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent);
        var m = child.AddComponent<Marker>();
        // Typed as the base class to show that Equals also treats a destroyed object as null when
        // called through it.
        EngineObject other = m;

        // Takes effect at once, with no frame in between, and takes the child and its component
        // along.
        EngineObject.Destroy(parent);

        Assert.True(parent == null);
        Assert.True(m == null);
        Assert.True(other.Equals(null));
        Assert.False(m != null);
        Assert.False(m is null); // still a reference; only the engine's test says "gone"
        Assert.Empty(World.Roots);
        Assert.Null(World.FindFirst<Marker>());
        // A destroyed object can't be extended: adding a component to it or creating a child under
        // it throws.
        Assert.Throws<InvalidOperationException>(() => child.AddComponent<Marker>());
        Assert.Throws<InvalidOperationException>(() => new SceneObject("X", parent));

        var a = new SceneObject("Live");
        Assert.False(a == null);
        EngineObject.Destroy(a.AddComponent<Marker>()); // a component alone
        Assert.Null(a.GetComponent<Marker>());
        Assert.False(a == null);
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        using var e = new TestEngine();
        var f = new SceneObject("F").AddComponent<Failing>();
        Tracer.Trace.Clear();
        new SceneObject("After").AddComponent<Tracer>();
        e.Steps(2);
        Assert.Equal(2, f.Frames);
        Assert.Contains("After:frame@2", Tracer.Trace);
        // One entry for each of the two frames: the exception is logged every time and the
        // component isn't switched off.
        Assert.Equal(2, e.Logs.Count(l => l.Kind == LogType.Exception && l.Text.Contains("frame hook broke")));
    }

    [Fact]
    public void ComponentsAreAddedByTypeAlsoFromAnAssemblyLoadedFromBytes()
    {
        using var e = new TestEngine();
        // The game's entry component arrives this way: a type looked up in an assembly made from bytes.
        var bytes = File.ReadAllBytes(typeof(DontDestroy).Assembly.Location);
        // Loading from bytes yields a second assembly beside the referenced one, so its
        // DontDestroy is a different Type with the same name. Lookup and creation must go by the
        // Type object they are given, not by its name.
        var loaded = Assembly.Load(bytes);
        var type = loaded.GetType("DontDestroy")!;
        Assert.NotSame(typeof(DontDestroy), type);

        var o = new SceneObject("Launcher");
        var c = o.AddComponent(type);
        Assert.IsType(type, c);
        Assert.Same(c, o.GetComponent(type));
        Assert.True(o.IsKeptAcrossLoads); // its creation hook ran

        // Only concrete component types are accepted; a type that isn't a component is refused
        // before anything is created.
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
#pragma warning disable CA2263 // the by-type overload must refuse the abstract base itself
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(Component)));
#pragma warning restore CA2263
    }

    [Fact]
    public void LoadingASceneDestroysAllButTheObjectsKeptAcrossLoads()
    {
        using var e = new TestEngine();
        Tracer.Trace.Clear();
        var kept = new SceneObject("Kept");
        var keptChild = new SceneObject("KeptChild", kept);
        World.KeepAcrossLoads(keptChild); // marks the root it hangs under
        var gone = new SceneObject("Gone");
        gone.AddComponent<Tracer>();
        var dd = new SceneObject("ByComponent");
        // Its creation hook marks the object as kept, so no call to World.KeepAcrossLoads is
        // needed here.
        dd.AddComponent<DontDestroy>();

        World.LoadScene(SceneDescription.FromJson("""{ "name": "Next", "objects": [ { "name": "Fresh" } ] }"""));

        Assert.Equal("Next", World.SceneName);
        Assert.True(gone == null);
        // Frame 0, as no step was made: the old objects are destroyed inside LoadScene itself.
        Assert.Contains("Gone:destroyed@0", Tracer.Trace);
        Assert.False(kept == null);
        Assert.False(keptChild == null);
        Assert.False(dd == null);
        Assert.NotNull(World.Find("Fresh"));
        // Kept roots stay in their earlier order and the new scene's objects follow them.
        Assert.Equal(new[] { "Kept", "ByComponent", "Fresh" }, World.Roots.Select(r => r.Name));
    }
}
