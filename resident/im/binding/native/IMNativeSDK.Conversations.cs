// Entry points of the IM core: conversations.

public static unsafe partial class IMNativeSDK
{
    /// <summary>
    /// The native function returns void, so the list is not available when this method returns;
    /// operationID is the only value the caller hands over with the request.
    /// </summary>
    public static void get_all_conversation_list(string operationID)
    {
        // Bind comes before the string conversion, so if it throws there is no buffer to release.
        // The cast is unchecked: parameter types, their order and Cdecl must match the native
        // function exactly, or the call passes garbage or corrupts the stack.
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(48, "get_all_conversation_list");
        byte* operationID_ = Utf8.From(operationID);
        // The buffer is released as soon as the call returns or throws, so native code that needs
        // the text later must have taken its own copy by then.
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    /// <summary>
    /// Both numbers go through without a range check; a negative offset or a zero count reaches the
    /// native side as it is.
    /// </summary>
    public static void get_conversation_list_split(string operationID, int offset, int count)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, int, int, void>)Bind(49, "get_conversation_list_split");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_, offset, count); }
        finally { Utf8.Free(operationID_); }
    }

    /// <summary>
    /// The int sits between the two strings in the native signature, so the managed parameter order
    /// has to stay as it is or be remapped in the call.
    /// </summary>
    public static void get_one_conversation(string operationID, int sessionType, string? sourceID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, int, byte*, void>)Bind(50, "get_one_conversation");
        byte* operationID_ = Utf8.From(operationID); byte* sourceID_ = Utf8.From(sourceID);
        try { fn(operationID_, sessionType, sourceID_); }
        finally { Utf8.Free(operationID_); Utf8.Free(sourceID_); }
    }

    /// <summary>
    /// The whole list travels as one string. It is not built, parsed or checked here, so the caller
    /// must encode it first.
    /// </summary>
    public static void get_multiple_conversation(string operationID, string conversationIdList)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(51, "get_multiple_conversation");
        byte* operationID_ = Utf8.From(operationID); byte* conversationIdList_ = Utf8.From(conversationIdList);
        try { fn(operationID_, conversationIdList_); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationIdList_); }
    }

    public static void set_conversation_msg_destruct_time(string operationID, string? conversationID, long msgDestructTime)
    {
        // The time is a 64-bit long in the signature, unlike the int of
        // set_conversation_burn_duration; declaring it as int would cut off large values.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, long, void>)Bind(52, "set_conversation_msg_destruct_time");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID);
        try { fn(operationID_, conversationID_, msgDestructTime); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); }
    }

    /// <summary>
    /// The flag is an int because it crosses the C boundary as a plain number; callers holding a
    /// bool must convert it, and values other than 0 and 1 are not rejected.
    /// </summary>
    public static void set_conversation_is_msg_destruct(string operationID, string? conversationID, int isMsgDestruct)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, void>)Bind(53, "set_conversation_is_msg_destruct");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID);
        try { fn(operationID_, conversationID_, isMsgDestruct); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); }
    }

    /// <summary>
    /// A null conversationID is allowed by the signature and handed to Utf8.From without a check.
    /// </summary>
    public static void hide_conversation(string operationID, string? conversationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(54, "hide_conversation");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID);
        try { fn(operationID_, conversationID_); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); }
    }

    public static void get_conversation_recv_message_opt(string operationID, string conversationIDList)
    {
        // Same native shape as get_multiple_conversation, so only the number and name given to
        // Bind decide which of the two functions runs.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(55, "get_conversation_recv_message_opt");
        byte* operationID_ = Utf8.From(operationID); byte* conversationIDList_ = Utf8.From(conversationIDList);
        try { fn(operationID_, conversationIDList_); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationIDList_); }
    }

    public static void set_conversation_draft(string operationID, string? conversationID, string? draftText)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(56, "set_conversation_draft");
        // Three strings mean three buffers, and each one needs its matching Free in the finally
        // block; a string added here without one would leak on every call.
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID); byte* draftText_ = Utf8.From(draftText);
        try { fn(operationID_, conversationID_, draftText_); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); Utf8.Free(draftText_); }
    }

    public static void reset_conversation_group_at_type(string operationID, string? conversationID)
    {
        // The numbers passed to Bind run from 48 to 64 in this group of wrappers, with no repeat;
        // a pasted wrapper that keeps its old number would break that.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(57, "reset_conversation_group_at_type");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID);
        try { fn(operationID_, conversationID_); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); }
    }

    /// <summary>
    /// One method serves both directions: the isPinned value decides, so there is no separate unpin
    /// call here.
    /// </summary>
    public static void pin_conversation(string operationID, string? conversationID, int isPinned)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, void>)Bind(58, "pin_conversation");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID);
        try { fn(operationID_, conversationID_, isPinned); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); }
    }

    /// <summary>
    /// Shares its signature with pin_conversation and the other id-plus-int setters, so the
    /// compiler cannot notice a wrapper bound to the wrong one.
    /// </summary>
    public static void set_conversation_private_chat(string operationID, string? conversationID, int isPrivate)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, void>)Bind(59, "set_conversation_private_chat");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID);
        try { fn(operationID_, conversationID_, isPrivate); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); }
    }

    /// <summary>
    /// The duration is forwarded with no unit conversion, so the caller must already use the unit
    /// the native side expects.
    /// </summary>
    public static void set_conversation_burn_duration(string operationID, string? conversationID, int duration)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, void>)Bind(60, "set_conversation_burn_duration");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID);
        try { fn(operationID_, conversationID_, duration); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); }
    }

    /// <summary>
    /// Sets the option for one conversation, whereas get_conversation_recv_message_opt takes a list
    /// string; the two arguments are not interchangeable although both are strings.
    /// </summary>
    public static void set_conversation_recv_message_opt(string operationID, string? conversationID, int opt)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, void>)Bind(61, "set_conversation_recv_message_opt");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID);
        try { fn(operationID_, conversationID_, opt); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); }
    }

    /// <summary>
    /// Despite the singular count in its name, nothing is returned here; compare get_at_all_tag,
    /// which does hand back a value.
    /// </summary>
    public static void get_total_unread_msg_count(string operationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(62, "get_total_unread_msg_count");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    /// <summary>
    /// Unlike the void wrappers, this one gives its answer directly, as the raw address of native
    /// text. It is neither decoded nor freed here, and a native null comes back as IntPtr.Zero, so
    /// test for that before reading.
    /// </summary>
    public static IntPtr get_at_all_tag(string operationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*>)Bind(63, "get_at_all_tag");
        byte* operationID_ = Utf8.From(operationID);
        // The native call finishes first, then finally frees the input, then the saved pointer is
        // returned; the result must therefore not point into operationID_.
        try { return (IntPtr)fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    /// <summary>
    /// Takes the source id before the session type, the reverse of get_one_conversation; here too
    /// the caller receives an undecoded native pointer.
    /// </summary>
    public static IntPtr get_conversation_id_by_session_type(string operationID, string? sourceID, int sessionType)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, byte*>)Bind(64, "get_conversation_id_by_session_type");
        byte* operationID_ = Utf8.From(operationID); byte* sourceID_ = Utf8.From(sourceID);
        try { return (IntPtr)fn(operationID_, sourceID_, sessionType); }
        finally { Utf8.Free(operationID_); Utf8.Free(sourceID_); }
    }
}
