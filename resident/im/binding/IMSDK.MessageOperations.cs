/*
 * Sends, finds, revokes, deletes and locally inserts chat messages by forwarding each request to
 * the native core. Every method takes the same path: it builds an operation ID, stores the
 * caller's callback in callBackDic under that ID, turns any object argument into JSON and calls
 * IMNativeSDK. The call itself returns nothing; the answer is queued when the core reports it and
 * handed out by a later Polling. The dictionary and the ID counter have no lock, so these methods
 * belong on the main thread.
 */
using im_sdk.util;

namespace im_sdk;

// Sending and working with messages.
public static partial class IMSDK
{
    public static void SendMessage(OnSendMessage? cb, MsgStruct? message, string? recvID, string? groupID, OfflinePushInfo? offlinePushInfo)
    {
        // The ID is the method name, an underscore and the shared counter: at 7 this gives
        // SendMessage_7, and the next ID, whatever its prefix, ends in 8. The number keeps two
        // sends in flight from sharing a dictionary key.
        var operationID = GetOperationID(nameof(SendMessage));
        // Stored before the native call so that the entry exists whenever the answer arrives. A
        // null cb is accepted and stored as a null value.
        callBackDic[operationID] = cb;
        // ToJson turns a null message or push info into the text "null", while recvID and groupID
        // go on as given, null included. Arguments are evaluated first, so a message nested beyond
        // the serializer's 1024 levels throws here and the core gets no request.
        IMNativeSDK.send_message(operationID, IMUtils.ToJson(message), recvID, groupID, IMUtils.ToJson(offlinePushInfo));
    }

    /// <summary>
    /// Prepares the same arguments as SendMessage; only the ID prefix and the native entry point
    /// differ.
    /// </summary>
    public static void SendMessageNotOSS(OnSendMessage? cb, MsgStruct? message, string? recvID, string? groupID, OfflinePushInfo? offlinePushInfo)
    {
        var operationID = GetOperationID(nameof(SendMessageNotOSS));
        callBackDic[operationID] = cb;
        IMNativeSDK.send_message_not_oss(operationID, IMUtils.ToJson(message), recvID, groupID, IMUtils.ToJson(offlinePushInfo));
    }

    public static void FindMessageList(OnFindMesageList? cb, ConversationArgs[]? findMessageOptions)
    {
        var operationID = GetOperationID(nameof(FindMessageList));
        callBackDic[operationID] = cb;
        // The options travel as one JSON array: an empty array gives [], a null one the text
        // "null", so the two stay distinguishable.
        IMNativeSDK.find_message_list(operationID, IMUtils.ToJson(findMessageOptions));
    }

    public static void GetAdvancedHistoryMessageList(OnGetAdvancedHistoryMessageList? cb, GetAdvancedHistoryMessageListParams? getMessageOptions)
    {
        var operationID = GetOperationID(nameof(GetAdvancedHistoryMessageList));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_advanced_history_message_list(operationID, IMUtils.ToJson(getMessageOptions));
    }

    /// <summary>
    /// Shares its parameter and callback types with GetAdvancedHistoryMessageList; the variant is
    /// chosen by the native function called, not by a value set here.
    /// </summary>
    public static void GetAdvancedHistoryMessageListReverse(OnGetAdvancedHistoryMessageList? cb, GetAdvancedHistoryMessageListParams? getMessageOptions)
    {
        var operationID = GetOperationID(nameof(GetAdvancedHistoryMessageListReverse));
        callBackDic[operationID] = cb;
        IMNativeSDK.get_advanced_history_message_list_reverse(operationID, IMUtils.ToJson(getMessageOptions));
    }

    public static void RevokeMessage(OnGetAdvancedHistoryMessageList? cb, string? conversationID, string? clientMsgID)
    {
        var operationID = GetOperationID(nameof(RevokeMessage));
        callBackDic[operationID] = cb;
        IMNativeSDK.revoke_message(operationID, conversationID, clientMsgID);
    }

    public static void TypingStatusUpdate(OnSucOrError? cb, string? recvID, string? msgTip)
    {
        var operationID = GetOperationID(nameof(TypingStatusUpdate));
        callBackDic[operationID] = cb;
        IMNativeSDK.typing_status_update(operationID, recvID, msgTip);
    }

