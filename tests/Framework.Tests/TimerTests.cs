/*
 * Pins down when TimerManager fires its timers and what happens when an action adds or removes
 * timers in the middle of a step. The engine-based tests create a TestEngine, register timers
 * through TimerManager.Instance, advance time with Step or Steps, and then read counters, log
 * lines or KeysInTableOrder. Timers are visited in table order, and a new entry takes the place
 * freed last, which decides whether a timer added during a step still runs in it. One test checks
 * TimerTable alone against a Dictionary to hold that order.
 */
using Ostrel.Engine;

namespace Framework.Tests;

public class TimerTests
{
    /// <summary>Steps at which a timer fires over a run of equal frames.</summary>
    private static List<int> FiringSteps(TestEngine e, float interval, ETimerType type, double dt, int steps)
    {
        var fired = new List<int>();
        int step = 0;
        TimerManager.Instance.AddTimer("t", interval, type, () => fired.Add(step));
        // The loop counts with the very variable that the action captured, so each firing records
        // the current step, starting from 1.
        for (step = 1; step <= steps; step++) e.Step(dt);
        return fired;
    }

    /// <summary>
    /// With frames of 0.4 the gathered time goes 0.4, 0.8, 1.2 and fires at step 3. The repeated
    /// timer's next firing at step 6 shows that it starts again from zero: carrying the extra 0.2
    /// over would make it fire at step 5.
    /// </summary>
    [Theory]
    [InlineData(1.0f, ETimerType.Onece, 0.4, 10, new[] { 3 })]
    [InlineData(1.0f, ETimerType.Repeated, 0.4, 10, new[] { 3, 6, 9 })]
    [InlineData(1.0f, ETimerType.Repeated, 0.25, 9, new[] { 4, 8 })]          // gathered time reaching the interval fires
    [InlineData(1.0f, ETimerType.Repeated, 5.0, 3, new[] { 1, 2, 3 })]        // once per step, however large the frame
    [InlineData(0f, ETimerType.Repeated, 0.0, 3, new[] { 1, 2, 3 })]          // zero interval fires even with time stopped
    [InlineData(0.5f, ETimerType.Repeated, 0.0, 3, new int[0])]
    public void FiresByGatheredFrameTime(float interval, ETimerType type, double dt, int steps, int[] expected)
    {
        using var e = new TestEngine();
        Assert.Equal(expected, FiringSteps(e, interval, type, dt, steps));
        // A one-shot leaves the table after firing; a repeating timer stays, fired or not.
        Assert.Equal(type == ETimerType.Onece ? 0 : 1, TimerManager.Instance.TimerCount);
    }

    [Fact]
    public void GeneratedKeysCountFromOneAgainAfterRelease()
    {
        using var e = new TestEngine();
        var tm = TimerManager.Instance;
        Assert.Equal(new[] { "1", "2", "3" }, Enumerable.Range(0, 3).Select(_ => tm.AddTimer(1f, ETimerType.Onece, () => { }).key));
        var mine = tm.AddTimer("4", 9f, ETimerType.Repeated, () => { });
        // Unlike an explicit duplicate, this collision logs no error, as the empty error list at
        // the end of the test confirms.
        Assert.Same(mine, tm.AddTimer(1f, ETimerType.Onece, () => { })); // generated "4" is taken: the caller's timer
        tm.Release();
        Assert.Equal(0, TimerManager.Instance.TimerCount);
        Assert.Equal("1", TimerManager.Instance.AddTimer(1f, ETimerType.Onece, () => { }).key);
        Assert.Empty(e.LogTexts(LogType.Error));
    }

