/*
 * Declares the friend and blacklist calls of the native IM core, on the same partial class and
 * library as its other calls. Every method here returns void, so results reach managed code as
 * messages that IMSDK queues and Polling later hands out. The operation id passed first is the key
 * under which the callback waits, so each request needs a fresh one; a repeated id would overwrite
 * the earlier callback.
 */
using System.Runtime.InteropServices;

// Entry points of the IM core: friends and blacklist.

public static partial class IMNativeSDK
{
    /// <summary>
    /// The non-null text parameters suit IMUtils.ToJson, which turns two ids into the single text
    /// ["u1","u2"] and a null list into the four letters null, not a null pointer.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_specified_friends_info(string operationID, string userIDList);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_friend_list(string operationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_friend_list_page(string operationID, int offset, int count);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void search_friends(string operationID, string searchParam);
    /// <summary>
    /// Returns nothing despite its name: the verdict arrives later, so the code after the call
    /// cannot branch on it.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void check_friend(string operationID, string userIDList);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void add_friend(string operationID, string userIDReqMsg);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_friend_remark(string operationID, string userIDRemark);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void delete_friend(string operationID, string? friendUserID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_friend_application_list_as_recipient(string operationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_friend_application_list_as_applicant(string operationID);
    /// <summary>
    /// Shares its signature with refuse_friend_application, so a mix-up of the two compiles without
    /// warning.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void accept_friend_application(string operationID, string userIDHandleMsg);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void refuse_friend_application(string operationID, string userIDHandleMsg);
    /// <summary>
    /// A null in either nullable text reaches the core as a null pointer, not as empty text.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void add_black(string operationID, string? blackUserID, string? ex);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_black_list(string operationID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void remove_black(string operationID, string? removeUserID);
}
