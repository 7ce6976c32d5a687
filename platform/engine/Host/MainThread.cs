using System.Collections.Concurrent;

namespace Ostrel.Engine;

/// <summary>Hands work from other threads to the main thread; drained at the start of each frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    public static void Post(Action action) => s_queue.Enqueue(action);

    internal static void BindToCurrentThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Drain()
    {
        // The thread that runs the frames is the main thread (a test may step from a thread other
        // than the one that made the engine). Log messages of other threads come first.
        s_mainThreadId = Environment.CurrentManagedThreadId;
        EngineLog.DeliverPending();
        // Only what was queued before this frame: work posted while draining waits for the next one.
        int n = s_queue.Count;
        while (n-- > 0 && s_queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal static void Clear() { while (s_queue.TryDequeue(out _)) { } }
}
