/*
 * Turns the completion messages of requests into calls of the callbacks that wait for them. Each
 * handler looks up the callback in callBackDic by the message's OperationId, converts the data
 * text to the type its tag names, invokes the callback and only then removes the entry. General
 * answers go through DispatorErrorOrSucMsg, which hands typed results on to InvokeResult; sent
 * messages have their own success and error handlers. An exception from the conversion or the
 * callback leaves the handler before the removal, so the entry stays.
 */
using im_sdk.native;
using im_sdk.util;

namespace im_sdk;

public static partial class IMSDK
{
    /// <summary>The value a completion's data text holds by its tag; unknown tags and Empty give null, unread.</summary>
    private static object? ConvertDataType(int type, string? msg) => (DataTypeDef)type switch
    {
        DataTypeDef.DataType_Int => IMUtils.FromJson<int>(msg),
        DataTypeDef.DataType_Bool => IMUtils.FromJson<bool>(msg),
        DataTypeDef.DataType_LocalConversation => IMUtils.FromJson<LocalConversation>(msg),
        DataTypeDef.DataType_LocalConversation_List => IMUtils.FromJson<List<LocalConversation>>(msg),
        DataTypeDef.DataType_GetConversationRecvMessageOptResp_List => IMUtils.FromJson<List<GetConversationRecvMessageOptResp>>(msg),
        DataTypeDef.DataType_FindMessageList => IMUtils.FromJson<FindMessageList>(msg),
        DataTypeDef.DataType_GetAdvancedHistoryMessageList => IMUtils.FromJson<GetAdvancedHistoryMessageList>(msg),
        DataTypeDef.DataType_MsgStruct => IMUtils.FromJson<MsgStruct>(msg),
        DataTypeDef.DataType_SearchLocalMessagesCallback => IMUtils.FromJson<SearchLocalMessagesCallback>(msg),
        DataTypeDef.DataType_FullUserInfo => IMUtils.FromJson<FullUserInfo>(msg),
        DataTypeDef.DataType_FullUserInfo_List => IMUtils.FromJson<List<FullUserInfo>>(msg),
        DataTypeDef.DataType_FullUserInfoWithCache => IMUtils.FromJson<FullUserInfoWithCache>(msg),
        DataTypeDef.DataType_FullUserInfoWithCache_List => IMUtils.FromJson<List<FullUserInfoWithCache>>(msg),
        DataTypeDef.DataType_LocalUser => IMUtils.FromJson<LocalUser>(msg),
        DataTypeDef.DataType_LocalUser_List => IMUtils.FromJson<List<LocalUser>>(msg),
        DataTypeDef.DataType_OnlineStatus => IMUtils.FromJson<OnlineStatus>(msg),
        DataTypeDef.DataType_OnlineStatus_List => IMUtils.FromJson<List<OnlineStatus>>(msg),
        DataTypeDef.DataType_SearchFriendItem => IMUtils.FromJson<SearchFriendItem>(msg),
        DataTypeDef.DataType_SearchFriendItem_List => IMUtils.FromJson<List<SearchFriendItem>>(msg),
        DataTypeDef.DataType_UserIDResult => IMUtils.FromJson<UserIDResult>(msg),
        DataTypeDef.DataType_UserIDResult_List => IMUtils.FromJson<List<UserIDResult>>(msg),
        DataTypeDef.DataType_LocalFriendRequest => IMUtils.FromJson<LocalFriendRequest>(msg),
        DataTypeDef.DataType_LocalFriendRequest_List => IMUtils.FromJson<List<LocalFriendRequest>>(msg),
        DataTypeDef.DataType_LocalBlack => IMUtils.FromJson<LocalBlack>(msg),
        DataTypeDef.DataType_LocalBlack_List => IMUtils.FromJson<List<LocalBlack>>(msg),
        DataTypeDef.DataType_GroupInfo => IMUtils.FromJson<LocalGroup>(msg),
        DataTypeDef.DataType_LocalGroup => IMUtils.FromJson<LocalGroup>(msg),
        DataTypeDef.DataType_LocalGroup_List => IMUtils.FromJson<List<LocalGroup>>(msg),
        DataTypeDef.DataType_LocalGroupMember => IMUtils.FromJson<LocalGroupMember>(msg),
        DataTypeDef.DataType_LocalGroupMember_List => IMUtils.FromJson<List<LocalGroupMember>>(msg),
        DataTypeDef.DataType_LocalAdminGroupRequest => IMUtils.FromJson<LocalAdminGroupRequest>(msg),
        DataTypeDef.DataType_LocalAdminGroupRequest_List => IMUtils.FromJson<List<LocalAdminGroupRequest>>(msg),
        DataTypeDef.DataType_LocalGroupRequest => IMUtils.FromJson<LocalGroupRequest>(msg),
        DataTypeDef.DataType_LocalGroupRequest_List => IMUtils.FromJson<List<LocalGroupRequest>>(msg),
        _ => null,
    };

