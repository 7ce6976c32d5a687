// Entry points of the IM core: friends and blacklist.

public static unsafe partial class IMNativeSDK
{
    /// <summary>
    /// Starts the lookup and returns nothing; userIDList is one string holding all the ids, already
    /// encoded by the caller.
    /// </summary>
    public static void get_specified_friends_info(string operationID, string userIDList)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(33, "get_specified_friends_info");
        byte* operationID_ = Utf8.From(operationID); byte* userIDList_ = Utf8.From(userIDList);
        // Both buffers stay valid only for the length of this call, since finally frees them
        // straight after it.
        try { fn(operationID_, userIDList_); }
        finally { Utf8.Free(operationID_); Utf8.Free(userIDList_); }
    }

    /// <summary>
    /// Asks for the list with no bounds; get_friend_list_page is the variant that takes an offset
    /// and a count.
    /// </summary>
    public static void get_friend_list(string operationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(34, "get_friend_list");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    public static void get_friend_list_page(string operationID, int offset, int count)
    {
        // The two ints are adjacent and of the same type, so swapping offset and count would still
        // compile; keep them in this order in both the signature and the call.
        var fn = (delegate* unmanaged[Cdecl]<byte*, int, int, void>)Bind(35, "get_friend_list_page");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_, offset, count); }
        finally { Utf8.Free(operationID_); }
    }

    /// <summary>
    /// The search criteria are packed into a single string whose layout is not checked here, so a
    /// malformed one is only noticed on the native side.
    /// </summary>
    public static void search_friends(string operationID, string searchParam)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(36, "search_friends");
        byte* operationID_ = Utf8.From(operationID); byte* searchParam_ = Utf8.From(searchParam);
        try { fn(operationID_, searchParam_); }
        finally { Utf8.Free(operationID_); Utf8.Free(searchParam_); }
    }

    public static void check_friend(string operationID, string userIDList)
    {
        // The signature is identical to that of get_specified_friends_info; the pair 37 and
        // "check_friend" is all that selects this function.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(37, "check_friend");
        byte* operationID_ = Utf8.From(operationID); byte* userIDList_ = Utf8.From(userIDList);
        try { fn(operationID_, userIDList_); }
        finally { Utf8.Free(operationID_); Utf8.Free(userIDList_); }
    }

    /// <summary>
    /// One string carries the whole request. The wrapper does not split it or fill in missing
    /// pieces, so the caller must supply it complete.
    /// </summary>
    public static void add_friend(string operationID, string userIDReqMsg)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(38, "add_friend");
        byte* operationID_ = Utf8.From(operationID); byte* userIDReqMsg_ = Utf8.From(userIDReqMsg);
        try { fn(operationID_, userIDReqMsg_); }
        finally { Utf8.Free(operationID_); Utf8.Free(userIDReqMsg_); }
    }

    /// <summary>
    /// Here too the user and the remark share one argument, so there is no separate id parameter to
    /// validate before the call.
    /// </summary>
    public static void set_friend_remark(string operationID, string userIDRemark)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(39, "set_friend_remark");
        byte* operationID_ = Utf8.From(operationID); byte* userIDRemark_ = Utf8.From(userIDRemark);
        try { fn(operationID_, userIDRemark_); }
        finally { Utf8.Free(operationID_); Utf8.Free(userIDRemark_); }
    }

    /// <summary>
    /// Takes a single plain id, not an encoded list as check_friend does; a null is passed on to
    /// Utf8.From.
    /// </summary>
    public static void delete_friend(string operationID, string? friendUserID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(40, "delete_friend");
        byte* operationID_ = Utf8.From(operationID); byte* friendUserID_ = Utf8.From(friendUserID);
        try { fn(operationID_, friendUserID_); }
        finally { Utf8.Free(operationID_); Utf8.Free(friendUserID_); }
    }

    public static void get_friend_application_list_as_recipient(string operationID)
    {
        // Differs from the applicant variant only in the number and name given to Bind. Mixing
        // them up would compile and return the opposite side of the applications.
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(41, "get_friend_application_list_as_recipient");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    /// <summary>
    /// The counterpart for applications the user has sent; it accepts no filter or paging, so any
    /// narrowing is left to whoever receives the result.
    /// </summary>
    public static void get_friend_application_list_as_applicant(string operationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(42, "get_friend_application_list_as_applicant");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    public static void accept_friend_application(string operationID, string userIDHandleMsg)
    {
        // Accepting and refusing have the same shape and the same argument, so a slip between 43
        // and 44 would turn one decision into the other without any compile error.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(43, "accept_friend_application");
        byte* operationID_ = Utf8.From(operationID); byte* userIDHandleMsg_ = Utf8.From(userIDHandleMsg);
        try { fn(operationID_, userIDHandleMsg_); }
        finally { Utf8.Free(operationID_); Utf8.Free(userIDHandleMsg_); }
    }

    /// <summary>
    /// The answer text and the user are packed into userIDHandleMsg, in contrast to
    /// refuse_group_application, which takes them as separate strings.
    /// </summary>
    public static void refuse_friend_application(string operationID, string userIDHandleMsg)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(44, "refuse_friend_application");
        byte* operationID_ = Utf8.From(operationID); byte* userIDHandleMsg_ = Utf8.From(userIDHandleMsg);
        try { fn(operationID_, userIDHandleMsg_); }
        finally { Utf8.Free(operationID_); Utf8.Free(userIDHandleMsg_); }
    }

    /// <summary>
    /// Both the id and ex may be null, while operationID may not; the annotations only give
    /// compiler warnings and nothing is enforced at run time.
    /// </summary>
    public static void add_black(string operationID, string? blackUserID, string? ex)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(45, "add_black");
        // Three conversions, so three buffers to free below; they are passed in the order
        // operation, user, ex, and all are byte*, so a swap would go unnoticed.
        byte* operationID_ = Utf8.From(operationID); byte* blackUserID_ = Utf8.From(blackUserID); byte* ex_ = Utf8.From(ex);
        try { fn(operationID_, blackUserID_, ex_); }
        finally { Utf8.Free(operationID_); Utf8.Free(blackUserID_); Utf8.Free(ex_); }
    }

    /// <summary>
    /// Returns before any list is visible to the caller, as the native signature has no return
    /// value.
    /// </summary>
    public static void get_black_list(string operationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(46, "get_black_list");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    /// <summary>
    /// Needs only the id to undo add_black; the ex text given there plays no part in this call.
    /// </summary>
    public static void remove_black(string operationID, string? removeUserID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(47, "remove_black");
        byte* operationID_ = Utf8.From(operationID); byte* removeUserID_ = Utf8.From(removeUserID);
        try { fn(operationID_, removeUserID_); }
        finally { Utf8.Free(operationID_); Utf8.Free(removeUserID_); }
    }
}
