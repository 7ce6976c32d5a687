using System.Runtime.InteropServices;

// Entry points of the IM core: user profiles and online status.

public static partial class IMNativeSDK
{
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_users_info(string operationID, string userIDs);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_users_info_with_cache(string operationID, string userIds, string? groupId);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_users_info_from_srv(string operationID, string userIDs);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_self_info(string operationID, string userInfo);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_global_recv_message_opt(string operationId, int opt);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_self_user_info(string operationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void update_msg_sender_info(string operationID, string? nickname, string? faceURL);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void subscribe_users_status(string operationID, string userIDs);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void unsubscribe_users_status(string operationID, string userIDs);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_subscribe_users_status(string operationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_user_status(string operationID, string userIDs);
}