    /// <summary>Completion of a request answered by Msg_ErrorOrSuc: errCode below 0 is success.</summary>
    private static void DispatorErrorOrSucMsg(ErrorOrSuccess msg)
    {
        // A message without an id, or with one that is not registered, is dropped silently. A
        // request made with a null callback is still found here, since its key is stored with a
        // null value.
        if (msg.OperationId is null || !callBackDic.TryGetValue(msg.OperationId, out var cb)) return;
        bool suc = msg.ErrCode < 0;
        switch (cb)
        {
            case null:
                // The caller asked for no answer: nothing to invoke, but the request is done.
                break;
            case OnSucOrError f:
                // Success hands over a fixed 0 and empty text, not the message's own negative
                // code: ErrCode -1 gives (true, 0, ""), while ErrCode 1001 gives false with 1001
                // and the message's text.
                if (suc) f(true, 0, ""); else f(false, msg.ErrCode, msg.ErrMsg);
                break;
            case OnInt f:
                // OnInt has room for the number alone, so ErrCode is not looked at on this path.
                // An Empty tag arrives as 0, just like a counted zero, and a bool value fails the
                // cast in BareInt.
                f(BareInt(ConvertDataType(msg.DataType, msg.Data), boolAsInt: false));
                break;
            case OnBool f:
                // Here a bool becomes 1 or 0, while an int value is passed on unchanged.
                f(BareInt(ConvertDataType(msg.DataType, msg.Data), boolAsInt: true));
                break;
            default:
                // Data is converted only on success. On an error the callback gets null, which
                // passes the cast for each result type, along with the code and text.
                if (suc) InvokeResult(cb, ConvertDataType(msg.DataType, msg.Data), 0, "");
                else InvokeResult(cb, null, msg.ErrCode, msg.ErrMsg);
                break;
        }
        // Only reached when the invocation went through; a failed one leaves the entry in place.
        callBackDic.Remove(msg.OperationId);
    }

    private static void CompleteSendSuccess(Success msg)
    {
        // Converted before the lookup, so the data text is read even when no request waits for it.
        // The soft cast turns a value of another type into null, and the callback then gets a null
        // message with code 0.
        var message = ConvertDataType(msg.DataType, msg.Data) as MsgStruct;
        if (msg.OperationId is null || !callBackDic.TryGetValue(msg.OperationId, out var cb)) return;
        // A null callback or one of another delegate type is skipped without an exception, and its
        // entry is still removed below.
        if (cb is OnSendMessage f) f(message, 0, "");
        callBackDic.Remove(msg.OperationId);
    }

    /// <summary>
    /// Counterpart of CompleteSendSuccess for a send that failed: the callback gets no message,
    /// only the code and text. Both share the same entry, so whichever arrives first removes it and
    /// a later one for the same id finds nothing.
    /// </summary>
    private static void CompleteSendError(Error msg)
    {
        if (msg.OperationId is null || !callBackDic.TryGetValue(msg.OperationId, out var cb)) return;
        if (cb is OnSendMessage f) f(null, msg.ErrCode, msg.ErrMsg);
        callBackDic.Remove(msg.OperationId);
    }

