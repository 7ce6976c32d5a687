/*
 * Sends conversation requests to the native library. A request with a callback makes an operation
 * id, stores the callback under it in callBackDic and then passes the id to the native call; the
 * completion message carries the id back, and the dispatcher uses it to find the callback. The
 * callback must be stored before the native call, or an early answer would find no entry. The two
 * text lookups at the end return their result directly and register nothing.
 */
using im_sdk.util;

namespace im_sdk;

// Conversations.
public static partial class IMSDK
{
    /// <summary>
    /// On success the callback gets a list of LocalConversation with code 0, on failure a null list
    /// with the error code and text.
    /// </summary>
    public static void GetAllConversationList(OnConversationList? cb)
    {
        var operationID = GetOperationID(nameof(GetAllConversationList));
        // Stored even when null: the completion then finds the key, invokes nothing and clears the
        // entry.
        callBackDic[operationID] = cb;
        IMNativeSDK.get_all_conversation_list(operationID);
    }

    /// <summary>
    /// Offset and count go to the native call as given, with no range check here.
    /// </summary>
    public static void GetConversationListSplit(OnConversationList? cb, int offset, int count)
    {
        var operationID = GetOperationID(nameof(GetConversationListSplit));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_conversation_list_split(operationID, offset, count);
    }

    /// <summary>
    /// Takes sessionType before sourceID, the reverse of GetConversationIdBySessionType.
    /// </summary>
    public static void GetOneConversation(OnConversation? cb, int sessionType, string? sourceID)
    {
        var operationID = GetOperationID(nameof(GetOneConversation));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_one_conversation(operationID, sessionType, sourceID);
    }

    public static void GetMultipleConversation(OnConversationList? cb, string[]? conversationIdList)
    {
        var operationID = GetOperationID(nameof(GetMultipleConversation));
        callBackDic[operationID] = cb;
        // The native call takes one text argument, so the ids travel as a single JSON text.
        IMNativeSDK.get_multiple_conversation(operationID, IMUtils.ToJson(conversationIdList));
    }

    /// <summary>
    /// The time is passed on as a 64-bit value without conversion, unlike the 32-bit duration of
    /// SetConversationBurnDuration.
    /// </summary>
    public static void SetConversationMsgDeStructTime(OnSucOrError? cb, string? conversationID, long msgDestructTime)
    {
        var operationID = GetOperationID(nameof(SetConversationMsgDeStructTime));
        callBackDic[operationID] = cb;
        IMNativeSDK.set_conversation_msg_destruct_time(operationID, conversationID, msgDestructTime);
    }

    public static void SetConversationIsMsgDeStruct(OnSucOrError? cb, string? conversationID, bool isMsgDestruct)
    {
        var operationID = GetOperationID(nameof(SetConversationIsMsgDeStruct));
        callBackDic[operationID] = cb;
        // The native side takes flags as integers, so true goes over as 1 and false as 0.
        IMNativeSDK.set_conversation_is_msg_destruct(operationID, conversationID, isMsgDestruct ? 1 : 0);
    }

    public static void HideConversation(OnSucOrError? cb, string? conversationID)
    {
        var operationID = GetOperationID(nameof(HideConversation));
        callBackDic[operationID] = cb;
        IMNativeSDK.hide_conversation(operationID, conversationID);
    }

    /// <summary>
    /// The answer must carry the tag for a list of GetConversationRecvMessageOptResp; with another
    /// value type the cast in InvokeResult fails.
    /// </summary>
    public static void GetConversationRecvMessageOpt(OnGetConversationRecvMessageOptRespList? cb, string[]? conversationIDList)
    {
        var operationID = GetOperationID(nameof(GetConversationRecvMessageOpt));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_conversation_recv_message_opt(operationID, IMUtils.ToJson(conversationIDList));
    }

    /// <summary>
    /// A null draft text is handed on as null, not turned into empty text.
    /// </summary>
    public static void SetConversationDraft(OnSucOrError? cb, string? conversationID, string? draftText)
    {
        var operationID = GetOperationID(nameof(SetConversationDraft));
        callBackDic[operationID] = cb;
        IMNativeSDK.set_conversation_draft(operationID, conversationID, draftText);
    }

    public static void ResetConversationGroupAtType(OnSucOrError? cb, string? conversationID)
    {
        var operationID = GetOperationID(nameof(ResetConversationGroupAtType));
        callBackDic[operationID] = cb;
        IMNativeSDK.reset_conversation_group_at_type(operationID, conversationID);
    }

    public static void PinConversation(OnSucOrError? cb, string? conversationID, bool isPinned)
    {
        var operationID = GetOperationID(nameof(PinConversation));
        callBackDic[operationID] = cb;
        IMNativeSDK.pin_conversation(operationID, conversationID, isPinned ? 1 : 0);
    }

    public static void SetConversationPrivateChat(OnSucOrError? cb, string? conversationID, bool isPrivate)
    {
        var operationID = GetOperationID(nameof(SetConversationPrivateChat));
        callBackDic[operationID] = cb;
        IMNativeSDK.set_conversation_private_chat(operationID, conversationID, isPrivate ? 1 : 0);
    }

    public static void SetConversationBurnDuration(OnSucOrError? cb, string? conversationID, int duration)
    {
        var operationID = GetOperationID(nameof(SetConversationBurnDuration));
        callBackDic[operationID] = cb;
        IMNativeSDK.set_conversation_burn_duration(operationID, conversationID, duration);
    }

    /// <summary>
    /// The option is a plain int handed on unchecked, so the caller must supply a value the native
    /// library knows.
    /// </summary>
    public static void SetConversationRecvMessageOpt(OnSucOrError? cb, string? conversationID, int opt)
    {
        var operationID = GetOperationID(nameof(SetConversationRecvMessageOpt));
        callBackDic[operationID] = cb;
        IMNativeSDK.set_conversation_recv_message_opt(operationID, conversationID, opt);
    }

    /// <summary>
    /// OnInt carries no error code, so the callback cannot tell an answer without a value from a
    /// count of 0: both arrive as 0.
    /// </summary>
    public static void GetTotalUnreadMsgCount(OnInt? cb)
    {
        var operationID = GetOperationID(nameof(GetTotalUnreadMsgCount));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_total_unread_msg_count(operationID);
    }

    /// <summary>
    /// Answers in the same call: the id is passed to the native function but not stored in
    /// callBackDic, so no completion is awaited. TakeText turns the native result into the returned
    /// string.
    /// </summary>
    public static string? GetAtAllTag()
    {
        var operationID = GetOperationID(nameof(GetAtAllTag));
        return TakeText(IMNativeSDK.get_at_all_tag(operationID));
    }

    public static string? GetConversationIdBySessionType(string? sourceID, int sessionType)
    {
        var operationID = GetOperationID(nameof(GetConversationIdBySessionType));
        // Same direct path as GetAtAllTag, with no callback entry to clear afterwards.
        return TakeText(IMNativeSDK.get_conversation_id_by_session_type(operationID, sourceID, sessionType));
    }
}
