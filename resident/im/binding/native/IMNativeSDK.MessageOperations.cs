// Entry points of the IM core: sending and working with messages.

public static unsafe partial class IMNativeSDK
{
    /// <summary>
    /// Receiver and group are both optional, and nothing here checks that one of them is set: with
    /// only groupID given, the core sees a null pointer as third argument and the group text as
    /// fourth.
    /// </summary>
    public static void send_message(string operationID, string message, string? recvID, string? groupID, string offlinePushInfo)
    {
        // The closing void is the return type, so there is no pointer to release. An outcome has
        // to come by another way, such as the callback registered with SetMessageHandler.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*, void>)Bind(65, "send_message");
        byte* operationID_ = Utf8.From(operationID); byte* message_ = Utf8.From(message); byte* recvID_ = Utf8.From(recvID); byte* groupID_ = Utf8.From(groupID); byte* offlinePushInfo_ = Utf8.From(offlinePushInfo);
        // The copies are freed as soon as the native call returns. Work the core carries on after
        // that must use its own copy of the texts, or it would read released memory.
        try { fn(operationID_, message_, recvID_, groupID_, offlinePushInfo_); }
        finally { Utf8.Free(operationID_); Utf8.Free(message_); Utf8.Free(recvID_); Utf8.Free(groupID_); Utf8.Free(offlinePushInfo_); }
    }

    /// <summary>
    /// Takes the same arguments in the same order as send_message, so a caller can switch between
    /// them without reshaping its data.
    /// </summary>
    public static void send_message_not_oss(string operationID, string message, string? recvID, string? groupID, string offlinePushInfo)
    {
        // Slot 66 sits next to send_message's 65 with an identical signature; a wrong number here
        // would quietly send through the other entry once that one is cached.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*, void>)Bind(66, "send_message_not_oss");
        byte* operationID_ = Utf8.From(operationID); byte* message_ = Utf8.From(message); byte* recvID_ = Utf8.From(recvID); byte* groupID_ = Utf8.From(groupID); byte* offlinePushInfo_ = Utf8.From(offlinePushInfo);
        try { fn(operationID_, message_, recvID_, groupID_, offlinePushInfo_); }
        finally { Utf8.Free(operationID_); Utf8.Free(message_); Utf8.Free(recvID_); Utf8.Free(groupID_); Utf8.Free(offlinePushInfo_); }
    }

