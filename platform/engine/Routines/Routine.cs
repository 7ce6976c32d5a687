using System.Collections;

namespace Ostrel.Engine;

/// <summary>Something a routine can wait for; it is polled once per frame on the main thread.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

/// <summary>Wait for seconds of game time (the time scale applies).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait for seconds of real time (the time scale does not apply).</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until a condition holds, tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IPendingOperation
{
    public bool IsDone => condition();
}

/// <summary>
/// Handle of a running frame-stepped routine. Yielding null waits one frame, yielding an
/// IEnumerator runs it as a nested routine (its first step at once), yielding a handle or a
/// pending operation waits until it has finished.
/// </summary>
public sealed class Routine : IPendingOperation
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _waitUntil;
    internal long YieldFrame;
    internal readonly Component? Owner;

    internal Routine(IEnumerator body, Component? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        _wait = null;
    }

    internal bool WaitsFor(Routine other) => ReferenceEquals(_wait, other);

    internal bool OwnerGone => Owner is not null && (Owner.IsDestroyed || Owner.OwnerOrNull is not { ActiveInHierarchy: true });

    internal bool ReadyToResume()
    {
        if (GameTime.FrameCount <= YieldFrame) return false;
        return _wait switch
        {
            null => true,
            WaitForSeconds => GameTime.Time >= _waitUntil,
            WaitForRealSeconds => GameTime.RealTimeSinceStartup >= _waitUntil,
            IPendingOperation op => op.IsDone,
            _ => true,
        };
    }

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Advance()
    {
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Stop();
                return;
            }
            if (!IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsRunning = false; return; }
                continue; // the parent goes on in the same step
            }
            var current = top.Current;
            if (current is IEnumerator nested) { _stack.Push(nested); continue; }
            if (current is Routine other && !other.IsRunning) continue;
            _wait = current;
            _waitUntil = current switch
            {
                WaitForSeconds s => GameTime.Time + s.Seconds,
                WaitForRealSeconds r => GameTime.RealTimeSinceStartup + r.Seconds,
                _ => 0,
            };
            YieldFrame = GameTime.FrameCount;
            return;
        }
    }
}

/// <summary>The scheduler of frame-stepped routines; resumed once per frame after the per-frame hooks.</summary>
public static class Routines
{
    private static readonly List<Routine> s_running = new();

    /// <summary>Routines still running.</summary>
    public static int Count
    {
        get
        {
            int n = 0;
            foreach (var r in s_running) if (r.IsRunning) n++;
            return n;
        }
    }

    /// <summary>Starts a routine; its first step runs at once, inside this call.</summary>
    public static Routine Start(IEnumerator body, Component? owner = null)
    {
        var r = new Routine(body, owner);
        r.YieldFrame = GameTime.FrameCount;
        r.Advance();
        if (r.IsRunning) s_running.Add(r);
        return r;
    }

    internal static void StopAllOf(Component owner)
    {
        // Stopping only marks; the list is compacted at the end of the next step.
        for (int i = 0; i < s_running.Count; i++)
            if (ReferenceEquals(s_running[i].Owner, owner)) s_running[i].Stop();
    }

    /// <summary>Resumes every routine that is due. Routines started during the step wait for the next frame.</summary>
    internal static void Step()
    {
        int n = s_running.Count;
        if (n == 0) return;
        for (int i = 0; i < n && i < s_running.Count; i++)
        {
            var r = s_running[i];
            if (!r.IsRunning) continue;
            if (r.OwnerGone) { r.Stop(); continue; }
            if (!r.ReadyToResume()) continue;
            r.Advance();
            if (!r.IsRunning) ResumeWaitersOf(r);
        }
        s_running.RemoveAll(s_ended);
    }

    /// <summary>
    /// A routine waiting for one that just ended goes on in the same frame, wherever it stands
    /// in the list; one that already stepped this frame waits for the next.
    /// </summary>
    private static void ResumeWaitersOf(Routine ended)
    {
        for (int i = 0; i < s_running.Count; i++)
        {
            var w = s_running[i];
            if (!w.IsRunning || !w.WaitsFor(ended) || GameTime.FrameCount <= w.YieldFrame) continue;
            if (w.OwnerGone) { w.Stop(); continue; }
            w.Advance();
            if (!w.IsRunning) ResumeWaitersOf(w);
        }
    }

    private static readonly Predicate<Routine> s_ended = r => !r.IsRunning;

    internal static void Clear()
    {
        foreach (var r in s_running) r.Stop();
        s_running.Clear();
    }
}
