// IM binding throughput: run with `dotnet run -c Release --project bench/Im.Bench`.
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using im_sdk;
using im_sdk.listener;
using im_sdk.native;

const int Messages = 100_000;
const int Calls = 1_000_000;

// Distinct payloads, each a full record as the core sends it (about 900 bytes, some 40 fields), so that
// neither side gets a cached string or a warm branch of one input.
var payloads = Enumerable.Range(0, Messages).Select(Payload).ToArray();
static string Payload(int i) => "{\"clientMsgID\":\"" + i.ToString("x32", CultureInfo.InvariantCulture) + "\",\"serverMsgID\":\"" + (i * 7919L).ToString("x32", CultureInfo.InvariantCulture)
    + "\",\"createTime\":" + (1700000000000L + i) + ",\"sendTime\":" + (1700000000001L + i)
    + ",\"sessionType\":" + (i % 2 == 0 ? 1 : 3) + ",\"sendID\":\"user" + (i % 97) + "\",\"recvID\":\"user" + (i % 89) + "\",\"msgFrom\":100,\"contentType\":101,"
    + "\"senderPlatformID\":3,\"senderNickname\":\"player " + (i % 97) + "\",\"senderFaceUrl\":\"http://cdn.example/face/" + (i % 97) + ".png\",\"groupID\":\"" + (i % 2 == 0 ? "" : "g" + (i % 13))
    + "\",\"content\":\"\",\"seq\":" + (i + 1) + ",\"isRead\":false,\"status\":2,\"isReact\":false,\"isExternalExtensions\":false,\"OfflinePush\":null,"
    + "\"attachedInfo\":\"\",\"ex\":\"\",\"localEx\":\"\",\"textElem\":{\"content\":\"message " + i + " 你好, a line of chat of ordinary length, " + new string((char)('a' + i % 26), 16 + i % 48) + "\"},"
    + "\"cardElem\":null,\"pictureElem\":null,\"soundElem\":null,\"videoElem\":null,\"fileElem\":null,\"mergeElem\":null,\"atTextElem\":null,\"faceElem\":null,"
    + "\"locationElem\":null,\"customElem\":null,\"quoteElem\":null,\"notificationElem\":null,\"advancedTextElem\":null,\"typingElem\":null,"
    + "\"attachedInfoElem\":null}";

var dir = Directory.CreateTempSubdirectory("im-bench").FullName;
if (!IMSDK.InitSDK(new IMConfig { PlatformID = (int)im_sdk.PlatformID.LinuxPlatformID, DataDir = dir, LogFilePath = dir }, new NoConn()))
    throw new InvalidOperationException("the IM core refused to initialise");
var counter = new CountingListener();
IMSDK.SetAdvancedMsgListener(counter);
var pending = typeof(IMSDK).GetProperty("PendingMessages", BindingFlags.NonPublic | BindingFlags.Static)!.GetGetMethod(true)!.CreateDelegate<Func<int>>();

Console.WriteLine($"IM binding bench ({Messages:N0} distinct messages of {payloads.Average(p => Encoding.UTF8.GetByteCount(p)):F0} bytes on average, {Calls:N0} calls)");

// 1. The test producer alone (a managed thread calling the core's test entry, the core's thread calling
//    back into the queue), with nobody polling; then the binding's drain of the queued messages:
//    poll, dispatch by id, decode into a record, call the listener.
for (int round = 0; round < 2; round++) // the first round warms up
{
    counter.Count = 0;
    var sw = Stopwatch.StartNew();
    var producer = new Thread(() => { foreach (var p in payloads) Native.imsdk_test_emit((int)MessageDef.Msg_Advanced_RecvNewMessage, p); });
    producer.Start();
    producer.Join();
    while (pending() < Messages) Thread.Yield();
    var produced = sw.Elapsed;
    sw.Restart();
    while (counter.Count < Messages) IMSDK.Polling();
    sw.Stop();
    if (round == 1)
    {
        Report("binding drain: Polling -> dispatch -> decode -> listener", Messages, sw.Elapsed, "msg/s");
        DecodePeer();
        Report("producer apart: test entry -> core thread -> msgCache", Messages, produced, "msg/s");
    }
    else DecodePeer(report: false);
}

// Peer: the same distinct payloads decoded by System.Text.Json with the binding's settings, no queue, no dispatch.
void DecodePeer(bool report = true)
{
    var options = new JsonSerializerOptions { IncludeFields = true, PropertyNameCaseInsensitive = true, MaxDepth = 1024 };
    int n = 0;
    var sw = Stopwatch.StartNew();
    foreach (var p in payloads) if (JsonSerializer.Deserialize<MsgStruct>(p, options) is not null) n++;
    sw.Stop();
    if (report) Report("peer: System.Text.Json decode of the same payloads", n, sw.Elapsed, "msg/s");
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
    Console.WriteLine($"  {what,-66} {n / t.TotalSeconds,14:N0} {unit}");

static void ReportCall(string what, TimeSpan t) =>
    Console.WriteLine($"  {what,-66} {t.TotalNanoseconds / Calls,14:N1} ns/call");

static partial class Native
{
    [LibraryImport("imsdk", StringMarshalling = StringMarshalling.Utf8)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    public static partial void imsdk_test_emit(int id, string? text);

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