    public static void MarkConversationMessageAsRead(OnSucOrError? cb, string? conversationID)
    {
        var operationID = GetOperationID(nameof(MarkConversationMessageAsRead));
        callBackDic[operationID] = cb;
        IMNativeSDK.mark_conversation_message_as_read(operationID, conversationID);
    }

    /// <summary>
    /// Both IDs are plain strings, so swapping them still compiles; keep conversationID ahead of
    /// clientMsgID, as in DeleteMessage.
    /// </summary>
    public static void DeleteMessageFromLocalStorage(OnSucOrError? cb, string? conversationID, string? clientMsgID)
    {
        var operationID = GetOperationID(nameof(DeleteMessageFromLocalStorage));
        callBackDic[operationID] = cb;
        IMNativeSDK.delete_message_from_local_storage(operationID, conversationID, clientMsgID);
    }

    public static void DeleteMessage(OnSucOrError? cb, string? conversationID, string? clientMsgID)
    {
        var operationID = GetOperationID(nameof(DeleteMessage));
        callBackDic[operationID] = cb;
        IMNativeSDK.delete_message(operationID, conversationID, clientMsgID);
    }

    public static void HideAllConversations(OnSucOrError? cb)
    {
        var operationID = GetOperationID(nameof(HideAllConversations));
        callBackDic[operationID] = cb;
        IMNativeSDK.hide_all_conversations(operationID);
    }

    public static void DeleteAllMsgFromLocalAndSVR(OnSucOrError? cb)
    {
        var operationID = GetOperationID(nameof(DeleteAllMsgFromLocalAndSVR));
        callBackDic[operationID] = cb;
        IMNativeSDK.delete_all_msg_from_local_and_svr(operationID);
    }

    public static void DeleteAllMsgFromLocal(OnSucOrError? cb)
    {
        var operationID = GetOperationID(nameof(DeleteAllMsgFromLocal));
        callBackDic[operationID] = cb;
        IMNativeSDK.delete_all_msg_from_local(operationID);
    }

    public static void ClearConversationAndDeleteAllMsg(OnSucOrError? cb, string? conversationID)
    {
        var operationID = GetOperationID(nameof(ClearConversationAndDeleteAllMsg));
        callBackDic[operationID] = cb;
        IMNativeSDK.clear_conversation_and_delete_all_msg(operationID, conversationID);
    }

    public static void DeleteConversationAndDeleteAllMsg(OnSucOrError? cb, string? conversationID)
    {
        var operationID = GetOperationID(nameof(DeleteConversationAndDeleteAllMsg));
        callBackDic[operationID] = cb;
        IMNativeSDK.delete_conversation_and_delete_all_msg(operationID, conversationID);
    }

    /// <summary>
    /// recvID comes before sendID, and the compiler cannot catch a swap. In the group variant
    /// below, groupID takes the place of recvID.
    /// </summary>
    public static void InsertSingleMessageToLocalStorage(OnMsgStruct? cb, MsgStruct? message, string? recvID, string? sendID)
    {
        var operationID = GetOperationID(nameof(InsertSingleMessageToLocalStorage));
        callBackDic[operationID] = cb;
        IMNativeSDK.insert_single_message_to_local_storage(operationID, IMUtils.ToJson(message), recvID, sendID);
    }

    public static void InsertGroupMessageToLocalStorage(OnMsgStruct? cb, MsgStruct? message, string? groupID, string? sendID)
    {
        var operationID = GetOperationID(nameof(InsertGroupMessageToLocalStorage));
        callBackDic[operationID] = cb;
        IMNativeSDK.insert_group_message_to_local_storage(operationID, IMUtils.ToJson(message), groupID, sendID);
    }

    public static void SearchLocalMessages(OnSearchLocalMessagesCallback? cb, SearchLocalMessagesParams? searchParam)
    {
        var operationID = GetOperationID(nameof(SearchLocalMessages));
        callBackDic[operationID] = cb;
        IMNativeSDK.search_local_messages(operationID, IMUtils.ToJson(searchParam));
    }

    public static void SetMessageLocalEx(OnSucOrError? cb, string? conversationID, string? clientMsgID, string? localEx)
    {
        var operationID = GetOperationID(nameof(SetMessageLocalEx));
        callBackDic[operationID] = cb;
        // localEx is passed as raw text, not through ToJson, so a caller with structured data has
        // to serialize it first.
        IMNativeSDK.set_message_local_ex(operationID, conversationID, clientMsgID, localEx);
    }
}