    /// <summary>
    /// The options are one JSON text built by the caller, so new search options need no change to
    /// this signature.
    /// </summary>
    public static void find_message_list(string operationID, string findMessageOptions)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(67, "find_message_list");
        byte* operationID_ = Utf8.From(operationID); byte* findMessageOptions_ = Utf8.From(findMessageOptions);
        try { fn(operationID_, findMessageOptions_); }
        finally { Utf8.Free(operationID_); Utf8.Free(findMessageOptions_); }
    }

    /// <summary>
    /// Returning from this method only means the request was handed over; the list itself is not
    /// available from the call.
    /// </summary>
    public static void get_advanced_history_message_list(string operationID, string getMessageOptions)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(68, "get_advanced_history_message_list");
        byte* operationID_ = Utf8.From(operationID); byte* getMessageOptions_ = Utf8.From(getMessageOptions);
        try { fn(operationID_, getMessageOptions_); }
        finally { Utf8.Free(operationID_); Utf8.Free(getMessageOptions_); }
    }

    /// <summary>
    /// Accepts the same kind of options text as the forward variant; the direction is chosen by the
    /// export called, not by an argument.
    /// </summary>
    public static void get_advanced_history_message_list_reverse(string operationID, string getMessageOptions)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(69, "get_advanced_history_message_list_reverse");
        byte* operationID_ = Utf8.From(operationID); byte* getMessageOptions_ = Utf8.From(getMessageOptions);
        try { fn(operationID_, getMessageOptions_); }
        finally { Utf8.Free(operationID_); Utf8.Free(getMessageOptions_); }
    }

    /// <summary>
    /// The conversation comes before the message id. Both are plain texts, so swapping them
    /// compiles and the core would look up each under the wrong meaning.
    /// </summary>
    public static void revoke_message(string operationID, string? conversationID, string? clientMsgID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(70, "revoke_message");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID); byte* clientMsgID_ = Utf8.From(clientMsgID);
        try { fn(operationID_, conversationID_, clientMsgID_); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); Utf8.Free(clientMsgID_); }
    }

    /// <summary>
    /// msgTip may be null, which the core receives as a null pointer, distinct from an empty tip
    /// that arrives as a lone NUL byte.
    /// </summary>
    public static void typing_status_update(string operationID, string? recvID, string? msgTip)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(71, "typing_status_update");
        byte* operationID_ = Utf8.From(operationID); byte* recvID_ = Utf8.From(recvID); byte* msgTip_ = Utf8.From(msgTip);
        try { fn(operationID_, recvID_, msgTip_); }
        finally { Utf8.Free(operationID_); Utf8.Free(recvID_); Utf8.Free(msgTip_); }
    }

    /// <summary>
    /// A null conversationID is not rejected or replaced by a default here; the core decides what
    /// it means.
    /// </summary>
    public static void mark_conversation_message_as_read(string operationID, string? conversationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(72, "mark_conversation_message_as_read");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID);
        try { fn(operationID_, conversationID_); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); }
    }

    public static void delete_message_from_local_storage(string operationID, string? conversationID, string? clientMsgID)
    {
        // Slot 73 and delete_message's slot 74 have the same signature, so a mix-up would not fail
        // visibly but could run the other deletion.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(73, "delete_message_from_local_storage");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID); byte* clientMsgID_ = Utf8.From(clientMsgID);
        try { fn(operationID_, conversationID_, clientMsgID_); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); Utf8.Free(clientMsgID_); }
    }

    /// <summary>
    /// Does not call delete_message_from_local_storage first; each deletion is a single call to its
    /// own export.
    /// </summary>
    public static void delete_message(string operationID, string? conversationID, string? clientMsgID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(74, "delete_message");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID); byte* clientMsgID_ = Utf8.From(clientMsgID);
        try { fn(operationID_, conversationID_, clientMsgID_); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); Utf8.Free(clientMsgID_); }
    }

    /// <summary>
    /// operationID is the only argument, so there is no way to limit the call to some
    /// conversations.
    /// </summary>
    public static void hide_all_conversations(string operationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(75, "hide_all_conversations");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    /// <summary>
    /// No confirmation or filter stands between the caller and the core here, so any such step
    /// belongs before this call.
    /// </summary>
    public static void delete_all_msg_from_local_and_svr(string operationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(76, "delete_all_msg_from_local_and_svr");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    public static void delete_all_msg_from_local(string operationID)
    {
        // Shares its one-text signature with slots 75 and 76, so an edited number would still run,
        // but might start one of those wider-reaching calls instead.
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(77, "delete_all_msg_from_local");
        byte* operationID_ = Utf8.From(operationID);
        try { fn(operationID_); }
        finally { Utf8.Free(operationID_); }
    }

    /// <summary>
    /// Acts on the one conversation named, unlike the delete_all entries, which take no
    /// conversation at all.
    /// </summary>
    public static void clear_conversation_and_delete_all_msg(string operationID, string? conversationID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(78, "clear_conversation_and_delete_all_msg");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID);
        try { fn(operationID_, conversationID_); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); }
    }

    public static void delete_conversation_and_delete_all_msg(string operationID, string? conversationID)
    {
        // Same signature as slot 78, so only the slot and the export name keep clearing and
        // deleting a conversation apart.
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(79, "delete_conversation_and_delete_all_msg");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID);
        try { fn(operationID_, conversationID_); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); }
    }

    /// <summary>
    /// The receiver comes before the sender. Both are optional texts of one type, so a swap would
    /// go unnoticed and store the message with the two roles exchanged.
    /// </summary>
    public static void insert_single_message_to_local_storage(string operationID, string message, string? recvID, string? sendID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, void>)Bind(80, "insert_single_message_to_local_storage");
        byte* operationID_ = Utf8.From(operationID); byte* message_ = Utf8.From(message); byte* recvID_ = Utf8.From(recvID); byte* sendID_ = Utf8.From(sendID);
        try { fn(operationID_, message_, recvID_, sendID_); }
        finally { Utf8.Free(operationID_); Utf8.Free(message_); Utf8.Free(recvID_); Utf8.Free(sendID_); }
    }

    /// <summary>
    /// The group takes the place the receiver has in insert_single_message_to_local_storage; the
    /// sender stays last.
    /// </summary>
    public static void insert_group_message_to_local_storage(string operationID, string message, string? groupID, string? sendID)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, void>)Bind(81, "insert_group_message_to_local_storage");
        byte* operationID_ = Utf8.From(operationID); byte* message_ = Utf8.From(message); byte* groupID_ = Utf8.From(groupID); byte* sendID_ = Utf8.From(sendID);
        try { fn(operationID_, message_, groupID_, sendID_); }
        finally { Utf8.Free(operationID_); Utf8.Free(message_); Utf8.Free(groupID_); Utf8.Free(sendID_); }
    }

    /// <summary>
    /// The search criteria travel as one JSON text, and the matches are not returned by this call.
    /// </summary>
    public static void search_local_messages(string operationID, string searchParam)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(82, "search_local_messages");
        byte* operationID_ = Utf8.From(operationID); byte* searchParam_ = Utf8.From(searchParam);
        try { fn(operationID_, searchParam_); }
        finally { Utf8.Free(operationID_); Utf8.Free(searchParam_); }
    }

    /// <summary>
    /// Two ids locate the message and localEx is the value to set. Null and empty values for it
    /// reach the core differently, as a null pointer and as an empty text.
    /// </summary>
    public static void set_message_local_ex(string operationID, string? conversationID, string? clientMsgID, string? localEx)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, void>)Bind(83, "set_message_local_ex");
        byte* operationID_ = Utf8.From(operationID); byte* conversationID_ = Utf8.From(conversationID); byte* clientMsgID_ = Utf8.From(clientMsgID); byte* localEx_ = Utf8.From(localEx);
        try { fn(operationID_, conversationID_, clientMsgID_, localEx_); }
        finally { Utf8.Free(operationID_); Utf8.Free(conversationID_); Utf8.Free(clientMsgID_); Utf8.Free(localEx_); }
    }
}
