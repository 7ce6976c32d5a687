// IM binding throughput: run with `dotnet run -c Release --project bench/Im.Bench`.
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using im_sdk;
using im_sdk.listener;
using im_sdk.native;

const int Messages = 200_000;
const int Calls = 1_000_000;
const string Payload = """{"clientMsgID":"cm-1","serverMsgID":"sm-1","createTime":1700000000000,"sendTime":1700000000001,"sessionType":1,"sendID":"u1","recvID":"u2","contentType":101,"senderNickname":"me","seq":42,"textElem":{"content":"hello 你好, a line of chat of ordinary length"}}""";

var dir = Directory.CreateTempSubdirectory("im-bench").FullName;
if (!IMSDK.InitSDK(new IMConfig { PlatformID = (int)im_sdk.PlatformID.LinuxPlatformID, DataDir = dir, LogFilePath = dir }, new NoConn()))
    throw new InvalidOperationException("the IM core refused to initialise");
var counter = new CountingListener();
IMSDK.SetAdvancedMsgListener(counter);

Console.WriteLine($"IM binding bench ({Messages:N0} messages, {Calls:N0} calls)");

// 1. Messages from the core's thread through the queue, the poll and decoding into a listener.
for (int round = 0; round < 2; round++) // the first round warms up
{
    counter.Count = 0;
    var sw = Stopwatch.StartNew();
    var producer = new Thread(() => { for (int i = 0; i < Messages; i++) Native.imsdk_test_emit((int)MessageDef.Msg_Advanced_RecvNewMessage, Payload); });
    producer.Start();
    while (counter.Count < Messages) IMSDK.Polling();
    producer.Join();
    sw.Stop();
    if (round == 1) Report("core thread -> msgCache -> Polling -> listener", Messages, sw.Elapsed, "msg/s");
}

// Peer: the same payloads read by System.Text.Json alone, no thread hop and no queue.
var options = new JsonSerializerOptions { IncludeFields = true, PropertyNameCaseInsensitive = true };
for (int round = 0; round < 2; round++)
{
    int n = 0;
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < Messages; i++) if (JsonSerializer.Deserialize<MsgStruct>(Payload, options) is not null) n++;
    sw.Stop();
    if (round == 1) Report("peer: System.Text.Json deserialise only", n, sw.Elapsed, "msg/s");
}

// 2. One native call with a text result, copied and handed back, beside a plain P/Invoke of a trivial libc function.
for (int round = 0; round < 2; round++)
{
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < Calls; i++)
    {
        var p = IMNativeSDK.get_conversation_id_by_session_type("op", "g1", (int)ConversationType.Group);
        _ = Marshal.PtrToStringUTF8(p);
        IMNativeSDK.free_memory(p);
    }
    sw.Stop();
    if (round == 1) ReportCall("text entry + copy + free_memory", sw.Elapsed);

    sw.Restart();
    for (int i = 0; i < Calls / 10; i++)
    {
        var p = IMNativeSDK.create_text_message("op", "hello");
        _ = Marshal.PtrToStringUTF8(p);
        IMNativeSDK.free_memory(p);
    }
    sw.Stop();
    if (round == 1) ReportCall("create_text_message + copy + free_memory (no decode)", sw.Elapsed * 10);

    sw.Restart();
    for (int i = 0; i < Calls / 10; i++) IMSDK.CreateTextMessage("hello");
    sw.Stop();
    if (round == 1) ReportCall("IMSDK.CreateTextMessage (id, call, copy, free, decode)", sw.Elapsed * 10);

    sw.Restart();
    long sum = 0;
    for (int i = 0; i < Calls; i++) sum += Native.labs(-i);
    sw.Stop();
    if (round == 1) ReportCall($"peer: P/Invoke of libc labs ({sum != 0})", sw.Elapsed);
}

// The core's worker must be stopped before the process ends.
IMSDK.UnInitSDK();

static void Report(string what, int n, TimeSpan t, string unit) =>
    Console.WriteLine($"  {what,-58} {n / t.TotalSeconds,14:N0} {unit}");

static void ReportCall(string what, TimeSpan t) =>
    Console.WriteLine($"  {what,-58} {t.TotalNanoseconds / Calls,14:N1} ns/call");

static class Native
{
    [DllImport("imsdk", CallingConvention = CallingConvention.Cdecl)]
    public static extern void imsdk_test_emit(int id, [MarshalAs(UnmanagedType.LPUTF8Str)] string? text);

    [DllImport("libc", EntryPoint = "labs", CallingConvention = CallingConvention.Cdecl)]
    public static extern long labs(long v);
}

sealed class CountingListener : IAdvancedMsgListener
{
    public int Count;
    public void OnRecvNewMessage(MsgStruct? message) { if (message is not null) Count++; }
    public void OnRecvC2CReadReceipt(List<MessageReceipt>? msgReceiptList) { }
    public void OnRecvGroupReadReceipt(List<MessageReceipt>? groupMsgReceiptList) { }
    public void OnNewRecvMessageRevoked(MessageRevoked? messageRevoked) { }
    public void OnRecvMessageExtensionsChanged(string? msgID, string? reactionExtensionList) { }
    public void OnRecvMessageExtensionsDeleted(string? msgID, string? reactionExtensionKeyList) { }
    public void OnRecvMessageExtensionsAdded(string? msgID, string? reactionExtensionList) { }
    public void OnRecvOfflineNewMessage(MsgStruct? message) { }
    public void OnMsgDeleted(MsgStruct? message) { }
    public void OnRecvOnlineOnlyMessage(MsgStruct? message) { }
}

sealed class NoConn : IConnCallBack
{
    public void OnConnecting() { }
    public void OnConnectSuccess() { }
    public void OnConnectFailed(int errCode, string? errMsg) { }
    public void OnKickedOffline() { }
    public void OnUserTokenExpired() { }
}
