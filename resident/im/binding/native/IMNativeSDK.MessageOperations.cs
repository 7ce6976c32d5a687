using System.Runtime.InteropServices;

// Entry points of the IM core: sending and working with messages.

public static partial class IMNativeSDK
{
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void send_message(string operationID, string message, string? recvID, string? groupID, string offlinePushInfo);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void send_message_not_oss(string operationID, string message, string? recvID, string? groupID, string offlinePushInfo);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void find_message_list(string operationID, string findMessageOptions);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_advanced_history_message_list(string operationID, string getMessageOptions);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_advanced_history_message_list_reverse(string operationID, string getMessageOptions);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void revoke_message(string operationID, string? conversationID, string? clientMsgID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void typing_status_update(string operationID, string? recvID, string? msgTip);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void mark_conversation_message_as_read(string operationID, string? conversationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void delete_message_from_local_storage(string operationID, string? conversationID, string? clientMsgID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void delete_message(string operationID, string? conversationID, string? clientMsgID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void hide_all_conversations(string operationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void delete_all_msg_from_local_and_svr(string operationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void delete_all_msg_from_local(string operationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void clear_conversation_and_delete_all_msg(string operationID, string? conversationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void delete_conversation_and_delete_all_msg(string operationID, string? conversationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void insert_single_message_to_local_storage(string operationID, string message, string? recvID, string? sendID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void insert_group_message_to_local_storage(string operationID, string message, string? groupID, string? sendID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void search_local_messages(string operationID, string searchParam);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_message_local_ex(string operationID, string? conversationID, string? clientMsgID, string? localEx);
}
