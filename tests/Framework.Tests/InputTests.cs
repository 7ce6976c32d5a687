/*
 * Checks InputMgr: pausing parks the joystick input and zeroes it, starting gives it back, and a
 * pointer-up is passed to the action callback. Most cases make their own InputMgr, because the
 * shared Instance keeps what is written to it for the whole run.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Framework.Tests;

public class InputTests
{
    /// <summary>
    /// A parked (0, 0) counts as nothing parked. In "PPWS" the second pause parks zero, so the
    /// start leaves the joystick's (0.3, 0.3) alone instead of overwriting it.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2> Cases => new()
    {
        // script: P = pause, S = start, W = the joystick writes (0.3, 0.3)
        { "PS", new(0.5f, -1f), new(0.5f, -1f) },
        { "PPS", new(0.5f, -1f), Vector2.Zero },          // the second pause parked (0, 0)
        { "PPWS", new(0.5f, -1f), new(0.3f, 0.3f) },
        { "S", new(0.5f, -1f), new(0.5f, -1f) },          // no pause: nothing changes
        { "PS", new(0.00001f, 0f), new(0.00001f, 0f) },   // a tiny input is still given back
        { "PSWS", new(1f, 0f), new(0.3f, 0.3f) },         // once given back, nothing stays parked
    };

    [Theory, MemberData(nameof(Cases))]
    public void PauseParksTheInputAndStartGivesItBack(string script, Vector2 input, Vector2 expected)
    {
        var mgr = new InputMgr { joystickInput = input };
        foreach (var op in script)
        {
            switch (op)
            {
                case 'P': mgr.OnPause(); Assert.Equal(Vector2.Zero, mgr.joystickInput); break;
                case 'S': mgr.OnStart(); break;
                case 'W': mgr.joystickInput = new(0.3f, 0.3f); break;
            }
        }
        Assert.Equal(expected, mgr.joystickInput);
    }

    [Fact]
    public void TheSharedHolderIsOneForTheWholeRunReleaseIncluded()
    {
        var shared = InputMgr.Instance;
        Assert.IsType<InputMgr>(shared);
        shared.joystickInput = new(0.25f, -0.5f);
        // Release neither replaces the shared holder nor clears its input.
        shared.Release();
        Assert.Same(shared, InputMgr.Instance);
        Assert.Equal(new Vector2(0.25f, -0.5f), InputMgr.Instance.joystickInput); // what one caller wrote, the next one reads
        Assert.NotSame(shared, new InputMgr());
    }

    [Fact]
    public void PointerUpReachesTheListenerWithNoDataAndFailsWithoutOne()
    {
        var mgr = new InputMgr();
        // There is no null check on the callback: an action must be set before a pointer-up
        // arrives.
        Assert.Throws<NullReferenceException>(mgr.OnPointerUp);
        int calls = 0;
        // Starts out non-null, so the null seen afterwards must have come from the call.
        PointerEventData? got = new();
        mgr.action = d => { calls++; got = d; };
        mgr.OnPointerUp();
        Assert.Equal(1, calls);
        Assert.Null(got);
    }
}
