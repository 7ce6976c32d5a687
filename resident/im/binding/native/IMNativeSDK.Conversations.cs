/*
 * Declares the conversation calls of the native IM core, bound from the library that IMDLLName
 * names for the whole partial class. Source-generated stubs turn the string arguments into UTF-8
 * copies that live only for the length of the call. The void methods just start a request: the
 * caller stores its callback under the operation id first, as IMSDK.Login does, and the answer
 * comes back later through the message queue and Polling. The two IntPtr methods answer at once,
 * with a text that the caller must hand back to the core.
 */
using System.Runtime.InteropServices;

// Entry points of the IM core: conversations.

public static partial class IMNativeSDK
{
    /// <summary>
    /// No EntryPoint is given, so the method name is itself the exported symbol; after a rename the
    /// first call would throw EntryPointNotFoundException.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_all_conversation_list(string operationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_conversation_list_split(string operationID, int offset, int count);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_one_conversation(string operationID, int sessionType, string? sourceID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_multiple_conversation(string operationID, string conversationIdList);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_conversation_msg_destruct_time(string operationID, string? conversationID, long msgDestructTime);
    /// <summary>
    /// Flags travel as int because the stub generator rejects a bare bool without MarshalAs; a
    /// caller holding a bool converts it first.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_conversation_is_msg_destruct(string operationID, string? conversationID, int isMsgDestruct);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void hide_conversation(string operationID, string? conversationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_conversation_recv_message_opt(string operationID, string conversationIDList);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_conversation_draft(string operationID, string? conversationID, string? draftText);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void reset_conversation_group_at_type(string operationID, string? conversationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void pin_conversation(string operationID, string? conversationID, int isPinned);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_conversation_private_chat(string operationID, string? conversationID, int isPrivate);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_conversation_burn_duration(string operationID, string? conversationID, int duration);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_conversation_recv_message_opt(string operationID, string? conversationID, int opt);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_total_unread_msg_count(string operationID);
    /// <summary>
    /// Returns a raw pointer, not a string: the stub would release a string result with the COM
    /// task allocator, whereas this text has to go through free_memory, as TakeText does.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr get_at_all_tag(string operationID);
    /// <summary>
    /// Takes the source id before the session type, the reverse of get_one_conversation.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr get_conversation_id_by_session_type(string operationID, string? sourceID, int sessionType);
}
