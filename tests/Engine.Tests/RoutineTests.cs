using System.Collections;
using Ostrel.Engine;

namespace Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component { }

    [Fact]
    public void NestedRoutineRunsAtOnceAndParentGoesOnInTheSameStep()
    {
        using var e = new TestEngine();
        var c = new SceneObject("o").AddComponent<Host>();
        var trace = new List<string>();
        IEnumerator Child() { trace.Add("child-1"); yield return null; trace.Add("child-2"); }
        IEnumerator Parent() { trace.Add("parent-1"); yield return Child(); trace.Add("parent-2"); }
        c.StartRoutine(Parent());
        Assert.Equal(new[] { "parent-1", "child-1" }, trace);
        e.Step();
        Assert.Equal(new[] { "parent-1", "child-1", "child-2", "parent-2" }, trace);
    }
}
