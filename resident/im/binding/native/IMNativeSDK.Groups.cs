// Entry points of the IM core: groups, members and join applications.

public static unsafe partial class IMNativeSDK
{
    /// <summary>
    /// The first parameter is spelled operationId in the group wrappers but operationID in those
    /// for friends and conversations, so renaming it breaks callers that use named arguments.
    /// </summary>
    public static void create_group(string operationId, string groupReqInfo)
    {
        // The function pointer type is a promise the compiler cannot check: it must agree with the
        // native function in argument count, widths and calling convention.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(95, "create_group");
        byte* operationId_ = Utf8.From(operationId); byte* groupReqInfo_ = Utf8.From(groupReqInfo);
        // If the call throws a managed exception, finally still frees both buffers; the exception
        // itself goes on to the caller, as nothing is caught here.
        try { fn(operationId_, groupReqInfo_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupReqInfo_); }
    }

    public static void join_group(string operationId, string? groupID, string? reqMsg, int cJoinSource, string? ex)
    {
        // The int is the fourth argument, between reqMsg and ex. Moving it to the end of this type
        // would make native code treat a number as a string address.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, int, byte*, void>)Bind(96, "join_group");
        // Four of the five arguments need buffers; cJoinSource is a plain number and has nothing
        // to free.
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID); byte* reqMsg_ = Utf8.From(reqMsg); byte* ex_ = Utf8.From(ex);
        try { fn(operationId_, groupID_, reqMsg_, cJoinSource, ex_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); Utf8.Free(reqMsg_); Utf8.Free(ex_); }
    }

    /// <summary>
    /// Acts on one group id and reports no outcome, so a return from here does not show that the
    /// user has left.
    /// </summary>
    public static void quit_group(string operationId, string? groupID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(97, "quit_group");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID);
        try { fn(operationId_, groupID_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); }
    }

    public static void dismiss_group(string operationId, string? groupID)
    {
        // Has the same shape as quit_group but a different effect; only the number 98 and the name
        // keep the two apart, so check both when copying either wrapper.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(98, "dismiss_group");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID);
        try { fn(operationId_, groupID_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); }
    }

    /// <summary>
    /// Mutes or unmutes according to isMute, which is passed on as an int without being limited to
    /// 0 and 1.
    /// </summary>
    public static void change_group_mute(string operationId, string? groupID, int isMute)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, void>)Bind(99, "change_group_mute");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID);
        try { fn(operationId_, groupID_, isMute); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); }
    }

    /// <summary>
    /// Takes a length of time where change_group_mute takes a flag. Being an int, it tops out at
    /// 2147483647, so a caller with a longer span must clamp it before the call.
    /// </summary>
    public static void change_group_member_mute(string operationId, string? groupID, string? userID, int mutedSeconds)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, int, void>)Bind(100, "change_group_member_mute");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID); byte* userID_ = Utf8.From(userID);
        try { fn(operationId_, groupID_, userID_, mutedSeconds); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); Utf8.Free(userID_); }
    }

    /// <summary>
    /// roleLevel goes through unchecked, so a number the native side does not know is not caught
    /// here.
    /// </summary>
    public static void set_group_member_role_level(string operationId, string? groupID, string? userID, int roleLevel)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, int, void>)Bind(101, "set_group_member_role_level");
        // groupID and userID are both strings and sit side by side; swapped, they would still
        // compile and name the wrong objects.
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID); byte* userID_ = Utf8.From(userID);
        try { fn(operationId_, groupID_, userID_, roleLevel); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); Utf8.Free(userID_); }
    }

    /// <summary>
    /// The group and member are not separate parameters, so groupMemberInfo itself has to identify
    /// them as well as hold the new values.
    /// </summary>
    public static void set_group_member_info(string operationId, string groupMemberInfo)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(102, "set_group_member_info");
        byte* operationId_ = Utf8.From(operationId); byte* groupMemberInfo_ = Utf8.From(groupMemberInfo);
        try { fn(operationId_, groupMemberInfo_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupMemberInfo_); }
    }

    /// <summary>
    /// Only the operation id is sent, so the caller cannot restrict which groups are asked for;
    /// get_specified_groups_info does that.
    /// </summary>
    public static void get_joined_group_list(string operationId)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(103, "get_joined_group_list");
        byte* operationId_ = Utf8.From(operationId);
        try { fn(operationId_); }
        finally { Utf8.Free(operationId_); }
    }

    /// <summary>
    /// Expects the ids already joined into one encoded string; passing a single bare id is not
    /// converted into a list here.
    /// </summary>
    public static void get_specified_groups_info(string operationId, string groupIDList)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(104, "get_specified_groups_info");
        byte* operationId_ = Utf8.From(operationId); byte* groupIDList_ = Utf8.From(groupIDList);
        try { fn(operationId_, groupIDList_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupIDList_); }
    }

    /// <summary>
    /// Like search_friends, this takes its criteria in one string and leaves their checking to the
    /// native function.
    /// </summary>
    public static void search_groups(string operationId, string searchParam)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(105, "search_groups");
        byte* operationId_ = Utf8.From(operationId); byte* searchParam_ = Utf8.From(searchParam);
        try { fn(operationId_, searchParam_); }
        finally { Utf8.Free(operationId_); Utf8.Free(searchParam_); }
    }

    /// <summary>
    /// groupInfo is the only place to name the group being changed, as there is no groupID argument
    /// beside it.
    /// </summary>
    public static void set_group_info(string operationId, string groupInfo)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(106, "set_group_info");
        byte* operationId_ = Utf8.From(operationId); byte* groupInfo_ = Utf8.From(groupInfo);
        try { fn(operationId_, groupInfo_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupInfo_); }
    }

    /// <summary>
    /// A narrow setter for one number; set_group_info is the route for a change described in an
    /// encoded string.
    /// </summary>
    public static void set_group_verification(string operationId, string? groupID, int verification)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, void>)Bind(107, "set_group_verification");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID);
        try { fn(operationId_, groupID_, verification); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); }
    }

    public static void set_group_look_member_info(string operationId, string? groupID, int rule)
    {
        // Shares its signature and even the parameter name rule with
        // set_group_apply_member_friend, so 108 versus 109 and the name are the only difference
        // between them.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, void>)Bind(108, "set_group_look_member_info");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID);
        try { fn(operationId_, groupID_, rule); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); }
    }

    /// <summary>
    /// The rule is a bare int with no enum behind it in this signature, so the compiler accepts any
    /// number.
    /// </summary>
    public static void set_group_apply_member_friend(string operationId, string? groupID, int rule)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, void>)Bind(109, "set_group_apply_member_friend");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID);
        try { fn(operationId_, groupID_, rule); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); }
    }

    /// <summary>
    /// Three ints in a row follow the group id: filter, then offset, then count. A call with 0, 40,
    /// 20 therefore means filter 0, offset 40, count 20, and reordering them compiles without
    /// warning.
    /// </summary>
    public static void get_group_member_list(string operationId, string? groupID, int filter, int offset, int count)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, int, int, void>)Bind(110, "get_group_member_list");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID);
        try { fn(operationId_, groupID_, filter, offset, count); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); }
    }

    /// <summary>
    /// Needs no filter or paging arguments, unlike get_group_member_list, because the choice of
    /// members is fixed by the function called.
    /// </summary>
    public static void get_group_member_owner_and_admin(string operationId, string? groupID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(111, "get_group_member_owner_and_admin");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID);
        try { fn(operationId_, groupID_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); }
    }

    /// <summary>
    /// Has no filter number as get_group_member_list does, so offset follows the group id directly.
    /// The begin and end times are not compared, so a reversed range is passed on as given.
    /// </summary>
    public static void get_group_member_list_by_join_time_filter(string operationId, string? groupID, int offset, int count, long joinTimeBegin, long joinTimeEnd, string filterUserIDList)
    {
        // Widths matter here: offset and count are 32-bit, the two join times 64-bit. Changing a
        // long to int would truncate the time and can shift how the later arguments are read.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, int, long, long, byte*, void>)Bind(112, "get_group_member_list_by_join_time_filter");
        // Only the three strings become buffers; the four numbers are passed by value and need no
        // clean-up.
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID); byte* filterUserIDList_ = Utf8.From(filterUserIDList);
        try { fn(operationId_, groupID_, offset, count, joinTimeBegin, joinTimeEnd, filterUserIDList_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); Utf8.Free(filterUserIDList_); }
    }

    /// <summary>
    /// The list holds user ids within the one group named by groupID, so asking about several
    /// groups takes one call for each.
    /// </summary>
    public static void get_specified_group_members_info(string operationId, string? groupID, string userIDList)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(113, "get_specified_group_members_info");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID); byte* userIDList_ = Utf8.From(userIDList);
        try { fn(operationId_, groupID_, userIDList_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); Utf8.Free(userIDList_); }
    }

    /// <summary>
    /// The reason comes before the user list and may be null, while the list is declared non-null;
    /// both are strings, so swapped arguments are not caught.
    /// </summary>
    public static void kick_group_member(string operationId, string? groupID, string? reason, string userIDList)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, void>)Bind(114, "kick_group_member");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID); byte* reason_ = Utf8.From(reason); byte* userIDList_ = Utf8.From(userIDList);
        // Each of the four pointers has its own Free in the finally block, in the order they were
        // made; extend both places together when adding a string.
        try { fn(operationId_, groupID_, reason_, userIDList_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); Utf8.Free(reason_); Utf8.Free(userIDList_); }
    }

    /// <summary>
    /// Only the new owner is named; the current one is not an argument, so the wrapper has no means
    /// of checking who is giving up the group.
    /// </summary>
    public static void transfer_group_owner(string operationId, string? groupID, string? newOwnerUserID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(115, "transfer_group_owner");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID); byte* newOwnerUserID_ = Utf8.From(newOwnerUserID);
        try { fn(operationId_, groupID_, newOwnerUserID_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); Utf8.Free(newOwnerUserID_); }
    }

    public static void invite_user_to_group(string operationId, string? groupID, string? reason, string userIDList)
    {
        // Matches kick_group_member type for type, so binding the wrong pair of number and name
        // would remove users instead of inviting them.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, void>)Bind(116, "invite_user_to_group");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID); byte* reason_ = Utf8.From(reason); byte* userIDList_ = Utf8.From(userIDList);
        try { fn(operationId_, groupID_, reason_, userIDList_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); Utf8.Free(reason_); Utf8.Free(userIDList_); }
    }

    /// <summary>
    /// Covers all groups in one request, as there is no group id to narrow it by.
    /// </summary>
    public static void get_group_application_list_as_recipient(string operationId)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(117, "get_group_application_list_as_recipient");
        byte* operationId_ = Utf8.From(operationId);
        try { fn(operationId_); }
        finally { Utf8.Free(operationId_); }
    }

    public static void get_group_application_list_as_applicant(string operationId)
    {
        // Same shape as the recipient variant; 118 and the name select the applications seen from
        // the applicant's side.
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(118, "get_group_application_list_as_applicant");
        byte* operationId_ = Utf8.From(operationId);
        try { fn(operationId_); }
        finally { Utf8.Free(operationId_); }
    }

    /// <summary>
    /// An application is identified by group and applicant together, so both ids are sent along
    /// with the optional reply text.
    /// </summary>
    public static void accept_group_application(string operationId, string? groupID, string? fromUserID, string? handleMsg)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, void>)Bind(119, "accept_group_application");
        // All four values are strings, so the compiler cannot tell them apart; keep groupID,
        // fromUserID and handleMsg in this order here, in the call and in
        // refuse_group_application.
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID); byte* fromUserID_ = Utf8.From(fromUserID); byte* handleMsg_ = Utf8.From(handleMsg);
        try { fn(operationId_, groupID_, fromUserID_, handleMsg_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); Utf8.Free(fromUserID_); Utf8.Free(handleMsg_); }
    }

    /// <summary>
    /// Mirrors accept_group_application argument for argument, which lets a caller choose between
    /// the two without rearranging anything.
    /// </summary>
    public static void refuse_group_application(string operationId, string? groupID, string? fromUserID, string? handleMsg)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, void>)Bind(120, "refuse_group_application");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID); byte* fromUserID_ = Utf8.From(fromUserID); byte* handleMsg_ = Utf8.From(handleMsg);
        try { fn(operationId_, groupID_, fromUserID_, handleMsg_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); Utf8.Free(fromUserID_); Utf8.Free(handleMsg_); }
    }

    /// <summary>
    /// Gives the nickname its own argument, whereas set_group_member_info expects its changes
    /// inside one encoded string; a null nickname is not turned into empty text here.
    /// </summary>
    public static void set_group_member_nickname(string operationId, string? groupID, string? userID, string? groupMemberNickname)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, void>)Bind(121, "set_group_member_nickname");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID); byte* userID_ = Utf8.From(userID); byte* groupMemberNickname_ = Utf8.From(groupMemberNickname);
        try { fn(operationId_, groupID_, userID_, groupMemberNickname_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); Utf8.Free(userID_); Utf8.Free(groupMemberNickname_); }
    }

    /// <summary>
    /// The signature has no group id, so any limit to certain groups has to be part of searchParam.
    /// </summary>
    public static void search_group_members(string operationId, string searchParam)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(122, "search_group_members");
        byte* operationId_ = Utf8.From(operationId); byte* searchParam_ = Utf8.From(searchParam);
        try { fn(operationId_, searchParam_); }
        finally { Utf8.Free(operationId_); Utf8.Free(searchParam_); }
    }

    /// <summary>
    /// Although the name reads like a yes-or-no question, the method returns void; code must not
    /// treat its return as a positive answer.
    /// </summary>
    public static void is_join_group(string operationId, string? groupID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(123, "is_join_group");
        byte* operationId_ = Utf8.From(operationId); byte* groupID_ = Utf8.From(groupID);
        try { fn(operationId_, groupID_); }
        finally { Utf8.Free(operationId_); Utf8.Free(groupID_); }
    }
}