    // No value is 0; a bool answer reaches a yes/no callback as 1 or 0.
    private static int BareInt(object? value, bool boolAsInt) => value switch
    {
        null => 0,
        bool b when boolAsInt => b ? 1 : 0,
        _ => (int)value,
    };

    // A value of another type than the callback takes fails the cast: a dispatch failure for the poll.
    private static void InvokeResult(Delegate cb, object? value, int errCode, string? errMsg)
    {
        // The delegate's own type picks the cast, not the data tag, so the two must agree. A
        // LocalConversation sent to an OnConversationList callback throws here, before
        // DispatorErrorOrSucMsg can remove the entry. A new result type needs a case here as well
        // as a tag in ConvertDataType.
        switch (cb)
        {
            case OnConversation f: f((LocalConversation?)value, errCode, errMsg); break;
            case OnConversationList f: f((List<LocalConversation>?)value, errCode, errMsg); break;
            case OnLocalUser f: f((LocalUser?)value, errCode, errMsg); break;
            case OnLocalUserList f: f((List<LocalUser>?)value, errCode, errMsg); break;
            case OnFullUserInfoList f: f((List<FullUserInfo>?)value, errCode, errMsg); break;
            // Not interchangeable with the case above: a list casts only to its exact element
            // type, so the tag must be the one for the cached variant.
            case OnFullUserInfoWithCacheList f: f((List<FullUserInfoWithCache>?)value, errCode, errMsg); break;
            case OnGetConversationRecvMessageOptRespList f: f((List<GetConversationRecvMessageOptResp>?)value, errCode, errMsg); break;
            case OnFindMesageList f: f((FindMessageList?)value, errCode, errMsg); break;
            case OnGetAdvancedHistoryMessageList f: f((GetAdvancedHistoryMessageList?)value, errCode, errMsg); break;
            case OnMsgStruct f: f((MsgStruct?)value, errCode, errMsg); break;
            case OnSearchLocalMessagesCallback f: f((SearchLocalMessagesCallback?)value, errCode, errMsg); break;
            case OnOnlineStatusList f: f((List<OnlineStatus>?)value, errCode, errMsg); break;
            case OnSearchFriendItemList f: f((List<SearchFriendItem>?)value, errCode, errMsg); break;
            case OnUserIDResultList f: f((List<UserIDResult>?)value, errCode, errMsg); break;
            case OnLocalFriendRequestList f: f((List<LocalFriendRequest>?)value, errCode, errMsg); break;
            case OnLocalBlackList f: f((List<LocalBlack>?)value, errCode, errMsg); break;
            // Both the GroupInfo and the LocalGroup tag convert to LocalGroup, so either one suits
            // this callback.
            case OnGroupInfo f: f((LocalGroup?)value, errCode, errMsg); break;
            case OnLocalGroupList f: f((List<LocalGroup>?)value, errCode, errMsg); break;
            case OnLocalGroupMemberList f: f((List<LocalGroupMember>?)value, errCode, errMsg); break;
            case OnLocalAdminGroupRequestList f: f((List<LocalAdminGroupRequest>?)value, errCode, errMsg); break;
            case OnLocalGroupRequestList f: f((List<LocalGroupRequest>?)value, errCode, errMsg); break;
            // Used when a send request is answered by the general message instead of by the two
            // send handlers.
            case OnSendMessage f: f((MsgStruct?)value, errCode, errMsg); break;
            // OnSucOrError, OnInt and OnBool are handled by the caller and do not get this far;
            // another delegate type without a case ends here, with its entry kept.
            default: throw new InvalidOperationException($"a {cb.GetType().Name} takes no result");
        }
    }
}
