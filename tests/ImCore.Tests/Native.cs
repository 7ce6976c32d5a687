/*
 * Joins the tests to the native core: direct imports of its entry points, helpers that convert
 * texts, and a queue that carries its messages from the callback to the test. UseCollector
 * registers OnMessage, which copies each message into Messages; a test then calls an entry with an
 * operation id and waits with Next, Completion or NextWithId. The queue is static and shared, and
 * taking a message removes it, so whatever a wait skips is gone for later waits. Drain clears
 * leftovers between phases.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using im_sdk;
using im_sdk.native;

namespace ImCore.Tests;

/// <summary>The entry points the tests call, bound straight to the native core.</summary>
internal static unsafe class Native
{
    /// <summary>
    /// The bare name leaves prefix and extension to the runtime, which on Linux finds libimsdk.so.
    /// </summary>
    const string Lib = "imsdk";

    [DllImport(Lib)] public static extern void SetMessageHandler(delegate* unmanaged[Cdecl]<int, byte*, void> handler);
    [DllImport(Lib)] public static extern void free_memory(IntPtr p);
    /// <summary>
    /// A byte array is passed as a pointer to its first element and pinned only while the call
    /// lasts; a null array arrives as a null pointer. Texts need their own terminating NUL, which U
    /// adds.
    /// </summary>
    [DllImport(Lib)] public static extern int init_sdk(byte[]? operationID, byte[]? config);
    [DllImport(Lib)] public static extern void un_init_sdk(byte[]? operationID);
    [DllImport(Lib)] public static extern void login(byte[]? operationID, byte[]? uid, byte[]? token);
    [DllImport(Lib)] public static extern void logout(byte[]? operationID);
    [DllImport(Lib)] public static extern LoginStatus get_login_status(byte[]? operationID);
    [DllImport(Lib)] public static extern IntPtr get_login_user();
    [DllImport(Lib)] public static extern IntPtr get_at_all_tag(byte[]? operationID);
    [DllImport(Lib)] public static extern IntPtr get_conversation_id_by_session_type(byte[]? operationID, byte[]? sourceID, int sessionType);

    /// <summary>
    /// Entries that return a text are declared as IntPtr because the marshaller would release a
    /// returned string with its own allocator. Pass the result to Take, once, so that it goes back
    /// through free_memory.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr create_text_message(byte[]? operationID, byte[]? text);
    [DllImport(Lib)] public static extern IntPtr create_advanced_text_message(byte[]? operationID, byte[]? text, byte[]? messageEntityList);
    [DllImport(Lib)] public static extern IntPtr create_text_at_message(byte[]? operationID, byte[]? text, byte[]? atUserList, byte[]? atUsersInfo, byte[]? message);
    [DllImport(Lib)] public static extern IntPtr create_location_message(byte[]? operationID, byte[]? description, double longitude, double latitude);
    [DllImport(Lib)] public static extern IntPtr create_custom_message(byte[]? operationID, byte[]? data, byte[]? extension, byte[]? description);
    [DllImport(Lib)] public static extern IntPtr create_quote_message(byte[]? operationID, byte[]? text, byte[]? message);
    [DllImport(Lib)] public static extern IntPtr create_card_message(byte[]? operationID, byte[]? cardInfo);
    [DllImport(Lib)] public static extern IntPtr create_video_message_by_url(byte[]? operationID, byte[]? videoBaseInfo);
    [DllImport(Lib)] public static extern IntPtr create_sound_message(byte[]? operationID, byte[]? soundPath, long duration);
    [DllImport(Lib)] public static extern IntPtr create_file_message_from_full_path(byte[]? operationID, byte[]? fileFullPath, byte[]? fileName);
    [DllImport(Lib)] public static extern IntPtr create_merger_message(byte[]? operationID, byte[]? messageList, byte[]? title, byte[]? summaryList);
    [DllImport(Lib)] public static extern IntPtr create_face_message(byte[]? operationID, int index, byte[]? data);
    [DllImport(Lib)] public static extern IntPtr create_forward_message(byte[]? operationID, byte[]? m);

    /// <summary>
    /// Requests return nothing: the outcome comes later through the message handler, in a
    /// completion that carries the same operation id.
    /// </summary>
    [DllImport(Lib)] public static extern void get_friend_list_page(byte[]? operationID, int offset, int count);
    [DllImport(Lib)] public static extern void quit_group(byte[]? operationId, byte[]? groupID);
    [DllImport(Lib)] public static extern void get_users_info(byte[]? operationID, byte[]? userIDs);
    [DllImport(Lib)] public static extern void send_message(byte[]? operationID, byte[]? message, byte[]? recvID, byte[]? groupID, byte[]? offlinePushInfo);
    [DllImport(Lib)] public static extern void get_total_unread_msg_count(byte[]? operationID);
    [DllImport(Lib)] public static extern void get_all_conversation_list(byte[]? operationID);
    [DllImport(Lib)] public static extern void get_conversation_list_split(byte[]? operationID, int offset, int count);
    [DllImport(Lib)] public static extern void is_join_group(byte[]? operationId, byte[]? groupID);
    [DllImport(Lib)] public static extern void get_group_member_list_by_join_time_filter(byte[]? operationId, byte[]? groupID, int offset, int count, long joinTimeBegin, long joinTimeEnd, byte[]? filterUserIDList);

    [DllImport(Lib)] public static extern void get_self_user_info(byte[]? operationID);
    [DllImport(Lib)] public static extern void set_app_background_status(byte[]? operationId, int isBackGround);

    /// <summary>
    /// Makes the core send a message of the given id and text through the handler, which lets a
    /// test place a marker behind everything sent before.
    /// </summary>
    [DllImport(Lib)] public static extern void imsdk_test_emit(int id, byte[]? text);
    [DllImport(Lib)] public static extern long imsdk_test_live_texts();
    [DllImport(Lib)] public static extern long imsdk_test_bad_frees();

    /// <summary>NUL-terminated UTF-8, or null for a null text.</summary>
    public static byte[]? U(string? s) => s is null ? null : Encoding.UTF8.GetBytes(s + "\0");

    /// <summary>Copies a returned text and hands it back, as the binding does.</summary>
    public static string? Take(IntPtr p)
    {
        // The copy has to come first, as the native text must not be read once it has been freed.
        string? s = p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        free_memory(p);
        return s;
    }

    /// <summary>
    /// Filled by whichever thread the core calls back on and emptied by the test. It hands messages
    /// out in the order they were added, and having no bound it never makes the callback wait.
    /// </summary>
    public static readonly BlockingCollection<Received> Messages = new();

    public readonly record struct Received(MessageDef Id, string? Text, int ThreadId);

    /// <summary>
    /// Callable only through its address from native code, so its parameters must stay plain
    /// unmanaged types and match the pointer type in SetMessageHandler.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(int id, byte* msg)
    {
        try
        {
            // Copied during the callback, so that nothing in the queue depends on the native
            // pointer after the handler returns.
            string? text = msg == null ? null : Marshal.PtrToStringUTF8((IntPtr)msg);
            Messages.Add(new Received((MessageDef)id, text, Environment.CurrentManagedThreadId));
        }
        catch
        {
            // nothing may escape into native code
        }
    }

    /// <summary>
    /// The address of a static method needs no delegate, so there is nothing that must be kept
    /// alive against garbage collection.
    /// </summary>
    public static void UseCollector() => SetMessageHandler(&OnMessage);

    public static void Drain()
    {
        // Takes only what is queued at this moment and does not wait; a message that arrives
        // afterwards stays for the next reader.
        while (Messages.TryTake(out _)) { }
    }

    /// <summary>Next message, or fails after a generous bound so a broken core cannot hang the run.</summary>
    public static Received Next()
    {
        Assert.True(Messages.TryTake(out var m, TimeSpan.FromSeconds(20)), "no message from the core");
        return m;
    }

    /// <summary>Skips events until the completion of this operation arrives.</summary>
    public static Received Completion(string operationId)
    {
        while (true)
        {
            var m = Next();
            // The text is searched only for the three completion ids, so events are skipped
            // unread. The closing quote in the pattern keeps "Login_1" from matching "Login_10".
            if (m.Id is Msg_SendMessage_Error or Msg_SendMessage_Success or Msg_ErrorOrSuc && m.Text!.Contains("\"operationId\":\"" + operationId + "\"")) return m;
        }
    }

    /// <summary>Skips messages until one with the given id arrives.</summary>
    public static Received NextWithId(MessageDef id)
    {
        // Bounded as a whole too: a core that keeps talking must not keep the wait open.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The deadline is checked between messages only. A silent core fails sooner, by the 20
        // seconds in Next, while a wait begun just before the deadline can stretch the total to
        // nearly 50.
        while (DateTime.UtcNow < deadline)
        {
            var m = Next();
            if (m.Id == id) return m;
        }
        throw new TimeoutException($"no message with id {id} from the core");
    }
}
