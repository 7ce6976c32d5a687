using System.Globalization;
using System.Runtime.InteropServices;
using im_sdk;
using im_sdk.util;
using Ostrel.Engine;

namespace Im.Tests;

/// <summary>The real IM core: its test hooks, and the binding initialised once for the whole run.</summary>
internal static partial class Core
{
    [LibraryImport("imsdk", StringMarshalling = StringMarshalling.Utf8)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial void imsdk_test_emit(int id, string? text);

    [DllImport("imsdk", CallingConvention = CallingConvention.Cdecl)]
    private static extern long imsdk_test_live_texts();

    [DllImport("imsdk", CallingConvention = CallingConvention.Cdecl)]
    private static extern long imsdk_test_bad_frees();

    [DllImport("libc", EntryPoint = "strlen", CallingConvention = CallingConvention.Cdecl)]
    internal static extern nuint strlen(IntPtr s);

    public static readonly Recorder Listener = new();
    private static bool s_ready;

    public static long LiveTexts => imsdk_test_live_texts();
    public static long BadFrees => imsdk_test_bad_frees();

    /// <summary>Initialises the binding with every listener on the recorder, and empties the queue.</summary>
    public static void Ready()
    {
        EngineLog.EchoToConsole = false;
        if (!s_ready)
        {
            Assert.True(IMSDK.InitSDK(Config("http://127.0.0.1:1"), Listener));
            s_ready = true;
        }
        IMSDK.SetConversationListener(Listener);
        IMSDK.SetGroupListener(Listener);
        IMSDK.SetFriendShipListener(Listener);
        IMSDK.SetAdvancedMsgListener(Listener);
        IMSDK.SetBatchMsgListener(Listener);
        IMSDK.SetUserListener(Listener);
        IMSDK.SetCustomBusinessListener(Listener);
        Listener.Fail = null;
        Listener.OnCall = null;
        while (IMSDK.PendingMessages > 0) IMSDK.Polling();
        Listener.Calls.Clear();
    }

    /// <summary>Settings for a core that talks to the IM service at <paramref name="apiAddr"/>, with a fresh data folder.</summary>
    public static IMConfig Config(string apiAddr)
    {
        var dir = Directory.CreateTempSubdirectory("im-tests").FullName;
        return new IMConfig
        {
            PlatformID = (int)im_sdk.PlatformID.LinuxPlatformID,
            ApiAddr = apiAddr,
            WsAddr = apiAddr.Replace("http://", "ws://"),
            DataDir = dir,
            LogLevel = (uint)LogLevel.Warn,
            LogFilePath = Path.Combine(dir, "Logs"),
        };
    }

    /// <summary>Polls until <paramref name="done"/> holds; a guard against a lost answer, not a measure of speed.</summary>
    public static void PollUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no " + what);
            IMSDK.Polling();
            Thread.Sleep(1);
        }
    }

    /// <summary>Has the core send a message from its own thread and waits until it is queued.</summary>
    public static void Emit(int id, string? text)
    {
        int before = IMSDK.PendingMessages;
        imsdk_test_emit(id, text);
        WaitQueued(before + 1);
    }

    public static void Emit(im_sdk.native.MessageDef id, string? text) => Emit((int)id, text);

    public static void WaitQueued(int count)
    {
        // A guard against a lost message, not a measure of speed.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var spin = new SpinWait();
        while (IMSDK.PendingMessages < count)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the core delivered {IMSDK.PendingMessages} of {count} messages");
            spin.SpinOnce();
        }
    }

    /// <summary>The number the next operation id will carry.</summary>
    public static int NextIndex() => int.Parse(IMUtils.GetOperationIndex(), CultureInfo.InvariantCulture) + 1;

    /// <summary>A Msg_ErrorOrSuc completion text.</summary>
    public static string ErrorOrSuc(string operationId, int errCode, string? errMsg, int dataType, string? data) =>
        IMUtils.ToJson(new ErrorOrSuccess { OperationId = operationId, ErrCode = errCode, ErrMsg = errMsg, DataType = dataType, Data = data });

    /// <summary>Warnings written to the engine log while <paramref name="action"/> runs.</summary>
    public static List<string> Warnings(Action action) => Logged(action, LogType.Warning);

    /// <summary>Lines of <paramref name="kind"/> written to the engine log while <paramref name="action"/> runs.</summary>
    public static List<string> Logged(Action action, LogType kind = LogType.Log)
    {
        var seen = new List<string>();
        LogMessageHandler h = (text, _, k) => { if (k == kind) seen.Add(text); };
        EngineLog.MessageReceived += h;
        try { action(); }
        finally { EngineLog.MessageReceived -= h; }
        return seen;
    }
}