    [Fact]
    public void DuplicateKeyLogsAndKeepsTheFirstTimer()
    {
        using var e = new TestEngine();
        int first = 0, second = 0;
        var t = TimerManager.Instance.AddTimer("k", 1f, ETimerType.Repeated, () => first++);
        // The second call's interval, type and action are all discarded, and the caller gets the
        // timer already there.
        Assert.Same(t, TimerManager.Instance.AddTimer("k", 0f, ETimerType.Onece, () => second++));
        Assert.Equal(" TimerKey is Have", Assert.Single(e.LogTexts(LogType.Error)));
        Assert.Equal(1f, t.time);
        e.Step(1.0);
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void RemovalAndDeathTakeEffectAsTheyShould()
    {
        using var e = new TestEngine();
        var tm = TimerManager.Instance;
        int fired = 0;
        var a = tm.AddTimer("a", 0f, ETimerType.Repeated, () => fired++);
        e.Step();
        a.isDead = true; // marked by a caller: removed at the next step without firing
        e.Step();
        Assert.Equal(1, fired);
        Assert.Equal(0, tm.TimerCount);

        bool removedInside = false;
        Timer? self = null;
        // The lambda reads self only when it runs, in a later step, by which time AddTimer has
        // returned and self is set.
        self = tm.AddTimer("self", 0f, ETimerType.Repeated, () => { fired++; removedInside = tm.RemoveTimer(self!); });
        e.Steps(3);
        Assert.True(removedInside);
        // One firing from timer "a" plus one from "self": having removed itself, it does not run
        // in the other two steps.
        Assert.Equal(2, fired);
        Assert.False(tm.RemoveTimer(self));
        Assert.False(tm.RemoveTimer("nope"));
        // The cast picks the overload, since a bare null would fit both the key and the Timer
        // version.
        Assert.False(tm.RemoveTimer((Timer?)null));

        // The result tells whether there was anything to remove: false on the empty table here,
        // true with "x" and "y" in it.
        Assert.False(tm.RemoveAllTimer());
        tm.AddTimer("x", 0f, ETimerType.Repeated, () => fired++);
        tm.AddTimer("y", 0f, ETimerType.Repeated, () => fired++);
        Assert.True(tm.RemoveAllTimer());
        e.Step();
        Assert.Equal(2, fired);
        Assert.Equal(0, tm.TimerCount);
    }

    [Fact]
    public void RemovingAnEarlierEntryDuringAStepSkipsTheOneThatFollowedIt()
    {
        using var e = new TestEngine();
        var tm = TimerManager.Instance;
        var fired = new List<string>();
        // The step walks by position. When "a" at position 0 removes itself, "b" moves up to 0
        // while the cursor goes on to 1, which is now "c". Nothing is lost for good: the next step
        // runs "b" and then "c".
        tm.AddTimer("a", 0f, ETimerType.Repeated, () => { fired.Add("a"); tm.RemoveTimer("a"); });
        tm.AddTimer("b", 0f, ETimerType.Repeated, () => fired.Add("b"));
        tm.AddTimer("c", 0f, ETimerType.Repeated, () => fired.Add("c"));
        e.Step();
        Assert.Equal(new[] { "a", "c" }, fired);
        e.Step();
        Assert.Equal(new[] { "a", "c", "b", "c" }, fired);
    }

    [Fact]
    public void ATimerRegisteredDuringAStepTakesTheLastFreedPlaceAndFiresThatStepWhenBehindTheCursor()
    {
        using var e = new TestEngine();
        var tm = TimerManager.Instance;
        var fired = new List<string>();
        tm.AddTimer("gone1", 0f, ETimerType.Onece, () => { });
        tm.AddTimer("keep", 0f, ETimerType.Repeated, () =>
        {
            fired.Add("keep");
            if (fired.Count == 1) tm.AddTimer("late", 0f, ETimerType.Onece, () => fired.Add("late"));
        });
        tm.AddTimer("gone2", 0f, ETimerType.Onece, () => { });
        e.Step(); // both one-shots fire and leave; "gone2"'s place was freed last
        // "late", registered from inside the step, is gone as well by its end.
        Assert.Equal(new[] { "keep" }, tm.KeysInTableOrder);
        tm.AddTimer("new", 5f, ETimerType.Onece, () => { });
        // The place of "gone1" lies ahead of "keep", so landing there would have given the reverse
        // order. The interval of 5 keeps "new" from firing in this test.
        Assert.Equal(new[] { "keep", "new" }, tm.KeysInTableOrder); // took the place freed last, behind "keep"
        tm.Release();
        // The instance is fetched anew after Release. Its table has no freed places, so "late" is
        // appended after "keep", where the running step still reaches it.
        tm = TimerManager.Instance;

        fired.Clear();
        tm.AddTimer("keep", 0f, ETimerType.Repeated, () =>
        {
            fired.Add("keep");
            if (fired.Count == 1) tm.AddTimer("late", 0f, ETimerType.Onece, () => fired.Add("late"));
        });
        e.Step();
        Assert.Equal(new[] { "keep", "late" }, fired);
    }

    /// <summary>
    /// The timer registered again under "k" goes away together with the old one, so its action
    /// never runs. A one-shot that wants to continue needs another key, as the chain of generated
    /// keys further down shows.
    /// </summary>
    [Fact]
    public void AOneShotCannotReArmItselfUnderItsOwnKey()
    {
        using var e = new TestEngine();
        var tm = TimerManager.Instance;
        int fired = 0;
        tm.AddTimer("k", 0f, ETimerType.Onece, () =>
        {
            fired++;
            tm.RemoveTimer("k");
            tm.AddTimer("k", 0f, ETimerType.Onece, () => fired++);
        });
        e.Steps(3);
        Assert.Equal(1, fired);
        Assert.Equal(0, tm.TimerCount);
    }

    /// <summary>
    /// The removal covers the keys present when RemoveAllTimer is called. "b" was among them, so
    /// even its new registration goes, while "fresh" was not and stays. The count of 1 shows that
    /// the old "b", which would add 100, never ran.
    /// </summary>
    [Fact]
    public void RemoveAllFromAnActionAlsoTakesKeysThatActionRegistersAgain()
    {
        using var e = new TestEngine();
        var tm = TimerManager.Instance;
        int fired = 0;
        tm.AddTimer("a", 0f, ETimerType.Repeated, () =>
        {
            fired++;
            tm.RemoveAllTimer();
            tm.AddTimer("b", 9f, ETimerType.Repeated, () => { });   // "b" was registered: listed, so removed
            tm.AddTimer("fresh", 9f, ETimerType.Repeated, () => { });
        });
        tm.AddTimer("b", 0f, ETimerType.Repeated, () => fired += 100);
        e.Step();
        Assert.Equal(1, fired);
        Assert.Equal(new[] { "fresh" }, tm.KeysInTableOrder);
    }

    [Fact]
    public void AFailingActionIsReportedAsAnExceptionAndTheStepGoesOn()
    {
        using var e = new TestEngine();
        var tm = TimerManager.Instance;
        var fired = new List<string>();
        int badOnce = 0;
        tm.AddTimer("once", 0f, ETimerType.Onece, () => fired.Add("once"));
        tm.AddTimer("bad", 0f, ETimerType.Repeated, () => throw new InvalidOperationException("boom"));
        tm.AddTimer("badOnce", 0f, ETimerType.Onece, () => { badOnce++; throw new InvalidOperationException("once boom"); });
        // A null action is accepted at registration and fails only when the timer fires, where it
        // is reported like any other exception.
        tm.AddTimer("none", 0f, ETimerType.Onece, null!);
        tm.AddTimer("after", 0f, ETimerType.Repeated, () => fired.Add("after"));
        e.Step();
        Assert.Equal(new[] { "once", "after" }, fired);
        // Through the engine's exception path, where a crash reporter listens, with the stack of the action.
        var reported = e.Logs.Where(l => l.Kind == LogType.Exception).ToList();
        // Reports follow table order, one for each failing action, with the exception's type name
        // in front of the message.
        Assert.Equal(new[] { "InvalidOperationException: boom", "InvalidOperationException: once boom", "NullReferenceException: Object reference not set to an instance of an object." },
            reported.Select(l => l.Text));
        Assert.Contains(nameof(AFailingActionIsReportedAsAnExceptionAndTheStepGoesOn), reported[1].Stack);
        Assert.Empty(e.LogTexts(LogType.Error));
        // A failing one-shot has had its one run: it leaves with the others, the repeating one stays.
        Assert.Equal(new[] { "bad", "after" }, tm.KeysInTableOrder);
        e.Step();
        // The repeating "bad" stays registered and may throw again in this second step; the failed
        // one-shot must not run twice.
        Assert.Equal(1, badOnce);
    }

    [Fact]
    public void TimersRunOnScaledGameTime()
    {
        using var e = new TestEngine();
        GameTime.TimeScale = 0.5f;
        Assert.Equal(new[] { 5 }, FiringSteps(e, 1.0f, ETimerType.Onece, 0.4, 10)); // 0.2 s of game time a frame
        GameTime.TimeScale = 0f;
        int fired = 0;
        TimerManager.Instance.AddTimer("stopped", 0.01f, ETimerType.Repeated, () => fired++);
        // At scale 0 even five frames of a full second add no game time, so an interval of 0.01 is
        // not reached.
        e.Steps(5, 1.0);
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// Each firing registers another timer that is due at once, which could keep a single step
    /// running for ever. The test demands that the step ends and the chain goes on in the next one.
    /// </summary>
    [Fact]
    public void AChainOfAlreadyDueTimersEndsTheStep()
    {
        using var e = new TestEngine();
        var tm = TimerManager.Instance;
        int fired = 0;
        // No key is passed, so each successor gets a generated one and is not dropped with the
        // timer that registered it.
        void Next() { fired++; tm.AddTimer(0f, ETimerType.Onece, Next); }
        tm.AddTimer(0f, ETimerType.Onece, Next);
        e.Step();
        Assert.Equal(2, fired); // the first, and the successor it registered; that one's successor waits
        e.Step();
        // The waiting one fires; its successor takes the place freed last in the step before, which
        // comes ahead of the cursor in table order, so it is not reached until the next step.
        Assert.Equal(3, fired);
    }

    /// <summary>
    /// Dictionary serves as the model: on .NET its enumeration reuses freed slots, the last freed
    /// first. Random operations run on both, and the key order is compared after each one. The
    /// fixed seed makes a failure repeatable.
    /// </summary>
    [Fact]
    public void TableOrderIsThatOfAMapThatReusesTheLastFreedPlaceFirst()
    {
        var table = new TimerTable();
        var reference = new Dictionary<string, Timer>();
        var rng = new Random(7);
        for (int op = 0; op < 5000; op++)
        {
            // Only 60 keys for 5000 operations, so keys return often and freed places are
            // constantly reused. A key that is present gets removed and an absent one added.
            string key = "k" + rng.Next(60);
            // Roughly one operation in 200 clears both, after which earlier freed places must no
            // longer influence the order.
            if (rng.Next(200) == 0) { table.Clear(); reference.Clear(); continue; }
            if (reference.ContainsKey(key)) Assert.Equal(reference.Remove(key), table.Remove(key));
            else { var t = new Timer(key, 0, ETimerType.Onece, () => { }); reference.Add(key, t); table.Add(key, t); }
            Assert.Equal(reference.Keys, table.KeysInOrder());
            // The upper bound is exclusive, so pos can equal Count; that draw, the only one
            // possible on an empty table, skips the lookup.
            int pos = rng.Next(reference.Count + 1);
            // PlaceAt turns a position among the live entries into a place in the table, so it has
            // to pass over freed places to agree with ElementAt.
            if (pos < reference.Count) Assert.Equal(reference.ElementAt(pos).Key, table.KeyAt(table.PlaceAt(pos)));
        }
    }

    /// <summary>
    /// A null key throws at registration, in contrast to a duplicate key, which is only logged.
    /// </summary>
    [Fact]
    public void NoKeyCannotBeRegistered()
    {
        using var e = new TestEngine();
        Assert.Throws<ArgumentNullException>(() => TimerManager.Instance.AddTimer(null!, 1f, ETimerType.Onece, () => { }));
    }
}
