/*
 * Declares the group, membership and join application calls of the native IM core. They all return
 * void, so a call only hands the request over; its outcome has to come back through the core's
 * message callback, IMSDK's queue and the next Polling on the main thread. A caller therefore
 * registers its callback under the operation id before the call, because the core may answer from
 * its own thread at any moment. Plain ids and texts are nullable and go over as they are, while
 * structured arguments are non-null and go over as one serialised text.
 */
using System.Runtime.InteropServices;

// Entry points of the IM core: groups, members and join applications.

public static partial class IMNativeSDK
{
    /// <summary>
    /// The first parameter is spelled operationId here and operationID in the conversation and
    /// friend calls. Native binding goes by position, so the spelling matters only to callers that
    /// use named arguments.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void create_group(string operationId, string groupReqInfo);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void join_group(string operationId, string? groupID, string? reqMsg, int cJoinSource, string? ex);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void quit_group(string operationId, string? groupID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void dismiss_group(string operationId, string? groupID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void change_group_mute(string operationId, string? groupID, int isMute);
    /// <summary>
    /// The length is a 32-bit count of seconds: 600 is ten minutes, and the largest value,
    /// 2147483647, is about 68 years. The next method takes the same parameter types, so a role
    /// level passed here by mistake would compile.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void change_group_member_mute(string operationId, string? groupID, string? userID, int mutedSeconds);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_group_member_role_level(string operationId, string? groupID, string? userID, int roleLevel);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_group_member_info(string operationId, string groupMemberInfo);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_joined_group_list(string operationId);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_specified_groups_info(string operationId, string groupIDList);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void search_groups(string operationId, string searchParam);
    /// <summary>
    /// IMUtils.ToJson sets no ignore condition, so a null field of the serialised object is written
    /// as null, not left out of the text.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_group_info(string operationId, string groupInfo);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_group_verification(string operationId, string? groupID, int verification);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_group_look_member_info(string operationId, string? groupID, int rule);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_group_apply_member_friend(string operationId, string? groupID, int rule);
    /// <summary>
    /// Filter, offset and count are neighbouring ints, so the compiler cannot catch a swapped pair.
    /// The join time variant below has no filter and starts with the offset.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_group_member_list(string operationId, string? groupID, int filter, int offset, int count);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_group_member_owner_and_admin(string operationId, string? groupID);
    /// <summary>
    /// A C# long has 64 bits on every platform, so both time bounds keep their full width; C's own
    /// long has only 32 bits on Windows and would not match.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_group_member_list_by_join_time_filter(string operationId, string? groupID, int offset, int count, long joinTimeBegin, long joinTimeEnd, string filterUserIDList);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_specified_group_members_info(string operationId, string? groupID, string userIDList);
    /// <summary>
    /// The reason comes before the user list, as in invite_user_to_group. Both are strings, so
    /// swapping them compiles and sends the list as the reason.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void kick_group_member(string operationId, string? groupID, string? reason, string userIDList);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void transfer_group_owner(string operationId, string? groupID, string? newOwnerUserID);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void invite_user_to_group(string operationId, string? groupID, string? reason, string userIDList);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_group_application_list_as_recipient(string operationId);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void get_group_application_list_as_applicant(string operationId);
    /// <summary>
    /// Three strings in a row: group, applicant, then reply text. Only their order tells them
    /// apart.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void accept_group_application(string operationId, string? groupID, string? fromUserID, string? handleMsg);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void refuse_group_application(string operationId, string? groupID, string? fromUserID, string? handleMsg);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void set_group_member_nickname(string operationId, string? groupID, string? userID, string? groupMemberNickname);
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void search_group_members(string operationId, string searchParam);
    /// <summary>
    /// A void method, so it cannot serve as a condition; the yes or no has to be awaited in a
    /// callback.
    /// </summary>
    [LibraryImport(IMDLLName, StringMarshalling = StringMarshalling.Utf8)] public static partial void is_join_group(string operationId, string? groupID);
}
