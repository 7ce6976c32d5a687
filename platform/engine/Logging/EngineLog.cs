using System.Collections.Concurrent;
using System.Globalization;

namespace Ostrel.Engine;

/// <summary>Kinds of engine log messages; the numbers are those log handlers see.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public delegate void LogMessageHandler(string condition, string stackTrace, LogType kind);

/// <summary>
/// The engine log: writes each message to standard error with its kind at once, and raises
/// <see cref="MessageReceived"/> on the main thread: a message logged on another thread waits for the
/// next frame, or for the main thread's next message, and messages reach the handlers in the order logged.
/// </summary>
public static class EngineLog
{
    public static event LogMessageHandler? MessageReceived;

    // Messages from other threads, waiting for the main thread; handlers touch main-thread state.
    private static readonly ConcurrentQueue<(string Text, string Stack, LogType Kind)> s_pending = new();

    /// <summary>Also echo messages to the console (the app turns it on; tests keep the output quiet).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(object? message) => Write(LogType.Log, Text(message), "");
    public static void Warning(object? message) => Write(LogType.Warning, Text(message), "");
    public static void Error(object? message) => Write(LogType.Error, Text(message), Environment.StackTrace);
    public static void Exception(Exception e) => Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, Text(message ?? "Assertion failed"), Environment.StackTrace);
    }

    // Log lines are uploaded and read by tools, so numbers and dates read the same on every phone.
    public static void Format(string format, params object?[] args) => Info(string.Format(CultureInfo.InvariantCulture, format, args));

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static void Write(LogType kind, string text, string stack)
    {
        if (EchoToConsole)
        {
            var line = kind == LogType.Log ? text : $"[{kind}] {text}";
            Console.Error.WriteLine(line);
        }
        if (MessageReceived is null) return;
        // Without a frame loop there is no main thread to wait for: handlers are called at once.
        if (!MainThread.IsMainThread && EngineHost.Current is not null)
        {
            s_pending.Enqueue((text, stack, kind));
            return;
        }
        DeliverPending();
        Deliver(text, stack, kind);
    }

    /// <summary>Hands the messages of other threads to the handlers; runs on the main thread.</summary>
    internal static void DeliverPending()
    {
        // What a handler logs meanwhile on the main thread is delivered by that call, after these.
        while (s_pending.TryDequeue(out var m)) Deliver(m.Text, m.Stack, m.Kind);
    }

    private static void Deliver(string text, string stack, LogType kind)
    {
        // Walked without copying the handler list: a message costs its handlers and nothing more.
        foreach (var h in Delegate.EnumerateInvocationList(MessageReceived))
        {
            // A failing handler must not silence the others or recurse into the log.
            try { h(text, stack, kind); }
            catch (System.Exception e) { if (EchoToConsole) Console.Error.WriteLine($"[log handler failed] {e.Message}"); }
        }
    }

    internal static void ClearHandlers()
    {
        MessageReceived = null;
        s_pending.Clear();
    }
}
